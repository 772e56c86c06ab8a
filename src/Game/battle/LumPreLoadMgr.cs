namespace Game.Battle;

/// <summary>A logic component with no members of its own.</summary>
public class LumPreLoadMgr : LumCustomBase
{
}
