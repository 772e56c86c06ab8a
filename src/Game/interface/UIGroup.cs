namespace Game.Interface;

/// <summary>The recycling list under the name the scripts know it by for grouped panels.</summary>
public class UIGroup : LumScrollViewBasic
{
}
