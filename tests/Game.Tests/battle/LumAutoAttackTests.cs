/*
 * Tests the clock that makes a unit attack by itself: LumAutoAttack adds frame time in
 * ten-thousandths of a second, compares it with Threshold and casts through the skill manager.
 * Attacker builds a unit that knows normal attack 50 and records the frame of each entry into the
 * skill state, and most tests then spawn an enemy and run frames. The constructor fills static
 * config tables, which is why the class belongs to the static-state collection. Time, battle speed
 * and lock target are changed directly on the fixture, the unit or the Time class.
 */
using Game.Abilities;
using Game.Assets.Config;
using Game.Battle;

namespace Game.Tests.Battle;

[Collection(Core.StaticStateCollection.Name)]
public sealed class LumAutoAttackTests : IDisposable
{
    private readonly BattleFixture fx = new();

    public LumAutoAttackTests()
    {
        // With these three constants at 10000, one point of speed takes exactly one off the
        // interval, so the expected thresholds can be read straight from the speed.
        BattleFixture.SetConstant(LumConstantType.InitAttackInterval, 10000);
        BattleFixture.SetConstant(LumConstantType.InitAttackSpeed, 10000);
        BattleFixture.SetConstant(LumConstantType.InitBasicAttackSpeed, 10000);
        Config_UnitsSkillBasis.SetData(new Config_UnitsSkillBasis { UIDData = 50, SkillIdData = 50 });
        Config_UnitsSkill.SetData(new Config_UnitsSkill { UIDData = 50, AttackTypeData = ZbSkillAttackType.Normel, SlotTypeData = ZbSkillSlotType.Normal, DurationData = 10, IsReleaseData = true });
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Sets attribute 11010020 to the given speed, since the two 10000s cancel out, and adds skill
    /// 50 as the normal attack. The returned list fills later, through the listener, and counts
    /// ready skills as well as normal attacks.
    /// </summary>
    private (LumUnit Unit, List<int> Fires) Attacker(int speed)
    {
        var table = new LumAttributeTable().Set(11005001, 1000).Set(11010011, 1000).Set(11010020, 10000 + speed - 10000);
        var u = fx.Spawn(1, 1, Vector3.Zero, table);
        u.GetCustomComponent<LumSkillMgr>()!.AddSkill(50);
        var fires = new List<int>();
        LumUnitDispatcher.AddListener<ZbUnitState, LumUnit, long>(u, ZbUnitEventType.ChangeState, (x, s, o, v) =>
        {
            if (s == ZbUnitState.State_Skill)
            {
                fires.Add(Time.FrameCount);
            }
        });
        return (u, fires);
    }

    /// <summary>
    /// Threshold is the plain difference 10000 - speed and is not clamped: a speed of 20000 gives
    /// -10000.
    /// </summary>
    [Theory]
    [InlineData(5000, 5000)]
    [InlineData(0, 10000)]
    [InlineData(10000, 0)]
    [InlineData(20000, -10000)]
    public void The_threshold_is_the_interval_less_the_speed_share(int speed, int threshold)
    {
        var (u, _) = Attacker(speed);
        Assert.Equal(threshold, u.GetCustomComponent<LumAutoAttack>()!.Threshold());
    }

    [Fact]
    public void Half_a_second_interval_fires_every_thirty_late_passes_and_twice_as_often_at_speed_two()
    {
        var (_, fires) = Attacker(5000);
        fx.Spawn(2, 2, Vector3.UnitX);
        // One frame at 60 fps adds 167, since 166.67 is rounded. The threshold of 5000 is passed
        // after 30 frames (30 * 167 = 5010), so 90 frames give three casts. At double speed 15
        // frames suffice, which gives six.
        fx.Frames(90);
        Assert.Equal(3, fires.Count);
        Assert.Equal([30, 30], fires.Zip(fires.Skip(1), (a, b) => b - a));

        fires.Clear();
        fx.Agent.Multi = 2;
        fx.Frames(90);
        Assert.Equal(6, fires.Count);
        Assert.Equal(15, fires[^1] - fires[^2]);
    }

    [Fact]
    public void Without_an_enemy_the_clock_stands_still_and_resumes_where_it_stood()
    {
        var (u, fires) = Attacker(5000);
        var auto = u.GetCustomComponent<LumAutoAttack>()!;
        fx.Frames(10);
        Assert.Equal(0, auto.mTimeLastCast);
        var enemy = fx.Spawn(2, 2, Vector3.UnitX);
        fx.Frames(10);
        // Ten frames of 167 each. The ten frames before the enemy appeared added nothing.
        Assert.Equal(1670, auto.mTimeLastCast);
        enemy.Hp = 0;
        // The lock is cleared by hand as well as the enemy killed, so the unit has no target at
        // all while the clock is watched.
        u.CurrentLockTarget = null;
        fx.Frames(10);
        Assert.Equal(1670, auto.mTimeLastCast);
        Assert.Empty(fires);
    }

    [Fact]
    public void A_living_lock_target_stays_locked_and_a_dead_one_is_replaced_by_the_nearest()
    {
        var (u, _) = Attacker(5000);
        var far = fx.Spawn(2, 2, new Vector3(10, 0, 0));
        var near = fx.Spawn(3, 2, new Vector3(1, 0, 0));
        u.CurrentLockTarget = far;
        // The locked enemy is ten units away and the other one only one, so keeping the lock shows
        // that distance does not matter while the target lives.
        fx.Frames(1);
        Assert.Same(far, u.CurrentLockTarget);
        far.Hp = 0;
        fx.Frames(1);
        Assert.Same(near, u.CurrentLockTarget);
    }

    [Fact]
    public void The_clock_restarts_at_the_threshold_even_when_nothing_can_be_cast()
    {
        var (u, fires) = Attacker(5000);
        fx.Spawn(2, 2, Vector3.UnitX);
        u.AddBanType(ZbEBanType.Skill);
        var auto = u.GetCustomComponent<LumAutoAttack>()!;
        // Thirty frames bring the clock to 5010, past the threshold of 5000. It drops to 0
        // although the ban stops the cast, so an attack missed this way is not made up later.
        fx.Frames(30);
        Assert.Equal(0, auto.mTimeLastCast);
        Assert.Empty(fires);
    }

    /// <summary>
    /// The steps are 0.5, 2.5 and 166.67 before rounding, hence 0, 2 and 167. Speed 0 keeps the
    /// threshold at 10000, far above one step, so the clock cannot restart in between.
    /// </summary>
    [Theory]
    [InlineData(0.00005f, 0)]
    [InlineData(0.00025f, 2)]
    [InlineData(1f / 60f, 167)]
    public void One_step_adds_the_frame_time_in_ten_thousandths_rounded_half_to_even(float delta, int added)
    {
        var (u, _) = Attacker(0);
        fx.Spawn(2, 2, Vector3.UnitX);
        var auto = u.GetCustomComponent<LumAutoAttack>()!;
        Time.SetFrameForTests(delta);
        auto.OnCastNormal();
        Assert.Equal(added, auto.mTimeLastCast);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_missing_divisor_constant_ignores_the_speed_and_logs_once_except_for_the_battle_agent_unit(bool agentUnit, int lines)
    {
        Config_Constant.mDatas.Remove((long)LumConstantType.InitBasicAttackSpeed);
        // The warning is logged once and that memory is static, so it has to be cleared or an
        // earlier test could have used it up.
        LumAutoAttack.ResetWarnings();
        var (u, _) = Attacker(5000);
        u.IsLumAgent = agentUnit;
        var auto = u.GetCustomComponent<LumAutoAttack>()!;
        using var log = new Core.LogRecorder("InitBasicAttackSpeed");
        Assert.Equal(10000, auto.Threshold());
        // The second call checks that the warning is not repeated; the result stays the full
        // interval of 10000 both times.
        Assert.Equal(10000, auto.Threshold());
        Assert.Equal(lines, log.Lines.Count);
    }

    [Fact]
    public void Auto_mode_casts_ready_skills_too_and_a_reset_turns_it_off()
    {
        Config_UnitsSkillBasis.SetData(new Config_UnitsSkillBasis { UIDData = 7, SkillIdData = 7, SkillCdData = 100000 });
        Config_UnitsSkill.SetData(new Config_UnitsSkill { UIDData = 7, AttackTypeData = ZbSkillAttackType.Single, SlotTypeData = ZbSkillSlotType.SkillOne, DurationData = 10, IsReleaseData = true });
        var (u, fires) = Attacker(5000);
        u.GetCustomComponent<LumSkillMgr>()!.AddSkill(7);
        fx.Spawn(2, 2, Vector3.UnitX);
        var auto = u.GetCustomComponent<LumAutoAttack>()!;
        fx.Frames(1);
        Assert.Empty(fires);
        auto.OnSettingAuto(true);
        // After two frames the clock is far below 5000, so the normal attack cannot be what fired:
        // the one cast is skill 7, which was ready but ignored while auto mode was off.
        fx.Frames(1);
        Assert.Single(fires);
        auto.OnReset(null);
        Assert.False(auto.AutoAttack);
    }
}
