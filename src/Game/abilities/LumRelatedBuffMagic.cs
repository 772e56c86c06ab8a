/*
 * Works in two ways, chosen by the attribute type that OnInit copies from the base. The entry
 * types act at once in OnEnter and hold no subscription. The reacting types do nothing there:
 * OnInit calls OnAwait, which subscribes one handler on the unit, and that handler gives the buffs
 * and then calls OnStrikeClean. OnExit only unsubscribes, so it does not undo buffs that were
 * given or removed.
 */
namespace Game.Abilities;

/// <summary>
/// Adds or removes buffs on entry, and hands out buffs when the unit's hits land, when a hit is (or is not)
/// critical, and when the unit is hurt. Reacting types subscribe from their set-up to their exit.
/// </summary>
public class LumRelatedBuffMagic : LumMagicEmpty
{
    public ZbMagicAttributeType attributeType;

    /// <summary>
    /// Each delegate is created on first subscription and kept, so OnExit hands RemoveListener the
    /// same instance that AddListener received.
    /// </summary>
    private Action<LumUnit, LumUnit>? hitHandler;
    private Action<LumUnit, LumUnit, long, bool>? attackHandler;
    private Action<LumUnit, ZbUnitState, LumUnit, long>? stateHandler;

    private long AV => ExtendData.AttributeValue;

    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        base.OnInit(own, additionMaster, deploy, buff);
        // Must be set before OnAwait, which picks the event to subscribe to from this field.
        attributeType = MagicAttributeType;
        OnAwait();
    }

    public override void OnAwait()
    {
        var own = Master;
        switch (attributeType)
        {
            case ZbMagicAttributeType.HitBackBuff or ZbMagicAttributeType.HitAppendBuff:
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.HitTarget, hitHandler ??= OnHitTarget);
                break;
            case ZbMagicAttributeType.TriggerCritical:
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.CheckAttackBuff, attackHandler ??= OnCheckAttackBuff);
                break;
            case ZbMagicAttributeType.RecvDmgReBuff:
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.ChangeState, stateHandler ??= OnChangeState);
                break;
        }
    }

    public override void OnEnter()
    {
        base.OnEnter();
        var own = Master;
        switch (attributeType)
        {
            case ZbMagicAttributeType.DelBuff:
                BuffMgr?.RemoveBuff(AV, AdditionMaster);
                break;
            case ZbMagicAttributeType.AddBuffToAttack:
                // The target is tested at the moment of entry; with no living target nothing is
                // given, and no later attempt is made here.
                if (own?.AttackTarget is { IsAlive: true } attacker)
                {
                    GiveBuff(attacker, AV, own);
                }
                break;
            case ZbMagicAttributeType.AppendBuff:
                GiveBuff(own, AV);
                break;
        }
    }

    public override void OnExit()
    {
        var own = Master;
        switch (attributeType)
        {
            case ZbMagicAttributeType.HitBackBuff or ZbMagicAttributeType.HitAppendBuff:
                LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.HitTarget, hitHandler);
                break;
            case ZbMagicAttributeType.TriggerCritical:
                LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.CheckAttackBuff, attackHandler);
                break;
            case ZbMagicAttributeType.RecvDmgReBuff:
                LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.ChangeState, stateHandler);
                break;
        }
    }

    /// <summary>One of the unit's hits landed on <paramref name="target"/>.</summary>
    public void OnHitTarget(LumUnit unit, LumUnit target)
    {
        switch (attributeType)
        {
            case ZbMagicAttributeType.HitAppendBuff:
                // A dead or null target gets no buff, but the break still leads to OnStrikeClean;
                // only the default case skips it.
                if (target is { IsAlive: true })
                {
                    GiveBuff(target, AV, unit);
                }
                break;
            case ZbMagicAttributeType.HitBackBuff:
                GiveBuff(Master, AV);
                break;
            default:
                return;
        }
        OnStrikeClean();
    }

    /// <summary>Raised for both units of a damaging hit, so it fires whether the unit dealt or took it.</summary>
    public void OnCheckAttackBuff(LumUnit unit, LumUnit other, long damage, bool critical)
    {
        // AV selects the kind of hit: 1 passes only critical hits, 2 only non-critical ones, and
        // any other value never passes. With AV = 2, a critical hit returns here before any buff
        // is given.
        if (attributeType != ZbMagicAttributeType.TriggerCritical || !((AV == 1 && critical) || (AV == 2 && !critical)))
        {
            return;
        }
        // AV is taken by the condition here, so the buff values come from other fields:
        // MaxAttribute for the unit itself, Param3 for the opposing one.
        GiveBuff(Master, ExtendData.MaxAttribute);
        GiveBuff(other, ExtendData.Param3);
        OnStrikeClean();
    }

    public void OnChangeState(LumUnit unit, ZbUnitState state, LumUnit other, long value)
    {
        // The state test is essential because ChangeState carries other states too: a skill cast
        // raises it with State_Skill and the caster as the other unit, which would otherwise buff
        // the caster.
        if (attributeType != ZbMagicAttributeType.RecvDmgReBuff || state != ZbUnitState.State_Hurt || other is not { IsAlive: true })
        {
            return;
        }
        GiveBuff(other, AV, unit);
        OnStrikeClean();
    }
}
