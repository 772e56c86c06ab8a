namespace Game.Battle;

/// <summary>Damage type a hit or record attacks with; the damage basis follows it.</summary>
public enum ZbBattleDamgeType
{
    PhysicalDamage = 0,
    MagicDamage = 1,
    Cure = 2,
    WaterDamage = 3,
    WindDamage = 4,
    SoilDamage = 5,
}
