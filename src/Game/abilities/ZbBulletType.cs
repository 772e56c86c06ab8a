namespace Game.Abilities;

/// <summary>How a bullet picks its target; TargetSingle locks it.</summary>
public enum ZbBulletType
{
    TargetSingle = 0,
    NoTargetSingle = 1,
    Aoe = 2,
}
