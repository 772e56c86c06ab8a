/*
 * Drives magic effects through a buff on one unit and reads what a recording probe effect logged:
 * init, await, enter and exit lines with their values. Each test writes its magic and buff rows
 * first and then adds the buff, because AddBuff computes the values and may enter the effect
 * within the call. Time then moves through the fixture's Run or through battle frames, and log
 * lines or entry counts are compared around those moves. The probe's log and its count of made
 * effects are static, so the class sits in the shared static-state collection, whose tests xUnit
 * does not run in parallel.
 */
using Game.Abilities;
using Game.Battle;
using Game.Tests.Core;
using static Game.Abilities.LumBuffTools.ExtraType;

namespace Game.Tests.Abilities;

/// <summary>The magic framework through a probe family registered for the talent types.</summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class LumMagicMgrTests : IDisposable
{
    private const ZbMagicAttributeType ProbeType = ZbMagicAttributeType.ReleaseSkill;
    private readonly AbilityFixture fx = new();

    /// <summary>
    /// Field initializers run before this body, so the probe goes in after the fixture is built and
    /// before a test writes its rows.
    /// </summary>
    public LumMagicMgrTests() => ProbeMagic.Install();

    public void Dispose() => fx.Dispose();

    private static List<string> Log => ProbeMagic.Log;

    /// <summary>
    /// Counts entries since the last Log.Clear, so a test that clears the log counts from zero
    /// again.
    /// </summary>
    private int Entries => Log.Count(l => l.StartsWith("enter", StringComparison.Ordinal));

    [Fact]
    public void Enter_interval_and_exit_carry_values_scaled_by_extra_parameters_and_floors()
    {
        AbilityFixture.Magic(500, ProbeType, value: 100, max: 1001, p3: 7, interval: 1000);
        AbilityFixture.Buff(10, ZbBuffType.MagicSuperposition, duration: 10000, magic: [500], cap: 3);
        // A use count of -1 keeps the scale in force, while 1 serves a single computation. The
        // first floor therefore gets 100 x (10000 + 5000) / 10000 = 150, with p3 replaced by 9.
        fx.Buffs.Tools.OnStorageExtraParam(500, 5000, -1, MagicExtendOneValue);
        fx.Buffs.Tools.OnStorageExtraParam(500, 9, 1, ReplaceExtendThreeValue);

        fx.Buffs.AddBuff(10, null);
        Assert.Equal(["init 500 av=150 max=1001 p3=9 p4=0 p5=0", "await", "enter 150"], Log);

        fx.Run(1000);
        Assert.Equal("enter 150", Log[^1]);
        Assert.Equal(2, Entries);

        Log.Clear();
        // With an interval set, a second floor exits the old value at once but enters again after
        // the next 1000 ms, now with 2 x 150 = 300.
        fx.Buffs.AddBuff(10, null);
        // The one-use replacement was spent by the first computation; the floor doubles every value, ids too.
        Assert.Equal(["exit 150", "await"], Log);
        var magic = fx.Registered(10)[0].Magics![0];
        Assert.Equal(2002, magic.ExtendData.MaxAttribute);
        Assert.Equal(14, magic.ExtendData.Param3);

        fx.Run(1000);
        Assert.Equal("enter 300", Log[^1]);
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal("exit 300", Log[^1]);
    }

    [Fact]
    public void Without_an_interval_the_effect_enters_once_and_a_floor_change_enters_it_again()
    {
        AbilityFixture.Magic(500, ProbeType, value: 100);
        AbilityFixture.Buff(10, ZbBuffType.MagicSuperposition, duration: 10000, magic: [500]);
        fx.Buffs.AddBuff(10, null);
        fx.Run(3000);
        Assert.Equal(1, Entries);
        // Without an interval or delay no timer runs, shown as -1, so the second entry below comes
        // from the floor change and not from time.
        Assert.Equal(-1, fx.Registered(10)[0].Magics![0].Timer);
        fx.Buffs.AddBuff(10, null);
        Assert.Equal(["exit 100", "await", "enter 200"], Log.TakeLast(3));
    }

    [Fact]
    public void An_interval_of_zero_enters_every_step_until_its_duration_has_run()
    {
        AbilityFixture.Magic(500, ProbeType, value: 1, interval: 0, duration: 500);
        AbilityFixture.Buff(10, duration: 10000, magic: [500]);
        fx.Buffs.AddBuff(10, null);
        fx.Run(2000);
        // 17 ms steps: entries at activation and on every step while the timer's elapsed time is within 500 ms.
        Assert.InRange(Entries, 29, 32);
        // The buff lasts 10000 ms but the magic's own 500 ms are over, so more time adds no entry
        // although the buff is still on.
        var before = Entries;
        fx.Run(1000);
        Assert.Equal(before, Entries);
    }

    [Fact]
    public void A_delay_postpones_the_first_entry_and_starts_the_interval_then()
    {
        AbilityFixture.Magic(500, ProbeType, value: 1, interval: 1000, delay: 300);
        AbilityFixture.Buff(10, duration: 10000, magic: [500]);
        fx.Buffs.AddBuff(10, null);
        Assert.Equal(0, Entries);
        // The checks sit on both sides of each due time: 250 and 350 ms around the delay of 300,
        // then 1250 and 1400 ms around the next entry at 300 + 1000 = 1300.
        fx.Run(250);
        Assert.Equal(0, Entries);
        fx.Run(100);
        Assert.Equal(1, Entries);
        fx.Run(900);
        Assert.Equal(1, Entries);
        fx.Run(150);
        Assert.Equal(2, Entries);
    }

    [Fact]
    public void Active_clean_removes_the_buff_right_after_the_first_entry()
    {
        AbilityFixture.Magic(500, ProbeType, value: 1, interval: 1000, activeClean: true);
        AbilityFixture.Buff(10, duration: 10000, magic: [500]);
        fx.Buffs.AddBuff(10, null);
        // Skip(2) passes over the init and await lines. Entry and exit both happen inside AddBuff,
        // before any time has run.
        Assert.Equal(["enter 1", "exit 1"], Log.Skip(2));
        Assert.Empty(fx.Buffs.BuffList!);
    }

    [Fact]
    public void Battle_speed_and_pause_drive_the_interval()
    {
        AbilityFixture.Magic(500, ProbeType, value: 1, interval: 1000);
        AbilityFixture.Buff(10, magic: [500]);
        fx.Buffs.AddBuff(10, null);
        // Frames that pass outside battle must not count towards the interval, so the single entry
        // is still the one from activation.
        fx.Battle.Agent.IngBattle = false;
        fx.Battle.Frames(120);
        Assert.Equal(1, Entries);
        fx.Battle.Agent.IngBattle = true;
        fx.Battle.Agent.Multi = 2;
        fx.Battle.Frames(31);
        Assert.Equal(2, Entries);
    }

    [Fact]
    public void Removal_pools_the_effect_and_the_next_buff_reuses_it_with_a_new_shield_key()
    {
        AbilityFixture.Magic(500, ProbeType, value: 1);
        AbilityFixture.Buff(10, duration: 1000, magic: [500]);
        fx.Buffs.AddBuff(10, null);
        var first = fx.Registered(10)[0].Magics![0];
        var key = first.curIndex;
        fx.Buffs.RemoveBuff(10, null);
        fx.Buffs.AddBuff(10, null);
        var second = fx.Registered(10)[0].Magics![0];
        // The pool hands back the same object, so the raised key is what tells its second use from
        // its first.
        Assert.Same(first, second);
        Assert.Equal(1, ProbeMagic.Made);
        Assert.Equal(key + 1, second.curIndex);
    }

    [Fact]
    public void An_extra_value_event_recomputes_only_the_effect_of_that_magic_id()
    {
        AbilityFixture.Magic(500, ProbeType, value: 100);
        AbilityFixture.Magic(501, ProbeType, value: 100);
        AbilityFixture.Buff(10, duration: 10000, magic: [500, 501]);
        fx.Buffs.AddBuff(10, null);
        // Both scales are stored after the values were computed, so neither shows until the event.
        // Naming 500 doubles that magic to 200 and leaves 501 at 100, although its scale is
        // waiting too.
        fx.Buffs.Tools.OnStorageExtraParam(500, 10000, -1, MagicExtendOneValue);
        fx.Buffs.Tools.OnStorageExtraParam(501, 10000, -1, MagicExtendOneValue);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.UpdateMagicExtraValue, fx.Owner, 500L);
        var magics = fx.Registered(10)[0].Magics!;
        Assert.Equal([200L, 100L], magics.Select(m => m.ExtendData.AttributeValue));
        fx.Buffs.RemoveBuff(10, null);
        Assert.Equal(0, LumUnitDispatcher.ListenerCount(fx.Owner, ZbUnitEventType.UpdateMagicExtraValue));
    }

    [Theory]
    [InlineData(-10000, 0)]
    [InlineData(0, 100)]
    [InlineData(2500, 125)]
    public void A_scale_raises_the_value_per_ten_thousand(long scale, long expected)
    {
        AbilityFixture.Magic(500, ProbeType, value: 100);
        AbilityFixture.Buff(10, duration: 10000, magic: [500]);
        fx.Buffs.Tools.OnStorageExtraParam(500, scale, -1, MagicExtendOneValue);
        // A replacement of -5 is ignored and the base stays 100: with a scale of 2500 the result
        // is 100 x 12500 / 10000 = 125.
        fx.Buffs.Tools.OnStorageExtraParam(500, -5, 1, ReplaceExtendOneValue);
        fx.Buffs.AddBuff(10, null);
        Assert.Equal(expected, fx.Registered(10)[0].Magics![0].ExtendData.AttributeValue);
    }

    [Fact]
    public void A_damage_request_comes_from_the_adder_with_its_damage_type()
    {
        AbilityFixture.Magic(500, ProbeType);
        AbilityFixture.Buff(10, duration: 10000, magic: [500]);
        fx.Other.EntityAgent!.DamgeType = ZbBattleDamgeType.MagicDamage;
        fx.Buffs.AddBuff(10, fx.Other);
        // The request takes its unit and damage type from the caster given to AddBuff, not from
        // the owner who carries the buff.
        var request = fx.Registered(10)[0].Magics![0].GetDamageParam();
        Assert.Same(fx.Other, request.unit);
        Assert.Equal(ZbBattleDamgeType.MagicDamage, request.damageType);
        Assert.Equal(1f, request.damageDecay);
    }

    [Fact]
    public void Types_without_a_family_or_without_a_row_give_the_buff_no_effect()
    {
        AbilityFixture.Magic(500, ZbMagicAttributeType.AddDefense);
        AbilityFixture.Magic(501, (ZbMagicAttributeType)187);
        // Covers three cases at once: a type that yields no effect, a number past the end of the
        // enum, and an id with no magic row. The buff itself is still registered, with an empty
        // list.
        AbilityFixture.Buff(10, duration: 10000, magic: [500, 501, 502]);
        fx.Buffs.AddBuff(10, null);
        Assert.Empty(fx.Registered(10)[0].Magics!);
    }
}
