namespace Game.Abilities;

/// <summary>Timing of a skill: the release time and duration of the current cast and their bases.</summary>
public struct ZbSkillData
{
    public int SkillId;
    public int FreeDelay;
    public int BeforeDelay;
    public int Duration;
    public int Expression;
    public int BeforeInitial;
    public int DurationInitial;
}
