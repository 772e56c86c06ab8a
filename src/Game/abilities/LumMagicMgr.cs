namespace Game.Abilities;

/// <summary>A unit's magic-effect component; never pumped.</summary>
public class LumMagicMgr : LumCustomBase
{
}
