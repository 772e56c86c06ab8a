namespace Game.Battle;

/// <summary>The damage request a skill, bullet or magic effect hands to the target's life component.</summary>
public struct LumCombatBasicParam
{
    public LumUnit? unit;
    public int skillId;
    public Vector3 pivot;
    public float DamageRang;
    public Config_UnitsSkillBasis.ClassAoeRange? DamageAoeRange;
    public ZbTargetType SkillTarget;
    public ZbRelationType TargetRelation;
    public float damageDecay;
    public float distanceDecay;
    public long skillDamage;
    public float damageCoefficient;
    public float HurtMultipleCoefficient;
    public float realDamageCoefficient;
    public float realDamage;
    public ZbBattleDamgeType damageType;
    public bool IsMustHit;
    public bool IsMustCritical;
    public bool IsMustSlay;
    public LumSkillBasicParam skillBasicParam;

    /// <summary>Clears the request for reuse; the hit position, area, target kind and damage type stay.</summary>
    public void OnRestValue()
    {
        unit = null;
        skillId = 0;
        DamageRang = 0f;
        damageDecay = 1f;
        distanceDecay = 1f;
        skillDamage = 0;
        damageCoefficient = 1f;
        HurtMultipleCoefficient = 1f;
        realDamageCoefficient = 0f;
        realDamage = 0f;
        IsMustHit = false;
        IsMustCritical = false;
        IsMustSlay = false;
        skillBasicParam.OnRestValue();
    }
}
