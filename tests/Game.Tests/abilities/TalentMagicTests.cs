/*
 * Checks talent effects on casts, hits, heals and other buffs, using small skill and buff rows the
 * tests write themselves. Arm wraps one effect in a buff on the owner, and then a test either
 * casts through Cast or raises a unit event with LumUnitDispatcher. Effects on casts are read back
 * from the skill object, the others from buff lists, life or extended attributes. Expected values
 * start from the rows in Skill: 4000 cooldown, 500 wind-up, 600 duration and a coefficient of
 * 10000.
 */
using Game.Abilities;
using Game.Assets.Config;
using Game.Battle;
using T = Game.Abilities.ZbMagicAttributeType;
using K = Game.Abilities.LumBuffTools.ExtraType;

namespace Game.Tests.Abilities;

/// <summary>Talents and constellations: what they leave for a cast, and the buffs they hand out on hits.</summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class TalentMagicTests : IDisposable
{
    private readonly AbilityFixture fx = new();

    public TalentMagicTests()
    {
        foreach (var u in new[] { fx.Owner, fx.Other })
        {
            u.InitMaxHp = 10000;
            u.Hp = 10000;
        }
        // Buffs 90 and 91 carry no magic and serve as visible results: a test sees that an effect
        // fired when one of them appears.
        AbilityFixture.Buff(90, duration: 5000);
        AbilityFixture.Buff(91, duration: 5000);
        // Skill 7 stands for a real skill and hands out buff 90 itself; skill 8 is a normal
        // attack, which several talents must ignore.
        Skill(7, ZbSkillAttackType.Single, buffs: [90]);
        Skill(8, ZbSkillAttackType.Normel);
    }

    public void Dispose() => fx.Dispose();

    private LumUnit Own => fx.Owner;

    private LumSkillMgr Skills => Own.GetCustomComponent<LumSkillMgr>()!;

    private static void Skill(int id, ZbSkillAttackType type, long[]? buffs = null)
    {
        Config_UnitsSkillBasis.SetData(new Config_UnitsSkillBasis { UIDData = id, SkillIdData = id, SkillCdData = 4000, BuffData = buffs, DamageCoefficientData = 10000 });
        Config_UnitsSkill.SetData(new Config_UnitsSkill
        {
            UIDData = id, AttackTypeData = type, FreeDelayData = 500, BeforeDelayData = 500, DurationData = 600, IsReleaseData = true,
        });
    }

    /// <summary>
    /// Stops any cast still running so the skill can be cast again within the same test. No target
    /// is passed, so effects that need one are tested through dispatched events instead.
    /// </summary>
    private LumSkillEmpty Cast(int id)
    {
        var skill = Skills.GetSkill(id) ?? Skills.AddSkill(id)!;
        skill.StopSkill();
        skill.CastSkill(null);
        return skill;
    }

    /// <summary>
    /// Writes a magic row at buffId + 500 and a buff that carries it, then adds the buff to the
    /// owner. The meaning of value and max depends on the type: for WaitCooling they are a skill id
    /// (0 for any) and an amount, for StatisticsBeDmg a hit count and a buff id. With strikeClean
    /// the buff is removed once its effect has struck.
    /// </summary>
    private void Arm(long buffId, T type, long value = 0, long max = 0, long p3 = 0, bool strikeClean = false)
    {
        AbilityFixture.Magic(buffId + 500, type, value: value, max: max, p3: p3, strikeClean: strikeClean);
        AbilityFixture.Buff(buffId, duration: 20000, magic: [buffId + 500]);
        fx.Buffs.AddBuff(buffId, null);
    }

    [Theory]
    [InlineData(T.Violent, K.SkillBefore)]
    [InlineData(T.AlterNormelDuration, K.SkillDuration)]
    [InlineData(T.WaitCooling, K.SkillCooling)]
    [InlineData(T.ReplaceDamageCoefficient, K.ExtraDamageCoefficient)]
    [InlineData(T.AddSkillBallistic, K.ExtraBallisticNum)]
    [InlineData(T.ReplaceSkillBullet, K.ExtraBallistic)]
    public void A_one_use_entry_is_spent_by_the_cast_that_stored_it(T type, K kind)
    {
        // Each type stores -200 under its own kind, so one field moves per row, such as wind-up
        // 500 to 300 or coefficient 10000 to 9800, and the others must keep their base values. The
        // stored entry reads 0 after the cast because that cast used it up.
        Arm(10, type, value: 0, max: -200);
        var first = Cast(7);
        var changed = (first.FreeDelay, first.Duration, first.cooling, first.DamageCoefficient, first.extraBallisticNum, first.extraBallistic);
        Assert.Equal(0, fx.Buffs.Tools.OnGetExtraParam(7, kind));
        Assert.Equal(kind == K.SkillBefore ? 300 : 500, changed.FreeDelay);
        Assert.Equal(kind == K.SkillDuration ? 400 : 600, changed.Duration);
        Assert.Equal(kind == K.SkillCooling ? 3800 : 4000, changed.cooling);
        Assert.Equal(kind == K.ExtraDamageCoefficient ? 9800 : 10000, changed.DamageCoefficient);
        Assert.Equal(kind == K.ExtraBallisticNum ? -200 : 0, changed.extraBallisticNum);
        Assert.Equal(kind == K.ExtraBallistic ? -200 : 0, changed.extraBallistic);
    }

    [Fact]
    public void Two_talents_storing_for_one_cast_are_read_together_once()
    {
        Arm(10, T.WaitCooling, value: 7, max: 500);
        Arm(11, T.WaitCooling, value: 7, max: 500);
        // Both amounts add up: 4000 + 500 + 500. The cast after removal is back at 4000, so
        // nothing stored was left behind.
        Assert.Equal(5000, Cast(7).cooling);
        fx.Buffs.RemoveBuff(10, null);
        fx.Buffs.RemoveBuff(11, null);
        Assert.Equal(4000, Cast(7).cooling);
    }

    [Fact]
    public void Wait_cooling_ignores_normal_attacks_and_a_talent_for_another_skill_stays()
    {
        Arm(10, T.WaitCooling, max: 500, strikeClean: true);
        Assert.Equal(4000, Cast(8).cooling);
        // An ignored cast must not count as a strike, or strikeClean would have removed the buff
        // here.
        Assert.True(fx.Buffs.ContainBuff(10));
        Cast(7);
        Assert.False(fx.Buffs.ContainBuff(10));

        // This talent names skill 8, so casting 7 keeps its 500 wind-up and leaves the talent
        // unspent.
        Arm(11, T.Violent, value: 8, max: -100, strikeClean: true);
        Assert.Equal(500, Cast(7).FreeDelay);
        Assert.True(fx.Buffs.ContainBuff(11));
    }

    [Fact]
    public void The_skills_own_buffs_last_longer_the_same_cast()
    {
        Arm(10, T.IncreasedBuffDuration, max: 5000);
        Cast(7);
        // Here max is a share of 10000, so 5000 adds half: 5000 becomes 7500. The talent has to
        // act before the cast hands out buff 90.
        Assert.Equal(7500, Assert.Single(fx.Registered(90)).Duration);
    }

    [Fact]
    public void Hits_taken_are_counted_and_every_third_adds_the_buff()
    {
        Arm(10, T.StatisticsBeDmg, value: 3, max: 90);
        for (var i = 1; i <= 9; i++)
        {
            LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckMasterBuff, Own, 100L);
            // Integer division gives the expected count: 0 after two hits, 1 after three to five,
            // 2 after six to eight and 3 after nine.
            Assert.Equal(i / 3, fx.Registered(90).Count);
        }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 250)]
    public void Element_talents_raise_the_critical_score_of_element_skills(int element, int score)
    {
        Arm(10, T.CheckElementsAddCriticalScore, value: 0, max: 250);
        var skill = Skills.AddSkill(7)!;
        // Set before the cast, since the talent judges the skill's element at that point; element
        // 1 gets no bonus and element 3 does.
        skill.ElementsType = element;
        Cast(7);
        Assert.Equal(score, skill.m_AttributeBasicsValue.CriticalScore);
        Cast(7);
        // A second cast must show 250 again, not 500, so the bonus may not pile up on the skill.
        Assert.Equal(score, skill.m_AttributeBasicsValue.CriticalScore);
    }

    [Fact]
    public void Attack_type_change_writes_the_named_damage_value_into_the_cast()
    {
        Arm(10, T.ChangeSkillAttackType, max: -1, p3: 2500);
        Assert.Equal(2500, Cast(7).ExtraParam.AlterDamage);
    }

    [Fact]
    public void Release_talents_add_buffs_on_casts_of_real_skills()
    {
        Arm(10, T.ReleaseNormalSkill, max: 91);
        Cast(8);
        Assert.False(fx.Buffs.ContainBuff(91));
        Cast(7);
        Assert.True(fx.Buffs.ContainBuff(91));
    }

    [Fact]
    public void A_boosted_heal_is_spent_by_the_next_heal()
    {
        Arm(10, T.BoostingHeal, max: 5000);
        // Low enough that no heal reaches the 10000 maximum, which would hide the boost.
        Own.Hp = 1000;
        Cast(7);
        var life = Own.GetCustomComponent<LumLifeMgr>()!;
        life.DoCure(null, 100);
        // The cast stores the boost and the first heal uses it, 100 raised by half to 150; the
        // second heal adds the plain 100.
        Assert.Equal(1150, Own.Hp);
        life.DoCure(null, 100);
        Assert.Equal(1250, Own.Hp);
    }

    [Fact]
    public void Marked_targets_get_the_buff_from_the_unit()
    {
        Arm(10, T.MarkTargets, value: 91);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.HurtSettle, Own, fx.Other);
        // The buff must name the talent's owner as its source, not the unit that carries it.
        Assert.Same(Own, Assert.Single(fx.OtherBuffs.BuffList!, b => b.Id == 91).AdditionMaster);
    }

    [Fact]
    public void Lost_hp_raises_attack_without_compounding()
    {
        Own.EntityAgent!.Attribute = new ZbBattleData { MinAttackDamage = 1000, MaxAttackDamage = 1000 };
        Own.Hp = 5000;
        Arm(10, T.HpSwitchAttack, value: 10000);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.HitTarget, Own, fx.Other);
        // Half the life is missing, so the bonus is half of the base 1000. Repeating the event
        // must give 500 again, which holds only if the bonus is worked out from the base attack
        // and replaced; at 7500 life it drops to a quarter, 250.
        Assert.Equal(500, Own.EntityAgent.ExtendAttribute.MaxAttackDamage);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.HitTarget, Own, fx.Other);
        Assert.Equal(500, Own.EntityAgent.ExtendAttribute.MinAttackDamage);
        Own.Hp = 7500;
        LumUnitDispatcher.Dispatch(ZbUnitEventType.HitTarget, Own, fx.Other);
        Assert.Equal(250, Own.EntityAgent.ExtendAttribute.MaxAttackDamage);
    }

    [Fact]
    public void Extend_duration_lengthens_the_buff_only_while_it_lasts()
    {
        Arm(10, T.ExtendDuration, value: 90, max: 2000);
        fx.Buffs.AddBuff(90, null);
        // 5000 + 2000. Both buffs are then removed, so the next add shows the row's own 5000 and
        // proves the extension did not alter the row.
        Assert.Equal(7000, Assert.Single(fx.Registered(90)).Duration);
        fx.Buffs.RemoveBuff(90, null);
        fx.Buffs.RemoveBuff(10, null);
        fx.Buffs.AddBuff(90, null);
        Assert.Equal(5000, Assert.Single(fx.Registered(90)).Duration);
    }

    [Fact]
    public void Extend_superposition_lets_a_buff_stack_further_while_it_lasts()
    {
        AbilityFixture.Buff(92, ZbBuffType.None, duration: 5000, cap: 1);
        Arm(10, T.ExtendSuperposition, value: 92, max: 1);
        fx.Buffs.AddBuff(92, null);
        fx.Buffs.AddBuff(92, null);
        fx.Buffs.AddBuff(92, null);
        // The cap of 1 is raised by 1, so the third add is refused.
        Assert.Equal(2, fx.Registered(92).Count);
    }

    [Fact]
    public void Harmful_skill_hits_mark_the_other_unit()
    {
        Arm(10, T.SkillBulletExtraBuff, value: 7, max: 91, strikeClean: true);
        // The event carries skill 8 while the talent names 7, so nothing happens; the matching
        // event marks the other unit and uses up the talent.
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, Own, ZbUnitState.State_SkillHarm, fx.Other, 8L);
        Assert.False(fx.OtherBuffs.ContainBuff(91));
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, Own, ZbUnitState.State_SkillHarm, fx.Other, 7L);
        Assert.True(fx.OtherBuffs.ContainBuff(91));
        Assert.False(fx.Buffs.ContainBuff(10));
    }

    [Fact]
    public void A_hurt_by_a_magic_effect_counts_once_the_target_carries_enough_floors()
    {
        AbilityFixture.Magic(700, T.AddAttack, value: 1);
        // The cap of 5 leaves room for the three floors that p3 asks for.
        AbilityFixture.Buff(30, ZbBuffType.MagicSuperposition, duration: 5000, magic: [700], cap: 5);
        Arm(10, T.CheckMultiBuff, value: 700, max: 91, p3: 3);
        fx.OtherBuffs.AddBuff(30, Own);
        // Kept from the first add and used for both events, so only the floor count differs: one
        // floor is too few, and two more adds reach three.
        var burn = fx.OtherBuffs.BuffList![0].Magics![0];
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckBuffDoHurt, Own, fx.Other, (LumMagicEmpty?)burn);
        Assert.False(fx.Buffs.ContainBuff(91));
        fx.OtherBuffs.AddBuff(30, Own);
        fx.OtherBuffs.AddBuff(30, Own);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckBuffDoHurt, Own, fx.Other, (LumMagicEmpty?)burn);
        Assert.True(fx.Buffs.ContainBuff(91));
    }
}
