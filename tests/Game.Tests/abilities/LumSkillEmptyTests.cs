/*
 * Casts skills of one unit in a fixture battle and checks cooldowns, costs, bullets, timers and
 * the notices sent to the script side. A skill row and its bullet row must be written before the
 * skill is added. CastSkill then raises the check event, sets up release, stop and cooldown, and
 * the fixture's steps let them come due. At normal speed one step is 10 ms of battle time and
 * speed 2 doubles it, so the expected step counts follow from the times in the rows.
 */
using Game.Abilities;
using Game.Battle;
using Game.Core;

namespace Game.Tests.Abilities;

/// <summary>
/// Configuration rows, constants and event listeners are static here, hence the collection shared
/// with the other tests that touch them.
/// </summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class LumSkillEmptyTests : IDisposable
{
    private const int LineSkill = 1;
    private const int Arrow = 501;
    private readonly SkillBattleFixture fx = new();
    private readonly LumUnit caster;
    private readonly LumUnit enemy;

    /// <summary>
    /// The common cooldown of 500 ms is set before a skill exists, and the enemy is locked as the
    /// target for casts that give none. It stands 100 units away, so bullets are still in flight
    /// when they are counted.
    /// </summary>
    public LumSkillEmptyTests()
    {
        Tests.Battle.BattleFixture.SetConstant(LumConstantType.SkillComCooling, 500);
        SkillBattleFixture.Skill(LineSkill, cd: 3000, duration: 100);
        SkillBattleFixture.Bullet(Arrow, "LumZeroLineBallistic", survive: 10000);
        caster = fx.Spawn(1, 1, Vector3.Zero);
        enemy = fx.Spawn(2, 2, new Vector3(100f, 0f, 0f));
        caster.CurrentLockTarget = enemy;
    }

    public void Dispose() => fx.Dispose();

    private LumSkillMgr Skills => caster.GetCustomComponent<LumSkillMgr>()!;

    private LumSkillEmpty Add(int id) => Skills.AddSkill(id)!;

    /// <summary>
    /// The wait is 3000 + 500 = 3500 ms of battle time: 350 steps of 10 ms, or 175 of 20 ms.
    /// </summary>
    [Theory]
    [InlineData(1, 350)]
    [InlineData(2, 175)]
    public void A_line_skill_reports_its_cooldown_then_the_common_one_and_is_ready_after_both_in_battle_time(int multi, int frames)
    {
        fx.Agent.Multi = multi;
        var skill = Add(LineSkill);
        Skills.CastCommonSkill(LineSkill);

        // A notice holds its id, the skill, a value and the battle clock when it was sent. The
        // cast comes first and the cooldown second.
        Assert.Equal(
            [new(1013, LineSkill, 0, 0), new(1014, LineSkill, 3000, 0)],
            fx.Notices);
        // One step short of the end the common cooldown still refuses the cast, so the boundary is
        // exact.
        fx.Steps(frames - 1);
        Assert.False(skill.OnCanCast(null, false));
        Assert.Equal(3500 - (10 * multi), fx.Clock);
        fx.Steps(1);
        Assert.True(skill.OnCanCast(null, false));
        Assert.Equal(3500, fx.Clock);
        Assert.Equal(new SkillBattleFixture.Notice(1014, LineSkill, 500, 3000), fx.Notices[2]);
        Assert.Equal(3, fx.Notices.Count);
    }

    [Fact]
    public void A_cooldown_change_counts_the_part_already_run_on_the_battle_clock_at_double_speed()
    {
        fx.Agent.Multi = 2;
        var skill = Add(LineSkill);
        skill.CastSkill(null);
        fx.Steps(50); // 1000 ms of battle time in 50 frames
        fx.Notices.Clear();

        // Of 3000 ms, 1000 have run and 500 are taken off, which leaves 1500. They end at clock
        // 2500, after 75 steps of 20 ms.
        Skills.AlterSkillCooling(LineSkill, -500);

        Assert.Equal(1500, skill.cooling);
        Assert.Equal([new(1014, LineSkill, 1500, 1000)], fx.Notices);
        var frames = fx.StepsUntil(() => skill.IsComCooling);
        Assert.Equal(2500, fx.Clock);
        Assert.Equal(75, frames);
    }

    [Fact]
    public void A_cooldown_cut_to_nothing_ends_inside_the_call_and_starts_the_common_one()
    {
        var skill = Add(LineSkill);
        skill.CastSkill(null);
        fx.Steps(10);
        fx.Notices.Clear();

        // The cut exceeds the 2900 ms left, so the skill's own cooldown ends during the call. Both
        // notices carry 500 because the common cooldown is already running when they are sent.
        skill.AlterCooling(-5000);

        Assert.True(skill.IsComCooling);
        Assert.Equal(500, skill.cooling);
        Assert.Equal([new(1014, LineSkill, 500, 100), new(1014, LineSkill, 500, 100)], fx.Notices);
    }

    [Fact]
    public void A_skill_without_cooldown_reports_none_and_gets_no_common_cooldown()
    {
        SkillBattleFixture.Skill(2, cd: 0);
        var skill = Add(2);
        skill.CastSkill(null);
        fx.Steps(100);
        // The common cooldown follows a skill's own one, so with cd 0 neither starts and the cast
        // notice stands alone.
        Assert.Equal([1013u], fx.Notices.Select(n => n.Id));
        Assert.False(skill.IsComCooling);
        Assert.Equal(0, skill.cd);
    }

    [Fact]
    public void Cost_changes_are_reported_with_a_negative_cost_shown_as_zero()
    {
        SkillBattleFixture.Skill(2, consume: 300);
        var skill = Add(2);
        Skills.AlterSkillConsume(2, -500);
        // The skill keeps the true sum, 300 - 500 = -200, and just the notice raises it to 0. The
        // cast below must not turn the negative cost into a gain of mana.
        Assert.Equal(-200, skill.consume);
        Assert.Equal([new(1018, 2, 0, 0)], fx.Notices);
        var mp = caster.Mp;
        skill.CastSkill(null);
        Assert.Equal(mp, caster.Mp);
    }

    [Fact]
    public void A_reset_reports_zero_even_on_a_ready_skill()
    {
        var skill = Add(LineSkill);
        skill.ResetSkill();
        // No cooldown was running, yet the reset still sends its notice with 0.
        Assert.Equal([new(1014, LineSkill, 0, 0)], fx.Notices);
    }

    [Theory]
    [InlineData(false, 100, -200)]
    [InlineData(true, 100, -200)]
    [InlineData(false, 300, 0)]
    [InlineData(true, 0, -300)]
    public void A_forced_or_attend_cast_with_too_little_mana_overdraws_the_pool(bool forced, long mp, long after)
    {
        SkillBattleFixture.Skill(2, consume: 300);
        caster.Mp = mp;
        var skill = Add(2);
        // The check refuses when mana is below the cost of 300, but both cast paths below go ahead
        // regardless: 100 - 300 = -200 and 0 - 300 = -300.
        Assert.Equal(mp >= 300, skill.OnCanCast(null, false));
        if (forced)
        {
            Skills.SyncCastSkill(2);
        }
        else
        {
            Skills.CastAttendSkill(2);
        }
        Assert.False(skill.IsStop);
        Assert.Equal(after, caster.Mp);
    }

    [Theory]
    [InlineData(ZbSkillAttackType.Normel)]
    [InlineData(ZbSkillAttackType.Special)]
    public void Normal_and_special_skills_never_notify(ZbSkillAttackType type)
    {
        SkillBattleFixture.Skill(2, type, cd: 1000);
        var skill = Add(2);
        // Casting, changing the cooldown and resetting each send a notice for a line skill, so all
        // three are tried here.
        skill.CastSkill(null);
        skill.AlterCooling(100);
        skill.ResetSkill();
        Assert.Empty(fx.Notices);
    }

    [Fact]
    public void A_release_at_zero_fires_and_becomes_breakable_inside_the_cast_before_its_notice()
    {
        SkillBattleFixture.Skill(2, bullet: Arrow, freeDelay: 0, duration: 500);
        var skill = Add(2);
        // Starts at -1 so that a listener that was not called differs from one that saw no
        // bullets.
        var seen = -1;
        LumEventDispatcher.AddListener(1013, _ => seen = skill.BulletEmpties?.Count ?? 0);
        skill.CastSkill(enemy);
        // With a delay of 0 the release happens inside CastSkill, not on the next step, so the
        // bullet is already in the list when the cast notice arrives.
        Assert.True(skill.IsBreak);
        Assert.False(skill.IsStop);
        Assert.Equal(1, seen);
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    public void Extra_ballistic_counts_add_bullets_to_one_release(int extra, int bullets)
    {
        SkillBattleFixture.Skill(2, bullet: Arrow, freeDelay: 0);
        var skill = Add(2);
        // The check event is raised during the cast and before the release, so a count stored here
        // still reaches that release. Values of 0 and -1 add nothing and leave the one normal
        // bullet.
        LumUnitDispatcher.AddListener<LumSkillEmpty>(caster, ZbUnitEventType.CheckSkillBuff, (u, s) =>
            u.GetCustomComponent<LumBuffMgr>()!.Tools.OnStorageExtraParam(s.id, extra, 1, LumBuffTools.ExtraType.ExtraBallisticNum));
        skill.CastSkill(enemy);
        Assert.Equal(bullets, skill.BulletEmpties!.Count);
        Assert.Equal(bullets, fx.Pool.Takes[Arrow]);
        // Reading 0 afterwards shows that the single use was spent by this cast and will not carry
        // over to the next.
        Assert.Equal(0, caster.GetCustomComponent<LumBuffMgr>()!.Tools.OnGetExtraParam(2, LumBuffTools.ExtraType.ExtraBallisticNum));
    }

    [Fact]
    public void One_use_parameters_stored_by_the_check_event_shape_this_very_cast()
    {
        SkillBattleFixture.Skill(2, cd: 1000, bullet: Arrow, freeDelay: 100);
        SkillBattleFixture.Bullet(777, "LumZeroLineBallistic", survive: 10000);
        var skill = Add(2);
        LumUnitDispatcher.AddListener<LumSkillEmpty>(caster, ZbUnitEventType.CheckSkillBuff, (u, s) =>
        {
            var tools = u.GetCustomComponent<LumBuffMgr>()!.Tools;
            tools.OnStorageExtraParam(s.id, 200, 1, LumBuffTools.ExtraType.SkillBefore);
            tools.OnStorageExtraParam(s.id, 777, 1, LumBuffTools.ExtraType.ExtraBallistic);
            tools.OnStorageExtraParam(s.id, 250, 1, LumBuffTools.ExtraType.SkillCooling);
        });
        // The stored values change this cast: the delay becomes 100 + 200 = 300, the cooldown 1000
        // + 250 = 1250, and bullet 777 replaces the normal one.
        skill.CastSkill(enemy);
        Assert.Equal(300, skill.FreeDelay);
        Assert.Equal(1250, skill.cooling);
        // 29 steps reach 290 ms, just before the release; the next step fires it.
        fx.Steps(29);
        Assert.False(fx.Pool.Takes.ContainsKey(777));
        fx.Steps(1);
        Assert.Equal(1, fx.Pool.Takes[777]);
        Assert.False(fx.Pool.Takes.ContainsKey(Arrow));
    }

    [Fact]
    public void The_earlier_of_the_two_stops_ends_the_cast()
    {
        SkillBattleFixture.Skill(2, freeDelay: 100, duration: 400, backDuration: 200);
        var skill = Add(2);
        var others = fx.Agent.TimerMgr!.Count;
        skill.CastSkill(null);
        // backDuration of 200 comes before duration of 400 and counts from the cast, not from the
        // release at 100. The later stop must be dropped with its timer, so the count returns to
        // its earlier value.
        fx.StepsUntil(() => skill.IsStop);
        Assert.Equal(200, fx.Clock);
        Assert.Equal(others, fx.Agent.TimerMgr!.Count);
    }

    [Fact]
    public void The_repeat_fire_stops_with_the_cast_and_a_dead_lock_target_returns_the_bullets()
    {
        SkillBattleFixture.Skill(2, bullet: Arrow, freeDelay: 100, duration: 1000, freeInterval: 100, isTarget: true);
        var skill = Add(2);
        skill.CastSkill(enemy);
        fx.Steps(30); // release at 100, repeats at 200 and 300
        Assert.Equal(3, fx.Pool.Takes[Arrow]);
        // Copies the list, because stopping the cast empties it and the bullets are still needed
        // for the checks below.
        var flying = skill.BulletEmpties!.ToList();
        Assert.Equal(3, flying.Count);

        // The skill is bound to its target, so the target's death ends the cast early, sends all
        // three bullets back to the pool and stops the repeat timer.
        enemy.Hp = 0;
        fx.Steps(10);
        Assert.True(skill.IsStop);
        Assert.Empty(skill.BulletEmpties!);
        Assert.All(flying, b => Assert.False(b.isInit));
        Assert.Equal(3, fx.Pool.Queued(Arrow));
        fx.Steps(100);
        Assert.Equal(3, fx.Pool.Takes[Arrow]);
    }

    [Fact]
    public void Pooling_the_skill_returns_its_bullets_and_drops_every_timer()
    {
        SkillBattleFixture.Skill(2, cd: 1000, bullet: Arrow, freeDelay: 0, duration: 1000);
        var skill = Add(2);
        var others = fx.Agent.TimerMgr!.Count;
        skill.CastSkill(enemy);
        // Kept aside because PushEmpty sets the list to null, whereas a cast that merely stops
        // leaves it empty.
        var bullet = skill.BulletEmpties![0];
        fx.Steps(2);
        skill.PushEmpty();
        Assert.Null(skill.BulletEmpties);
        Assert.False(bullet.isInit);
        Assert.Equal(1, fx.Pool.Queued(Arrow));
        // The cooldown and the end of the cast were both still pending, so the earlier count
        // returns only if PushEmpty cancels them too.
        Assert.Equal(others, fx.Agent.TimerMgr!.Count);
    }

    [Fact]
    public void After_a_script_restart_the_notices_go_to_the_new_table()
    {
        var skill = Add(LineSkill);
        using (var old = new Engine.Lua.LuaEnv(new Engine.Lua.LuaBindingConfig()))
        {
            // The table belongs to an environment that is disposed at the end of this block, which
            // leaves the skill with a dead reference. The reset must replace it with the current
            // table before sending its notice.
            skill.luaTable = old.NewTable();
        }
        skill.ResetSkill();
        Assert.Equal([new(1014, LineSkill, 0, 0)], fx.Notices);
        Assert.Same(Game.Scripting.LumDataMgr.Instance.SkillData, skill.luaTable);
    }

    [Fact]
    public void An_extra_slot_cast_takes_a_free_slot_and_its_bullets_start_there()
    {
        SkillBattleFixture.Skill(2, bullet: Arrow, freeDelay: 0);
        Game.Assets.Config.Config_UnitsSkill.GetData(2)!.IsExtraSlotData = true;
        var magic = new GameObject("magic_1").Transform;
        magic.SetParent(caster.Transform, false);
        var busy = new GameObject("slot_a").Transform;
        busy.SetParent(magic, false);
        // A child object marks a slot as taken, so the first slot in the list is passed over for
        // the second.
        new GameObject("effect").Transform.SetParent(busy, false);
        var free = new GameObject("slot_b").Transform;
        free.SetParent(magic, false);
        free.LocalPosition = new Vector3(0f, 2f, 0f);
        caster.ExtraSlot = [busy, free];
        var skill = Add(2);
        skill.CastSkill(enemy);
        // The slot is kept as a path below the caster. As the caster stands at the origin, the
        // slot's local offset (0, 2, 0) is also the bullet's world position.
        Assert.Equal("magic_1/slot_b", skill.ExtraSlot);
        Assert.Equal(new Vector3(0f, 2f, 0f), skill.BulletEmpties![0].Transform.Position);
    }
}
