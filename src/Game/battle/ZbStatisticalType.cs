namespace Game.Battle;

/// <summary>Which amount of a statistics report is filled.</summary>
public enum ZbStatisticalType
{
    Cure = 0,
    Damage = 1,
    BearingCure = 2,
    BearingDamage = 3,
}
