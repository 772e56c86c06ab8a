namespace Game.Core;

/// <summary>Empty record kept for the script-facing type list.</summary>
public class LumResPath
{
}
