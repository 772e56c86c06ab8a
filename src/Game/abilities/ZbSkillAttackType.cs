namespace Game.Abilities;

/// <summary>Kind of skill; the misspelt Normel is the name the data and scripts use.</summary>
public enum ZbSkillAttackType
{
    Normel = 0,
    Line = 1,
    FanRange = 2,
    Single = 3,
    Area = 4,
    Special = 5,
    Queue = 6,
    QueueView = 7,
    Purify = 8,
}
