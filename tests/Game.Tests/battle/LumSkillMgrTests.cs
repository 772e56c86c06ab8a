/*
 * Checks a unit's skill manager: the priority order of its skills, the choice of the next
 * automatic cast, cooldowns, bans and changes to cost and cooldown. The constructor writes skill
 * rows to static config tables and spawns a unit and an enemy. Each test adds skills by id, casts
 * or alters them, and reads the outcome from the skill objects or, for priority, by walking the
 * skill map. Time passes only through the fixture's frames, so cooldown results depend on how many
 * frames are run.
 */
using Game.Abilities;
using Game.Assets.Config;
using Game.Battle;

namespace Game.Tests.Battle;

[Collection(Core.StaticStateCollection.Name)]
public sealed class LumSkillMgrTests : IDisposable
{
    private readonly BattleFixture fx = new();
    private readonly LumUnit unit;
    private readonly LumUnit enemy;

    public LumSkillMgrTests()
    {
        // The 500 ms common cooldown is the figure behind the frame counts in the cooldown tests.
        BattleFixture.SetConstant(LumConstantType.SkillComCooling, 500);
        // Id 9 gets a row but is not added to the unit in these tests, so a sequence can name a
        // skill that exists in config and is missing from the unit.
        foreach (var id in new[] { 1, 2, 3, 4, 9 })
        {
            Row(id, ZbSkillAttackType.Single, ZbSkillSlotType.SkillOne, cd: 1000);
        }
        Row(50, ZbSkillAttackType.Normel, ZbSkillSlotType.Normal, cd: 0);
        Row(60, ZbSkillAttackType.Special, ZbSkillSlotType.SkillTwo, cd: 0);
        unit = fx.Spawn(1, 1, Vector3.Zero);
        enemy = fx.Spawn(2, 2, Vector3.UnitX);
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// A skill needs its rows in both tables under the same id. The duration and cooldown are in
    /// milliseconds.
    /// </summary>
    private static void Row(int id, ZbSkillAttackType type, ZbSkillSlotType slot, int cd, int duration = 100)
    {
        Config_UnitsSkillBasis.SetData(new Config_UnitsSkillBasis { UIDData = id, SkillIdData = id, SkillCdData = cd });
        Config_UnitsSkill.SetData(new Config_UnitsSkill { UIDData = id, AttackTypeData = type, SlotTypeData = slot, DurationData = duration, FreeDelayData = 50, IsReleaseData = true });
    }

    private LumSkillMgr Skills => unit.GetCustomComponent<LumSkillMgr>()!;

    /// <summary>
    /// Walks the map with its built-in cursor: Begin rewinds it, and Key is read after Next has
    /// returned true.
    /// </summary>
    private List<int> Order()
    {
        var ids = new List<int>();
        var map = Skills.mapSkills;
        map.Begin();
        while (map.Next())
        {
            ids.Add(map.Key);
        }
        return ids;
    }

    /// <summary>
    /// Deleting 1 from [3, 1, 2] leaves a gap in the middle that 4 fills, so a new skill is not
    /// necessarily the lowest in priority. Id 0 and an id without a row give null, and adding a
    /// present skill returns the existing object.
    /// </summary>
    [Fact]
    public void Priority_is_the_order_of_adding_and_a_freed_place_is_reused()
    {
        Skills.AddSkill(3);
        Skills.AddSkill(1);
        Skills.AddSkill(2);
        Assert.Equal([3, 1, 2], Order());
        Assert.Equal(3, Skills.GetSkill());
        Skills.DeleteSkill(1);
        Skills.AddSkill(4);
        Assert.Equal([3, 4, 2], Order());
        Assert.Null(Skills.AddSkill(0));
        Assert.Null(Skills.AddSkill(404));
        Assert.Same(Skills.GetSkill(4), Skills.AddSkill(4));
    }

    /// <summary>
    /// The skills start as [3, 1, 2]. Naming 1 moves it behind the unnamed ones, giving [3, 2, 1].
    /// Id 9 is not on the unit and is ignored, as are 0 and -1, and a repeated 2 still appears
    /// once.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, new[] { 3, 2, 1 })]
    [InlineData(new[] { 2, 9 }, new[] { 3, 1, 2 })]
    [InlineData(new[] { 2, 1, 3 }, new[] { 2, 1, 3 })]
    [InlineData(new[] { 2, 2, 0, -1 }, new[] { 3, 1, 2 })]
    public void A_sequence_puts_the_named_skills_last_in_its_order(int[] sequence, int[] expected)
    {
        Skills.AddSkill(3);
        Skills.AddSkill(1);
        Skills.AddSkill(2);
        Skills.OnSwitchSkillSequence(sequence);
        Assert.Equal(expected, Order());
    }

    /// <summary>
    /// GetSkill without an id returns 0 when nothing may be cast. That happens first because only a
    /// normal and a special skill are present, and later because skill 1 is running and cannot yet
    /// be broken off, although skill 2 is idle.
    /// </summary>
    [Fact]
    public void The_auto_cast_skips_normal_and_special_skills_and_waits_for_a_breakable_current_skill()
    {
        Skills.AddSkill(50);
        Skills.AddSkill(60);
        Assert.Equal(0, Skills.GetSkill());
        Assert.False(Skills.CastSkill());
        Skills.AddSkill(1);
        Assert.True(Skills.CastSkill());
        Assert.Same(Skills.GetSkill(1), Skills.CurrentSkill);
        Skills.AddSkill(2);
        Assert.Equal(0, Skills.GetSkill());
    }

    [Fact]
    public void After_a_cast_the_other_idle_skills_share_the_common_cooldown()
    {
        Skills.AddSkill(1);
        Skills.AddSkill(2);
        Skills.AddSkill(3);
        Skills.AddSkill(50);
        Assert.True(Skills.CastSkill());
        var cast = Skills.GetSkill(1)!;
        Assert.True(cast.cd > 0);
        Assert.True(Skills.GetSkill(2)!.cd > 0);
        Assert.True(Skills.GetSkill(3)!.cd > 0);
        // The normal attack is left out of the common cooldown.
        Assert.Equal(0, Skills.GetSkill(50)!.cd);

        fx.Frames(30); // 510 ms of battle time: the common cooldown is over, the skill's own is not
        Assert.Equal(0, Skills.GetSkill(2)!.cd);
        Assert.True(cast.cd > 0);
        fx.Frames(30);
        Assert.True(cast.cd > 0); // its own cooldown ended at 1000 ms and chained into the common one
        // 90 frames are 1530 ms, past the 1000 ms own cooldown plus the 500 ms common one. At 60
        // frames, 1020 ms, the common one had just begun.
        fx.Frames(30);
        Assert.Equal(0, cast.cd);
    }

    [Fact]
    public void A_command_cast_stops_a_running_normal_attack()
    {
        Skills.AddSkill(50);
        Skills.AddSkill(1);
        unit.CurrentLockTarget = enemy;
        Skills.CastNormalSkill(ZbSkillSlotType.Normal);
        var normal = Skills.GetSkill(50)!;
        Assert.False(normal.IsStop);
        // The test makes the normal attack the current, breakable skill by hand, which sets up the
        // state the command cast has to interrupt.
        Skills.CurrentSkill = normal;
        normal.IsBreak = true;
        Skills.CastCommonSkill(1);
        Assert.True(normal.IsStop);
        Assert.False(Skills.GetSkill(1)!.IsStop);
        Assert.Equal(enemy.LumPosition, unit.LockTargetPoint);
    }

    /// <summary>
    /// Adding the full ban stops the running skill at once. The ban is still held after the skill
    /// is reset, and the second cast is refused.
    /// </summary>
    [Fact]
    public void Bans_refuse_casts_and_the_full_ban_stops_the_current_skill()
    {
        Skills.AddSkill(1);
        Assert.True(Skills.CastSkill(1));
        unit.AddBanType(ZbEBanType.All);
        Assert.True(Skills.GetSkill(1)!.IsStop);
        Skills.GetSkill(1)!.ResetSkill();
        Assert.False(Skills.CastSkill(1));
    }

    [Fact]
    public void Cooling_changes_follow_the_id_rules()
    {
        Skills.AddSkill(1);
        Skills.AddSkill(2);
        Skills.GetSkill(2)!.ElementsType = 3;
        Skills.AlterSkillCooling(1, -5000); // skill 1 is not cooling: nothing, and the walk stops
        Assert.Equal(0, Skills.GetSkill(1)!.cd);
        Skills.CastSkill(2);
        Assert.True(Skills.GetSkill(2)!.cd > 0);
        // Driven to 0 the own cooldown ends at once and the common one begins.
        Skills.AlterElementsSkillCooling(-1, -100000);
        Assert.True(Skills.GetSkill(2)!.IsComCooling);
        fx.Frames(30);
        Assert.Equal(0, Skills.GetSkill(2)!.cd);
        // Id 0 addresses both skills, where a positive id names one.
        Skills.AlterSkillConsume(0, 7);
        Assert.Equal((7, 7), (Skills.GetSkill(1)!.consume, Skills.GetSkill(2)!.consume));
    }

    /// <summary>
    /// The row had a cooldown of 1000 and a cost of 30. Adding with 0 and 0 leaves the cost at 30
    /// but makes the cooldown 0, and the change is read back from the config row itself, not from
    /// the skill. Without a row this overload also returns null.
    /// </summary>
    [Fact]
    public void Adding_with_cost_and_cooldown_rewrites_the_shared_row()
    {
        Config_UnitsSkillBasis.GetData(4)!.SkillConsumeData = 30;
        Skills.AddSkill(4, 0, 0);
        Assert.Equal((30, 0), (Config_UnitsSkillBasis.GetData(4)!.SkillConsume, Config_UnitsSkillBasis.GetData(4)!.SkillCd));
        Assert.Null(Skills.AddSkill(404, 1, 1));
    }
}
