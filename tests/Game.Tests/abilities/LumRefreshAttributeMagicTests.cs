/*
 * Exercises effects that wait for a unit event and then heal, shield, hurt, kill, hand out buffs
 * or prevent death. Arm writes one magic and one buff row and adds the buff to the owner; the test
 * then raises the event by a dispatch or by real damage through the life component. Results are
 * read from HP, shield, buffs or the current hit's parameters, and Armed tells whether the
 * reaction used up its buff. Ratios in the magic rows are per ten thousand.
 */
using Game.Abilities;
using Game.Battle;
using Game.Core;
using Game.Tests.Battle;
using T = Game.Abilities.ZbMagicAttributeType;

namespace Game.Tests.Abilities;

/// <summary>The reacting family: what each reaction does, when it cleans its buff, and its subscriptions.</summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class LumRefreshAttributeMagicTests : IDisposable
{
    private readonly AbilityFixture fx = new();

    /// <summary>
    /// Both units start at half of their maximum HP, which leaves room to see healing as well as
    /// damage. Buffs 90 and 91 carry no magic and serve as markers for effects that hand out a
    /// buff.
    /// </summary>
    public LumRefreshAttributeMagicTests()
    {
        foreach (var u in new[] { fx.Owner, fx.Other })
        {
            u.InitMaxHp = 10000;
            u.Hp = 5000;
        }
        AbilityFixture.Buff(90, ZbBuffType.None, duration: 5000);
        AbilityFixture.Buff(91, ZbBuffType.None, duration: 5000);
    }

    public void Dispose() => fx.Dispose();

    private LumUnit Own => fx.Owner;

    private LumLifeMgr Life => Own.GetCustomComponent<LumLifeMgr>()!;

    /// <summary>
    /// With strikeClean the buff goes away once its reaction has run, so a missing buff 10 proves
    /// that it fired. Tests pass false when the effect must react several times or when something
    /// else should remove the buff.
    /// </summary>
    private void Arm(T type, long value = 0, long max = 0, bool strikeClean = true, LumUnit? caster = null)
    {
        AbilityFixture.Magic(500, type, value: value, max: max, strikeClean: strikeClean);
        AbilityFixture.Buff(10, duration: 5000, magic: [500]);
        fx.Buffs.AddBuff(10, caster);
    }

    private bool Armed => fx.Buffs.ContainBuff(10);

    [Fact]
    public void Free_death_keeps_the_unit_at_one_hp_only_on_a_lethal_hit()
    {
        Arm(T.FreeDeath);
        // The hit of 1000 leaves 4000 HP and must not use up the protection; the one of 9000
        // exceeds what is left and does.
        Life.DoRealHurt(fx.Other, 1000, true);
        Assert.Equal(4000, Own.Hp);
        Assert.True(Armed);
        Life.DoRealHurt(fx.Other, 9000, true);
        Assert.Equal(1, Own.Hp);
        Assert.False(Life.IsDie);
        Assert.False(Armed);
    }

    [Fact]
    public void Free_death_to_other_swaps_its_buff_for_another()
    {
        // strikeClean is off, so the loss of buff 10 comes from the swap itself and not from the
        // general clean-up.
        Arm(T.FreeDeathToOther, value: 90, strikeClean: false);
        Life.DoRealHurt(fx.Other, 9000, true);
        Assert.Equal(1, Own.Hp);
        Assert.False(Armed);
        Assert.True(fx.Buffs.ContainBuff(90));
    }

    [Fact]
    public void Excess_life_steal_becomes_a_shield_up_to_its_cap()
    {
        // A value of 10000 converts the whole amount: 1500 gives 1500, and 1000 more would make
        // 2500 but stops at the cap of 2000.
        Arm(T.SuckBloodSwitchShieldHp, value: 10000, max: 2000, strikeClean: false);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, Own, ZbUnitState.State_SuckBlood, fx.Other, 1500L);
        Assert.Equal(1500, Own.ShieldHp);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, Own, ZbUnitState.State_SuckBlood, fx.Other, 1000L);
        Assert.Equal(2000, Own.ShieldHp);
        // An amount of zero adds nothing, and shield already granted stays after the buff is
        // removed.
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, Own, ZbUnitState.State_SuckBlood, fx.Other, 0L);
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal(2000, Own.ShieldHp);
    }

    [Fact]
    public void Life_steal_heals_on_hits_dealt_and_taken_and_raises_the_steal_states()
    {
        // 3000 per ten thousand of 1000 damage heals 300, once for each value of the event's last
        // flag: 5000, 5300, 5600.
        Arm(T.Blood, value: 3000, strikeClean: false);
        var states = new List<ZbUnitState>();
        // Listens on the other unit, because the state for being drained is raised on the victim
        // and not on the healer.
        LumUnitDispatcher.AddListener<ZbUnitState, LumUnit, long>(fx.Other, ZbUnitEventType.ChangeState, (u, s, t, v) => states.Add(s));
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckAttackBuff, Own, fx.Other, 1000L, false);
        Assert.Equal(5300, Own.Hp);
        Assert.Equal([ZbUnitState.State_BeSuckBlood], states);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckAttackBuff, Own, fx.Other, 1000L, true);
        Assert.Equal(5600, Own.Hp);
    }

    [Fact]
    public void Damage_switch_heals_by_a_share_of_the_damage()
    {
        // 2500 per ten thousand of 1000 damage is 250 HP.
        Arm(T.DamageSwitchHp, value: 2500);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckAttackBuff, Own, fx.Other, 1000L, false);
        Assert.Equal(5250, Own.Hp);
        Assert.False(Armed);
    }

    [Theory]
    [InlineData(T.CheckBeVertigo, ZbUnitState.State_Vertigo, true, true)]
    [InlineData(T.CheckBeSuckBlood, ZbUnitState.State_BeSuckBlood, true, true)]
    [InlineData(T.EnterAttackAddBuff, ZbUnitState.State_Attack, false, false)]
    public void State_changes_hand_out_buffs(T type, ZbUnitState state, bool toOwnFromMax, bool toTarget)
    {
        // The attack type gives the owner the buff named by value. The two check types give the
        // owner the one named by max and send the one named by value to the other unit.
        var ownBuff = type == T.EnterAttackAddBuff ? 90L : 91L;
        Arm(type, value: 90, max: 91);
        // An unrelated state must neither hand out a buff nor use up the armed one.
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, Own, ZbUnitState.State_Idle, fx.Other, 0L);
        Assert.True(Armed);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, Own, state, fx.Other, 0L);
        Assert.True(fx.Buffs.ContainBuff(ownBuff));
        Assert.Equal(toOwnFromMax, fx.Buffs.ContainBuff(91));
        Assert.Equal(toTarget, fx.OtherBuffs.ContainBuff(90));
        Assert.False(Armed);
    }

    [Fact]
    public void A_vertigo_the_unit_caused_itself_gives_no_buff_to_the_target()
    {
        Arm(T.CheckBeVertigo, value: 90, max: 91);
        // Owner and source are the same unit here, so the buff meant for the target is withheld,
        // while the owner's own buff is still given and the effect is spent.
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, Own, ZbUnitState.State_Vertigo, Own, 0L);
        Assert.True(fx.Buffs.ContainBuff(91));
        Assert.False(fx.Buffs.ContainBuff(90));
        Assert.False(Armed);
    }

    [Theory]
    [InlineData(T.AtkRatioRealDmg, 2500, 0.25, 0.0)]
    [InlineData(T.HurtRealDamage, 300, 0.0, 300.0)]
    [InlineData(T.MaxHpRealHurt, 500, 0.0, 500.0)]
    public void Hits_taken_gain_real_damage(T type, long value, double coefficient, double real)
    {
        Arm(type, value: value);
        // The reaction adds to the parameters of the hit in progress, so they must exist before
        // the event. A ratio of 2500 arrives as a coefficient of 0.25, a flat 300 as 300 real
        // damage.
        Life.HitDamageParam = new LumBattleDamage.Param();
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, Own, ZbUnitState.State_Hurt, fx.Other, 0L);
        Assert.Equal(coefficient, Life.HitDamageParam.realDamageCoefficient, 6);
        Assert.Equal(real, Life.HitDamageParam.realDamage, 3);
        Assert.False(Armed);
    }

    [Fact]
    public void Lost_hp_damage_hurts_the_unit_again_up_to_its_maximum()
    {
        // The result of 500 stays below the maximum of 700, so it is applied uncut.
        Arm(T.AddLoseHpDamage, value: 1, max: 700);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckMasterBuff, Own, 1000L);
        // 1 / 10000 of 1000 x 5000 lost HP is 500.
        Assert.Equal(4500, Own.Hp);
        Assert.False(Armed);
    }

    [Fact]
    public void Rebound_damage_runs_the_same_hit_against_a_living_attacker()
    {
        BattleFixture.SetConstant(LumConstantType.NoAttackBasicDamage, 100);
        Arm(T.ReboundDamage);
        var rebounds = 0;
        LumUnitDispatcher.AddListener<LumUnit, LumMagicEmpty?>(fx.Other, ZbUnitEventType.CheckBuffDoHurt, (u, t, m) => rebounds++);
        // The attacker is found through the current hit's parameters, since the event itself
        // carries just the damage.
        Life.HitDamageParam = new LumBattleDamage.Param { unit = fx.Other };
        // A dead attacker gets no rebound and the buff waits for a later hit; with HP back, the
        // same event fires it.
        fx.Other.Hp = 0;
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckMasterBuff, Own, 100L);
        Assert.Equal(0, rebounds);
        Assert.True(Armed);
        fx.Other.Hp = 5000;
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckMasterBuff, Own, 100L);
        Assert.Equal(1, rebounds);
        Assert.True(fx.Other.Hp < 5000);
        Assert.False(Armed);
    }

    [Fact]
    public void Superposition_damage_counts_only_hits_against_its_caster()
    {
        Arm(T.SuperpositionDamage, value: 400, strikeClean: false, caster: fx.Other);
        var third = fx.Battle.Spawn(3, 2, Vector3.UnitZ);
        // The event names the unit that was hit. The third unit did not cast the buff, so the
        // extra damage stays at 0 until the caster is hit.
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckDamageBuff, Own, third);
        Assert.Equal(0, Life.ExtraDamage);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckDamageBuff, Own, fx.Other);
        Assert.Equal(400, Life.ExtraDamage);
    }

    [Fact]
    public void Kill_attacker_kills_a_living_attacker()
    {
        Arm(T.KillAttacker, value: 5, max: 0);
        // The dispatched event carries no damage, so the death of the attacker, who has 5000 HP,
        // comes from the effect alone.
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckBeAttackBuff, Own, fx.Other);
        Assert.True(fx.Other.GetCustomComponent<LumLifeMgr>()!.IsDie);
        Assert.False(Armed);
    }

    [Fact]
    public void A_bullet_rebound_carries_the_share_as_its_damage_decay()
    {
        Arm(T.ReboundBallistiDamage, value: 1);
        var decays = new List<double>();
        LumUnitDispatcher.AddListener<LumUnit, LumMagicEmpty?>(Own, ZbUnitEventType.CheckBuffDoHurt,
            (u, t, m) => decays.Add(LumLifeMgr.CombatBasicParam.damageDecay));
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckBallisticHarm, Own, fx.Other, 5000L);
        Assert.Equal([0.5], decays.Select(d => Math.Round(d, 6)));
        Assert.False(Armed);
    }

    [Fact]
    public void Reborn_replaces_death_with_its_buff_and_clears_the_flag_when_it_ends()
    {
        Arm(T.RebornBuff, value: 90);
        Assert.True(Own.EntityAgent!.Reborn);
        // The hit of 9000 exceeds the 5000 HP left. Instead of dying the unit gets buff 90, and as
        // buff 10 is spent the flag goes with it.
        Life.DoRealHurt(fx.Other, 9000, true);
        Assert.False(Life.IsDie);
        Assert.True(fx.Buffs.ContainBuff(90));
        Assert.False(Armed);
        Assert.False(Own.EntityAgent.Reborn);
    }

    [Fact]
    public void Overlapping_reborn_effects_keep_the_flag_until_the_last_one_ends()
    {
        AbilityFixture.Magic(500, T.RebornBuff, value: 90);
        AbilityFixture.Buff(10, duration: 5000, magic: [500]);
        AbilityFixture.Buff(11, duration: 5000, magic: [500]);
        fx.Buffs.AddBuff(10, null);
        fx.Buffs.AddBuff(11, null);
        // Both buffs use the same magic, so the flag must outlast the first exit. An effect that
        // simply cleared it on leaving would fail here.
        fx.Buffs.RemoveBuff(10, null);
        Assert.True(Own.EntityAgent!.Reborn);
        fx.Buffs.RemoveBuff(11, null);
        Assert.False(Own.EntityAgent.Reborn);
    }

    [Fact]
    public void A_floor_change_keeps_the_reborn_flag_and_the_shield_total()
    {
        AbilityFixture.Magic(500, T.RebornBuff, value: 90);
        AbilityFixture.Magic(501, T.SuckBloodSwitchShieldHp, value: 10000, max: 2000);
        AbilityFixture.Buff(10, ZbBuffType.MagicSuperposition, duration: 5000, magic: [500, 501]);
        fx.Buffs.AddBuff(10, null);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, Own, ZbUnitState.State_SuckBlood, fx.Other, 1500L);
        // A second floor makes each effect exit and enter again, which must not count as the end
        // of either one.
        fx.Buffs.AddBuff(10, null);
        Assert.True(Own.EntityAgent!.Reborn);
        // Twice the values now: cap 4000, and the 1500 already converted still counts.
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, Own, ZbUnitState.State_SuckBlood, fx.Other, 1500L);
        // The doubled ratio turns 1500 into 3000, and with the earlier 1500 that makes 4500, cut
        // to 4000. Had the total been forgotten, the shield would reach 4500.
        Assert.Equal(4000, Own.ShieldHp);
        // One listener on this event is not the effect's, so it is taken off. A second
        // subscription made by the floor change would leave two.
        Assert.Equal(1, LumUnitDispatcher.ListenerCount(Own, ZbUnitEventType.ChangeState) - 1);
    }

    [Theory]
    [InlineData(T.DamageSwitchHp, ZbUnitEventType.CheckAttackBuff)]
    [InlineData(T.SuckBloodSwitchShieldHp, ZbUnitEventType.ChangeState)]
    [InlineData(T.FreeDeath, ZbUnitEventType.CheckMasterBuff)]
    [InlineData(T.SuperpositionDamage, ZbUnitEventType.CheckDamageBuff)]
    [InlineData(T.StrengthenSlot, ZbUnitEventType.CheckSkillBuff)]
    [InlineData(T.RebornBuff, ZbUnitEventType.CheckRebornBuff)]
    [InlineData(T.KillAttacker, ZbUnitEventType.CheckBeAttackBuff)]
    [InlineData(T.ReboundBallistiDamage, ZbUnitEventType.CheckBallisticHarm)]
    public void Each_type_listens_while_its_buff_lasts(T type, ZbUnitEventType evt)
    {
        // The unit may already have listeners for the event, so the test compares with the count
        // before arming instead of with zero.
        var before = LumUnitDispatcher.ListenerCount(Own, evt);
        Arm(type, strikeClean: false);
        Assert.Equal(before + 1, LumUnitDispatcher.ListenerCount(Own, evt));
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal(before, LumUnitDispatcher.ListenerCount(Own, evt));
    }
}
