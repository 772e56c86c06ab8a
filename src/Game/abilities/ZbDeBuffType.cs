namespace Game.Abilities;

/// <summary>Kind of impairment a buff gives; a unit resists it under this number.</summary>
public enum ZbDeBuffType
{
    None = 0,
    Vertigo = 1,
    Silent = 2,
}
