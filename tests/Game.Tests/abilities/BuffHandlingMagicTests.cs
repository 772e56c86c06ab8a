/*
 * Checks magics that act on other buffs, resistances, bans and skills. Most tests go through Arm,
 * which writes one magic and one buff and adds the buff to the owner, so the effect has already
 * entered when Arm returns. Whatever the effect needs, such as buffs to remove, rows to hand out
 * or an attack target, must therefore be in place before Arm is called. Effects that answer combat
 * events are then triggered by dispatching the event by hand, and lasting ones are checked again
 * after RemoveBuff.
 */
using Game.Abilities;
using Game.Assets.Config;
using Game.Battle;
using T = Game.Abilities.ZbMagicAttributeType;

namespace Game.Tests.Abilities;

/// <summary>Effects that act on buffs, resistances, bans and skills instead of attributes.</summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class BuffHandlingMagicTests : IDisposable
{
    private readonly AbilityFixture fx = new();

    public void Dispose() => fx.Dispose();

    private LumUnit Own => fx.Owner;

    /// <summary>
    /// Fails unless exactly one live instance of the id exists, then returns it so that the test
    /// can see who added it.
    /// </summary>
    private static LumBuffEmpty On(LumBuffMgr mgr, long id) => Assert.Single(mgr.BuffList!, b => b.Id == id && b.Awaiting);

    /// <summary>Buff 10 carries magic 500 of the type; added to the owner by <paramref name="caster"/>.</summary>
    private void Arm(T type, long value = 0, long max = 0, long p3 = 0, int interval = -1, bool strikeClean = false,
        LumUnit? caster = null, int duration = 5000, ZbBuffType buffType = ZbBuffType.None)
    {
        // Both rows are written before AddBuff, which looks them up. The buff carries the
        // duration, so effects last until the test removes it or 5000 ms pass.
        AbilityFixture.Magic(500, type, value: value, max: max, p3: p3, interval: interval, duration: 0, strikeClean: strikeClean);
        AbilityFixture.Buff(10, buffType, duration: duration, magic: [500]);
        fx.Buffs.AddBuff(10, caster);
    }

    /// <summary>
    /// Buffs 21 to 23 each have one kind of gain and 24 has none. Every clean, CleanAll included,
    /// must leave 24 alone.
    /// </summary>
    [Theory]
    [InlineData(T.CleanAll, new[] { 21L, 22L, 23L })]
    [InlineData(T.CleanState, new[] { 21L })]
    [InlineData(T.CleanResult, new[] { 22L })]
    [InlineData(T.CleanAttribute, new[] { 23L })]
    public void Clean_removes_the_gains_of_its_kind(T type, long[] removed)
    {
        AbilityFixture.Buff(21, duration: 5000, gain: LumGainBuffType.StateGain);
        AbilityFixture.Buff(22, duration: 5000, gain: LumGainBuffType.ResultGain);
        AbilityFixture.Buff(23, duration: 5000, gain: LumGainBuffType.AttributeGain);
        AbilityFixture.Buff(24, duration: 5000);
        foreach (var id in new long[] { 21, 22, 23, 24 })
        {
            fx.Buffs.AddBuff(id, null);
        }
        Arm(type);
        foreach (var id in new long[] { 21, 22, 23 })
        {
            Assert.Equal(!removed.Contains(id), fx.Buffs.ContainBuff(id));
        }
        Assert.True(fx.Buffs.ContainBuff(24));
    }

    /// <summary>
    /// The gain comes from the other unit while the clean is the owner's, so only the shared-stack
    /// flag decides whether it is reached.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_clean_takes_another_units_gain_only_when_its_row_shares_stacks(bool share, bool removed)
    {
        AbilityFixture.Buff(21, duration: 5000, gain: LumGainBuffType.StateGain, share: share);
        fx.Buffs.AddBuff(21, fx.Other);
        Arm(T.CleanAll);
        Assert.Equal(!removed, fx.Buffs.ContainBuff(21));
    }

    /// <summary>
    /// One ClearVertigo entry has to take all three adds of the stun and leave the silence. The
    /// stun is then added again, so that ClearAll meets one debuff of each kind.
    /// </summary>
    [Fact]
    public void Clear_all_removes_three_debuffs_the_unit_gave_itself_and_clear_vertigo_only_stuns()
    {
        AbilityFixture.Buff(31, ZbBuffType.None, duration: 5000, debuff: ZbDeBuffType.Vertigo);
        AbilityFixture.Buff(32, ZbBuffType.None, duration: 5000, debuff: ZbDeBuffType.Silent);
        for (var i = 0; i < 3; i++)
        {
            fx.Buffs.AddBuff(31, null);
        }
        fx.Buffs.AddBuff(32, null);
        AbilityFixture.Magic(501, T.ClearVertigo);
        AbilityFixture.Buff(11, duration: 5000, magic: [501]);
        fx.Buffs.AddBuff(11, null);
        Assert.Empty(fx.Registered(31));
        Assert.Single(fx.Registered(32));

        fx.Buffs.AddBuff(31, null);
        Arm(T.ClearAll);
        Assert.Empty(fx.Registered(31));
        Assert.Empty(fx.Registered(32));
    }

    [Theory]
    [InlineData(T.ResistVertigo, new[] { 1 })]
    [InlineData(T.ResistSilent, new[] { 2 })]
    [InlineData(T.ResistAll, new[] { 1, 2 })]
    [InlineData(T.ResistBenefit, new[] { 101, 102, 103 })]
    public void Resistance_rates_last_as_long_as_the_buff(T type, int[] keys)
    {
        // Key 1 starts at 500 to show that rates add up and that the exit subtracts its own share:
        // 500 + 3000 = 3500, then back to 500 and not to 0.
        Own.AddBanDebuffType(1, 500);
        Arm(type, value: 3000);
        foreach (var key in keys)
        {
            Assert.Equal(key == 1 ? 3500 : 3000, Own.GetBeDebuffType(key));
        }
        // The unit is dead when the buff ends, and the rates must still be given back.
        fx.Owner.Hp = 0;
        fx.Buffs.RemoveBuff(10, null);
        foreach (var key in keys)
        {
            Assert.Equal(key == 1 ? 500 : 0, Own.GetBeDebuffType(key));
        }
    }

    /// <summary>
    /// Entries at 0, 500 and 1000 ms add up to 3000. Taking back a single 1000 on exit would leave
    /// 2000 behind.
    /// </summary>
    [Fact]
    public void A_resistance_entered_by_an_interval_is_taken_back_whole()
    {
        Arm(T.ResistVertigo, value: 1000, interval: 500);
        fx.Run(1100);
        Assert.Equal(3000, Own.GetBeDebuffType(1));
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal(0, Own.GetBeDebuffType(1));
    }

    /// <summary>
    /// A rate of 10000 is the full scale, so the stun is turned away completely.
    /// </summary>
    [Fact]
    public void A_resistance_blocks_the_stun_it_resists()
    {
        Arm(T.ResistVertigo, value: 10000);
        AbilityFixture.Buff(31, duration: 5000, debuff: ZbDeBuffType.Vertigo);
        fx.Buffs.AddBuff(31, fx.Other);
        Assert.False(fx.Buffs.ContainBuff(31));
    }

    [Theory]
    [InlineData(T.ForbidAllOperation, ZbEBanType.All)]
    [InlineData(T.Slient, ZbEBanType.Skill)]
    public void A_ban_lasts_as_long_as_its_buff(T type, ZbEBanType ban)
    {
        Arm(type);
        Assert.True(Own.GetBeBanType(ban));
        fx.Buffs.RemoveBuff(10, null);
        Assert.False(Own.GetBeBanType(ban));
    }

    /// <summary>
    /// Bans are counted, not just switched on. One comes from outside the buff, and the entry and
    /// its re-entries add more; the exit must remove exactly its own and return to 1. GetBeBanType
    /// could not show a leftover, so the count itself is read.
    /// </summary>
    [Fact]
    public void A_ban_entered_by_an_interval_leaves_no_count_behind()
    {
        Own.AddBanType(ZbEBanType.Skill);
        Arm(T.Slient, interval: 400);
        fx.Run(900);
        Assert.True(Own.BanList[(int)ZbEBanType.Skill] >= 3);
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal(1, Own.BanList[(int)ZbEBanType.Skill]);
    }

    /// <summary>
    /// The delay of 1000 ms never runs out, as no frame is stepped. An exit that lowered the count
    /// anyway would lift the ban set at the start.
    /// </summary>
    [Fact]
    public void A_ban_that_never_entered_lifts_no_other_ban()
    {
        Own.AddBanType(ZbEBanType.All);
        AbilityFixture.Magic(500, T.ForbidAllOperation, delay: 1000);
        AbilityFixture.Buff(10, duration: 5000, magic: [500]);
        fx.Buffs.AddBuff(10, null);
        fx.Buffs.RemoveBuff(10, null);
        Assert.True(Own.GetBeBanType(ZbEBanType.All));
    }

    /// <summary>
    /// A normal hit hands out nothing and leaves the effect waiting. The critical one gives buff 41
    /// to the owner and 42 to the target, and strikeClean then ends buff 10.
    /// </summary>
    [Fact]
    public void Critical_hits_hand_out_buffs_to_both_units_and_strike_clean_ends_the_effect()
    {
        AbilityFixture.Buff(41, duration: 5000);
        AbilityFixture.Buff(42, duration: 5000);
        Arm(T.TriggerCritical, value: 1, max: 41, p3: 42, strikeClean: true);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckAttackBuff, Own, fx.Other, 100L, false);
        Assert.False(fx.Buffs.ContainBuff(41));
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckAttackBuff, Own, fx.Other, 100L, true);
        Assert.True(fx.Buffs.ContainBuff(41));
        Assert.True(fx.OtherBuffs.ContainBuff(42));
        Assert.False(fx.Buffs.ContainBuff(10));
    }

    /// <summary>
    /// The floor count multiplies the buff id itself: 2001 x 2 floors = 4002. Both rows exist, so
    /// the test can tell the scaled id from the plain one.
    /// </summary>
    [Fact]
    public void Hit_append_values_scale_with_the_floor_count()
    {
        AbilityFixture.Buff(2001, duration: 5000);
        AbilityFixture.Buff(4002, duration: 5000);
        Arm(T.HitAppendBuff, value: 2001, buffType: ZbBuffType.MagicSuperposition);
        fx.Buffs.AddBuff(10, null);
        Assert.Equal(2, fx.Registered(10)[0].Floors);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.HitTarget, Own, fx.Other);
        Assert.True(fx.OtherBuffs.ContainBuff(4002));
        Assert.False(fx.OtherBuffs.ContainBuff(2001));
        Assert.Same(Own, On(fx.OtherBuffs, 4002).AdditionMaster);
    }

    /// <summary>
    /// Only the change to State_Hurt is answered; State_Hit passes without effect. The attacker is
    /// taken from the event, and the hurt unit is recorded as the one who added the buff.
    /// </summary>
    [Fact]
    public void Hurt_gives_the_attacker_a_buff_from_the_hurt_unit()
    {
        AbilityFixture.Buff(41, duration: 5000);
        Arm(T.RecvDmgReBuff, value: 41);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, Own, ZbUnitState.State_Hit, fx.Other, 0L);
        Assert.False(fx.OtherBuffs.ContainBuff(41));
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, Own, ZbUnitState.State_Hurt, fx.Other, 0L);
        Assert.Same(Own, On(fx.OtherBuffs, 41).AdditionMaster);
    }

    [Fact]
    public void Entry_types_add_remove_and_answer_the_last_attacker()
    {
        AbilityFixture.Buff(41, duration: 5000);
        fx.Buffs.AddBuff(41, null);
        AbilityFixture.Magic(501, T.DelBuff, value: 41);
        AbilityFixture.Buff(11, duration: 5000, magic: [501]);
        fx.Buffs.AddBuff(11, null);
        Assert.False(fx.Buffs.ContainBuff(41));

        // Set before Arm, because the effect reads the attack target as it enters.
        Own.AttackTarget = fx.Other;
        Arm(T.AddBuffToAttack, value: 41);
        Assert.Same(Own, On(fx.OtherBuffs, 41).AdditionMaster);
    }

    /// <summary>
    /// No rows exist for skill 404, so the entry must pass without throwing and leave no skill
    /// behind.
    /// </summary>
    [Fact]
    public void A_released_skill_without_a_basis_row_casts_nothing()
    {
        Arm(T.BuffUseSkill, value: 404);
        Assert.Null(Own.GetCustomComponent<LumSkillMgr>()!.GetSkill(404));
    }

    [Fact]
    public void A_released_skill_is_added_and_cast()
    {
        // Basis and skill rows share id 7 and both are written before the effect looks for them.
        Config_UnitsSkillBasis.SetData(new Config_UnitsSkillBasis { UIDData = 7, SkillIdData = 7, SkillCdData = 1000 });
        Config_UnitsSkill.SetData(new Config_UnitsSkill { UIDData = 7, AttackTypeData = ZbSkillAttackType.Single, DurationData = 300, IsReleaseData = true });
        Arm(T.AddAndUseSkill, value: 7);
        var skill = Own.GetCustomComponent<LumSkillMgr>()!.GetSkill(7);
        Assert.NotNull(skill);
        // No frame has been stepped since the cast, so the 300 ms skill must still be running.
        Assert.False(skill.IsStop);
    }
}
