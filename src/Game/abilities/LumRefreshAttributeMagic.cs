/*
 * Turns one magic row into a reaction to something that happens to the unit carrying the buff.
 * OnInit stores the attribute type and calls OnAwait, which picks one dispatcher event and one
 * handler for it. When the event fires, the handler switches on the same type, applies its result
 * through the life or buff manager, and ends in OnStrikeClean, which may remove the owning buff.
 * OnExit repeats OnAwait's switch to unsubscribe, so the two must stay in step. Apart from the
 * reborn count, which instances share per entity, state belongs to the pooled instance.
 */
using System.Runtime.CompilerServices;

namespace Game.Abilities;

/// <summary>
/// Reacting effects: life steal, healing from damage, protection from death, revival, extra real damage on hits
/// taken, rebound damage, damage scaled by lost HP, kill on attack, shields from excess life steal and buffs
/// handed out on state changes. Entering does nothing; each type subscribes to one event of its unit while it
/// waits, reacts there and unsubscribes on exit. What a reaction applied is not taken back.
/// </summary>
public class LumRefreshAttributeMagic : LumMagicEmpty
{
    // Reborn effects active per unit: the flag is a plain boolean, so overlapping effects count themselves and
    // the flag clears only when the last of them exits.
    private static readonly ConditionalWeakTable<LumEntity, StrongBox<int>> RebornCount = new();

    /// <summary>Type 34 uses <c>AlterMaxHp</c> as the shield total converted so far.</summary>
    public LumAlterAttribute AlterAttribute;
    /// <summary>
    /// Set only for StrengthenSlot, when it subscribes; UpdateExtraValue changes AV but leaves this
    /// as it was until the next OnAwait.
    /// </summary>
    public ZbSkillSlotType skillSlotType;
    /// <summary>
    /// Copied from MagicAttributeType at initialisation. It must not change between OnAwait and
    /// OnExit, or the exit would unsubscribe from the wrong event.
    /// </summary>
    public ZbMagicAttributeType attributeType;

    /// <summary>
    /// The handler delegates are created at the first subscription and kept while the instance is
    /// pooled, so OnExit hands back the same object that OnAwait added and reuse allocates nothing.
    /// </summary>
    private Action<LumUnit, LumUnit, long, bool>? attackHandler;
    private Action<LumUnit, ZbUnitState, LumUnit, long>? stateHandler;
    private Action<LumUnit, long>? masterHandler;
    /// <summary>
    /// Serves two events, CheckDamageBuff and CheckBeAttackBuff; an instance listens to only one of
    /// them, chosen by its type.
    /// </summary>
    private Action<LumUnit, LumUnit>? beAttackHandler;
    private Action<LumUnit, LumSkillEmpty>? skillHandler;
    private Action<LumUnit>? rebornHandler;
    private Action<LumUnit, LumUnit, long>? ballisticHandler;
    /// <summary>
    /// True while this instance is counted in RebornCount, so a repeated hold or release changes
    /// nothing.
    /// </summary>
    private bool rebornHeld;

    /// <summary>
    /// Read at the moment of use, so a new scale or replacement counts from the next event without
    /// subscribing again. Depending on the type it is a share per ten thousand, a flat amount, a
    /// buff id or a slot. A column of 500 with scale 5000 and 2 floors gives 2 * (1.5 * 500) =
    /// 1500.
    /// </summary>
    private long AV => ExtendData.AttributeValue;

    /// <summary>
    /// The second value also depends on the type: a buff id, a shield cap per ten thousand of
    /// maximum HP, a flat damage cap, or the second argument of OnBeKill.
    /// </summary>
    private long MA => ExtendData.MaxAttribute;

    /// <summary>
    /// Subscribing here means the effect reacts as soon as it is created. A row's Delay only
    /// postpones the entry, which does nothing in this family, so it does not postpone the
    /// reactions.
    /// </summary>
    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        // Must come first: it fills MagicAttributeType, Master and ExtendData, which the lines
        // below and OnAwait read.
        base.OnInit(own, additionMaster, deploy, buff);
        attributeType = MagicAttributeType;
        // Clears what the pooled instance kept from its last use. OnAwait does not clear it, so
        // the shield total survives a floor change, which runs exit and wait without a new
        // initialisation.
        AlterAttribute = default;
        OnAwait();
    }

    public override void OnAwait()
    {
        var own = Master;
        switch (attributeType)
        {
            case ZbMagicAttributeType.DamageSwitchHp or ZbMagicAttributeType.Blood:
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.CheckAttackBuff, attackHandler ??= OnCheckAttackState);
                break;
            case ZbMagicAttributeType.CheckBeVertigo or ZbMagicAttributeType.CheckBeSuckBlood or ZbMagicAttributeType.SuckBloodSwitchShieldHp
                or ZbMagicAttributeType.EnterAttackAddBuff or ZbMagicAttributeType.AtkRatioRealDmg or ZbMagicAttributeType.HurtRealDamage
                or ZbMagicAttributeType.MaxHpRealHurt:
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.ChangeState, stateHandler ??= OnCheckChangeState);
                break;
            case ZbMagicAttributeType.FreeDeath or ZbMagicAttributeType.FreeDeathToOther or ZbMagicAttributeType.AddLoseHpDamage
                or ZbMagicAttributeType.ReboundDamage or ZbMagicAttributeType.ReboundDeathDamage:
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.CheckMasterBuff, masterHandler ??= OnCheckMasterState);
                break;
            case ZbMagicAttributeType.SuperpositionDamage:
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.CheckDamageBuff, beAttackHandler ??= OnCheckBeAttackState);
                break;
            case ZbMagicAttributeType.StrengthenSlot:
                // Only the low 32 bits of AV are kept; a larger value wraps instead of throwing.
                skillSlotType = (ZbSkillSlotType)unchecked((int)AV);
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.CheckSkillBuff, skillHandler ??= OnCheckSkillState);
                break;
            case ZbMagicAttributeType.RebornBuff:
                HoldReborn(own);
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.CheckRebornBuff, rebornHandler ??= OnCheckRebornState);
                break;
            case ZbMagicAttributeType.KillAttacker:
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.CheckBeAttackBuff, beAttackHandler ??= OnCheckBeAttackState);
                break;
            case ZbMagicAttributeType.ReboundBallistiDamage:
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.CheckBallisticHarm, ballisticHandler ??= OnCheckBallisticDamage);
                break;
        }
    }

    /// <summary>
    /// A type added to OnAwait needs the same event and handler here, otherwise the instance could
    /// go on reacting after it has returned to the pool.
    /// </summary>
    public override void OnExit()
    {
        var own = Master;
        if (own is null)
        {
            return;
        }
        switch (attributeType)
        {
            case ZbMagicAttributeType.DamageSwitchHp or ZbMagicAttributeType.Blood:
                LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.CheckAttackBuff, attackHandler);
                break;
            case ZbMagicAttributeType.CheckBeVertigo or ZbMagicAttributeType.CheckBeSuckBlood or ZbMagicAttributeType.SuckBloodSwitchShieldHp
                or ZbMagicAttributeType.EnterAttackAddBuff or ZbMagicAttributeType.AtkRatioRealDmg or ZbMagicAttributeType.HurtRealDamage
                or ZbMagicAttributeType.MaxHpRealHurt:
                LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.ChangeState, stateHandler);
                break;
            case ZbMagicAttributeType.FreeDeath or ZbMagicAttributeType.FreeDeathToOther or ZbMagicAttributeType.AddLoseHpDamage
                or ZbMagicAttributeType.ReboundDamage or ZbMagicAttributeType.ReboundDeathDamage:
                LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.CheckMasterBuff, masterHandler);
                break;
            case ZbMagicAttributeType.SuperpositionDamage:
                LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.CheckDamageBuff, beAttackHandler);
                break;
            case ZbMagicAttributeType.StrengthenSlot:
                LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.CheckSkillBuff, skillHandler);
                break;
            case ZbMagicAttributeType.RebornBuff:
                LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.CheckRebornBuff, rebornHandler);
                ReleaseReborn(own);
                break;
            case ZbMagicAttributeType.KillAttacker:
                LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.CheckBeAttackBuff, beAttackHandler);
                break;
            case ZbMagicAttributeType.ReboundBallistiDamage:
                LumUnitDispatcher.RemoveListener(own, ZbUnitEventType.CheckBallisticHarm, ballisticHandler);
                break;
        }
    }

    /// <summary>
    /// Two overlapping effects raise the count to 2. The first exit brings it to 1 and the flag
    /// stays; the second brings it to 0 and clears it. Without an entity nothing is held, and
    /// rebornHeld stays false so that the exit skips the release too.
    /// </summary>
    private void HoldReborn(LumUnit? own)
    {
        if (rebornHeld || own?.EntityAgent is not { } entity)
        {
            return;
        }
        rebornHeld = true;
        // A new box starts at 0. The table holds its keys weakly, so counts do not keep entities
        // in memory.
        RebornCount.GetOrCreateValue(entity).Value++;
        entity.Reborn = true;
    }

    private void ReleaseReborn(LumUnit own)
    {
        if (!rebornHeld || own.EntityAgent is not { } entity)
        {
            return;
        }
        rebornHeld = false;
        var count = RebornCount.GetOrCreateValue(entity);
        // The clamp keeps the count from reaching -1, which would make the next hold end at 0
        // instead of 1.
        count.Value = Math.Max(0, count.Value - 1);
        if (count.Value == 0)
        {
            entity.Reborn = false;
        }
    }

    /// <summary>
    /// A missing unit or one without a buff manager is skipped silently, so callers need not check
    /// the target.
    /// </summary>
    private static void AddBuffTo(LumUnit? unit, long id) => unit?.GetCustomComponent<LumBuffMgr>()?.AddBuff(id, null);

    /// <summary>
    /// Looked up again at each use; null when the unit has no life component, in which case the
    /// reaction applies nothing.
    /// </summary>
    private LumLifeMgr? Life => Master?.GetCustomComponent<LumLifeMgr>();

    /// <summary>Types 11 and 17, on every damaging hit the unit deals or takes.</summary>
    public void OnCheckAttackState(LumUnit unit, LumUnit other, long damage, bool critical)
    {
        // Per ten thousand, cut towards zero: AV 2500 on 1001 damage gives 250, and on 3 damage
        // gives 0.
        var amount = (long)(AV * 0.0001 * damage);
        switch (attributeType)
        {
            case ZbMagicAttributeType.DamageSwitchHp:
                Life?.DoCure(AdditionMaster, amount);
                break;
            case ZbMagicAttributeType.Blood:
                Life?.DoSuckBlood(other, amount);
                break;
            default:
                return;
        }
        OnStrikeClean();
    }

    /// <summary>Types 28, 30, 34, 64, 91, 167 and 168, on the unit's state changes.</summary>
    public void OnCheckChangeState(LumUnit unit, ZbUnitState state, LumUnit target, long value)
    {
        // The event arrives for other state changes as well. The "when" guards send those to the
        // default branch, which returns before OnStrikeClean, so an unrelated state does not use
        // up a one-shot buff.
        var own = Master;
        if (own is null)
        {
            return;
        }
        switch (attributeType)
        {
            case ZbMagicAttributeType.CheckBeVertigo when state == ZbUnitState.State_Vertigo:
                AddBuffTo(own, MA);
                // The second buff is only for another unit; when the target is the owner itself,
                // it gets just the MA buff.
                if (target is not null && target.LumId != own.LumId)
                {
                    AddBuffTo(target, AV);
                }
                break;
            case ZbMagicAttributeType.CheckBeSuckBlood when state == ZbUnitState.State_BeSuckBlood:
                AddBuffTo(own, MA);
                AddBuffTo(target, AV);
                break;
            case ZbMagicAttributeType.SuckBloodSwitchShieldHp when state == ZbUnitState.State_SuckBlood && value > 0:
            {
                // The running total is capped, not the present shield, so shield already spent
                // makes no new room. With MA 5000 and 1000 maximum HP the cap is 500; at a total
                // of 450, a steal of 200 with AV 5000 would add 100, but only 50 is granted. If
                // maximum HP falls and the cap drops below the total, the difference is negative
                // and lowers the shield.
                var s = AlterAttribute.AlterMaxHp;
                var cap = (long)(MA * 0.0001 * own.RealityMaxHp);
                var next = Math.Min(cap, s + (long)(AV * 0.0001 * value));
                own.ShieldHp = own.ShieldHp + (next - s);
                AlterAttribute.AlterMaxHp = next;
                break;
            }
            case ZbMagicAttributeType.EnterAttackAddBuff when state == ZbUnitState.State_Attack:
                AddBuffTo(own, AV);
                break;
            case ZbMagicAttributeType.AtkRatioRealDmg when state == ZbUnitState.State_Hurt:
                if (Life?.HitDamageParam is { } p1)
                {
                    // AV 2500 adds about 0.25 to the coefficient, while the next two types add to
                    // the real damage amount instead.
                    p1.realDamageCoefficient += AV * 0.0001f;
                }
                break;
            case ZbMagicAttributeType.HurtRealDamage when state == ZbUnitState.State_Hurt:
                if (Life?.HitDamageParam is { } p2)
                {
                    p2.realDamage += AV;
                }
                break;
            case ZbMagicAttributeType.MaxHpRealHurt when state == ZbUnitState.State_Hurt:
                if (Life?.HitDamageParam is { } p3)
                {
                    // AV 100 with 5000 maximum HP adds about 50 real damage.
                    p3.realDamage += AV * 0.0001f * own.RealityMaxHp;
                }
                break;
            default:
                return;
        }
        OnStrikeClean();
    }

    /// <summary>Types 106 to 108, 110 and 111, after the unit has taken damage.</summary>
    public void OnCheckMasterState(LumUnit unit, long damage)
    {
        var own = Master;
        var life = Life;
        if (own is null)
        {
            return;
        }
        switch (attributeType)
        {
            case ZbMagicAttributeType.FreeDeath:
                // A hit that leaves HP above 0 returns early, so a strike-clean buff is spent only
                // when it really prevents a death.
                if (own.Hp > 0)
                {
                    return;
                }
                own.Hp = 1;
                break;
            case ZbMagicAttributeType.FreeDeathToOther:
                if (own.Hp <= 0)
                {
                    own.Hp = 1;
                    // The buff removes itself whatever its StrikeClean setting, which is why this
                    // case returns instead of breaking. OnExit leaves ExtendData alone, so AV can
                    // still be read for the follow-up buff.
                    BuffMgr?.RemoveBuff(Buff);
                    AddBuffTo(own, AV);
                }
                return;
            case ZbMagicAttributeType.AddLoseHpDamage:
            {
                // Grows with both the damage and the HP now missing: AV 10, 200 damage and 300
                // lost HP give 60000 * 0.001 = 60, which MA then caps. The long product wraps on
                // overflow.
                var x = (long)(AV * 0.0001 * unchecked(damage * (own.RealityMaxHp - own.Hp)));
                life?.OnCalculateHurt(new ZbDamageCalculateData { unit = null, Damage = Math.Min(MA, x), SkillId = 0, IsCritical = false });
                break;
            }
            case ZbMagicAttributeType.ReboundDamage:
            {
                // The request of the hit just taken is sent back at the unit that made it. With no
                // request or a dead sender it returns, and the buff is not used up.
                if (life?.HitDamageParam is not { unit: { IsAlive: true } a } hit)
                {
                    return;
                }
                a.GetCustomComponent<LumLifeMgr>()?.DoHurt(this, hit);
                break;
            }
            case ZbMagicAttributeType.ReboundDeathDamage:
            {
                // Reacts only once the owner is dead. The attacker gets the buff before the
                // damage, so the buff has been handed over by the time the hurt is processed.
                if (own.IsAlive || life?.HitDamageParam is not { unit: { IsAlive: true } a } hit)
                {
                    return;
                }
                a.GetCustomComponent<LumBuffMgr>()?.AddBuff(AV, own);
                a.GetCustomComponent<LumLifeMgr>()?.DoHurt(this, hit);
                break;
            }
            default:
                return;
        }
        OnStrikeClean();
    }

    /// <summary>Type 109 on either side of a hit, and type 120 when the unit was attacked.</summary>
    public void OnCheckBeAttackState(LumUnit unit, LumUnit other)
    {
        switch (attributeType)
        {
            case ZbMagicAttributeType.SuperpositionDamage:
                // Counts only when the other side of the hit is the unit that added this buff;
                // hits involving anyone else leave ExtraDamage and the buff untouched.
                if (other is null || other != AdditionMaster || Life is not { } life)
                {
                    return;
                }
                life.ExtraDamage += AV;
                break;
            case ZbMagicAttributeType.KillAttacker:
                if (Life is null || other is not { IsAlive: true })
                {
                    return;
                }
                // AV and MA are passed as ints, keeping their low 32 bits, with the buff's owner
                // as the last argument.
                other.GetCustomComponent<LumLifeMgr>()?.OnBeKill(unchecked((int)AV), unchecked((int)MA), Master);
                break;
            default:
                return;
        }
        OnStrikeClean();
    }

    /// <summary>Type 112 keeps its slot and listens, but what it is to do to that skill is not decided yet.</summary>
    public void OnCheckSkillState(LumUnit unit, LumSkillEmpty skill)
    {
    }

    /// <summary>Type 116: the unit did not die; it gets the reborn buff.</summary>
    public void OnCheckRebornState(LumUnit unit)
    {
        if (attributeType != ZbMagicAttributeType.RebornBuff)
        {
            return;
        }
        AddBuffTo(unit, AV);
        OnStrikeClean();
    }

    /// <summary>Type 121: part of a bullet hit's damage goes back to its attacker.</summary>
    public void OnCheckBallisticDamage(LumUnit unit, LumUnit attacker, long damage)
    {
        if (attributeType != ZbMagicAttributeType.ReboundBallistiDamage || attacker is not { IsAlive: true })
        {
            return;
        }
        // The request is made in the name of the unit that added the buff, not of the unit that
        // was hit.
        var request = GetDamageParam();
        // Carries an amount here, not a ratio: AV 3000 on 200 damage gives 600000 * 0.0001, about
        // 60. The multiplication is done in long and wraps on overflow.
        request.damageDecay = unchecked(AV * damage) * 0.0001f;
        attacker.GetCustomComponent<LumLifeMgr>()?.DoHurt(this, request);
        OnStrikeClean();
    }
}
