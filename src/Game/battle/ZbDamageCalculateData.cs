namespace Game.Battle;

/// <summary>The outcome of one damage or heal: who dealt it, how much (0 for a miss), the skill and the critical flag.</summary>
public struct ZbDamageCalculateData
{
    public LumUnit? unit;
    public long Damage;
    public int SkillId;
    public bool IsCritical;
}
