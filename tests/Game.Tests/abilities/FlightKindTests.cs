/*
 * Casts skill 20 with a bullet of one flight class at a time and checks where the bullet stands,
 * whom it hits and how it ends. The constructor spawns two units on each side and collects the
 * caster's hits, in order, in a shared list. A test writes the row for Shot, calls Cast, which
 * launches it, picks the bullet with Only, and advances time with fx.Steps in frames of 0.05 s.
 * Rows must be written before Cast, and ids follow spawn order, which is also the order in which
 * area hits are expected.
 */
using Game.Abilities;
using Game.Battle;
using Game.Core;

namespace Game.Tests.Abilities;

[Collection(Core.StaticStateCollection.Name)]
public sealed class FlightKindTests : IDisposable
{
    private const int Shot = 701;
    private const int Child = 702;
    private const int Skill = 20;
    /// <summary>
    /// Field initializers run in textual order, so the source is saved before the fixture is built.
    /// The source is static, and the Bezier test reseeds it, so Dispose has to put it back.
    /// </summary>
    private readonly IRandomSource savedRandom = EngineRandom.Source;
    private readonly SkillBattleFixture fx = new(frame: 0.05f);
    private readonly LumUnit caster;
    private readonly LumUnit friend;
    private readonly LumUnit enemy;
    private readonly LumUnit enemy2;
    private readonly List<LumUnit> hits;

    /// <summary>
    /// Child is the bullet launched by hits and endings. In the casts at enemies below, its launch
    /// is read from fx.Pool.Takes while hits stays empty. Units 1 and 2 form the caster's side, 3
    /// and 4 the other.
    /// </summary>
    public FlightKindTests()
    {
        SkillBattleFixture.Bullet(Child, "LumStabMasterBallistic", survive: 1000);
        caster = fx.Spawn(1, 1, Vector3.Zero);
        friend = fx.Spawn(2, 1, new Vector3(-2f, 0f, 0f));
        enemy = fx.Spawn(3, 2, new Vector3(4f, 0f, 0f));
        enemy2 = fx.Spawn(4, 2, new Vector3(4f, 0f, 3f));
        caster.CurrentLockTarget = enemy;
        hits = SkillBattleFixture.Hits(caster);
    }

    public void Dispose()
    {
        EngineRandom.Source = savedRandom;
        fx.Dispose();
    }

    /// <summary>
    /// The skill row is rewritten on each call with the side it aims at, which is separate from the
    /// unit it is cast on; several tests let the two disagree. A freeDelay of 0 launches the bullet
    /// within CastSkill, so callers can inspect it without a step.
    /// </summary>
    private LumSkillEmpty Cast(LumUnit? target, ZbTargetType kind = ZbTargetType.Enemy)
    {
        SkillBattleFixture.Skill(Skill, bullet: Shot, freeDelay: 0, duration: 5000, target: kind);
        var skill = caster.GetCustomComponent<LumSkillMgr>()!.AddSkill(Skill)!;
        skill.CastSkill(target);
        return skill;
    }

    /// <summary>
    /// Filters by Shot because the skill's list may also hold child bullets, and fails unless
    /// exactly one is there.
    /// </summary>
    private static LumBulletEmpty Only(LumSkillEmpty skill) => Assert.Single(skill.BulletEmpties!, b => b.BulletId == Shot);

    [Theory]
    [InlineData("LumAoeBallistic", typeof(LumAoeBallistic))]
    [InlineData("LumAttackDestinationBallistic", typeof(LumAttackDestinationBallistic))]
    [InlineData("LumBezierBallistic", typeof(LumBezierBallistic))]
    [InlineData("LumDestinationBallistic", typeof(LumDestinationBallistic))]
    [InlineData("LumLineRelateDisBallistic", typeof(LumLineRelateDisBallistic))]
    [InlineData("LumStabAngleBallistic", typeof(LumStabAngleBallistic))]
    [InlineData("LumStabMasterBallistic", typeof(LumStabMasterBallistic))]
    [InlineData("LumZeroLineBallistic", typeof(LumZeroLineBallistic))]
    public void The_row_names_the_class_added_to_the_ballistic_child(string name, Type type)
    {
        // The delay of 1000 keeps the bullet from activating before the class and the parent of
        // its ballistic are checked.
        SkillBattleFixture.Bullet(Shot, name, delay: 1000, survive: 5000);
        var bullet = Only(Cast(enemy));
        Assert.IsType(type, bullet.ballistic);
        Assert.Equal("ballistic", bullet.ballistic!.Transform.Name);
        Assert.Same(bullet.Transform, bullet.ballistic.Transform.Parent);
        Assert.False(bullet.ballistic.IsReset);
    }

    /// <summary>
    /// There is no delay, so the hits happen inside Cast and no step is needed. Unit 4 is dead
    /// before the cast and must be missing from the list.
    /// </summary>
    [Fact]
    public void An_area_aimed_at_all_hits_every_living_unit_in_table_order_the_caster_included()
    {
        SkillBattleFixture.Bullet(Shot, "LumAoeBallistic", survive: 1000);
        enemy2.Hp = 0;
        Cast(null, ZbTargetType.AllTarget);
        Assert.Equal([caster, friend, enemy], hits);
    }

    /// <summary>
    /// Recovery takes the bullet back at its first hit, which ends the walk over the units. The
    /// caster was spawned first, so it is the one hit.
    /// </summary>
    [Fact]
    public void An_area_with_recovery_ends_at_its_first_hit()
    {
        SkillBattleFixture.Bullet(Shot, "LumAoeBallistic", survive: 1000, recovery: true);
        Cast(null, ZbTargetType.AllTarget);
        Assert.Equal([caster], hits);
    }

    [Theory]
    [InlineData(ZbTargetType.Enemy, new long[] { 3, 4 })]
    [InlineData(ZbTargetType.Friend, new long[] { 1, 2 })]
    public void An_area_aimed_at_one_side_spares_the_other(ZbTargetType kind, long[] expected)
    {
        SkillBattleFixture.Bullet(Shot, "LumAoeBallistic", survive: 1000);
        Cast(null, kind);
        Assert.Equal(expected, hits.Select(u => u.LumId));
    }

    /// <summary>
    /// The sides in spawn order are 1, 1, 2, 2, 1, 2, 1, 2, so a walk that grouped units wrongly
    /// would show in the order of ids. Neutrality matches no unit and must give an empty list.
    /// </summary>
    [Theory]
    [InlineData(ZbTargetType.Enemy, new long[] { 3, 4, 6, 8 })]
    [InlineData(ZbTargetType.Friend, new long[] { 1, 2, 5, 7 })]
    [InlineData(ZbTargetType.AllTarget, new long[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(ZbTargetType.Neutrality, new long[0])]
    public void An_area_hits_the_units_of_its_side_in_table_order_however_the_sides_interleave(ZbTargetType kind, long[] expected)
    {
        fx.Spawn(5, 1, new Vector3(-3f, 0f, 0f));
        fx.Spawn(6, 2, new Vector3(5f, 0f, 0f));
        fx.Spawn(7, 1, new Vector3(-4f, 0f, 0f));
        fx.Spawn(8, 2, new Vector3(6f, 0f, 0f));
        SkillBattleFixture.Bullet(Shot, "LumAoeBallistic", survive: 1000);
        Cast(null, kind);
        Assert.Equal(expected, hits.Select(u => u.LumId));
    }

    [Fact]
    public void A_burst_set_off_by_a_hit_of_a_burst_hits_its_own_units_and_the_first_burst_goes_on_in_order()
    {
        // Each hit of the outer burst launches an inner burst at once (no delay): the inner bursts run inside the
        // outer one's walk, each over the whole side, and the outer walk then goes on where it was.
        SkillBattleFixture.Bullet(Child, "LumAoeBallistic", survive: 1000);
        // Child is redefined as a burst without a hit child of its own, so the chain stops one
        // level down.
        SkillBattleFixture.Bullet(Shot, "LumAoeBallistic", survive: 1000, hit: Child);
        Cast(null, ZbTargetType.Enemy);
        // The outer burst hits 3, its inner burst hits 3 and 4, the outer one resumes with 4, and
        // the second inner burst hits 3 and 4. A walk shared between the bursts would lose the
        // outer position and break this order.
        Assert.Equal(new long[] { 3, 3, 4, 4, 3, 4 }, hits.Select(u => u.LumId));
    }

    [Theory]
    [InlineData("LumZeroLineBallistic")]
    [InlineData("LumLineRelateDisBallistic")]
    [InlineData("LumBezierBallistic")]
    public void A_homing_bullet_whose_target_dies_in_flight_ends_on_its_next_step_with_its_end_child(string kind)
    {
        SkillBattleFixture.Bullet(Shot, kind, speed: 1f, survive: 5000, end: Child);
        var bullet = Only(Cast(enemy));
        // Two steps at speed 1 cover 0.1 of the 4 units, so the bullet is still far from its
        // target. The death alone does not end it; the following step notices it, launches the end
        // child and hits nobody.
        fx.Steps(2);
        enemy.Hp = 0;
        Assert.True(bullet.isInit);
        fx.Steps(1);
        Assert.False(bullet.isInit);
        Assert.Equal(1, fx.Pool.Takes[Child]);
        Assert.Empty(hits);
    }

    [Fact]
    public void A_homing_bullet_hits_once_the_horizontal_distance_before_a_step_is_below_the_step()
    {
        // Speed 10 at 0.05 s: steps of 0.5 toward a target 4 away on x, 2 up (the vertical gap does not count).
        SkillBattleFixture.Bullet(Shot, "LumZeroLineBallistic", speed: 10f, survive: 5000);
        // The target now stands at 2.2 on x, so the distances before the steps are 2.2, 1.7, 1.2,
        // 0.7 and 0.2. Only the last is below 0.5, and that step hits.
        enemy.RestLumPosition(new Vector3(2.2f, 0f, 0f));
        var bullet = Only(Cast(enemy));
        var distances = new List<float>();
        // The limit of 20 steps ends the loop when a bullet never hits, so the test fails at its
        // assertions instead of hanging.
        while (hits.Count == 0 && distances.Count < 20)
        {
            var p = bullet.Transform.Position;
            distances.Add(new Vector2(enemy.LumPosition.X - p.X, enemy.LumPosition.Z - p.Z).Length());
            fx.Steps(1);
        }
        Assert.True(distances[^1] < 0.5f);
        Assert.All(distances.SkipLast(1), d => Assert.True(d >= 0.5f - 1e-4f));
        fx.Steps(3);
        Assert.Equal(4, hits.Count); // no recovery: it hits again on every step while that close
    }

    [Fact]
    public void A_line_bullet_faces_its_flight()
    {
        SkillBattleFixture.Bullet(Shot, "LumZeroLineBallistic", speed: 1f, survive: 5000);
        var bullet = Only(Cast(enemy));
        fx.Steps(1);
        // The forward axis is +Z and the target lies along +X, so the rotation must turn one onto
        // the other. One step at speed 1 moves the bullet by 0.05.
        var forward = Vector3.Transform(Vector3.UnitZ, bullet.Transform.Rotation);
        Assert.Equal(1f, forward.X, 3);
        Assert.Equal(0.05f, bullet.Transform.Position.X, 4);
    }

    /// <summary>
    /// Flight time can vanish in two ways: a survival of 0 though the target is 1 away, or a target
    /// standing on the launch point. Both must end the bullet normally, end child included.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(5000, 0f)]
    public void A_bezier_bullet_without_flight_time_ends_on_its_first_step(int survive, float targetX)
    {
        SkillBattleFixture.Bullet(Shot, "LumBezierBallistic", speed: 5f, survive: survive, end: Child);
        enemy.RestLumPosition(new Vector3(targetX, 0f, 0f));
        var bullet = Only(Cast(enemy));
        fx.Steps(1);
        Assert.False(bullet.isInit);
        Assert.Equal(1, fx.Pool.Takes[Child]);
    }

    [Theory]
    [InlineData(1, -1f)]
    [InlineData(2, 1f)]
    public void A_bezier_bullet_bulges_to_the_attacking_sides_left_and_everyone_elses_right(int location, float sign)
    {
        caster.Location = location;
        SkillBattleFixture.Bullet(Shot, "LumBezierBallistic", speed: 5f, survive: 5000);
        // The control points are drawn at random, so one draw could land on the right side by
        // luck; twenty seeds make that unlikely. An offset of zero is accepted on either side.
        for (var seed = 0; seed < 20; seed++)
        {
            EngineRandom.Seed(seed);
            var skill = Cast(enemy);
            var curve = (LumBezierBallistic)Only(skill).ballistic!;
            Assert.True(sign * (curve.p1.X - curve.p0.X) >= 0f);
            Assert.True(sign * (curve.p2.X - curve.p0.X) >= 0f);
            Assert.True(curve.p1.Z - curve.p0.Z >= 0f);
            // Clears this round's bullet, so that Only finds a single one after the next cast.
            skill.StopSkill();
            skill.UnBullet();
        }
    }

    [Fact]
    public void A_bezier_bullet_follows_its_target_to_the_end_of_the_curve_and_hits_there()
    {
        SkillBattleFixture.Bullet(Shot, "LumBezierBallistic", speed: 10f, survive: 5000, recovery: true);
        var bullet = Only(Cast(enemy));
        var curve = (LumBezierBallistic)bullet.ballistic!;
        // The flight time is fixed at launch as 4 units at speed 10, that is 0.4 s or eight steps.
        // Moving the target to 5 after three steps shifts the end point p3 but does not stretch
        // the time: at 0.5 s, the nine steps run here would be too few.
        Assert.Equal(0.4f, curve.sumTime, 4);
        fx.Steps(3);
        enemy.RestLumPosition(new Vector3(5f, 0f, 0f));
        fx.Steps(6);
        Assert.Equal([enemy], hits);
        Assert.False(bullet.isInit);
        Assert.Equal(new Vector3(5f, 0f, 0f), curve.p3);
    }

    /// <summary>
    /// The bullet stands 0.85 short of the target on x at the same height, and its own transform
    /// stays unrotated even with param2 at 45. The delay of 100 is over after two steps, and then
    /// it hits.
    /// </summary>
    [Fact]
    public void A_stab_angle_bullet_stands_beside_its_target_turned_about_the_z_axis()
    {
        SkillBattleFixture.Bullet(Shot, "LumStabAngleBallistic", delay: 100, survive: 5000, param1: 2, param2: 45);
        var bullet = Only(Cast(enemy));
        var p = bullet.Transform.Position - enemy.LumPosition;
        Assert.Equal(-0.85f, p.X, 4);
        Assert.Equal(0f, p.Y, 4);
        Assert.Equal(Quaternion.Identity, bullet.Transform.Rotation);
        fx.Steps(2);
        Assert.Equal([enemy], hits);
    }

    [Fact]
    public void A_stab_angle_bullet_without_a_target_ends_with_its_end_child()
    {
        SkillBattleFixture.Bullet(Shot, "LumStabAngleBallistic", delay: 100, survive: 5000, param1: 2, param2: 45, end: Child);
        var skill = Cast(null);
        var bullet = Only(skill);
        fx.Steps(2);
        Assert.False(bullet.isInit);
        Assert.Empty(hits);
        Assert.Equal(1, fx.Pool.Takes[Child]);
    }

    /// <summary>
    /// The skill is cast on an enemy but aims at friends; the hit goes to the caster and not to the
    /// unit it was cast on.
    /// </summary>
    [Fact]
    public void A_stab_master_bullet_strikes_its_own_caster()
    {
        SkillBattleFixture.Bullet(Shot, "LumStabMasterBallistic", survive: 1000);
        Cast(enemy, ZbTargetType.Friend);
        Assert.Equal([caster], hits);
    }

    /// <summary>
    /// The bullet's own transform stays at the launch point while that of its ballistic child sits
    /// on the target. The hit waits for the delay of 100, two steps, and five more steps must not
    /// repeat it.
    /// </summary>
    [Theory]
    [InlineData("LumDestinationBallistic")]
    [InlineData("LumAttackDestinationBallistic")]
    public void A_destination_bullet_stays_at_the_launch_point_looks_at_its_target_and_hits_on_activation(string kind)
    {
        SkillBattleFixture.Bullet(Shot, kind, delay: 100, survive: 1000);
        var skill = Cast(enemy);
        var bullet = Only(skill);
        Assert.Equal(Vector3.Zero, bullet.Transform.Position);
        Assert.Equal(enemy.LumPosition, bullet.ballistic!.Transform.Position);
        Assert.Empty(hits);
        fx.Steps(2);
        Assert.Equal([enemy], hits);
        fx.Steps(5);
        Assert.Single(hits);
    }

    /// <summary>
    /// The bullet aims at enemies, so being cast directly on a friend does not make that friend a
    /// valid target.
    /// </summary>
    [Fact]
    public void A_destination_bullet_on_a_unit_it_does_not_aim_at_does_not_hit()
    {
        SkillBattleFixture.Bullet(Shot, "LumDestinationBallistic", survive: 1000);
        Cast(friend);
        Assert.Empty(hits);
    }
}
