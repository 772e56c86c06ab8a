/*
 * Waits for one condition, chosen by attributeType, and answers with GiveBuff or a change to the
 * current hit. OnInit calls OnAwait, which takes one of three routes: the dispatcher event named
 * by UnitEvent, the unit's HP event for the types in IsBloodCheck, or a switch for the target,
 * attack speed and buff checks. The handlers test the condition when called, and most end in Fire.
 * OnExit follows UnitEvent, armedOn and armedEntity to undo the subscriptions, so arming and
 * disarming must be changed together.
 */
namespace Game.Abilities;

/// <summary>
/// Conditional triggers: when a condition on the unit's HP, its lock target, its attack speed, its buffs or one
/// of its hits holds, a buff goes to the unit, to the other unit of the hit or to the caster, and a few types
/// change the hit being dealt. Entering does nothing; each type arms itself while it waits (a subscription on
/// its own unit, and for some an immediate check), fires from there and disarms on exit. What fired stays.
/// </summary>
public class LumHandleConditionMagic : LumMagicEmpty
{
    public ZbMagicAttributeType attributeType;

    /// <summary>Types 53 and 54 keep the HP level (per ten thousand of the maximum) in <c>AlterComNum</c>.</summary>
    public LumAlterAttribute AlterAttribute;

    /// <summary>
    /// The handlers are created on first use and kept, so OnExit can pass the same delegate back.
    /// One that was never armed stays null, and removing null changes nothing.
    /// </summary>
    private Action<LumUnit, ZbUnitState, LumUnit, long>? stateHandler;
    private Action<LumUnit, LumUnit>? settleHandler;
    private Action<LumUnit, LumBuffEmpty, bool>? buffStateHandler;
    private Action? hpHandler;
    private Action? targetHandler;
    private Action? attributeHandler;
    /// <summary>
    /// The unit and entity whose events were joined directly. OnExit leaves these and not whatever
    /// Master or EntityAgent returns by then.
    /// </summary>
    private LumUnit? armedOn;
    private LumEntity? armedEntity;

    private long AV => ExtendData.AttributeValue;

    private long MA => ExtendData.MaxAttribute;

    private long P3 => ExtendData.Param3;

    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        base.OnInit(own, additionMaster, deploy, buff);
        // Must be set before OnAwait, since UnitEvent and IsBloodCheck are worked out from it.
        attributeType = MagicAttributeType;
        AlterAttribute = default;
        OnAwait();
    }

    /// <summary>
    /// Null means the type does not use the dispatcher. OnAwait and OnExit both read this, so a
    /// type added here is armed and disarmed alike, but it also needs a case in the handler of its
    /// event.
    /// </summary>
    private ZbUnitEventType? UnitEvent => attributeType switch
    {
        ZbMagicAttributeType.BeHit or ZbMagicAttributeType.CheckBeSkillHarm or ZbMagicAttributeType.CheckSkillHarm
            or ZbMagicAttributeType.CheckSkillHit or ZbMagicAttributeType.HitMonster or ZbMagicAttributeType.NormalSkillHit
            => ZbUnitEventType.ChangeState,
        ZbMagicAttributeType.DeathFeedbackBuff => ZbUnitEventType.HurtSettle,
        ZbMagicAttributeType.DmgRecalcNomal or ZbMagicAttributeType.HurtMultipleCoefficient or ZbMagicAttributeType.CheckAttackType
            => ZbUnitEventType.CheckDamageBuff,
        ZbMagicAttributeType.BallisticAttack => ZbUnitEventType.CheckBeBallisticAttack,
        ZbMagicAttributeType.SettlementDamage => ZbUnitEventType.CheckCalculateBuff,
        ZbMagicAttributeType.ObtainNewBuff => ZbUnitEventType.CheckBuffState,
        _ => null,
    };

    private bool IsBloodCheck => attributeType is ZbMagicAttributeType.BloodVolumeBelow or ZbMagicAttributeType.BloodVolumeAbove
        or ZbMagicAttributeType.BloodBelowValue or ZbMagicAttributeType.BloodAboveValue
        or ZbMagicAttributeType.BloodVolumeSumBelow or ZbMagicAttributeType.BloodVolumeSumAbove;

    public override void OnAwait()
    {
        var own = Master;
        if (own is null)
        {
            return;
        }
        switch (UnitEvent)
        {
            case ZbUnitEventType.ChangeState:
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.ChangeState, stateHandler ??= OnCheckChangeState);
                return;
            case ZbUnitEventType.CheckBuffState:
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.CheckBuffState, buffStateHandler ??= OnExtraRefresh);
                return;
            // Takes the remaining events, which share the two-unit handler. The two cases above
            // must stay first because their handlers have other signatures.
            case { } e:
                LumUnitDispatcher.AddListener(own, e, settleHandler ??= OnCheckHurtSettle);
                return;
        }
        if (IsBloodCheck)
        {
            if (attributeType is ZbMagicAttributeType.BloodVolumeSumBelow or ZbMagicAttributeType.BloodVolumeSumAbove)
            {
                // The starting level for step counting: 500 of 1000 HP gives 5000, and a maximum
                // of 0 gives 0.
                AlterAttribute.AlterComNum = own.RealityMaxHp == 0 ? 0 : unchecked((int)MathF.Ceiling((float)own.Hp / own.RealityMaxHp * 10000f));
            }
            armedOn = own;
            own.SumHpChanged += hpHandler ??= OnHpChanged;
            // The step types skip the immediate check because nothing has moved since the level
            // was just taken. The others may already hold and are tested at once.
            if (attributeType is not (ZbMagicAttributeType.BloodVolumeSumBelow or ZbMagicAttributeType.BloodVolumeSumAbove))
            {
                OnHpChanged();
            }
            return;
        }
        switch (attributeType)
        {
            case ZbMagicAttributeType.AttackSpeedMeetCondition:
                armedOn = own;
                armedEntity = own.EntityAgent;
                // Either a new lock target or a change of the unit's own attributes leads to a
                // fresh comparison.
                own.TargetChanged += targetHandler ??= OnBasicAttributeChanged;
                if (armedEntity is not null)
                {
                    armedEntity.BasicAttributeChanged += attributeHandler ??= OnBasicAttributeChanged;
                }
                OnBasicAttributeChanged();
                break;
            case ZbMagicAttributeType.TargetBloodVolumeAbove:
                // Armed before the first check, so a check that ends the effect also disarms it.
                armedOn = own;
                own.TargetChanged += targetHandler ??= OnTargetChanged;
                OnTargetChanged();
                break;
            // A single check without a subscription, so OnExit has nothing to disarm for it.
            case ZbMagicAttributeType.CheckBuffState:
                OnCheckState();
                break;
        }
    }

    public override void OnExit()
    {
        var own = Master;
        if (own is null)
        {
            return;
        }
        // Buff MA is given on exit, whatever ended the effect, and not when the hit is handled.
        if (attributeType == ZbMagicAttributeType.DmgRecalcNomal)
        {
            GiveBuff(own, MA);
        }
        switch (UnitEvent)
        {
            case ZbUnitEventType.ChangeState:
                LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.ChangeState, stateHandler);
                break;
            case ZbUnitEventType.CheckBuffState:
                LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.CheckBuffState, buffStateHandler);
                break;
            case { } e:
                LumUnitDispatcher.RemoveListener(own, e, settleHandler);
                break;
        }
        if (armedOn is { } unit)
        {
            unit.SumHpChanged -= hpHandler;
            unit.TargetChanged -= targetHandler;
            armedOn = null;
        }
        if (armedEntity is { } entity)
        {
            entity.BasicAttributeChanged -= attributeHandler;
            armedEntity = null;
        }
    }

    /// <summary>
    /// Gives the buff before the strike is reported, as that can end this effect. Callers that give
    /// several buffs for one trigger use GiveBuff for the extra ones, so the trigger still counts
    /// as one strike.
    /// </summary>
    private void Fire(LumUnit? to, long buffId, LumUnit? caster = null)
    {
        GiveBuff(to, buffId, caster);
        OnStrikeClean();
    }

    /// <summary>
    /// An AV of 0 or less accepts every skill; otherwise the id must be equal.
    /// </summary>
    private bool SkillMatches(long value) => AV <= 0 || value == AV;

    public void OnCheckChangeState(LumUnit unit, ZbUnitState state, LumUnit target, long value)
    {
        var own = Master;
        if (own is null)
        {
            return;
        }
        switch (attributeType)
        {
            case ZbMagicAttributeType.BeHit when state == ZbUnitState.State_Hurt:
                // Set before the buff is given, so the other unit of the hit is already in place
                // when the buff's effects start.
                own.TemporaryTarget = target;
                Fire(own, AV);
                break;
            // Differs from the next case only in asking that the other unit is still alive.
            case ZbMagicAttributeType.CheckBeSkillHarm when state == ZbUnitState.State_SkillHarm && target is { IsAlive: true } && SkillMatches(value):
                Fire(own, MA);
                break;
            case ZbMagicAttributeType.CheckSkillHarm when state == ZbUnitState.State_SkillHarm && SkillMatches(value):
                Fire(own, MA);
                break;
            case ZbMagicAttributeType.CheckSkillHit when state == ZbUnitState.State_SkillHit && target is { IsAlive: true } && SkillMatches(value):
                Fire(target, MA, own);
                break;
            // Here AV is compared with the target's UnitId, not with a skill id, and a dead target
            // still counts.
            case ZbMagicAttributeType.HitMonster when state == ZbUnitState.State_Hit && target is not null && (AV <= 0 || AV == target.UnitId):
                Fire(target, MA, own);
                break;
            case ZbMagicAttributeType.NormalSkillHit when state == ZbUnitState.State_SkillHit:
                // Normel and Special attacks and unknown skills end here without a strike. Past
                // this point MA goes to the unit and P3 to a living target; each is optional, and
                // one strike is reported even if neither was given.
                if (own.GetCustomComponent<LumSkillMgr>()?.GetSkill(unchecked((int)value)) is not { } skill
                    || skill.AttackType is ZbSkillAttackType.Normel or ZbSkillAttackType.Special)
                {
                    return;
                }
                if (MA > 0)
                {
                    GiveBuff(own, MA);
                }
                if (target is not { IsAlive: true } || P3 <= 0)
                {
                    OnStrikeClean();
                    return;
                }
                Fire(target, P3, own);
                break;
        }
    }

    /// <summary>Types 31, 117, 149, 151, 163 and 164: the other unit of a hit (the attacker or the unit hit).</summary>
    public void OnCheckHurtSettle(LumUnit unit, LumUnit other)
    {
        var own = Master;
        if (own is null)
        {
            return;
        }
        switch (attributeType)
        {
            case ZbMagicAttributeType.DeathFeedbackBuff:
                // A dead unit whose entity is marked Reborn does not count as killed.
                if (other is not null && !other.IsAlive && other.EntityAgent is not { Reborn: true })
                {
                    Fire(own, AV);
                }
                break;
            case ZbMagicAttributeType.BallisticAttack or ZbMagicAttributeType.SettlementDamage:
                Fire(own, AV);
                break;
            case ZbMagicAttributeType.HurtMultipleCoefficient:
                if (own.GetCustomComponent<LumLifeMgr>()?.HitDamageParam is { } param)
                {
                    // AV is in ten-thousandths, so 2000 adds 0.2 to the coefficient of the hit.
                    // The strike below is reported even when there is no hit to change.
                    param.HurtMultipleCoefficient += (float)AV * 0.0001f;
                }
                OnStrikeClean();
                break;
            case ZbMagicAttributeType.CheckAttackType:
                if (other is not null && unchecked((int)AV) == (int)other.UnitType)
                {
                    Fire(own, MA);
                }
                break;
            case ZbMagicAttributeType.DmgRecalcNomal:
                if (other?.GetCustomComponent<LumLifeMgr>() is not { } life)
                {
                    return;
                }
                var a = BuffMgr?.Tools.OnGetExtraParam(own.LumId, LumBuffTools.ExtraType.DmgRecalcNomal) ?? 0;
                // The amount stored under the unit's LumId is scaled by AV and added to the other
                // unit's extra damage: 800 with AV 5000 adds 400. The buff is then removed;
                // without a life manager on the other unit, it stays.
                life.ExtraDamage += (long)(unchecked(a * AV) * 0.0001);
                BuffMgr?.RemoveBuff(Buff);
                break;
        }
    }

    /// <summary>Type 61: a buff of the unit was removed; it counts when the same caster had added it.</summary>
    public void OnExtraRefresh(LumUnit unit, LumBuffEmpty buff, bool active)
    {
        // The caster is compared by reference, so two buffs without a caster also match.
        if (!active && buff.Id == AV && ReferenceEquals(buff.AdditionMaster, AdditionMaster))
        {
            Fire(Master, MA, AdditionMaster);
        }
    }

    private void OnHpChanged()
    {
        switch (attributeType)
        {
            case ZbMagicAttributeType.BloodVolumeBelow:
                OnBloodVolumeBelow();
                break;
            case ZbMagicAttributeType.BloodVolumeAbove:
                OnBloodVolumeAbove();
                break;
            case ZbMagicAttributeType.BloodBelowValue:
                OnBloodBelowValue();
                break;
            case ZbMagicAttributeType.BloodAboveValue:
                OnBloodAboveValue();
                break;
            case ZbMagicAttributeType.BloodVolumeSumBelow:
                OnBloodVolumeSumBelow();
                break;
            case ZbMagicAttributeType.BloodVolumeSumAbove:
                OnBloodVolumeSumAbove();
                break;
        }
    }

    /// <summary>
    /// Gives a fraction, so thresholds in ten-thousandths are multiplied by 0.0001 first. A maximum
    /// of 0 counts as an empty bar.
    /// </summary>
    private double Share(LumUnit u) => u.RealityMaxHp == 0 ? 0 : (double)u.Hp / u.RealityMaxHp;

    public void OnBloodVolumeBelow()
    {
        // The limit itself counts here but not in OnBloodVolumeAbove: with AV 5000, a unit at 500
        // of 1000 HP fires only this one. It tests the level, not the crossing, so while armed it
        // can fire at each HP change.
        if (Master is { } own && Share(own) <= AV * 0.0001)
        {
            Fire(own, MA);
        }
    }

    public void OnBloodVolumeAbove()
    {
        if (Master is { } own && AV * 0.0001 < Share(own))
        {
            Fire(own, MA);
        }
    }

    public void OnBloodBelowValue()
    {
        if (Master is { } own && own.Hp <= AV)
        {
            Fire(own, MA);
        }
    }

    public void OnBloodAboveValue()
    {
        if (Master is { } own && AV < own.Hp)
        {
            Fire(own, MA);
        }
    }

    public void OnBloodVolumeSumBelow() => OnBloodStep(rising: false);

    public void OnBloodVolumeSumAbove() => OnBloodStep(rising: true);

    // Counts whole steps of AV ten-thousandths the HP share moved since the stored level, one buff per step.
    private void OnBloodStep(bool rising)
    {
        if (Master is not { } own)
        {
            return;
        }
        var d = unchecked((int)(Share(own) * 10000));
        var level = AlterAttribute.AlterComNum;
        var moved = rising ? d - level : level - d;
        // A move of less than one step, or in the other direction, keeps the stored level, so
        // small moves add up until they reach AV.
        if (moved < AV)
        {
            return;
        }
        var v = unchecked((int)AV);
        var n = v == 0 ? 0 : moved / v;
        // The level jumps to the current share and the remainder is dropped. Falling from 10000 to
        // 7500 with AV 1000 gives two buffs and stores 7500, not 8000. An AV of 0 gives no buff
        // but still reports a strike.
        AlterAttribute.AlterComNum = d;
        for (var i = 0; i < n; i++)
        {
            GiveBuff(own, MA);
        }
        OnStrikeClean();
    }

    public void OnBasicAttributeChanged()
    {
        if (Master is not { } own || own.CurrentLockTarget is not { IsAlive: true } t)
        {
            return;
        }
        var mine = own.EntityAgent?.AttackSpeed ?? 0f;
        var theirs = t.EntityAgent?.AttackSpeed ?? 0f;
        // AV 2 asks for the unit to be slower than its target, AV 1 for it to be at least as fast,
        // so equal speeds satisfy 1. Other values never fire, and a missing entity counts as speed
        // 0.
        if ((AV == 2 && mine < theirs) || (AV == 1 && theirs <= mine))
        {
            Fire(own, MA);
        }
    }

    public void OnTargetChanged()
    {
        // Tested when armed and when the lock target changes; a change in the target's HP does not
        // start the check.
        if (Master is { } own && own.CurrentLockTarget is { IsAlive: true } t && AV * 0.0001 < Share(t))
        {
            Fire(own, MA);
        }
    }

    /// <summary>
    /// Type 158, once when armed: the buff ends and its caster gets buff MA. The check runs while the buff is still
    /// creating its effects, so both steps wait until that is done.
    /// </summary>
    public void OnCheckState()
    {
        var own = Master;
        // AV names the buff the unit must hold, which is a different role from MA, the buff handed
        // out.
        if (own is null || BuffMgr is not { } mgr || !mgr.ContainBuff(AV) || Buff is not { } buff)
        {
            return;
        }
        // Caster and id are copied before the removal, because the delayed call runs later and
        // should not depend on this effect's state by then.
        var caster = AdditionMaster;
        var buffId = MA;
        RemoveOwnBuff();
        buff.AfterSetUp(() => GiveBuff(caster, buffId, own));
    }
}
