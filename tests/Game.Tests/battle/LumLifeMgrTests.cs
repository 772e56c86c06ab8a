/*
 * Exercises LumLifeMgr, the component that applies hits, direct damage, heals, death and revival
 * to a unit, through two spawned units that face each other. The constructor gives both units
 * fixed attributes and replaces the shared random source, so an ordinary hit takes exactly 200
 * from the target's 1000 hp. Tests then call the manager directly and check hp, the queued
 * on-screen numbers, the unit events gathered by Log, and the battle notices. Listeners must be
 * attached before the call under test, since they record only what is raised afterwards.
 */
using Game.Battle;
using Game.Core;

namespace Game.Tests.Battle;

/// <summary>
/// These tests replace EngineRandom.Source, which is static. Sharing one xUnit collection keeps
/// them from running in parallel with other classes in it, which would otherwise draw from the
/// wrong source.
/// </summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class LumLifeMgrTests : IDisposable
{
    private readonly BattleFixture fx = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the source that was in
    /// place before the swap; Dispose depends on that.
    /// </summary>
    private readonly IRandomSource saved = EngineRandom.Source;
    private readonly LumUnit attacker;
    private readonly LumUnit target;
    private readonly List<string> events = [];

    /// <summary>
    /// xUnit builds a new instance for each test, so units, event list and random cycle all start
    /// fresh.
    /// </summary>
    public LumLifeMgrTests()
    {
        BattleFixture.SetConstant(LumConstantType.NoAttackBasicDamage, 100);
        attacker = fx.Spawn(1, 1, Vector3.Zero);
        target = fx.Spawn(2, 2, Vector3.UnitX);
        // Attack 300 less the target's defence of 100 gives the 200 per hit that most expected
        // values build on.
        attacker.EntityAgent!.Attribute = new ZbBattleData { MaxAttackDamage = 300, HitScore = 10000 };
        target.EntityAgent!.Attribute = new ZbBattleData { PhysicalDefense = 100 };
        fx.Agent.mSimple = true;
        // Numbers looks queues up by LumId, so both units need one before anything is hit or
        // healed.
        fx.Agent.HitResultQueue[1] = new PooledQueue<LumBattleAgent.HitResultMsg>();
        fx.Agent.HitResultQueue[2] = new PooledQueue<LumBattleAgent.HitResultMsg>();
        // Each hit draws: hit 0 (lands), critical 9999 (not critical), spread 0.
        EngineRandom.Source = new Repeating();
    }

    /// <summary>
    /// Runs after each test, also a failing one, so the scripted source doesn't leak into later
    /// tests.
    /// </summary>
    public void Dispose()
    {
        EngineRandom.Source = saved;
        fx.Dispose();
    }

    private sealed class Repeating : IRandomSource
    {
        private int n;

        /// <summary>
        /// The bounds are ignored and the counter advances after use: successive calls give 0,
        /// 9999, 0, then 0, 9999, 0 again. A hit that drew a different number of integers would
        /// shift the cycle for later hits.
        /// </summary>
        public int Range(int min, int max) => (n++ % 3) switch
        {
            0 => 0,
            1 => 9999,
            _ => 0,
        };

        public float Range(float min, float max) => 0f;
    }

    /// <summary>
    /// The reset comes before the assignments, so the values set here stand whatever it writes.
    /// AlterDamage of 10000 means the full amount: 300 attack yields a 300 heal, or 200 damage
    /// after defence.
    /// </summary>
    private static LumCombatBasicParam Request(LumUnit from, int skillId = 5)
    {
        var r = new LumCombatBasicParam();
        r.OnRestValue();
        r.unit = from;
        r.skillId = skillId;
        r.skillBasicParam.AlterDamage = 10000;
        return r;
    }

    private LumLifeMgr Life(LumUnit u) => u.GetCustomComponent<LumLifeMgr>()!;

    /// <summary>
    /// Reads the queue without emptying it, so a second call in the same test returns the earlier
    /// entries as well.
    /// </summary>
    private List<string> Numbers(LumUnit u) => fx.Agent.HitResultQueue[u.LumId].Select(m => $"{m.type}:{m.value}:{m.hitml}").ToList();

    /// <summary>
    /// Subscribes to every event type and adds one line per event, tagged A or T by comparing the
    /// unit with the attacker. Cases are split by the arguments each event carries; a new event
    /// whose payload is not a single LumUnit needs its own case.
    /// </summary>
    private void Log(LumUnit u, string name)
    {
        var who = u == attacker ? "A" : "T";
        foreach (var type in Enum.GetValues<ZbUnitEventType>())
        {
            switch (type)
            {
                case ZbUnitEventType.ChangeState:
                    LumUnitDispatcher.AddListener<ZbUnitState, LumUnit, long>(u, type, (x, s, o, v) => events.Add($"{type}@{who}:{s}"));
                    break;
                case ZbUnitEventType.CheckAttackBuff:
                    LumUnitDispatcher.AddListener<LumUnit, long, bool>(u, type, (x, o, d, c) => events.Add($"{type}@{who}:{d}"));
                    break;
                case ZbUnitEventType.CheckBallisticHarm:
                    LumUnitDispatcher.AddListener<LumUnit, long>(u, type, (x, o, d) => events.Add($"{type}@{who}:{d}"));
                    break;
                case ZbUnitEventType.CheckMasterBuff:
                    LumUnitDispatcher.AddListener<long>(u, type, (x, d) => events.Add($"{type}@{who}:{d}"));
                    break;
                case ZbUnitEventType.BeAttackDamage:
                    LumUnitDispatcher.AddListener<LumUnit, int>(u, type, (x, o, d) => events.Add($"{type}@{who}:{d}"));
                    break;
                case ZbUnitEventType.CheckRebornBuff:
                    LumUnitDispatcher.AddListener(u, type, x => events.Add($"{type}@{who}"));
                    break;
                default:
                    // Logged without a value, which is why these entries have no colon in the
                    // expected lists.
                    LumUnitDispatcher.AddListener<LumUnit>(u, type, (x, o) => events.Add($"{type}@{who}"));
                    break;
            }
        }
    }

    [Fact]
    public void One_bullet_hit_raises_its_events_in_order()
    {
        Log(attacker, "A");
        Log(target, "T");
        var notices = new List<ZbBattleStatistical>();
        LumEventDispatcher.AddListener((uint)LumEventType.BattleInjuryNotice, p => notices.Add((ZbBattleStatistical)p!));
        Assert.True(Life(target).OnAttack(Request(attacker), 1f));
        // Compares the whole list, so a missing, extra or reordered event fails. The checks
        // carrying 200 come after the damage is worked out, and both State_SkillHarm changes close
        // the hit.
        Assert.Equal(
        [
            "HitTarget@A", "CheckBeBallisticAttack@T", "ChangeState@A:State_SkillHit",
            "ChangeState@T:State_Hurt", "ChangeState@A:State_Hit", "CheckDamageBuff@T", "CheckDamageBuff@A",
            "CheckAttackBuff@T:200", "CheckAttackBuff@A:200",
            "BeAttackDamage@T:200", "CheckCalculateBuff@T", "CheckMasterBuff@T:200", "CheckAttachMaster@A",
            "HurtSettle@A", "CheckBeAttackBuff@T", "CheckBallisticHarm@T:200",
            "ChangeState@A:State_SkillHarm", "ChangeState@T:State_SkillHarm",
        ], events);
        Assert.Equal(800, target.Hp);
        Assert.Same(attacker, target.AttackTarget);
        Assert.Same(attacker, target.CurrentLockTarget);
        Assert.Equal(["3:-200:"], Numbers(target));

        // Borne damage first, then the dealt damage.
        Assert.Equal(2, notices.Count);
        Assert.Equal((2L, 5, 200L, 0L), (notices[0].Guid, notices[0].SkillId, notices[0].BearingDamage, notices[0].Damage));
        Assert.Equal((1L, 5, 200L, 0L), (notices[1].Guid, notices[1].SkillId, notices[1].Damage, notices[1].BearingDamage));
    }

    /// <summary>
    /// Skill id 0 suppresses the notices only; the hit still takes its 200 hp.
    /// </summary>
    [Fact]
    public void A_hit_without_a_skill_reports_nothing_to_the_scripts()
    {
        var notices = 0;
        LumEventDispatcher.AddListener((uint)LumEventType.BattleInjuryNotice, p => notices++);
        Life(target).OnAttack(Request(attacker, 0), 1f);
        Assert.Equal(800, target.Hp);
        Assert.Equal(0, notices);
    }

    [Fact]
    public void A_kill_raises_the_death_events_and_unlocks_the_killer()
    {
        target.Hp = 150;
        attacker.CurrentLockTarget = target;
        Log(target, "T");
        // With 150 hp left, a 200 hit kills. The result is false even though the hit landed, so
        // true means the target took damage and survived.
        Assert.False(Life(target).OnAttack(Request(attacker), 1f));
        Assert.Equal(0, target.Hp);
        Assert.True(Life(target).IsDie);
        Assert.Null(attacker.CurrentLockTarget);
        Assert.Equal(["CheckDeathBuff@T", "ChangeState@T:State_Die"], events.Where(e => e.Contains("Death") || e.Contains("Die")));
        Assert.Contains("ChangeState@T:State_SkillHarm", events);
        // Emptied so that the second DoDie is judged alone: a unit already dead raises nothing
        // more.
        events.Clear();
        Life(target).DoDie(attacker);
        Assert.Empty(events);
    }

    [Fact]
    public void A_unit_that_may_revive_raises_only_the_rebirth_check()
    {
        target.EntityAgent!.Reborn = true;
        Log(target, "T");
        Life(target).DoDie(attacker);
        Assert.Equal(0, target.Hp);
        Assert.False(Life(target).IsDie);
        Assert.Equal(["CheckRebornBuff@T"], events);

        // Hp is already 0 here, yet DoDie still goes through, so a repeated death is blocked by
        // the IsDie flag and not by hp.
        target.EntityAgent.Reborn = false;
        Life(target).DoDie(attacker);
        Assert.True(Life(target).IsDie);
        Life(target).OnRevive();
        Assert.False(Life(target).IsDie);
    }

    [Fact]
    public void An_avoiding_unit_is_immune_to_bullets_and_raises_only_the_be_attack_check()
    {
        target.EntityAgent!.AvoidInjury = 1;
        Log(target, "T");
        Assert.False(Life(target).OnAttack(Request(attacker), 1f));
        Assert.Equal(["CheckBeAttackBuff@T"], events);
        Assert.Equal(1000, target.Hp);
        Assert.Equal(["1:免疫:#6adfea"], Numbers(target));
    }

    [Fact]
    public void Ignore_damage_shows_immune_and_refuses_absolute_damage_unless_forced()
    {
        target.EntityAgent!.IgnoreDamage = 1;
        Assert.False(Life(target).OnAttack(Request(attacker), 1f));
        Assert.Equal(["1:免疫:#6adfea"], Numbers(target));
        Assert.False(Life(target).DoRealHurt(attacker, 100, false));
        Assert.Equal(1000, target.Hp);
        // The sign is dropped: -100 removes 100 hp. The last argument is what overrides
        // IgnoreDamage.
        Assert.True(Life(target).DoRealHurt(attacker, -100, true));
        Assert.Equal(900, target.Hp);
        // One more than hp and shield together, here 901, so the blow is lethal and the call
        // returns false.
        Assert.False(Life(target).DoRealHurt(target, target.Hp + target.ShieldHp + 1, true));
        Assert.True(Life(target).IsDie);
    }

    [Fact]
    public void A_miss_shows_a_dodge_yet_the_attackers_extra_damage_still_lands()
    {
        // A roll of 9999 against a HitScore of 0 misses, whereas the constructor's source would
        // roll 0 and land.
        EngineRandom.Source = new ScriptedRandomSource().EnqueueInt(9999);
        attacker.EntityAgent!.Attribute.HitScore = 0;
        Log(target, "T");
        Assert.False(Life(target).OnAttack(Request(attacker), 1f));
        Assert.Equal(["1:闪避:#6adfea"], Numbers(target));
        Assert.Contains("CheckBallisticHarm@T:0", events);
        Assert.DoesNotContain("CheckAttachMaster@A", events);

        // A new script is needed because the first attack used up the only queued number.
        EngineRandom.Source = new ScriptedRandomSource().EnqueueInt(9999);
        Life(attacker).ExtraDamage = 50;
        Life(target).OnAttack(Request(attacker), 1f);
        Assert.Equal(950, target.Hp);
        // Extra damage is spent by the attack that delivers it, so it can't count twice.
        Assert.Equal(0, Life(attacker).ExtraDamage);
    }

    /// <summary>
    /// Each source is drained in turn and its shortfall passes to the next: 100 and 100 against 150
    /// leave -50 and 50. What the last cannot cover reaches hp, so 300 against 500 leaves -200 and
    /// costs 200 hp.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 300 }, 500L, new long[] { -200 }, 0L, 800L)]
    [InlineData(new long[] { 300 }, 200L, new long[] { 100 }, 100L, 1000L)]
    [InlineData(new long[] { 100, 100 }, 150L, new long[] { -50, 50 }, 50L, 1000L)]
    [InlineData(new long[] { }, 100L, new long[] { }, 0L, 900L)]
    public void Shields_are_spent_before_hp(long[] sources, long damage, long[] after, long shieldAfter, long hpAfter)
    {
        for (var i = 0; i < sources.Length; i++)
        {
            target.ShieldMap[i + 1] = sources[i];
        }
        // The total is kept apart from the map, so it is set by hand to match. With no sources it
        // starts at -10, showing that a negative shield adds nothing to the damage: hp ends at
        // 900, not 890.
        target.ShieldHp = sources.Length == 0 ? -10 : sources.Sum();
        Life(target).OnHurt(damage);
        Assert.Equal(after, target.ShieldMap.Values.ToArray());
        Assert.Equal(shieldAfter, Math.Max(target.ShieldHp, 0));
        Assert.Equal(hpAfter, target.Hp);
        // SingleDamage keeps the full incoming amount, including the part that shields absorbed.
        Assert.Equal(damage, Life(target).SingleDamage);
    }

    [Fact]
    public void Damage_beyond_hp_and_shield_stops_hp_at_zero()
    {
        target.ShieldHp = 100;
        Life(target).OnHurt(5000);
        Assert.Equal((0L, 0L, 0L), (target.Hp, target.ShieldHp, target.SumHp));
    }

    /// <summary>
    /// Of a 100 heal at 970 hp only 30 fits, so both state changes carry the surplus 70 while the
    /// displayed number stays +100.
    /// </summary>
    [Fact]
    public void Heals_clamp_to_the_maximum_and_life_steal_reports_the_overflow()
    {
        target.Hp = 970;
        var states = new List<(ZbUnitState, long)>();
        LumUnitDispatcher.AddListener<ZbUnitState, LumUnit, long>(target, ZbUnitEventType.ChangeState, (x, s, o, v) => states.Add((s, v)));
        LumUnitDispatcher.AddListener<ZbUnitState, LumUnit, long>(attacker, ZbUnitEventType.ChangeState, (x, s, o, v) => states.Add((s, v)));
        Life(target).DoSuckBlood(attacker, 100);
        Assert.Equal(1000, target.Hp);
        Assert.Equal([(ZbUnitState.State_SuckBlood, 70L), (ZbUnitState.State_BeSuckBlood, 70L)], states);
        Assert.Equal(["2:+100:"], Numbers(target));

        target.Hp = 500;
        // A negative amount changes no hp and queues no number; a null healer is accepted.
        Life(target).DoCure(null, -5);
        Assert.Equal(500, target.Hp);
        Life(target).DoCure(null, 40);
        Assert.Equal(540, target.Hp);
        Assert.Equal(["2:+100:", "2:+40:"], Numbers(target));
    }

    /// <summary>
    /// Defence plays no part in a heal, so the amount is 300. Only 10 fits below the maximum, but
    /// healer and healed are both reported with 300.
    /// </summary>
    [Fact]
    public void A_formula_heal_reports_the_heal_before_the_maximum_cuts_it()
    {
        var notices = new List<ZbBattleStatistical>();
        LumEventDispatcher.AddListener((uint)LumEventType.BattleInjuryNotice, p => notices.Add((ZbBattleStatistical)p!));
        target.Hp = 990;
        var heal = Request(attacker, 9);
        Life(target).DoCure(heal);
        Assert.Equal(1000, target.Hp);
        Assert.Equal([(1L, 300L, 0L), (2L, 0L, 300L)], notices.Select(n => (n.Guid, n.Cure, n.BearingCure)));
    }

    [Fact]
    public void A_kill_on_request_shows_the_remaining_hp_as_a_critical_number()
    {
        target.Hp = 321;
        // The number shown is the hp held before the kill, so it must be read before hp drops to
        // zero.
        Life(target).OnBeKill(0, 0, attacker);
        Assert.True(target.GetBeBanType(ZbEBanType.All));
        Assert.True(Life(target).IsDie);
        Assert.Equal(["4:-321:"], Numbers(target));
    }

    /// <summary>
    /// Guards against request data shared between calls: the heal of skill 77 runs in the middle of
    /// the hit, and the notices sent afterwards must still name skill 5 with 200 damage.
    /// </summary>
    [Fact]
    public void A_request_started_by_a_listener_does_not_overwrite_the_outer_hit()
    {
        // While the target's hurt check runs, a listener starts a heal of skill 77 from the target itself.
        LumUnitDispatcher.AddListener<LumUnit>(target, ZbUnitEventType.CheckDamageBuff, (x, o) =>
        {
            var heal = Request(target, 77);
            heal.skillBasicParam.AlterDamage = 0;
            Life(attacker).DoCure(heal);
        });
        var notices = new List<ZbBattleStatistical>();
        LumEventDispatcher.AddListener((uint)LumEventType.BattleInjuryNotice, p => notices.Add((ZbBattleStatistical)p!));
        Life(target).OnAttack(Request(attacker, 5), 1f);
        Assert.Equal(800, target.Hp);
        Assert.Contains(notices, n => n.SkillId == 5 && n.Guid == 2 && n.BearingDamage == 200);
        Assert.Contains(notices, n => n.SkillId == 5 && n.Guid == 1 && n.Damage == 200);
    }

    [Fact]
    public void End_decay_and_lowered_damage_reduce_the_hit()
    {
        Life(target).EndDecay = 0.5;
        // Out of 10000, so 5000 takes off half. Both reductions multiply, so 200 ends at 50 in
        // either order.
        target.EntityAgent!.Attribute.LowerAttackDamage = 5000;
        Life(target).OnAttack(Request(attacker), 1f);
        Assert.Equal(950, target.Hp); // 200 halved, then half again
    }

    /// <summary>
    /// Raising only the attacker's level lifts the hit from 200 to 220, a tenth more, which leaves
    /// 780.
    /// </summary>
    [Fact]
    public void Level_difference_raises_the_damage()
    {
        BattleFixture.SetConstant(LumConstantType.InitQuellScore, 500);
        attacker.EntityAgent!.RealityLv = 3;
        Life(target).OnAttack(Request(attacker), 1f);
        Assert.Equal(780, target.Hp);
    }
}
