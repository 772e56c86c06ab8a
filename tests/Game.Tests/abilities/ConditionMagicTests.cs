/*
 * Drives effects that wait for a condition on their owner, such as an HP change, a hit, a kill or
 * another buff, and checks what they leave behind once it holds. The constructor puts both units
 * at 10000 HP, so a share in ten-thousandths reads directly as HP, and defines buffs 90 and 91 as
 * plain results. A test calls Arm, which hangs effect 500 on buff 10, then changes a property or
 * dispatches an event, and reads the outcome through Armed, Count or ContainBuff. State an effect
 * may read while it is being added, such as HP or the lock target, has to be set before Arm.
 */
using Game.Abilities;
using Game.Assets.Config;
using Game.Battle;
using T = Game.Abilities.ZbMagicAttributeType;

namespace Game.Tests.Abilities;

/// <summary>Conditional triggers on HP, targets, attack speed, buffs and hits.</summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class ConditionMagicTests : IDisposable
{
    private readonly AbilityFixture fx = new();

    public ConditionMagicTests()
    {
        foreach (var u in new[] { fx.Owner, fx.Other })
        {
            u.InitMaxHp = 10000;
            u.Hp = 10000;
        }
        AbilityFixture.Buff(90, duration: 5000);
        AbilityFixture.Buff(91, duration: 5000);
    }

    public void Dispose() => fx.Dispose();

    private LumUnit Own => fx.Owner;

    private bool Armed => fx.Buffs.ContainBuff(10);

    /// <summary>
    /// Writes the effect row and the buff row first, then adds the buff, so an effect whose
    /// condition already holds can fire before this returns. What value, max and p3 mean depends on
    /// the type: the result buff goes in max for T.BloodVolumeBelow, for instance, but in value for
    /// T.BeHit. With strikeClean, firing also removes buff 10, which Armed then shows.
    /// </summary>
    private void Arm(T type, long value = 0, long max = 0, long p3 = 0, bool strikeClean = false, LumUnit? caster = null)
    {
        AbilityFixture.Magic(500, type, value: value, max: max, p3: p3, strikeClean: strikeClean);
        AbilityFixture.Buff(10, duration: 5000, magic: [500]);
        fx.Buffs.AddBuff(10, caster);
    }

    /// <summary>
    /// Repeated adds of buff 90 leave several instances, so ContainBuff could not tell one from
    /// three. The Awaiting filter leaves out instances that have ended.
    /// </summary>
    private int Count(LumBuffMgr mgr, long id) => mgr.BuffList!.Count(b => b.Id == id && b.Awaiting);

    /// <summary>
    /// The rise of 3500 holds three whole steps of 1000. The level then moves to 7500 itself, not
    /// to 7000: 8400 is only 900 above it and adds nothing, while 8500 completes the next step.
    /// </summary>
    [Fact]
    public void Hp_rising_from_40_to_75_percent_gives_three_buffs_and_moves_the_level()
    {
        Own.Hp = 4000;
        Arm(T.BloodVolumeSumAbove, value: 1000, max: 90);
        Own.Hp = 7500;
        Assert.Equal(3, Count(fx.Buffs, 90));
        Own.Hp = 8400;
        Assert.Equal(3, Count(fx.Buffs, 90));
        Own.Hp = 8500;
        Assert.Equal(4, Count(fx.Buffs, 90));
    }

    /// <summary>
    /// From 10000 down to 2000 is 8000, which holds three whole steps of 2500. The further 1000 is
    /// less than a step.
    /// </summary>
    [Fact]
    public void Hp_falling_by_steps_gives_one_buff_per_step()
    {
        Arm(T.BloodVolumeSumBelow, value: 2500, max: 90);
        Own.Hp = 2000;
        Assert.Equal(3, Count(fx.Buffs, 90));
        Own.Hp = 1000;
        Assert.Equal(3, Count(fx.Buffs, 90));
    }

    /// <summary>
    /// A step of zero gives no number of steps to count, so no buff 90 may appear, yet the firing
    /// still counts as a strike and strikeClean takes buff 10 away.
    /// </summary>
    [Fact]
    public void A_step_of_zero_adds_nothing_yet_cleans()
    {
        Own.Hp = 4000;
        Arm(T.BloodVolumeSumAbove, value: 0, max: 90, strikeClean: true);
        Own.Hp = 4000;
        Assert.Equal(0, Count(fx.Buffs, 90));
        Assert.False(Armed);
    }

    /// <summary>
    /// The share is inclusive: 3000 of 10000 already meets a value of 3000. Without strikeClean the
    /// assignments of 3000, 2000 and 1000 add one buff apiece; with it the first ends buff 10 and
    /// the later two find nothing listening.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 3)]
    public void Hp_below_a_share_adds_its_buff_each_time_until_cleaned(bool strikeClean, int buffs)
    {
        Arm(T.BloodVolumeBelow, value: 3000, max: 90, strikeClean: strikeClean);
        Own.Hp = 5000;
        Assert.Equal(0, Count(fx.Buffs, 90));
        Own.Hp = 3000;
        Own.Hp = 2000;
        Own.Hp = 1000;
        Assert.Equal(buffs, Count(fx.Buffs, 90));
        Assert.Equal(!strikeClean, Armed);
    }

    /// <summary>
    /// The value is compared with HP as an absolute number, 400 against 500, and no HP change
    /// follows Arm, so the check must run while the buff is being added.
    /// </summary>
    [Fact]
    public void A_value_check_holds_at_once_when_armed()
    {
        Own.Hp = 400;
        Arm(T.BloodBelowValue, value: 500, max: 90);
        Assert.True(fx.Buffs.ContainBuff(90));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Only_hits_involving_the_named_species_add_the_buff(int species, bool added)
    {
        fx.Other.UnitType = (ZbSpeciesType)species;
        Arm(T.CheckAttackType, value: 2, max: 90, strikeClean: true);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckDamageBuff, Own, fx.Other);
        Assert.Equal(added, fx.Buffs.ContainBuff(90));
        Assert.Equal(!added, Armed);
    }

    /// <summary>
    /// Buff 10 comes from fx.Other, so buff 91 has to come from fx.Other too. The assertion follows
    /// both the add and the removal and does not tell which of them fired the effect.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_removed_buff_counts_only_when_the_same_caster_added_it(bool sameCaster, bool added)
    {
        Arm(T.ObtainNewBuff, value: 91, max: 90, caster: fx.Other);
        fx.Buffs.AddBuff(91, sameCaster ? fx.Other : null);
        fx.Buffs.RemoveBuff(91, sameCaster ? fx.Other : null);
        Assert.Equal(added, fx.Buffs.ContainBuff(90));
    }

    /// <summary>
    /// Buff 91 is there before Arm, so buff 10 fires and ends inside its own AddBuff, even without
    /// strikeClean, and leaves no registered instance. The reward goes to the manager of the
    /// caster, with the owner of buff 10 recorded as the one who added it.
    /// </summary>
    [Fact]
    public void A_buff_already_carried_ends_the_checking_buff_and_rewards_its_caster()
    {
        fx.Buffs.AddBuff(91, null);
        Arm(T.CheckBuffState, value: 91, max: 90, caster: fx.Other);
        Assert.False(Armed);
        Assert.Empty(fx.Registered(10));
        var reward = Assert.Single(fx.OtherBuffs.BuffList!, b => b.Id == 90);
        Assert.Same(Own, reward.AdditionMaster);
    }

    [Fact]
    public void A_buff_that_ends_itself_while_it_sets_up_hands_nothing_used_to_the_pool()
    {
        // The checking effect comes first, so the rest of the buff's effects are still to be made when it fires.
        AbilityFixture.Magic(501, T.AddAttack, value: 100);
        AbilityFixture.Magic(500, T.CheckBuffState, value: 91, max: 0);
        AbilityFixture.Buff(10, duration: 5000, magic: [500, 501]);
        fx.Buffs.AddBuff(91, null);
        // Both baselines are taken after buff 91 is in place, so its own listener is part of the
        // count and the pool may grow by exactly the one instance of buff 10.
        var before = AbilityFixture.Pool.BuffMap.Count;
        var listening = LumUnitDispatcher.ListenerCount(Own, ZbUnitEventType.UpdateMagicExtra);
        fx.Buffs.AddBuff(10, null);
        Assert.False(Armed);
        Assert.Equal(0, Own.EntityAgent!.ExtendAttribute.MaxAttackDamage);
        var pooled = AbilityFixture.Pool.BuffMap.ToArray();
        // An instance returned twice would later be handed out as two buffs at once, hence the
        // check for duplicates.
        Assert.Equal(pooled.Length, pooled.Distinct().Count());
        Assert.Equal(before + 1, pooled.Length);
        Assert.All(pooled, b => Assert.Null(b.Magics));
        // The pooled instance listens for nothing: only buff 91 hears a later extra-magic notice.
        Assert.Equal(listening, LumUnitDispatcher.ListenerCount(Own, ZbUnitEventType.UpdateMagicExtra));
        Assert.Equal(0, LumUnitDispatcher.ListenerCount(Own, ZbUnitEventType.UpdateMagicExtraValue));
        // The instance can be used again as a fresh buff.
        fx.Buffs.AddBuff(90, null);
        Assert.Single(fx.Registered(90));
    }

    [Fact]
    public void Being_hit_targets_the_attacker_and_adds_the_buff()
    {
        Arm(T.BeHit, value: 90, strikeClean: true);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, Own, ZbUnitState.State_Hurt, fx.Other, 0L);
        Assert.Same(fx.Other, Own.TemporaryTarget);
        Assert.True(fx.Buffs.ContainBuff(90));
        Assert.False(Armed);
    }

    /// <summary>
    /// Effect 500 puts buff 90 on the owner and buff 91, from p3, on the unit that was hit. The 7L
    /// in the event is the skill id, through which the attack type of the skill decides whether the
    /// hit counts.
    /// </summary>
    [Theory]
    [InlineData(ZbSkillAttackType.Normel, false)]
    [InlineData(ZbSkillAttackType.Single, true)]
    public void Skill_hits_of_real_skills_add_buffs_to_both_sides(ZbSkillAttackType attackType, bool fires)
    {
        Config_UnitsSkillBasis.SetData(new Config_UnitsSkillBasis { UIDData = 7, SkillIdData = 7 });
        Config_UnitsSkill.SetData(new Config_UnitsSkill { UIDData = 7, AttackTypeData = attackType, IsReleaseData = true });
        Own.GetCustomComponent<LumSkillMgr>()!.AddSkill(7);
        Arm(T.NormalSkillHit, max: 90, p3: 91);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, Own, ZbUnitState.State_SkillHit, fx.Other, 7L);
        Assert.Equal(fires, fx.Buffs.ContainBuff(90));
        Assert.Equal(fires, fx.OtherBuffs.ContainBuff(91));
    }

    [Fact]
    public void A_hurt_multiplier_raises_the_hit_being_taken()
    {
        Arm(T.HurtMultipleCoefficient, value: 2500);
        var life = Own.GetCustomComponent<LumLifeMgr>()!;
        // The effect writes into the parameters of the hit in progress, so these must exist before
        // the event is sent. 2500 ten-thousandths on top of 1 give 1.25.
        life.HitDamageParam = new LumBattleDamage.Param();
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckDamageBuff, Own, fx.Other);
        Assert.Equal(1.25f, life.HitDamageParam.HurtMultipleCoefficient, 4);
    }

    /// <summary>
    /// The same event is sent twice and only the HP of the other unit differs, so the reward
    /// depends on that unit being dead when the hit is settled.
    /// </summary>
    [Fact]
    public void A_kill_without_rebirth_feeds_back_a_buff()
    {
        Arm(T.DeathFeedbackBuff, value: 90);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.HurtSettle, Own, fx.Other);
        Assert.False(fx.Buffs.ContainBuff(90));
        fx.Other.Hp = 0;
        LumUnitDispatcher.Dispatch(ZbUnitEventType.HurtSettle, Own, fx.Other);
        Assert.True(fx.Buffs.ContainBuff(90));
    }

    [Fact]
    public void Attack_speed_against_the_locked_target_is_checked_on_each_change()
    {
        Own.mCurrentLockTarget = fx.Other;
        Own.EntityAgent!.Attribute = new ZbBattleData { AttackSpeed = 10000 };
        fx.Other.EntityAgent!.Attribute = new ZbBattleData { AttackSpeed = 12000 };
        Arm(T.AttackSpeedMeetCondition, value: 1, max: 90);
        Assert.False(fx.Buffs.ContainBuff(90));
        // The owner's 10000 lies below the target's 12000 when the buff is armed. This assignment
        // adds 3000, which makes 13000, and must itself trigger the new check, since no event is
        // dispatched here.
        Own.EntityAgent.AttributeBasicsValue = new ZbBattleData { AttackSpeed = 3000 };
        Assert.True(fx.Buffs.ContainBuff(90));
    }

    [Fact]
    public void Damage_recalculation_ends_its_buff_which_adds_the_buff_of_its_exit()
    {
        // The damage to recalculate is stored under the owner's id before the event: 400 at 5000
        // ten-thousandths gives the 200 found as ExtraDamage on the other unit.
        fx.Buffs.Tools.OnStorageExtraParam(Own.LumId, 400, -1, LumBuffTools.ExtraType.DmgRecalcNomal);
        Arm(T.DmgRecalcNomal, value: 5000, max: 90);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckDamageBuff, Own, fx.Other);
        Assert.Equal(200, fx.Other.GetCustomComponent<LumLifeMgr>()!.ExtraDamage);
        Assert.False(Armed);
        Assert.True(fx.Buffs.ContainBuff(90));
    }

    [Fact]
    public void A_healthy_lock_target_adds_the_buff_at_once_and_a_cleaned_effect_stops_listening()
    {
        Own.mCurrentLockTarget = fx.Other;
        Arm(T.TargetBloodVolumeAbove, value: 5000, max: 90, strikeClean: true);
        Assert.True(fx.Buffs.ContainBuff(90));
        Assert.False(Armed);
        // Buff 90 is removed so that a second firing would show. Locking the target again through
        // the property would then bring it back if the cleaned effect still listened.
        fx.Buffs.RemoveBuff(90, null);
        Own.CurrentLockTarget = null;
        Own.CurrentLockTarget = fx.Other;
        Assert.False(fx.Buffs.ContainBuff(90));
    }
}
