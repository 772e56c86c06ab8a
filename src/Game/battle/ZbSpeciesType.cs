namespace Game.Battle;

/// <summary>A unit's species; the enemy search skips Special units.</summary>
public enum ZbSpeciesType
{
    Role = 0,
    Monster = 1,
    Boss = 2,
    Npc = 3,
    EliteMonster = 4,
    Special = 5,
}
