namespace Game.Battle;

/// <summary>Which kind of unit a skill or search may pick, after the side test.</summary>
public enum ZbRelationType
{
    AllTarget = 0,
    Npc = 1,
    Player = 2,
    Master = 3,
    Summon = 4,
}
