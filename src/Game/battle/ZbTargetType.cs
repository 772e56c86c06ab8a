namespace Game.Battle;

/// <summary>Which side a skill or search may pick.</summary>
public enum ZbTargetType
{
    AllTarget = 0,
    Enemy = 1,
    Friend = 2,
    Neutrality = 3,
}
