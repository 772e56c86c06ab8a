/*
 * Follows single buff instances from the strike roll to their removal: chance, resistance,
 * duration, delay, floors, notices, expressions and effects. Tests write rows, queue the random
 * rolls in the order the code draws them, add a buff through the owner's manager and read the
 * instance or what the fixture recorded. The constructor swaps the static expression loader and
 * unloader for recorders that hand out handles from 41 upward. Extra values come from the stores
 * of the owner and the caster; one stored with count 1 serves a single read, one stored with -1
 * stays.
 */
using Game.Abilities;
using Game.Battle;
using Game.Core;
using static Game.Abilities.LumBuffTools.ExtraType;

namespace Game.Tests.Abilities;

/// <summary>Timing, strike rolls, notices, expressions and floors of one buff instance.</summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class LumBuffEmptyTests : IDisposable
{
    private readonly AbilityFixture fx = new(scripts: true);
    private readonly List<(int Id, bool Cover)> loads = [];
    private readonly List<int> unloads = [];

    public LumBuffEmptyTests()
    {
        ProbeMagic.Install();
        // The entry is added before the handle is computed, so the first handle is 41 and a test
        // can tell from the number which load an instance got.
        LumBuffEmpty.ExpressionLoader = (unit, id, cover) =>
        {
            loads.Add((id, cover));
            return 40 + loads.Count;
        };
        LumBuffEmpty.ExpressionUnloader = (unit, handle) => unloads.Add(handle);
    }

    public void Dispose() => fx.Dispose();

    private LumBuffMgr Buffs => fx.Buffs;

    /// <summary>
    /// A strike needs a roll no higher than the chance: 5000 passes at 5000 and 5001 does not. As
    /// rolls lie between 1 and 9999, a chance of 10000 cannot fail and one of 0 cannot succeed. A
    /// failed strike returns null and sends no notice.
    /// </summary>
    [Theory]
    [InlineData(10000, 9999, true)]
    [InlineData(0, 1, false)]
    [InlineData(5000, 5000, true)]
    [InlineData(5000, 5001, false)]
    public void The_strike_draws_from_1_to_9999_against_the_chance(int probability, int roll, bool struck)
    {
        AbilityFixture.Buff(10, duration: 1000, probability: probability, icon: 1);
        fx.Random.EnqueueInt(roll);
        var buff = Buffs.AddBuff(10, null);
        Assert.Equal(struck, buff is not null);
        Assert.Equal(struck ? 1 : 0, fx.Notices.Count(n => n.Id == LumEventType.UpBuffMsgNotice));
        Assert.Equal(struck, Buffs.ContainBuff(10));
    }

    [Fact]
    public void A_stored_chance_adds_to_the_row()
    {
        AbilityFixture.Buff(10, duration: 1000, probability: 1000);
        Buffs.Tools.OnStorageExtraParam(10, 4000, 1, BuffProbability);
        // The first add has 1000 + 4000 against a roll of 4999. That uses up the stored extra, so
        // the same roll fails against 1000 alone.
        fx.Random.EnqueueInt(4999, 4999);
        Assert.NotNull(Buffs.AddBuff(10, null));
        Buffs.ClearBuff();
        Assert.Null(Buffs.AddBuff(10, null));
    }

    [Theory]
    [InlineData(LumGainBuffType.StateGain, ZbDeBuffType.None, 101, 2000, 1999, false)]
    [InlineData(LumGainBuffType.StateGain, ZbDeBuffType.None, 101, 2000, 2000, true)]
    [InlineData(LumGainBuffType.AttributeGain, ZbDeBuffType.None, 101, 10000, 0, true)]
    [InlineData(LumGainBuffType.None, ZbDeBuffType.Vertigo, 1, 10000, 9999, false)]
    [InlineData(LumGainBuffType.None, ZbDeBuffType.Silent, 1, 10000, 0, true)]
    public void Resistance_rates_drop_the_buff_when_the_roll_is_below_them(LumGainBuffType gain, ZbDeBuffType debuff, int key, int rate, int roll, bool struck)
    {
        AbilityFixture.Buff(10, duration: 1000, gain: gain, debuff: debuff, magic: [500]);
        AbilityFixture.Magic(500, ZbMagicAttributeType.ReleaseSkill);
        fx.Owner.AddBanDebuffType(key, rate);
        // The first roll of 1 passes the strike; the second is set against the resistance rate.
        // The buff is dropped only when that roll is below the rate, so 1999 loses to 2000 and
        // 2000 does not. Where the key does not match the kind of buff, even a rate of 10000
        // changes nothing.
        fx.Random.EnqueueInt(1, roll);
        var states = 0;
        LumUnitDispatcher.AddListener<LumBuffEmpty, bool>(fx.Owner, ZbUnitEventType.CheckBuffState, (u, b, on) => states++);
        var timers = fx.Battle.Agent.TimerMgr!.Count;
        Assert.Equal(struck, Buffs.AddBuff(10, null) is not null);
        Assert.Equal(struck ? 1 : 0, states);
        Assert.Equal(struck ? 1 : 0, ProbeMagic.Made);
        // Resistance is tested before anything is set up, so a dropped buff may leave no list
        // entry, map entry or timer.
        if (!struck)
        {
            Assert.Empty(Buffs.BuffList!);
            Assert.Empty(Buffs.BuffMap!);
            Assert.Equal(timers, fx.Battle.Agent.TimerMgr.Count);
        }
    }

    /// <summary>
    /// The ratio adds 5000 ten-thousandths: 3001 times 1.5 is 4501.5, which comes out as 4502. It
    /// was stored for one read, so the later adds start from 3001 again: plus the owner's 100 gives
    /// 3101, and with another unit as caster its 10 comes on top for 3111.
    /// </summary>
    [Fact]
    public void Duration_takes_the_ratio_and_the_casters_store_when_the_caster_is_another_unit()
    {
        AbilityFixture.Buff(10, ZbBuffType.None, duration: 3001);
        Buffs.Tools.OnStorageExtraParam(10, 5000, 1, DurationRatio);
        Assert.Equal(4502, Buffs.AddBuff(10, null)!.Duration);

        Buffs.Tools.OnStorageExtraParam(10, 100, -1, Duration);
        fx.OtherBuffs.Tools.OnStorageExtraParam(10, 10, -1, Duration);
        Assert.Equal(3101, Buffs.AddBuff(10, null)!.Duration);
        Assert.Equal(3111, Buffs.AddBuff(10, fx.Other)!.Duration);
    }

    /// <summary>
    /// The owner's store raises the delay from 100 to 500 and the caster's store raises the cap
    /// from 1 to 2. Floors stays 0 until the delay is over, so it is 0 at 450 and 1 at 550. The
    /// duration of 1000 counts from the end of the delay, and by 1550 the buff has ended.
    /// </summary>
    [Fact]
    public void Delay_and_cap_read_their_stores()
    {
        AbilityFixture.Buff(10, ZbBuffType.None, duration: 1000, delay: 100, cap: 1);
        Buffs.Tools.OnStorageExtraParam(10, 400, 1, Delay);
        fx.OtherBuffs.Tools.OnStorageExtraParam(10, 1, -1, Superposition);
        var buff = Buffs.AddBuff(10, fx.Other)!;
        Assert.Equal(500, buff.Delay);
        Assert.Equal(2, buff.Superposition);
        fx.Run(450);
        Assert.Equal(0, buff.Floors);
        fx.Run(100);
        Assert.Equal(1, buff.Floors);
        fx.Run(1000);
        Assert.False(buff.Awaiting);
    }

    [Fact]
    public void Notices_carry_exactly_their_keys_in_table_101()
    {
        AbilityFixture.Buff(10, ZbBuffType.MagicSuperposition, duration: 2000, icon: 3);
        var buff = Buffs.AddBuff(10, null)!;
        // With this type a second add raises the floors of the same instance, which is why a
        // floors notice follows and not a second strike notice.
        Buffs.AddBuff(10, null);
        var gid = (long)buff.Gid;
        Buffs.RemoveBuff(10, null);

        Assert.Equal([LumEventType.UpBuffMsgNotice, LumEventType.UpBuffFloorsNotice, LumEventType.DeleteBuffNotice], fx.Notices.Select(n => n.Id));
        // The recorded keys must be a copy made when the notice was sent: this one still reads 1
        // floor although the next notice wrote 2 into the shared table.
        var strike = fx.Notices[0].Keys;
        Assert.Equal(["ActiveServiceTimer", "ActiveTimer", "BuffGid", "BuffId", "Cooling", "Floors", "Owner"], strike.Keys.Order());
        Assert.Equal(10L, strike["BuffId"]);
        Assert.Equal(gid, strike["BuffGid"]);
        Assert.Equal(1L, strike["Floors"]);
        Assert.Equal(2000L, strike["Cooling"]);
        Assert.Equal(1L, strike["Owner"]);
        Assert.IsType<double>(strike["ActiveTimer"]);

        // One table serves every notice, so later notices overwrite the keys they write and leave the others.
        var floors = fx.Notices[1].Keys;
        Assert.Equal(2L, floors["Floors"]);
        Assert.Equal(gid, floors["BuffGid"]);
        Assert.Same(fx.Table, LumEngineTools.Msg);
    }

    [Fact]
    public void Buffs_without_an_icon_or_on_an_agent_unit_send_no_notice_and_a_dead_owner_gets_only_the_removal()
    {
        AbilityFixture.Buff(10, duration: 1000);
        Buffs.AddBuff(10, null);
        Buffs.ClearBuff();
        Assert.Empty(fx.Notices);

        AbilityFixture.Buff(11, duration: 1000, icon: 1);
        // The owner is dead before the add, so the strike stays silent, while the removal is still
        // announced so that a display can drop the buff.
        fx.Owner.Hp = 0;
        Buffs.AddBuff(11, null);
        Buffs.ClearBuff();
        Assert.Equal([LumEventType.DeleteBuffNotice], fx.Notices.Select(n => n.Id));

        fx.Notices.Clear();
        fx.Other.IsLumAgent = true;
        fx.OtherBuffs.AddBuff(11, null);
        fx.OtherBuffs.ClearBuff();
        Assert.Empty(fx.Notices);
    }

    /// <summary>
    /// A handle of -1 means that no expression is loaded. The second instance stays at -1 beside
    /// the first, whose handle 41 is unloaded when it is returned. The third add loads nothing; the
    /// fourth restarts the two running instances, which get 42 and 43, and stays at -1 itself.
    /// </summary>
    [Fact]
    public void Stacked_instances_show_one_expression_and_a_restarted_one_shows_its_own()
    {
        AbilityFixture.Buff(10, ZbBuffType.RefreshSuperposition, duration: 1000).ExpressionData = 77;
        var first = Buffs.AddBuff(10, null)!;
        var second = Buffs.AddBuff(10, null)!;
        Assert.Equal([(77, false)], loads);
        Assert.Equal(41, first.expression);
        Assert.Equal(-1, second.expression);
        Buffs.OnPushBuff(first);
        Assert.Equal([41], unloads);
        var third = Buffs.AddBuff(10, null)!;
        Assert.Equal(-1, third.expression);
        Assert.Equal(-1, second.expression);
        var fourth = Buffs.AddBuff(10, null)!;
        Assert.Equal(42, second.expression);
        Assert.Equal(43, third.expression);
        Assert.Equal(-1, fourth.expression);
    }

    [Fact]
    public void Expressions_wait_for_the_model()
    {
        AbilityFixture.Buff(10, duration: 1000).ExpressionCoverData = true;
        // Spawned without components and given only the two managers, so the buff can run before a
        // model is there. The load is put off until OnReset, and the cover flag of the row is
        // passed on with it.
        var unit = fx.Battle.Spawn(3, 1, Vector3.Zero, components: false);
        var buffs = unit.AddCustomComponent<LumBuffMgr>()!;
        unit.AddCustomComponent<LumMagicMgr>();
        var buff = buffs.AddBuff(10, null)!;
        Assert.Empty(loads);
        buffs.OnReset(null);
        Assert.Single(loads);
        Assert.True(loads[0].Cover);
        Assert.Equal(41, buff.expression);
    }

    [Fact]
    public void Buff_state_events_bracket_the_instance_and_the_animator_flag_follows()
    {
        AbilityFixture.Buff(10, duration: 1000);
        var seen = new List<bool>();
        LumUnitDispatcher.AddListener<LumBuffEmpty, bool>(fx.Owner, ZbUnitEventType.CheckBuffState, (u, b, on) => seen.Add(on));
        Buffs.AddBuff(10, null);
        fx.Run(1100);
        Assert.Equal([true, false], seen);
    }

    /// <summary>
    /// The row of buff 10 lists no effects; the one it gets comes from the extra ids stored under
    /// its id. A request makes that effect a second time and adds to the first, so the count goes
    /// to 2. Removal must clear both effects and the listener.
    /// </summary>
    [Fact]
    public void Extra_magic_ids_start_at_the_strike_and_again_on_request()
    {
        AbilityFixture.Magic(500, ZbMagicAttributeType.ReleaseSkill, value: 1);
        AbilityFixture.Buff(10, duration: 5000);
        LumMagicExtra.OnStorageExtraParam(10, 500);
        var buff = Buffs.AddBuff(10, null)!;
        Assert.Single(buff.Magics!);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.UpdateMagicExtra, fx.Owner);
        Assert.Equal(2, buff.Magics!.Count);
        Assert.Equal(2, Buffs.GetMagicNumById(500));
        Buffs.RemoveBuff(10, null);
        Assert.Equal(0, LumUnitDispatcher.ListenerCount(fx.Owner, ZbUnitEventType.UpdateMagicExtra));
        Assert.Equal(0, Buffs.GetMagicNumById(500));
    }

    /// <summary>
    /// Two entries of effect 500 on a buff with two floors count as 2 × 2 = 4. An id the buff does
    /// not carry gives 0.
    /// </summary>
    [Fact]
    public void A_floor_counts_into_the_magic_number_of_each_effect()
    {
        AbilityFixture.Magic(500, ZbMagicAttributeType.ReleaseSkill, value: 1);
        AbilityFixture.Buff(10, ZbBuffType.MagicSuperposition, duration: 5000, magic: [500, 500]);
        var buff = Buffs.AddBuff(10, null)!;
        Buffs.AddBuff(10, null);
        Assert.Equal(4, buff.GetMagicNumById(500));
        Assert.Equal(0, buff.GetMagicNumById(501));
    }
}
