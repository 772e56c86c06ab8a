namespace Game.Abilities;

/// <summary>
/// Talents: react to the unit's own casts and hits. On a cast they leave one-use entries in the unit's store
/// that the same cast then reads (cooldown, wind-up, duration, bullets, damage coefficient), lengthen the buffs
/// the skill hands out, add buffs or change the cast skill's own values; other types count hits taken, mark the
/// units hit, or turn lost HP into attack. Entering does nothing; they arm while waiting and disarm on exit.
/// </summary>
public class LumTalentMagic : LumMagicEmpty
{
    /// <summary>Hits counted by type 25 since the last set-up or floor change.</summary>
    public int recordNum;
    public ZbMagicAttributeType attributeType;

    private Action<LumUnit, LumSkillEmpty>? skillHandler;
    private Action<LumUnit, long>? masterHandler;
    private Action<LumUnit, LumUnit>? settleHandler;
    private long attackRaise;

    private long AV => ExtendData.AttributeValue;

    private long MA => ExtendData.MaxAttribute;

    private LumBuffTools? Store => BuffMgr?.Tools;

    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        base.OnInit(own, additionMaster, deploy, buff);
        attributeType = MagicAttributeType;
        attackRaise = 0;
        OnAwait();
    }

    private ZbUnitEventType? Event => attributeType switch
    {
        ZbMagicAttributeType.StatisticsBeDmg => ZbUnitEventType.CheckMasterBuff,
        ZbMagicAttributeType.HpSwitchAttack => ZbUnitEventType.HitTarget,
        ZbMagicAttributeType.MarkTargets => ZbUnitEventType.HurtSettle,
        ZbMagicAttributeType.ReleaseSkill or ZbMagicAttributeType.WaitCooling or ZbMagicAttributeType.IncreasedBuffDuration
            or ZbMagicAttributeType.BoostingHeal or ZbMagicAttributeType.ReplaceSkillBullet or ZbMagicAttributeType.Violent
            or ZbMagicAttributeType.AlterNormelDuration or ZbMagicAttributeType.ReleaseNormalSkill
            or ZbMagicAttributeType.CheckElementsAddCriticalScore or ZbMagicAttributeType.CheckElementsCriticalHurtMultiple
            or ZbMagicAttributeType.ChangeSkillAttackType or ZbMagicAttributeType.IncreasedDuration
            or ZbMagicAttributeType.AddSkillBallistic or ZbMagicAttributeType.ReplaceDamageCoefficient => ZbUnitEventType.CheckSkillBuff,
        _ => null,
    };

    public override void OnAwait()
    {
        recordNum = 0;
        var own = Master;
        switch (Event)
        {
            case ZbUnitEventType.CheckSkillBuff:
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.CheckSkillBuff, skillHandler ??= OnCheckSkillState);
                break;
            case ZbUnitEventType.CheckMasterBuff:
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.CheckMasterBuff, masterHandler ??= OnCheckMasterState);
                break;
            case { } e:
                LumUnitDispatcher.AddListener(own, e, settleHandler ??= OnCheckHurtSettle);
                break;
        }
    }

    public override void OnExit()
    {
        var own = Master;
        switch (Event)
        {
            case ZbUnitEventType.CheckSkillBuff:
                LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.CheckSkillBuff, skillHandler);
                break;
            case ZbUnitEventType.CheckMasterBuff:
                LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.CheckMasterBuff, masterHandler);
                break;
            case { } e:
                LumUnitDispatcher.RemoveListener(own, e, settleHandler);
                break;
        }
    }

    /// <summary>The next addition of the buff lasts MA ten-thousandths longer.</summary>
    public void OnStorageExtraParam(long buffId)
    {
        if (buffId > 0)
        {
            Store?.OnStorageExtraParam(buffId, MA, 1, LumBuffTools.ExtraType.DurationRatio);
        }
    }

    /// <summary>Types 66 and 67: an element skill (kind 2 or more) of the kind AV names, any kind when AV ≤ 0.</summary>
    public bool GetSkillElementsData(LumSkillEmpty skill, ZbMagicAttributeType type) =>
        type is ZbMagicAttributeType.CheckElementsAddCriticalScore or ZbMagicAttributeType.CheckElementsCriticalHurtMultiple
        && skill.ElementsType >= 2 && (AV <= 0 || skill.ElementsType == AV);

    private void Stage(LumSkillEmpty skill, LumBuffTools.ExtraType kind)
    {
        Store?.OnStorageExtraParam(skill.id, MA, 1, kind);
        OnStrikeClean();
    }

    /// <summary>Raised by a cast of the unit before the cast reads its one-use entries.</summary>
    public void OnCheckSkillState(LumUnit unit, LumSkillEmpty skill)
    {
        var m = unchecked((int)MA);
        if (attributeType is ZbMagicAttributeType.CheckElementsAddCriticalScore or ZbMagicAttributeType.CheckElementsCriticalHurtMultiple)
        {
            if (!GetSkillElementsData(skill, attributeType))
            {
                return;
            }
            if (attributeType == ZbMagicAttributeType.CheckElementsAddCriticalScore)
            {
                skill.m_AttributeBasicsValue.CriticalScore = unchecked(skill.m_AttributeBasicsValue.CriticalScore + m);
            }
            else
            {
                skill.m_AttributeBasicsValue.CriticalHurtMultiple = unchecked(skill.m_AttributeBasicsValue.CriticalHurtMultiple + m);
            }
            OnStrikeClean();
            return;
        }
        if (AV > 0 && skill.id != AV)
        {
            return;
        }
        switch (attributeType)
        {
            case ZbMagicAttributeType.WaitCooling:
                if (skill.AttackType != ZbSkillAttackType.Normel)
                {
                    Stage(skill, LumBuffTools.ExtraType.SkillCooling);
                }
                break;
            case ZbMagicAttributeType.ReplaceSkillBullet:
                Stage(skill, LumBuffTools.ExtraType.ExtraBallistic);
                break;
            case ZbMagicAttributeType.Violent:
                Stage(skill, LumBuffTools.ExtraType.SkillBefore);
                break;
            case ZbMagicAttributeType.AlterNormelDuration:
                Stage(skill, LumBuffTools.ExtraType.SkillDuration);
                break;
            case ZbMagicAttributeType.AddSkillBallistic:
                Stage(skill, LumBuffTools.ExtraType.ExtraBallisticNum);
                break;
            case ZbMagicAttributeType.ReplaceDamageCoefficient:
                Stage(skill, LumBuffTools.ExtraType.ExtraDamageCoefficient);
                break;
            case ZbMagicAttributeType.IncreasedBuffDuration:
                foreach (var id in skill.extra_buff ?? [])
                {
                    OnStorageExtraParam(id);
                }
                foreach (var id in skill.deployBasis?.Buff ?? [])
                {
                    OnStorageExtraParam(id);
                }
                foreach (var id in skill.deployBasis?.HitBuff ?? [])
                {
                    OnStorageExtraParam(id);
                }
                OnStrikeClean();
                break;
            case ZbMagicAttributeType.IncreasedDuration:
                Store?.OnStorageExtraParam(MA, ExtendData.Param3, 1, LumBuffTools.ExtraType.Duration);
                OnStrikeClean();
                break;
            case ZbMagicAttributeType.BoostingHeal:
                if (Master is { } own)
                {
                    Store?.OnStorageExtraParam(own.LumId, MA, 1, LumBuffTools.ExtraType.BoostingHeal);
                }
                break;
            case ZbMagicAttributeType.ReleaseSkill:
                GiveBuff(Master, MA);
                OnStrikeClean();
                break;
            case ZbMagicAttributeType.ReleaseNormalSkill:
                if (skill.AttackType is not (ZbSkillAttackType.Normel or ZbSkillAttackType.Special))
                {
                    GiveBuff(Master, MA);
                    OnStrikeClean();
                }
                break;
            case ZbMagicAttributeType.ChangeSkillAttackType:
                skill.ExtraParam = LumEntityExcess.OnCalculateExtraAttribute(skill.ExtraParam, ExtendData);
                OnStrikeClean();
                break;
        }
    }

    /// <summary>Type 25: one more hit taken.</summary>
    public void OnCheckMasterState(LumUnit unit, long damage)
    {
        if (attributeType != ZbMagicAttributeType.StatisticsBeDmg)
        {
            return;
        }
        if (AV <= 0)
        {
            OnStrikeClean();
            return;
        }
        recordNum++;
        if (recordNum >= AV)
        {
            recordNum = 0;
            GiveBuff(Master, MA);
        }
    }

    /// <summary>Types 105 and 156: one of the unit's hits landed on, or was settled against, <paramref name="target"/>.</summary>
    public void OnCheckHurtSettle(LumUnit unit, LumUnit target)
    {
        var own = Master;
        if (own is null)
        {
            return;
        }
        switch (attributeType)
        {
            case ZbMagicAttributeType.MarkTargets:
                if (target is { IsAlive: true })
                {
                    GiveBuff(target, AV, own);
                    OnStrikeClean();
                }
                break;
            case ZbMagicAttributeType.HpSwitchAttack:
                RaiseAttack(own);
                OnStrikeClean();
                break;
        }
    }

    // The effect's raise follows the lost-HP share at each hit: AV ten-thousandths of the attack (without the
    // raise) per whole lost share. It replaces the effect's previous raise rather than compounding on it, and
    // stays on the extend sheet when the effect ends.
    private void RaiseAttack(LumUnit own)
    {
        if (own.EntityAgent is not { } entity || own.RealityMaxHp <= 0)
        {
            return;
        }
        var lost = (double)(own.RealityMaxHp - own.Hp) / own.RealityMaxHp;
        var sheet = entity.RealityAttribute;
        var baseMax = sheet.MaxAttackDamage - attackRaise;
        var raise = (long)(baseMax * AV * 0.0001 * Math.Max(0, lost));
        var delta = raise - attackRaise;
        entity.ExtendAttribute.MinAttackDamage += delta;
        entity.ExtendAttribute.MaxAttackDamage += delta;
        attackRaise = raise;
    }
}
