namespace Game.Abilities;

/// <summary>
/// One pooled skill instance of a unit. The skill pool queues it under <see cref="id"/> and releases it with
/// <see cref="PushEmpty"/>; the unit's skill manager checks, casts, stops and cools it.
/// </summary>
public class LumSkillEmpty
{
    /// <summary>The skill id, the key under which the skill pool queues the instance.</summary>
    public int id;
    public LumSkillBasicParam BasicParam;
    public LumSkillBasicParam ExtraParam;
    public Config_UnitsSkill? deploy;
    public Config_UnitsSkillBasis? deployBasis;
    public LumUnit? Own;
    public LumUnit? mTarget;
    public float cd;
    public int consume;
    public int cooling;
    public ZbSkillAttackType AttackType;
    public bool IsTarget;
    public bool IsStop = true;
    public bool IsBreak = true;
    public int ElementsType;
    public Vector3 Offset;
    public LumSkillMgr? SkillMgr;

    /// <summary>The per-cast attribute extension added to the caster's record by the damage formula.</summary>
    public ZbBattleData m_AttributeBasicsValue;

    /// <summary>Releases the instance before it goes back to the skill pool.</summary>
    public virtual void PushEmpty()
    {
    }
}
