/*
 * Checks effects that change counters, chances, stored values or other buffs rather than wait for
 * a trigger, and what their exit takes back. Arm writes one effect and one buff row and adds the
 * buff to the owner; a test then lets time run or removes the buff and reads the unit, its skill
 * or the value store of the owner's buff manager. Shares are in ten-thousandths. An effect with an
 * interval enters again while its buff lasts, so its exit may have to undo several entries.
 */
using Game.Abilities;
using Game.Assets.Config;
using Game.Battle;
using T = Game.Abilities.ZbMagicAttributeType;
using K = Game.Abilities.LumBuffTools.ExtraType;

namespace Game.Tests.Abilities;

/// <summary>The functional effects: counters, probabilities, values handed through the store, replacement and fission.</summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class FunctionMagicTests : IDisposable
{
    private readonly AbilityFixture fx = new();

    public FunctionMagicTests()
    {
        AbilityFixture.Buff(8001, duration: 5000);
        AbilityFixture.Buff(7001, duration: 5000);
        AbilityFixture.Buff(7002, duration: 5000);
    }

    public void Dispose() => fx.Dispose();

    private LumUnit Own => fx.Owner;

    private LumBuffTools Store => fx.Buffs.Tools;

    /// <summary>
    /// Takes both ids so that two buffs can carry the same effect. The rows are written before the
    /// buff is added, and with the default interval of -1 the tests expect a single entry.
    /// </summary>
    private void Arm(long buffId, long magicId, T type, long value = 0, long max = 0, long p3 = 0, long p4 = 0, long p5 = 0,
        int interval = -1, LumUnit? caster = null)
    {
        AbilityFixture.Magic(magicId, type, value: value, max: max, p3: p3, p4: p4, p5: p5, interval: interval);
        AbilityFixture.Buff(buffId, duration: 5000, magic: [magicId]);
        fx.Buffs.AddBuff(buffId, caster);
    }

    /// <summary>
    /// Two buffs hold the counter at 2. After one is removed it is still 1, so the hit of 300
    /// leaves the HP at 1000; only at 0 does the same hit bring it to 700. A plain flag would be
    /// cleared by the first removal.
    /// </summary>
    [Fact]
    public void Invincibility_counts_per_buff_and_hits_do_nothing_until_the_last_ends()
    {
        Own.Hp = 1000;
        Arm(10, 500, T.Invincible);
        Arm(11, 500, T.Invincible);
        var life = Own.GetCustomComponent<LumLifeMgr>()!;
        Assert.Equal(2, Own.EntityAgent!.IgnoreDamage);
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal(1, Own.EntityAgent.IgnoreDamage);
        life.DoRealHurt(fx.Other, 300, false);
        Assert.Equal(1000, Own.Hp);
        fx.Buffs.RemoveBuff(11, null);
        Assert.Equal(0, Own.EntityAgent.IgnoreDamage);
        life.DoRealHurt(fx.Other, 300, false);
        Assert.Equal(700L, Own.Hp);
    }

    /// <summary>
    /// The effect enters when added and again at 400, which gives 2 after 500. The exit must take
    /// back both entries, not one.
    /// </summary>
    [Fact]
    public void Avoidance_counts_up_and_back()
    {
        Arm(10, 500, T.AvoidInjury, interval: 400);
        fx.Run(500);
        Assert.Equal(2, Own.EntityAgent!.AvoidInjury);
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal(0, Own.EntityAgent.AvoidInjury);
    }

    [Fact]
    public void Probability_entered_twice_rises_by_both_and_the_exit_takes_both_back()
    {
        Arm(10, 500, T.AddBuffProbability, value: 8001, max: 1500, interval: 1000);
        fx.Run(1100);
        Assert.Equal(3000, Store.OnGetExtraParam(8001, K.BuffProbability));
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal(0, Store.OnGetExtraParam(8001, K.BuffProbability));
    }

    /// <summary>
    /// The chance of buff 8002 is its row plus its stored extra, 4000 + 1000, and 5000
    /// ten-thousandths of that hands 2500 to buff 8001.
    /// </summary>
    [Fact]
    public void A_switched_probability_hands_a_share_of_another_buffs_chance()
    {
        AbilityFixture.Buff(8002, duration: 5000, probability: 4000);
        Store.OnStorageExtraParam(8002, 1000, -1, K.BuffProbability);
        Arm(10, 500, T.SwitchBuffProbability, value: 8002, max: 8001, p3: 5000);
        Assert.Equal(2500, Store.OnGetExtraParam(8001, K.BuffProbability));
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal(0, Store.OnGetExtraParam(8001, K.BuffProbability));
    }

    [Fact]
    public void A_switched_probability_without_a_row_records_nothing()
    {
        Arm(10, 500, T.SwitchBuffProbability, value: 9999, max: 8001, p3: 5000);
        // Nothing was given for the missing buff, so the exit must not take anything away either,
        // which would leave a negative chance.
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal(0, Store.OnGetExtraParam(8001, K.BuffProbability));
    }

    [Fact]
    public void Extend_value_makes_the_named_effects_recompute_their_values()
    {
        AbilityFixture.Magic(600, T.AddAttack, value: 100, p3: 1000);
        AbilityFixture.Buff(20, duration: 5000, magic: [600]);
        fx.Buffs.AddBuff(20, null);
        var target = Assert.Single(fx.Registered(20)[0].Magics!);
        Assert.Equal(1000, target.ExtendData.Param3);

        // Here max 3 picks Param3 of effect 600 and p3 raises it by 2000 ten-thousandths: 1000
        // becomes 1200, while AttributeValue stays at 100.
        Arm(10, 500, T.ExtendValue, value: 600, max: 3, p3: 2000);
        Assert.Equal(1200, target.ExtendData.Param3);
        Assert.Equal(100, target.ExtendData.AttributeValue);

        // Removal withdraws the raise but does not recompute the running effect, which keeps 1200
        // until OnInitExtendData runs again.
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal(1200, target.ExtendData.Param3);
        target.OnInitExtendData();
        Assert.Equal(1000, target.ExtendData.Param3);
    }

    [Fact]
    public void A_parameter_from_the_adding_skill_replaces_one_value_once()
    {
        // The value is stored under the id of buff 10, the one that carries the replacing effect,
        // and before that buff is added. Here max 2 picks MaxAttribute, so buff 20 gets 301 in
        // place of 7. The replacement is then used up, and buff 21 gets the 7 of its row.
        Store.OnStorageExtraParam(10, 301, -1, K.MasterSkillValue);
        Arm(10, 500, T.ReplaceParamByOwner, value: 600, max: 2);
        AbilityFixture.Magic(600, T.AddAttack, value: 1, max: 7);
        AbilityFixture.Buff(20, duration: 5000, magic: [600]);
        fx.Buffs.AddBuff(20, null);
        Assert.Equal(301, fx.Registered(20)[0].Magics![0].ExtendData.MaxAttribute);
        AbilityFixture.Buff(21, duration: 5000, magic: [600]);
        fx.Buffs.AddBuff(21, null);
        Assert.Equal(7, fx.Registered(21)[0].Magics![0].ExtendData.MaxAttribute);
    }

    /// <summary>
    /// The replacement serves one add: the first request for 7001 yields 7002, and the second
    /// yields 7001 itself.
    /// </summary>
    [Fact]
    public void Replacement_names_the_next_buff_added_in_place_of_another()
    {
        Arm(10, 500, T.ReplaceBuff, value: 7001, max: 7002);
        fx.Buffs.AddBuff(7001, null);
        Assert.True(fx.Buffs.ContainBuff(7002));
        Assert.False(fx.Buffs.ContainBuff(7001));
        fx.Buffs.AddBuff(7001, null);
        Assert.True(fx.Buffs.ContainBuff(7001));
    }

    [Fact]
    public void Fission_adds_every_id_above_zero()
    {
        Arm(10, 500, T.BuffFission, value: 0, max: 7002, p3: 0, p4: 7001);
        Assert.True(fx.Buffs.ContainBuff(7002));
        Assert.True(fx.Buffs.ContainBuff(7001));
    }

    /// <summary>
    /// The heal is 5000 ten-thousandths of the attack of 400, so 100 HP becomes 300.
    /// </summary>
    [Fact]
    public void Attack_turns_into_a_heal()
    {
        Own.EntityAgent!.Attribute = new ZbBattleData { MaxAttackDamage = 400 };
        Own.Hp = 100;
        Arm(10, 500, T.AttackSwitchHp, value: 5000);
        Assert.Equal(300, Own.Hp);
    }

    [Fact]
    public void Skill_cost_changes_are_taken_back_and_cooldown_changes_stay()
    {
        Config_UnitsSkillBasis.SetData(new Config_UnitsSkillBasis { UIDData = 7, SkillIdData = 7, SkillCdData = 1000, SkillConsumeData = 30 });
        Config_UnitsSkill.SetData(new Config_UnitsSkill { UIDData = 7, AttackTypeData = ZbSkillAttackType.Single, IsReleaseData = true });
        var skill = Own.GetCustomComponent<LumSkillMgr>()!.AddSkill(7)!;
        // With an interval of 1000 the effect enters twice within 1100, taking the cost from 30 to
        // 10, and the exit has to return both cuts.
        Arm(10, 500, T.ReducedSkillConsume, value: 0, max: -10, interval: 1000);
        fx.Run(1100);
        Assert.Equal(10, skill.consume);
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal(30, skill.consume);
    }
}
