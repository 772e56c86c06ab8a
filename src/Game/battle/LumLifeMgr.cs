/*
 * Combat HP changes for one unit run through three layers here. The request entries rent a record
 * from a static stack shared by all units, copy the request into it and call the overload that
 * takes a record. The hurt overloads raise check events, run the formula and pass the result down
 * through OnDoHurt and OnCalculateHurt to OnHurt, which takes it from shields and then HP;
 * DoRealHurt joins at OnDoHurt and so skips the formula. Listeners steer a running hit through
 * ExtraDamage, the decay values and the record itself, so the order of events and reads matters.
 * The inner pipeline never settles a death: the entry that started the hit checks IsAlive
 * afterwards and calls DoDie.
 */
namespace Game.Battle;

/// <summary>
/// A unit's life component: every combat change of its HP goes through here. It runs the damage pipeline around
/// the formulas, raises the unit events through which buffs and magic effects change the numbers, spends shields
/// before HP, queues the hit numbers and reports statistics. Not pumped: it only reacts to calls.
/// </summary>
public class LumLifeMgr : LumCustomBase
{
    private const string TextColour = "#6adfea";
    private const string TextOutline = "#235362";

    /// <summary>
    /// Latch that lets a death run once. DoDie sets it only when the unit does not take the reborn
    /// branch; OnAwake and OnRevive clear it.
    /// </summary>
    public bool IsDie;
    /// <summary>
    /// When false, ShowDamageNumber leaves before the statistics as well as the number; the HP loss
    /// itself still happens.
    /// </summary>
    public bool generalAttack = true;

    /// <summary>
    /// Read in two places: the hurt unit's value joins the skill damage before the formula, while
    /// the attacker's value is added flat after the level factor and EndDecay.
    /// </summary>
    public long ExtraDamage { get; set; }

    public float DamageDecay { get; set; }

    /// <summary>
    /// Share taken off after the formula and the level factor: 0.25 turns 1000 into 750.
    /// </summary>
    public double EndDecay { get; set; }

    public double CureDecay { get; private set; }

    public bool IsBossHpVisible { private get; set; }

    /// <summary>
    /// The full amount last given to OnHurt, including what shields absorbed. OnAttack zeroes it
    /// first, so a hit that never reaches OnHurt does not report the previous hit's damage.
    /// </summary>
    public long SingleDamage;

    /// <summary>
    /// Set before the check events, so listeners can reach the record while changes to it still
    /// count. A rented record is refilled by a later request at the same depth, so do not rely on
    /// its contents after the hit.
    /// </summary>
    public LumBattleDamage.Param? HitDamageParam { get; set; }

    // Each request entry fills a record of its own: a request started by a listener while another hit's events
    // run must not overwrite the record the outer hit is still computing with. Records are reused by depth.
    private static readonly List<LumBattleDamage.Param> RequestRecords = [new LumBattleDamage.Param()];
    /// <summary>
    /// Number of records in use and also the index of the next free one. At 0, Rent gives record 0
    /// and the depth becomes 1; a request nested inside gets record 1, and CombatBasicParam then
    /// points at record 1 until it returns.
    /// </summary>
    private static int requestDepth;

    /// <summary>The record of the request being filled or run (the outermost one when none runs).</summary>
    public static LumBattleDamage.Param CombatBasicParam => RequestRecords[Math.Max(0, requestDepth - 1)];

    public override void OnAwake(LumUnit own)
    {
        base.OnAwake(own);
        DamageDecay = 0f;
        IsDie = false;
        generalAttack = true;
        IsBossHpVisible = false;
    }

    private static LumBattleDamage.Param Rent()
    {
        // The list grows by one record only when nesting goes deeper than before. The record comes
        // back as its last user left it, so the caller must fill it before use.
        if (requestDepth == RequestRecords.Count)
        {
            RequestRecords.Add(new LumBattleDamage.Param());
        }
        return RequestRecords[requestDepth++];
    }

    /// <summary>
    /// Must match each Rent in last-in, first-out order. The callers do this in a finally block,
    /// because an exception from a listener would otherwise leave the depth too high for later
    /// requests.
    /// </summary>
    private static void Return() => requestDepth--;

    /// <summary>One blank record and no request running, as a fresh program has.</summary>
    internal static void ResetRequests()
    {
        RequestRecords.Clear();
        // One record has to remain, since CombatBasicParam reads index 0 even when no request
        // runs. Call this only between requests: a pending Return would take the depth below 0.
        RequestRecords.Add(new LumBattleDamage.Param());
        requestDepth = 0;
    }

    /// <summary>Copies a request into a damage parameter record.</summary>
    public static void OnSettingCombatBasic(LumBattleDamage.Param p, in LumCombatBasicParam source) => p.CopyRequest(source);

    // ---- request entries ----

    /// <summary>A bullet hit: whether damage was dealt and the unit survived.</summary>
    public bool OnAttack(LumCombatBasicParam source, float coefficient)
    {
        var p = Rent();
        try
        {
            OnSettingCombatBasic(p, source);
            return OnAttack(p, coefficient);
        }
        finally
        {
            Return();
        }
    }

    public bool DoHurt(LumMagicEmpty? agent, LumCombatBasicParam source)
    {
        var p = Rent();
        try
        {
            OnSettingCombatBasic(p, source);
            return DoHurt(agent, p);
        }
        finally
        {
            Return();
        }
    }

    /// <summary>
    /// Hurt without the ballistic events of OnAttack. False does not mean that nothing was dealt: a
    /// killing hit also returns false, after DoDie has run.
    /// </summary>
    public bool DoHurt(LumMagicEmpty? agent, LumBattleDamage.Param param)
    {
        var target = Own;
        var attacker = param.unit;
        if (attacker is null || target is null)
        {
            return false;
        }
        // Raised before the pipeline tests for life or immunity, so listeners also hear of hurts
        // that end up dealing nothing.
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckBuffDoHurt, attacker, target, agent);
        var ok = DoHurt(param, 1f);
        if (target.IsAlive)
        {
            return ok;
        }
        DoDie(attacker);
        return false;
    }

    public void DoCure(LumCombatBasicParam source)
    {
        var p = Rent();
        try
        {
            OnSettingCombatBasic(p, source);
            DoCure(p);
        }
        finally
        {
            Return();
        }
    }

    public bool OnAttack(LumBattleDamage.Param param, float coefficient)
    {
        OnPlayDamage();
        SingleDamage = 0;
        var target = Own;
        var attacker = param.unit;
        if (attacker is null || EngineObject.IsNull(attacker) || target is null || EngineObject.IsNull(target))
        {
            return false;
        }
        // This immunity stops the hit before HitTarget and the skill-hit state are raised.
        // IgnoreDamage is tested later, inside DoHurt, when those events have already gone out.
        if (target.EntityAgent is { AvoidInjury: >= 1 })
        {
            ShowDamageNumber(target, ZbTextType.Immune);
            LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckBeAttackBuff, target, attacker);
            return false;
        }
        LumUnitDispatcher.Dispatch(ZbUnitEventType.HitTarget, attacker, target);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckBeBallisticAttack, target, attacker);
        ChangeState(attacker, ZbUnitState.State_SkillHit, target, param.skillId);
        var ok = DoHurt(param, coefficient);
        // These three are raised for misses too, and before DoDie, so listeners may see a target
        // with no HP whose death has not been processed yet.
        LumUnitDispatcher.Dispatch(ZbUnitEventType.HurtSettle, attacker, target);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckBeAttackBuff, target, attacker);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckBallisticHarm, target, attacker, SingleDamage);
        // DoHurt returns false for a kill, so the second test is what makes a killing hit count as
        // harm.
        if (ok || !target.IsAlive)
        {
            ChangeState(attacker, ZbUnitState.State_SkillHarm, target, param.skillId);
            ChangeState(target, ZbUnitState.State_SkillHarm, attacker, param.skillId);
        }
        if (target.IsAlive)
        {
            return ok;
        }
        DoDie(attacker);
        return false;
    }

    private static void ChangeState(LumUnit on, ZbUnitState state, LumUnit other, long value) =>
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, on, state, other, value);

    /// <summary>The hurt pipeline on this unit: check events, formula, level factor, decays, added and lowered damage.</summary>
    public bool DoHurt(LumBattleDamage.Param? param, float coefficient)
    {
        // Starts from 0 so that only what this hit's check events add reaches the formula.
        ExtraDamage = 0;
        var target = Own;
        if (param is null || target is null || EngineObject.IsNull(target) || !target.IsAlive)
        {
            return false;
        }
        var attacker = param.unit;
        // Stored before the immunity test, so an immune unit still records who attacked it.
        target.AttackTarget = attacker;
        if (target.EntityAgent is not { } targetSheet || attacker is null)
        {
            return false;
        }
        if (targetSheet.IgnoreDamage >= 1)
        {
            ShowDamageNumber(target, ZbTextType.Immune);
            return false;
        }
        HitDamageParam = param;
        ChangeState(target, ZbUnitState.State_Hurt, attacker, 0);
        ChangeState(attacker, ZbUnitState.State_Hit, target, 0);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckDamageBuff, target, attacker);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckDamageBuff, attacker, target);
        param.beUnit = target;
        // Both lines write into the caller's record. Running one record through twice without
        // refilling it would apply the decay and the extra damage twice.
        param.damageDecay -= DamageDecay;
        param.skillDamage += ExtraDamage;
        var beData = targetSheet.RealityAttribute;
        var r = LumBattleDamage.DisposeDamage(param, beData);
        var d = CalculateLvDamage(r.Damage, attacker.EntityAgent?.RealityLv ?? 0, targetSheet.RealityLv);
        // Cleared again because the same property is read when this unit is the attacker; a
        // leftover would be added to its next outgoing hit.
        ExtraDamage = 0;
        // The cast drops the fraction: 999 with an EndDecay of 0.25 gives 749. The CheckAttackBuff
        // events carry this value, before the attacker's additions below, so it can differ from
        // the damage finally applied.
        var d2 = (long)((1 - EndDecay) * d);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckAttackBuff, target, attacker, d2, r.IsCritical);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckAttackBuff, attacker, target, d2, r.IsCritical);
        if (target.CurrentLockTarget is not { IsAlive: true })
        {
            target.CurrentLockTarget = attacker;
        }
        // Read after CheckAttackBuff, so the attacker's listeners can still contribute there, and
        // zeroed once used so that it counts for a single hit.
        if (attacker.GetCustomComponent<LumLifeMgr>() is { } attackerLife)
        {
            d2 += attackerLife.ExtraDamage;
            attackerLife.ExtraDamage = 0;
        }
        var add = attacker.EntityAgent?.RealityAttribute.AddAttackDamage ?? 0;
        // Both attributes are in ten-thousandths: 6000 added against 1000 lowered gives 1.5, so
        // 500 becomes 750. The floor of 0 keeps damage from turning negative; a result of 0 is
        // then shown as a miss by OnDoHurt.
        var f = Math.Max(((double)add - beData.LowerAttackDamage) * 0.0001 + 1, 0);
        var final = (long)(f * d2);
        var ok = OnDoHurt(new ZbDamageCalculateData { unit = r.unit, Damage = final, SkillId = r.SkillId, IsCritical = r.IsCritical });
        // A kill falls through to false with the death still open; the caller has to test IsAlive
        // and run DoDie.
        if (ok && target.IsAlive)
        {
            LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckAttachMaster, attacker, target);
            return true;
        }
        return false;
    }

    /// <summary>The level factor: more damage from a higher-level attacker; the minimum damage when it falls to 0.</summary>
    public static long CalculateLvDamage(long damage, int attackLv, int beAttackLv)
    {
        // Zero or less passes unchanged so that OnDoHurt can treat it as a miss; otherwise the
        // last line would lift it to the minimum damage.
        if (damage <= 0)
        {
            return damage;
        }
        // If the constant were 500, an attacker ten levels above would get 5000, a factor of 1.5,
        // and 200 would become 300. Twenty levels below, the factor is 0 and the minimum damage
        // applies.
        var quell = unchecked(LumEngineTools.GetConstantValue(LumConstantType.InitQuellScore) * (attackLv - beAttackLv));
        var v = (long)((quell * 0.0001 + 1) * damage);
        return v > 0 ? v : LumBattleDamage.MinimumDamage();
    }

    /// <summary>Applies a computed damage: a dodge for 0 or less, otherwise shields, HP, events and the number.</summary>
    public bool OnDoHurt(ZbDamageCalculateData data)
    {
        var unit = Own!;
        if (data.Damage <= 0)
        {
            ShowDamageNumber(data.unit, ZbTextType.Miss);
            return false;
        }
        OnCalculateHurt(data);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckCalculateBuff, unit, data.unit);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckMasterBuff, unit, data.Damage);
        return true;
    }

    public void OnCalculateHurt(ZbDamageCalculateData data)
    {
        var unit = Own!;
        OnHurt(data.Damage);
        // Raised after OnHurt, so listeners see the shields and HP as the hit left them.
        LumUnitDispatcher.Dispatch(ZbUnitEventType.BeAttackDamage, unit, data.unit, (int)(float)data.Damage);
        ShowDamageNumber(data);
    }

    /// <summary>Spends the shield before HP: the total shield decides what reaches HP, the sources record what was spent.</summary>
    public void OnHurt(long damage)
    {
        var unit = Own!;
        var s = unit.ShieldHp;
        SingleDamage = damage;
        var remaining = Math.Max(s, 0) - damage;
        if (unit.shieldMap is { Count: > 0 } map)
        {
            var left = damage;
            map.Begin();
            while (map.Next())
            {
                var v = Math.Max(map.Value, 0);
                // With sources of 30 and 50 and a damage of 60, the first is stored as -30 and
                // passes on 30, the second is stored as 20 and ends the loop; the total shield is
                // likewise 80 - 60 = 20. A spent source can stay below 0, which is why values are
                // clamped when read.
                map[map.Key] = v - left;
                if (v - left > 0)
                {
                    break;
                }
                left -= v;
            }
        }
        if (remaining >= 0)
        {
            unit.ShieldHp = remaining;
            return;
        }
        // The remainder is negative here, so adding it takes off only what the shield did not
        // cover: a shield of 80 against 100 costs 20 HP.
        var hp = unit.Hp + remaining;
        unit.OnlyShieldHp = 0;
        unit.Hp = Math.Max(hp, 0);
    }

    public void ShowDamageNumber(ZbDamageCalculateData data)
    {
        if (!generalAttack)
        {
            return;
        }
        var target = Own!;
        // One amount is booked twice, as borne by the target and as dealt by the attacker. It
        // includes damage absorbed by shields or beyond the remaining HP, and is recorded even
        // when no number is displayed.
        LumBattleDamage.UpBattleData(target, data.SkillId, ZbStatisticalType.BearingDamage, data.Damage);
        LumBattleDamage.UpBattleData(data.unit, data.SkillId, ZbStatisticalType.Damage, data.Damage);
        if (target.BattleAgent is { mSimple: true } agent)
        {
            // The display kind is 4 for a critical hit and 3 for a normal one; heals pass 2, and
            // the miss and immune texts pass 1 with their own colours.
            agent.OnToDisplayHitResult(target.LumId, HitNumberTexts.Damage(data.Damage), data.IsCritical ? 4 : 3, string.Empty, string.Empty);
        }
    }

    public void ShowDamageNumber(LumUnit? attacker, ZbTextType type)
    {
        if (attacker is null || Own?.BattleAgent is not { mSimple: true } agent)
        {
            return;
        }
        // Any type other than Miss shows the immune text.
        agent.OnToDisplayHitResult(Own.LumId, type == ZbTextType.Miss ? "闪避" : "免疫", 1, TextColour, TextOutline);
    }

    private void ShowHeal(long amount)
    {
        if (Own?.BattleAgent is { mSimple: true } agent)
        {
            agent.OnToDisplayHitResult(Own.LumId, HitNumberTexts.Heal(amount), 2, string.Empty, string.Empty);
        }
    }

    /// <summary>Plays the hit reaction unless the unit is stunned or busy.</summary>
    public void OnPlayDamage()
    {
        var unit = Own;
        if (unit is null || unit.GetBeBanType(ZbEBanType.All))
        {
            return;
        }
        var animator = unit.GetCustomComponent<LumAnimatorMgr>();
        if (animator is not null && animator.IsName("Idle", 0))
        {
            animator.PlayAction("BeHit", 0, float.NegativeInfinity);
        }
    }

    // ---- absolute damage, heals, life steal ----

    public bool DoRealHurt(LumUnit? unit, long damage, bool meet)
    {
        var target = Own;
        if (target is null || !target.IsAlive)
        {
            return false;
        }
        // With meet set, the damage goes through even on a unit that ignores damage.
        if (!meet && target.EntityAgent is { IgnoreDamage: >= 1 })
        {
            return false;
        }
        // The sign is dropped, so -50 and 50 both deal 50, and 0 shows as a miss. Shields still
        // absorb this damage, because it passes through OnHurt.
        var ok = OnDoHurt(new ZbDamageCalculateData { unit = unit, Damage = Math.Abs(damage) });
        if (target.IsAlive)
        {
            return ok;
        }
        DoDie(unit);
        return false;
    }

    public void DoCure(LumBattleDamage.Param pamar)
    {
        var unit = Own;
        if (unit is null || !unit.IsAlive)
        {
            return;
        }
        var r = LumBattleDamage.DisposeCure(pamar, unit);
        var n = (long)((1 - CureDecay) * r.Damage);
        // The heal boost is applied inside this call, so the event and the statistics below carry
        // the amount before the boost.
        DoCure(unit, n);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckCureMaster, pamar.unit, n);
        LumBattleDamage.UpBattleData(r.unit, r.SkillId, ZbStatisticalType.Cure, n);
        LumBattleDamage.UpBattleData(unit, r.SkillId, ZbStatisticalType.BearingCure, n);
    }

    /// <summary>Heals by an amount raised by the unit's heal boost; the number shows the computed heal.</summary>
    public void DoCure(LumUnit? unit, long cureHp)
    {
        var own = Own;
        if (own is null || !own.IsAlive)
        {
            return;
        }
        var b = own.GetCustomComponent<LumBuffMgr>()?.Tools.OnGetExtraParam(own.LumId, LumBuffTools.ExtraType.BoostingHeal) ?? 0;
        // The boost is in ten-thousandths and counts as 0 without a buff component: 2500 raises a
        // heal of 200 to 250. A negative heal counts as 0.
        var heal = (long)((b * 0.0001 + 1) * Math.Max(cureHp, 0));
        own.Hp = own.Hp + heal;
        if (heal >= 1)
        {
            ShowHeal(heal);
        }
    }

    public void DoSuckBlood(LumUnit? origin, long cureHp)
    {
        var own = Own;
        if (own is null || !own.IsAlive)
        {
            return;
        }
        var g = Math.Max(cureHp, 0);
        var old = own.Hp;
        own.Hp = old + g;
        // HP is read back after the assignment to find what the unit did not take up: from 90 HP,
        // a gain of 30 that leaves 100 gives 20 over. Both state events carry this surplus.
        var over = Math.Max(0, old + g - own.Hp);
        if (origin is not null)
        {
            ChangeState(own, ZbUnitState.State_SuckBlood, origin, over);
            ChangeState(origin, ZbUnitState.State_BeSuckBlood, own, over);
        }
        if (cureHp >= 1)
        {
            ShowHeal(g);
        }
    }

    // ---- kill, death, revive ----

    public void OnBeKill(int result, int delay, LumUnit? attack)
    {
        var own = Own;
        if (own is null)
        {
            return;
        }
        own.AddBanType(ZbEBanType.All);
        // Must come before DoDie, which sets HP to 0: the HP still left is what gets shown and
        // booked as damage. Shields and the hurt pipeline are bypassed.
        ShowDamageNumber(new ZbDamageCalculateData { unit = attack, Damage = own.hp, IsCritical = true });
        DoDie(attack);
        // Loaded after DoDie because DoDie unloads the expression player and would remove it.
        own.Expression.Load(result, Vector3.Zero, ZbExpressionQueueType.None, string.Empty);
    }

    public void DoDie(LumUnit? attack)
    {
        var own = Own;
        if (IsDie || own is null)
        {
            return;
        }
        if (own.Hp >= 1)
        {
            own.Hp = 0;
        }
        own.GetCustomComponent<LumAnimatorMgr>()?.PlayDie();
        // A unit with Reborn set stops here with IsDie still false, so it can die again later; the
        // death events, the skill stop and the die state are all skipped.
        if (own.EntityAgent is { Reborn: true })
        {
            LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckRebornBuff, own);
            return;
        }
        // Set before the death events, so a listener that leads back into DoDie for this unit
        // returns at once.
        IsDie = true;
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckDeathBuff, own, attack);
        var skills = own.GetCustomComponent<LumSkillMgr>();
        if (skills?.CurrentSkill is { IsStop: false } current)
        {
            skills.StopSkill(current);
        }
        own.Expression.UnLoad();
        if (attack is not null)
        {
            attack.CurrentLockTarget = null;
        }
        // Raised last, when the skill is stopped, the expression unloaded and the attacker's lock
        // released.
        ChangeState(own, ZbUnitState.State_Die, own, 0);
    }

    /// <summary>The unit's expression player.</summary>
    public LumExpressionMgr? ExpressionMgr => Own?.Expression;

    public void OnRevive()
    {
        // Opens the way for a later death to be processed. HP is not restored here.
        IsDie = false;
        var animator = Own?.GetCustomComponent<LumAnimatorMgr>();
        animator?.PlayAction("Idle", 0, float.NegativeInfinity);
        animator?.SetBool("BreakSkill", true);
    }

    /// <summary>Raises only the attach-master check on the target.</summary>
    public void DoHurt(LumUnit? target, int skillId)
    {
        // No HP changes: the event is raised on the target, with this unit as the other side.
        if (target is not null && Own is not null)
        {
            LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckAttachMaster, target, Own);
        }
    }
}
