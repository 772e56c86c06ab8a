/*
 * Follows a pooled bullet from its launch by a skill through delay, hit, lifetime and end back
 * into the pool. Each test writes a bullet row, then calls Cast, which writes the skill row, gives
 * the skill to the caster and fires it at the enemy. What happened is read from the recorded hits,
 * the buffs given, the pool's take and queue counts per bullet id, and the skill's own list of
 * live bullets. Time moves in steps of 10 ms, and the casting call itself already launches the
 * bullet.
 */
using Game.Abilities;
using Game.Assets.Config;
using Game.Battle;
using Game.Core;
using Game.Tests.Core;

namespace Game.Tests.Abilities;

[Collection(Core.StaticStateCollection.Name)]
public sealed class LumBulletEmptyTests : IDisposable
{
    private const int Strike = 601;
    private const int Child = 602;
    private const int Skill = 10;
    private readonly SkillBattleFixture fx = new();
    private readonly LumUnit caster;
    private readonly LumUnit enemy;
    private readonly List<LumUnit> hits;

    public LumBulletEmptyTests()
    {
        // Aimed at enemies, the child strikes its own caster and so never hits: it only shows that it was made.
        SkillBattleFixture.Bullet(Child, "LumStabMasterBallistic", survive: 1000);
        caster = fx.Spawn(1, 1, Vector3.Zero);
        enemy = fx.Spawn(2, 2, new Vector3(3f, 0f, 0f));
        caster.CurrentLockTarget = enemy;
        // The list fills as the caster's hits happen, so it is hooked up before any cast.
        hits = SkillBattleFixture.Hits(caster);
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Looks at the parked bullets of one id without taking them out, so the pool's counts stay as
    /// they were.
    /// </summary>
    private List<LumBulletEmpty> Queued(int id) => fx.Pool.PoolMap[id].Cast<LumBulletEmpty>().ToList();

    /// <summary>
    /// The bullet row for Strike must exist before this call, since the free delay of 0 launches
    /// the bullet inside CastSkill. A test that fires again reuses the skill through StopSkill and
    /// CastSkill, or deletes it first, instead of calling this twice.
    /// </summary>
    private LumSkillEmpty Cast(long[]? hitBuff = null, ZbBattleDamgeType damage = ZbBattleDamgeType.PhysicalDamage, LumUnit? target = null)
    {
        SkillBattleFixture.Skill(Skill, bullet: Strike, freeDelay: 0, duration: 1000, hitBuff: hitBuff, damage: damage);
        var skill = caster.GetCustomComponent<LumSkillMgr>()!.AddSkill(Skill)!;
        skill.CastSkill(target ?? enemy);
        return skill;
    }

    [Fact]
    public void A_hit_on_activation_with_recovery_ends_the_bullet_inside_its_set_up()
    {
        SkillBattleFixture.Bullet(Strike, "LumDestinationBallistic", survive: 5000, recovery: true, hit: Child, end: Child);
        // The 0 in the middle is an empty place: it must be skipped without cutting off the 7002
        // behind it.
        var skill = Cast(hitBuff: [7001, 0, 7002]);
        var strike = Queued(Strike).Single();

        Assert.Equal([enemy], hits);
        Assert.Equal([(7001L, caster), (7002L, caster)], SkillBattleFixture.Buffs(enemy).Added);
        // One child for the hit and one for the end, both made while the cast call was still
        // running.
        Assert.Equal(2, fx.Pool.Takes[Child]);
        Assert.Equal(1, fx.Pool.Queued(Strike));
        // The bullet is over before its launch has finished, so the skill must not be left holding
        // an object that is already back in the pool.
        Assert.DoesNotContain(strike, skill.BulletEmpties!);
        Assert.False(strike.isInit);
        // -1 marks a timer that is not running. A live one would fire later on whichever shot had
        // borrowed this bullet by then.
        Assert.Equal((-1, -1, -1), (strike.delayTimer, strike.surviveTimer, strike.hurtTimer));
    }

    [Fact]
    public void A_bullet_without_lifetime_or_recovery_stays_inert_in_the_list_until_its_skill_returns_it()
    {
        SkillBattleFixture.Bullet(Strike, "LumDestinationBallistic");
        var skill = Cast();
        // 200 steps are 2 s, well past the skill's 1000 ms duration: the bullet hits once and then
        // waits, as neither a lifetime nor recovery ends it.
        fx.Steps(200);
        Assert.Single(hits);
        var bullet = Assert.Single(skill.BulletEmpties!);
        Assert.True(bullet.isInit);
        skill.UnBullet();
        Assert.False(bullet.isInit);
        Assert.Equal(1, fx.Pool.Queued(Strike));
        Assert.Empty(skill.BulletEmpties!);
    }

    [Fact]
    public void With_battle_mutex_the_start_child_is_the_only_child()
    {
        SkillBattleFixture.Bullet(Strike, "LumDestinationBallistic", delay: 100, survive: 500, recovery: true, start: Child, hit: Child, end: Child, mutex: true);
        Cast();
        // 600 ms take the bullet through its delay, hit and end, and the take count must still
        // show the start child alone.
        fx.Steps(60);
        Assert.Single(hits);
        Assert.Equal(1, fx.Pool.Takes[Child]);
    }

    [Fact]
    public void Without_battle_mutex_start_hit_and_end_children_are_all_made()
    {
        SkillBattleFixture.Bullet(Strike, "LumDestinationBallistic", delay: 100, survive: 500, recovery: true, start: Child, hit: Child, end: Child);
        Cast();
        Assert.Equal(1, fx.Pool.Takes[Child]);
        // The start child is made at launch, before the delay. 11 steps are 110 ms and pass the
        // 100 ms delay, after which the hit and, through recovery, the end add one child each: 1 +
        // 2 = 3.
        fx.Steps(11);
        Assert.Equal(3, fx.Pool.Takes[Child]);
    }

    [Fact]
    public void A_child_bullet_carries_the_parent_request_and_skill()
    {
        SkillBattleFixture.Bullet(Strike, "LumDestinationBallistic", delay: 100, survive: 500, start: Child);
        var skill = Cast();
        // Parent and child sit in the same skill's list, so whatever clears the skill's bullets
        // reaches the children too.
        var child = skill.BulletEmpties!.Single(b => b.BulletId == Child);
        var parent = skill.BulletEmpties!.Single(b => b.BulletId == Strike);
        Assert.Same(skill, child.skill);
        Assert.Equal(parent.DamageParam.skillId, child.DamageParam.skillId);
        Assert.Same(caster, child.master);
    }

    [Fact]
    public void A_cure_bullet_and_a_damage_bullet_on_a_unit_without_life_still_give_their_hit_buffs()
    {
        var lifeless = fx.Spawn(3, 2, new Vector3(0f, 0f, 3f), life: false);
        SkillBattleFixture.Bullet(Strike, "LumDestinationBallistic", recovery: true);
        Cast(hitBuff: [7001], target: lifeless);
        Assert.Single(SkillBattleFixture.Buffs(lifeless).Added);

        // Takes the first skill away so that the cure skill is the only one the second cast
        // involves. Its buff must arrive as well, though there is no health to restore.
        caster.GetCustomComponent<LumSkillMgr>()!.DeleteSkill(Skill);
        SkillBattleFixture.Skill(11, bullet: Strike, freeDelay: 0, hitBuff: [7002], damage: ZbBattleDamgeType.Cure, target: ZbTargetType.AllTarget);
        caster.GetCustomComponent<LumSkillMgr>()!.AddSkill(11)!.CastSkill(lifeless);
        Assert.Equal([7001L, 7002L], SkillBattleFixture.Buffs(lifeless).Added.Select(a => a.Id));
    }

    [Fact]
    public void No_damage_gives_buffs_and_children_without_touching_health()
    {
        SkillBattleFixture.Bullet(Strike, "LumDestinationBallistic", recovery: true, noDamage: true, hit: Child);
        var hp = enemy.Hp;
        Cast(hitBuff: [7001]);
        Assert.Equal(hp, enemy.Hp);
        // The hit list records damage only, so contact without damage shows up just in the buffs
        // and the child.
        Assert.Empty(hits);
        Assert.Single(SkillBattleFixture.Buffs(enemy).Added);
        Assert.Equal(1, fx.Pool.Takes[Child]);
    }

    [Fact]
    public void A_hit_that_kills_gives_no_buffs_and_no_hit_child()
    {
        // One point of health lets the hit kill. Death is settled before buffs and children are
        // handed out, so neither may follow.
        enemy.Hp = 1;
        SkillBattleFixture.Bullet(Strike, "LumDestinationBallistic", recovery: true, hit: Child);
        Cast(hitBuff: [7001]);
        Assert.False(enemy.IsAlive);
        Assert.Empty(SkillBattleFixture.Buffs(enemy).Added);
        Assert.False(fx.Pool.Takes.ContainsKey(Child));
    }

    [Fact]
    public void The_casters_death_ends_its_dead_disappear_bullets_on_the_next_late_step_without_end_child()
    {
        SkillBattleFixture.Bullet(Strike, "LumZeroLineBallistic", speed: 1f, survive: 5000, deadDisappear: true, end: Child);
        SkillBattleFixture.Bullet(603, "LumZeroLineBallistic", speed: 1f, survive: 5000);
        var skill = Cast();
        SkillBattleFixture.Skill(12, bullet: 603, freeDelay: 0, duration: 1000);
        var other = caster.GetCustomComponent<LumSkillMgr>()!.AddSkill(12)!;
        other.CastSkill(enemy);
        // Keeps its own reference, because the bullet leaves the skill's list when it ends.
        var doomed = skill.BulletEmpties![0];
        fx.Steps(2);

        // At speed 1 the bullets have covered about 0.02 of the 3 units to the enemy, and their
        // lifetime is 5 s, so only the caster's death can end one now.
        caster.Hp = 0;
        fx.Steps(1);
        Assert.False(doomed.isInit);
        Assert.Equal(1, fx.Pool.Queued(Strike));
        Assert.False(fx.Pool.Takes.ContainsKey(Child));
        // The second bullet comes from a row without the dead-disappear flag and must fly on after
        // its caster's death.
        Assert.True(Assert.Single(other.BulletEmpties!).isInit);
    }

    [Fact]
    public void A_returned_bullet_is_lent_again_with_its_flight_kind_reused()
    {
        SkillBattleFixture.Bullet(Strike, "LumDestinationBallistic", recovery: true);
        Cast();
        var first = Queued(Strike).Single();
        var kind = first.ballistic;
        caster.GetCustomComponent<LumSkillMgr>()!.GetSkill(Skill)!.StopSkill();
        caster.GetCustomComponent<LumSkillMgr>()!.GetSkill(Skill)!.CastSkill(enemy);
        Assert.Equal(2, hits.Count);
        Assert.Equal(1, fx.Pool.Queued(Strike));
        Assert.Same(first, Queued(Strike).Single());
        // The flight component stays on the parked bullet and is set up again. Adding a new one at
        // each launch would pile up components, which the count of one below rules out.
        Assert.Same(kind, first.ballistic);
        Assert.Single(first.GetComponentsInChildren<LumBallisticEmpty>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_launched_bullet_flies_in_the_battle_canvas_root_when_there_is_one_at_its_world_point_and_world_scale_one(bool onCanvas)
    {
        Transform? layer = null;
        if (onCanvas)
        {
            // The battle canvas's root: a small world scale, away from the origin, as a camera canvas places it.
            var root = new GameObject("root");
            root.Transform.Position = new Vector3(0f, 0f, 100f);
            root.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
            fx.Agent.CanvasRoot = root.AddComponent<Engine.UI.CanvasGroup>();
            layer = root.Transform;
        }
        // The 500 ms delay keeps the bullet waiting while the test moves it by hand.
        SkillBattleFixture.Bullet(Strike, "LumDestinationBallistic", delay: 500, survive: 1000);
        var bullet = Assert.Single(Cast().BulletEmpties!);
        Assert.Same(layer, bullet.Transform.Parent);

        // Leaving a slot elsewhere in the world: the point and the size in the world are kept.
        var slot = new GameObject("slot").Transform;
        slot.Position = new Vector3(-2f, 1f, 100f);
        slot.LocalScale = new Vector3(3f, 3f, 3f);
        // Passing false keeps the local values, so the bullet takes on the slot's scale of 3 and
        // has to shed it again when it flies.
        bullet.Transform.SetParent(slot, false);
        bullet.Transform.LocalPosition = Vector3.Zero;
        bullet.Fly();
        Assert.Same(layer, bullet.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(-2f, 1f, 100f), bullet.Transform.Position) < 1e-3f, $"moved to {bullet.Transform.Position}");
        // Under the canvas root of scale 0.01 a world scale of one needs a local scale of 100, so
        // copying the local scale across would show here.
        Assert.True(Vector3.Distance(Vector3.One, bullet.Transform.LossyScale) < 1e-4f, $"world scale {bullet.Transform.LossyScale}");
    }

    [Fact]
    public void A_parked_bullet_drops_its_particles_and_its_burst_plays_again_at_the_next_launch()
    {
        // Must be set before the first launch, as it dresses the model while the pool builds it.
        fx.Pool.Dress = model =>
        {
            var look = new GameObject("look");
            look.Transform.SetParent(model.Transform, false);
            look.Transform.SetSiblingIndex(0);
            var ps = look.AddComponent<Engine.Effects.ParticleSystem>();
            // A single burst of 4 with no steady emission: the count can only come from the burst.
            // The 10 s lifetime outlasts the test, so particles vanish only if parking clears
            // them.
            ps.main.loop = false;
            ps.main.duration = 0.05f;
            ps.main.startLifetime = 10f;
            ps.main.startSpeed = 0f;
            ps.emission.rateOverTime = 0f;
            ps.emission.burstCount = 4;
        };
        SkillBattleFixture.Bullet(Strike, "LumDestinationBallistic", delay: 100, recovery: true);
        var skill = Cast();
        var bullet = Assert.Single(skill.BulletEmpties!);
        var particles = bullet.GetComponentInChildren<Engine.Effects.ParticleSystem>()!;
        // 0.1 s runs past the 0.05 s duration, so the burst has fired and the system has no more
        // to emit, while its 4 particles are still alive.
        particles.Simulate(0.1f, true, restart: false);
        Assert.Equal(4, particles.ParticleCount);

        fx.StepsUntil(() => fx.Pool.Queued(Strike) == 1);
        Assert.Equal(0, particles.ParticleCount);
        Assert.True(particles.IsStopped);

        skill.StopSkill();
        skill.CastSkill(enemy);
        Assert.Same(bullet, Assert.Single(skill.BulletEmpties!));
        Assert.True(particles.IsPlaying);
        // Playing with no particles means the launch restarted the system from its beginning; the
        // short simulation below must then give exactly 4, with nothing carried over from the
        // first flight.
        Assert.Equal(0, particles.ParticleCount);
        particles.Simulate(0.02f, true, restart: false);
        Assert.Equal(4, particles.ParticleCount);
    }

    [Fact]
    public void A_row_naming_a_class_that_is_no_flight_kind_adds_nothing()
    {
        // The name belongs to a real class, so looking it up succeeds; it must be turned down for
        // not being a flight kind, with one log line and no component added.
        SkillBattleFixture.Bullet(Strike, "LumUnit", survive: 100);
        using var log = new LogRecorder("LumUnit");
        var skill = Cast();
        var bullet = Assert.Single(skill.BulletEmpties!);
        Assert.Null(bullet.ballistic);
        Assert.Null(bullet.GetComponentInChildren<LumUnit>());
        Assert.Single(log.Lines);
        // 110 ms pass the 100 ms lifetime, which must end the bullet even though it has no flight
        // kind.
        fx.Steps(11);
        Assert.False(bullet.isInit);
    }

    [Fact]
    public void A_caster_not_yet_set_up_gets_its_bullet_straight_back_to_the_pool()
    {
        SkillBattleFixture.Bullet(Strike, "LumDestinationBallistic", survive: 1000);
        var skill = Cast();
        // Parks the bullet of the first cast, whose hit is the one counted below, so that the
        // second cast borrows it again.
        skill.UnBullet();
        // With this flag off the launch is given up: no hit, no place in the skill's list, and the
        // bullet goes back to the pool at once.
        caster.isRest = false;
        skill.StopSkill();
        skill.CastSkill(enemy);
        Assert.Single(hits);
        Assert.Empty(skill.BulletEmpties!);
        Assert.Equal(1, fx.Pool.Queued(Strike));
    }

    [Fact]
    public void No_damage_time_stops_later_hits()
    {
        // A step of 0.1 around a target 0.05 away: the bullet swings across it and is close enough on every step.
        SkillBattleFixture.Bullet(Strike, "LumZeroLineBallistic", speed: 10f, survive: 5000, noDamageTime: 100);
        enemy.RestLumPosition(new Vector3(0.05f, 0f, 0f));
        Cast();
        fx.Steps(9);
        // The 100 ms limit equals 10 steps. After 9 steps there are 9 hits, and the next 20 steps
        // add none although the bullet lives on for 5 s.
        Assert.Equal(9, hits.Count);
        fx.Steps(20);
        Assert.Equal(9, hits.Count);
    }

    [Theory]
    [InlineData("hand", 1f)]
    [InlineData("missing", 0f)]
    [InlineData("", 0f)]
    public void A_bullet_starts_at_the_named_slot_of_its_caster_or_at_the_caster_itself(string slotName, float expectedY)
    {
        var hand = new GameObject("hand").Transform;
        hand.SetParent(caster.Transform, false);
        hand.LocalPosition = new Vector3(0f, 1f, 0f);
        // Moved off the origin, so a bullet that falls back to its caster can be told from one
        // left at the world's zero point.
        caster.RestLumPosition(new Vector3(-2f, 0f, 0f));
        SkillBattleFixture.Bullet(Strike, "LumZeroLineBallistic", delay: 1000, survive: 5000);
        // The row is changed after it is written but before the cast reads it.
        Config_Bullet.GetData(Strike)!.SlotData = slotName;
        var bullet = Assert.Single(Cast().BulletEmpties!);
        // The slot sits 1 above the caster, hence y = 1 when it is found; an unknown or empty name
        // gives the caster's own position. The long delay keeps the bullet from moving first.
        Assert.Equal(new Vector3(-2f, expectedY, 0f), bullet.Transform.Position);
        Assert.Null(bullet.Transform.Parent);
    }
}
