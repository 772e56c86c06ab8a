namespace Game.Battle;

/// <summary>Bits that keep a unit out of skill targeting or bullet hits.</summary>
[Flags]
public enum ZbUnitSelectMask
{
    None = 0,
    NoSkill = 1,
    NoBullet = 2,
}
