/*
 * Runs the buff manager of one owner unit inside a stepped battle and checks what each stacking
 * kind, mutex, cap, trigger and removal rule leaves behind. A test writes its buff rows first,
 * because an add looks its id up in them, then adds buffs and lets battle milliseconds pass with
 * fx.Run. Results are read from the live list, from the map that holds one instance per id, and
 * from the timers. A null caster and fx.Other stand for two different sources, which several rules
 * treat differently. The buff pool and the unit dispatcher are static, so the class joins the
 * static-state collection.
 */
using Game.Abilities;
using Game.Assets.Config;
using Game.Battle;
using static Game.Abilities.LumBuffTools.ExtraType;

namespace Game.Tests.Abilities;

/// <summary>Stacking, mutex, cap, trigger and removal rules of the buff manager in a stepped battle.</summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class LumBuffMgrTests : IDisposable
{
    /// <summary>
    /// xUnit builds the test class anew for each test, so each test gets its own battle and Dispose
    /// tears it down afterwards.
    /// </summary>
    private readonly AbilityFixture fx = new();

    public void Dispose() => fx.Dispose();

    private LumBuffMgr Buffs => fx.Buffs;

    [Fact]
    public void Replace_readds_keep_the_one_instance_and_its_timer()
    {
        AbilityFixture.Buff(10, ZbBuffType.Replace, duration: 1000);
        var first = Buffs.AddBuff(10, null);
        fx.Run(600);
        Assert.Same(first, Buffs.AddBuff(10, null));
        // 600 + 450 = 1050 ms, just past the 1000 ms of the first add. Had the re-add restarted
        // the timer, the buff would have lasted until 1600 ms and the list would not be empty.
        fx.Run(450);
        Assert.Empty(Buffs.BuffList!);
    }

    [Fact]
    public void Superposition_readd_runs_the_time_left_plus_one_duration()
    {
        AbilityFixture.Buff(10, ZbBuffType.Superposition, duration: 10000);
        var buff = Buffs.AddBuff(10, null)!;
        fx.Run(4000);
        Assert.Same(buff, Buffs.AddBuff(10, null));
        // 10000 - 4000 = 6000 ms were left, plus one more duration of 10000 gives 16000; the 50 ms
        // either way absorbs the stepping.
        Assert.InRange(buff.ExistTime, 15950, 16050);
        // Stops about 100 ms short of the new end, so the next 200 ms must carry the buff over it.
        fx.Run(15900);
        Assert.True(buff.Awaiting);
        fx.Run(200);
        Assert.False(buff.Awaiting);
    }

    [Fact]
    public void Superposition_time_is_the_battles_own_so_it_follows_speed_and_stops_while_paused()
    {
        AbilityFixture.Buff(10, ZbBuffType.Superposition, duration: 10000);
        var buff = Buffs.AddBuff(10, null)!;
        fx.Battle.Agent.Multi = 4;
        fx.Battle.Frames(60); // 4 s of battle in 1 s of frames
        fx.Battle.Agent.Multi = 1;
        fx.Battle.Agent.IngBattle = false;
        fx.Battle.Frames(300); // paused: no battle time passes
        fx.Battle.Agent.IngBattle = true;
        // Only the 4 s of battle time may count: 6000 ms left + 10000 = 16000. Counting plain
        // frame time, 1 s running and 5 s paused, would give 14000 and fall outside the range.
        Buffs.AddBuff(10, null);
        Assert.InRange(buff.ExistTime, 15900, 16100);
    }

    [Fact]
    public void A_superposition_readd_before_the_strike_keeps_the_delay_and_does_not_end_the_buff()
    {
        AbilityFixture.Buff(10, ZbBuffType.Superposition, duration: 10000, delay: 2000);
        var buff = Buffs.AddBuff(10, null)!;
        fx.Run(500);
        Buffs.AddBuff(10, null);
        // 11.5 s of the first timer were left (2 s delay + 10 s, 0.5 s spent), plus one more duration.
        Assert.InRange(buff.ExistTime, 21450, 21550);
        fx.Run(2000);
        // 2500 ms after the first add, so the 2000 ms delay is over: the re-add must neither have
        // ended the buff during its delay nor have counted as a second floor.
        Assert.True(buff.Awaiting);
        Assert.Equal(1, buff.Floors);
    }

    [Fact]
    public void None_registers_a_new_instance_at_each_add()
    {
        AbilityFixture.Buff(10, ZbBuffType.None, duration: 1000);
        var a = Buffs.AddBuff(10, null);
        var b = Buffs.AddBuff(10, null);
        Assert.NotSame(a, b);
        Assert.Equal(2, fx.Registered(10).Count);
        // The map keeps the first instance for an id. Later ones of kind None are reachable only
        // through the list, which is why removal cannot rely on the map.
        Assert.Same(a, Buffs.BuffMap![10]);
    }

    [Fact]
    public void NoBuff_counts_itself_once()
    {
        AbilityFixture.Buff(10, ZbBuffType.NoBuff, duration: 1000);
        var a = Buffs.AddBuff(10, null);
        Assert.Same(a, Buffs.AddBuff(10, null));
        Assert.Single(Buffs.BuffList!);
    }

    [Fact]
    public void RefreshSuperposition_restarts_the_matching_instances_of_that_caster_and_adds_one()
    {
        AbilityFixture.Buff(10, ZbBuffType.RefreshSuperposition, duration: 1000);
        var mine = Buffs.AddBuff(10, null)!;
        var theirs = Buffs.AddBuff(10, fx.Other)!;
        // The re-add comes at 700 ms with the null caster, so it restarts only the first instance,
        // which now ends at 1700 ms together with the third. The one from fx.Other keeps its end
        // at 1000 ms, hence the split seen at 1200 ms and the empty list at 1800 ms.
        fx.Run(700);
        var third = Buffs.AddBuff(10, null)!;
        fx.Run(500);
        Assert.True(mine.Awaiting);
        Assert.False(theirs.Awaiting);
        Assert.True(third.Awaiting);
        fx.Run(600);
        Assert.Empty(Buffs.BuffList!);
    }

    [Fact]
    public void MagicSuperposition_adds_floors_up_to_the_cap_then_swaps_for_its_trigger()
    {
        AbilityFixture.Buff(10, ZbBuffType.MagicSuperposition, duration: 1000, cap: 3, trigger: 20);
        AbilityFixture.Buff(20, ZbBuffType.Replace, duration: 5000);
        var buff = Buffs.AddBuff(10, null)!;
        fx.Run(600);
        Assert.Same(buff, Buffs.AddBuff(10, null));
        Assert.Equal(2, buff.Floors);
        fx.Run(600);
        Assert.True(buff.Awaiting); // restarted at the full duration
        // The third add brings the floors to the cap of 3. The buff is then removed and buff 20
        // added in its place, so there is no instance of 10 to return.
        Assert.Null(Buffs.AddBuff(10, null));
        Assert.Empty(fx.Registered(10));
        Assert.Single(fx.Registered(20));
    }

    [Fact]
    public void MagicSuperposition_without_a_trigger_stops_changing_at_the_cap()
    {
        AbilityFixture.Buff(10, ZbBuffType.MagicSuperposition, duration: 1000, cap: 3);
        var buff = Buffs.AddBuff(10, null)!;
        Buffs.AddBuff(10, null);
        Buffs.AddBuff(10, null);
        Buffs.AddBuff(10, null);
        // Four adds against a cap of 3: with no trigger the last one leaves the floors where they
        // are and the instance registered.
        Assert.Equal(3, buff.Floors);
        Assert.Single(Buffs.BuffList!);
    }

    [Fact]
    public void A_mutex_refuses_the_buff_while_an_instance_of_that_group_or_id_is_registered()
    {
        AbilityFixture.Buff(10, ZbBuffType.None, duration: 1000, group: 7);
        // The mutex number is matched against the group as well as the id of registered buffs.
        // Buff 11 belongs to the group it excludes, so it also refuses a second copy of itself;
        // buff 12 names the id 10 directly.
        AbilityFixture.Buff(11, ZbBuffType.None, duration: 1000, group: 7, mutex: 7);
        AbilityFixture.Buff(12, ZbBuffType.None, duration: 1000, mutex: 10);
        Assert.NotNull(Buffs.AddBuff(11, null));
        Assert.Null(Buffs.AddBuff(11, null));
        // Lets the first instance of 11 run out, so that the refusals below come from buff 10
        // alone: 11 is blocked by its group 7 and 12 by its id.
        fx.Run(1100);
        Buffs.AddBuff(10, null);
        Assert.Null(Buffs.AddBuff(11, null));
        Assert.Null(Buffs.AddBuff(12, null));
        fx.Run(1100);
        Assert.NotNull(Buffs.AddBuff(11, null));
        Assert.NotNull(Buffs.AddBuff(12, null));
    }

    [Fact]
    public void A_replacement_parameter_turns_the_next_add_into_the_replacement()
    {
        AbilityFixture.Buff(10, duration: 1000);
        AbilityFixture.Buff(30, duration: 1000);
        // Stores 30 as the replacement for id 10 with a single use, so the first add consumes it
        // and the second yields buff 10 again.
        Buffs.Tools.OnStorageExtraParam(10, 30, 1, ReplaceBuff);
        Assert.Equal(30, Buffs.AddBuff(10, null)!.Id);
        Assert.Equal(10, Buffs.AddBuff(10, null)!.Id);
    }

    [Fact]
    public void An_add_refused_at_the_cap_reports_nothing_and_goes_back_to_the_pool()
    {
        AbilityFixture.Buff(10, ZbBuffType.None, duration: 1000, cap: 2);
        Buffs.AddBuff(10, null);
        Buffs.AddBuff(10, null);
        var idle = AbilityFixture.Pool.BuffMap.Count;
        Assert.Null(Buffs.AddBuff(10, null));
        // The add takes its instance before the cap turns it down, so that instance has to end up
        // in the pool, which raises the count by one.
        Assert.Equal(idle + 1, AbilityFixture.Pool.BuffMap.Count);
        Assert.Equal(2, fx.Registered(10).Count);

        // Another caster has stacks of its own.
        Assert.NotNull(Buffs.AddBuff(10, fx.Other));
    }

    [Fact]
    public void A_first_add_refused_at_the_cap_leaves_no_pooled_instance_in_the_map()
    {
        // Both ids share group 5 and the cap is counted over the group, so one instance of 10 is
        // enough to refuse the first add of 11.
        AbilityFixture.Buff(10, ZbBuffType.Replace, duration: 1000, group: 5, cap: 1);
        AbilityFixture.Buff(11, ZbBuffType.Replace, duration: 1000, group: 5, cap: 1);
        Buffs.AddBuff(10, null);
        Assert.Null(Buffs.AddBuff(11, null));
        // A Replace add returns the instance the map holds for its id. An entry left by the
        // refused add would point at a pooled object, and the add after buff 10 has expired would
        // hand that out instead of registering a new one.
        Assert.False(Buffs.BuffMap!.ContainsKey(11));
        fx.Run(1100);
        Assert.NotNull(Buffs.AddBuff(11, null));
    }

    [Fact]
    public void The_cap_trigger_removes_only_the_owners_own_stacks_unless_stacks_are_shared()
    {
        AbilityFixture.Buff(10, ZbBuffType.None, duration: 5000, cap: 3, trigger: 20);
        AbilityFixture.Buff(20, ZbBuffType.Replace, duration: 5000);
        Buffs.AddBuff(10, fx.Other);
        Buffs.AddBuff(10, fx.Other);
        Assert.NotNull(Buffs.AddBuff(10, fx.Other));
        // Applied by another unit: RemoveBuff with no caster leaves them; the trigger is added with that caster.
        Assert.Equal(3, fx.Registered(10).Count);
        Assert.Same(fx.Other, Assert.Single(fx.Registered(20)).AdditionMaster);

        Buffs.ClearBuff();
        Buffs.AddBuff(10, null);
        Buffs.AddBuff(10, null);
        // With the null caster the stacks count as the owner's own, so reaching the cap removes
        // all three, the one just added included, and the add returns null.
        Assert.Null(Buffs.AddBuff(10, null));
        Assert.Empty(fx.Registered(10));
        Assert.Single(fx.Registered(20));
    }

    [Fact]
    public void A_cap_of_zero_with_a_trigger_fires_at_every_registration()
    {
        // No cap is given, so it is zero and already reached by the first registration: two adds
        // produce two instances of the trigger buff.
        AbilityFixture.Buff(10, ZbBuffType.None, duration: 5000, trigger: 20);
        AbilityFixture.Buff(20, ZbBuffType.None, duration: 5000);
        Buffs.AddBuff(10, fx.Other);
        Buffs.AddBuff(10, fx.Other);
        Assert.Equal(2, fx.Registered(20).Count);
    }

    [Fact]
    public void Instances_left_without_a_map_entry_are_still_found_by_removal()
    {
        AbilityFixture.Buff(10, ZbBuffType.None, duration: 1000, rules: new Config_Buff.ClassRemoveRules { DoHitData = true });
        AbilityFixture.Buff(11, ZbBuffType.None, duration: 1000);
        var mapped = Buffs.AddBuff(10, null)!;
        Buffs.AddBuff(10, null);
        Buffs.AddBuff(10, null);
        // Ending the mapped instance drops the map entry while two others stay in the list.
        // RemoveBuff, ContainBuff and RemoveRules must each find such instances by searching the
        // list; the three parts of this test check them in turn.
        Buffs.OnPushBuff(mapped);
        Assert.False(Buffs.BuffMap!.ContainsKey(10));
        Assert.Equal(2, fx.Registered(10).Count);
        Buffs.RemoveBuff(10, null);
        Assert.Empty(fx.Registered(10));

        var a = Buffs.AddBuff(11, null)!;
        Buffs.AddBuff(11, null);
        Buffs.OnPushBuff(a);
        Assert.True(Buffs.ContainBuff(11));
        Buffs.RemoveBuff(11, null);
        Assert.False(Buffs.ContainBuff(11));

        Buffs.AddBuff(10, null);
        var orphan = Buffs.AddBuff(10, null)!;
        Buffs.OnPushBuff(Buffs.BuffMap![10]);
        // Buff 10 carries the DoHitData rule, which State_Hurt sets off; the orphan must end
        // although the map no longer knows its id.
        Buffs.RemoveRules(ZbUnitState.State_Hurt);
        Assert.False(orphan.Awaiting);
    }

    [Fact]
    public void RemoveBuff_with_no_caster_leaves_another_units_instances_unless_stacks_are_shared()
    {
        AbilityFixture.Buff(10, ZbBuffType.None, duration: 5000);
        AbilityFixture.Buff(11, ZbBuffType.None, duration: 5000, share: true);
        Buffs.AddBuff(10, fx.Other);
        Buffs.AddBuff(11, fx.Other);
        // Both instances came from fx.Other. The null caster does not match it, so buff 10 stays,
        // while shared stacks ignore the caster and buff 11 goes.
        Buffs.RemoveBuff(10, null);
        Buffs.RemoveBuff(11, null);
        Assert.Single(fx.Registered(10));
        Assert.Empty(fx.Registered(11));
        Buffs.RemoveBuff(10, fx.Other);
        Assert.Empty(Buffs.BuffList!);
    }

    /// <summary>
    /// Pairs each state with the one rule field it sets off, or null when it sets off none.
    /// DoHitData belongs to State_Hurt, not to State_Hit, which removes nothing.
    /// </summary>
    public static TheoryData<ZbUnitState, string?> RuleStates => new()
    {
        { ZbUnitState.State_Attack, nameof(Config_Buff.ClassRemoveRules.DoAttackData) },
        { ZbUnitState.State_Skill, nameof(Config_Buff.ClassRemoveRules.UseSkillData) },
        { ZbUnitState.State_Die, nameof(Config_Buff.ClassRemoveRules.DieData) },
        { ZbUnitState.State_Hurt, nameof(Config_Buff.ClassRemoveRules.DoHitData) },
        { ZbUnitState.State_Vertigo, nameof(Config_Buff.ClassRemoveRules.VertigoData) },
        { ZbUnitState.State_Purification, nameof(Config_Buff.ClassRemoveRules.PurificationData) },
        { ZbUnitState.State_UseItem, nameof(Config_Buff.ClassRemoveRules.UseItemData) },
        { ZbUnitState.State_IgnoreDamage, nameof(Config_Buff.ClassRemoveRules.IgnoreDamageData) },
        { ZbUnitState.State_ExitAttack, nameof(Config_Buff.ClassRemoveRules.ExitAttackData) },
        { ZbUnitState.State_Hit, null },
        { ZbUnitState.State_Idle, null },
    };

    [Theory]
    [MemberData(nameof(RuleStates))]
    public void A_state_change_removes_exactly_the_buffs_whose_rule_names_it(ZbUnitState state, string? flag)
    {
        // Reflection gives every public rule field a buff of its own, numbered from 100 in array
        // order. A field added to the class is therefore covered without touching this test, but
        // it must be a bool, as SetValue throws for another type.
        var fields = typeof(Config_Buff.ClassRemoveRules).GetFields();
        long id = 100;
        foreach (var field in fields)
        {
            var rules = new Config_Buff.ClassRemoveRules();
            field.SetValue(rules, true);
            AbilityFixture.Buff(id, ZbBuffType.None, duration: 5000, rules: rules);
            Buffs.AddBuff(id, fx.Other);
            id++;
        }
        // The change goes through the dispatcher rather than a direct call, so the manager's own
        // listener is tested too. The type arguments of the event must match those the listener
        // was registered with.
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, fx.Owner, state, fx.Other, 0L);
        // Index i leads back to the buff 100 + i made for the same field, so the same array must
        // be used in both places. Comparing the whole list also catches a state that removes too
        // much.
        var gone = fields.Where((f, i) => fx.Registered(100 + i).Count == 0).Select(f => f.Name).ToList();
        Assert.Equal(flag is null ? [] : [flag], gone);
    }

    [Fact]
    public void A_ban_of_everything_and_a_cast_remove_their_buffs()
    {
        AbilityFixture.Buff(10, duration: 5000, rules: new Config_Buff.ClassRemoveRules { VertigoData = true });
        Buffs.AddBuff(10, null);
        // Nothing calls the buff manager here: the full ban on the unit must itself set off the
        // removal of buffs with the VertigoData rule.
        fx.Owner.AddBanType(ZbEBanType.All);
        Assert.Empty(Buffs.BuffList!);
    }

    [Fact]
    public void Clear_removes_every_instance_and_its_timers()
    {
        AbilityFixture.Buff(10, ZbBuffType.None, duration: 5000, delay: 1000);
        Buffs.AddBuff(10, null);
        Buffs.AddBuff(10, null);
        var timers = fx.Battle.Agent.TimerMgr!.Count;
        Buffs.ClearBuff();
        Assert.Empty(Buffs.BuffList!);
        Assert.Empty(Buffs.BuffMap!);
        // Each of the two instances holds a delay timer and a duration timer, so clearing them
        // must release four; a timer left behind would later fire for a pooled instance.
        Assert.Equal(timers - 4, fx.Battle.Agent.TimerMgr.Count);
    }

    [Fact]
    public void A_revive_keeps_only_child_skill_buffs_and_those_without_their_timers()
    {
        AbilityFixture.Buff(10, ZbBuffType.None, duration: 1000);
        AbilityFixture.Buff(11, ZbBuffType.None, duration: 1000);
        Buffs.AddBuff(10, null);
        Buffs.AddBuff(11, null)!.IsRevive = false;
        Buffs.OnReviveData();
        // Twice the 1000 ms duration. Buff 11 is still listed afterwards only because the revive
        // took away the timer that would have ended it.
        fx.Run(2000);
        Assert.Equal([11L], Buffs.BuffList!.Select(b => b.Id));
    }

    [Fact]
    public void Destroy_clears_the_buffs_and_stops_listening()
    {
        AbilityFixture.Buff(10, duration: 5000);
        Buffs.AddBuff(10, null);
        var buffs = Buffs;
        buffs.Destroy();
        Assert.Null(buffs.BuffList);
        // A listener that outlived the manager would be called at the next state change with its
        // lists already null.
        Assert.Equal(0, LumUnitDispatcher.ListenerCount(fx.Owner, ZbUnitEventType.ChangeState));
    }

    [Fact]
    public void Ending_an_instance_twice_sends_nothing_and_leaves_the_new_holder_of_its_id()
    {
        AbilityFixture.Buff(10, ZbBuffType.Replace, duration: 5000);
        var old = Buffs.AddBuff(10, null)!;
        Buffs.OnPushBuff(old);
        var states = 0;
        LumUnitDispatcher.AddListener<LumBuffEmpty, bool>(fx.Owner, ZbUnitEventType.CheckBuffState, (u, b, on) => states++);
        var fresh = Buffs.AddBuff(10, null)!;
        Assert.Same(old, fresh); // the pool hands the same object out again
        // The old reference cannot be used for a second end, since the pool has made it the live
        // buff again and ending it would be legitimate. An instance that was never registered
        // takes its place: it must leave the map entry alone and send no event.
        Buffs.OnPushBuff(new LumBuffEmpty());
        Assert.Same(fresh, Buffs.BuffMap![10]);
        // The single event comes from adding the fresh instance, as the listener was attached
        // after the first one had ended.
        Assert.Equal(1, states);
    }
}
