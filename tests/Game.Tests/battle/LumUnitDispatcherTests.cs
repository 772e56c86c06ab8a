/*
 * Checks the static event dispatcher that carries events from a unit to listeners registered for
 * that unit and event type. Listeners append to a shared list, and the tests compare it with the
 * expected order of calls. The harder cases change the listeners or dispatch again while a
 * dispatch is running, which shows how far such a change reaches. Others cover listeners of the
 * wrong signature, exceptions, and the limited set of records that nested dispatches draw from.
 */
using Game.Battle;
using Game.Tests.Core;

namespace Game.Tests.Battle;

/// <summary>
/// Listeners and event records are static, so these tests share one collection and do not run
/// beside others that use the same state.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class LumUnitDispatcherTests : IDisposable
{
    private readonly BattleFixture fx = new();
    /// <summary>
    /// Filled by the listeners in call order, so one comparison checks who was called, how often
    /// and in what sequence.
    /// </summary>
    private readonly List<string> calls = [];
    private readonly LumUnit a;
    private readonly LumUnit b;

    public LumUnitDispatcherTests()
    {
        a = fx.Spawn(1, 1, Vector3.Zero);
        b = fx.Spawn(2, 2, Vector3.One);
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Builds a listener for the state-change form that notes its own name, the unit's id, the
    /// state and the value, for example "a:1:State_Hurt:7".
    /// </summary>
    private Action<LumUnit, ZbUnitState, LumUnit, long> State(string name) => (u, s, o, v) => calls.Add($"{name}:{u.LumId}:{s}:{v}");

    /// <summary>
    /// Two of the three listeners each differ from the dispatch in one respect, the unit or the
    /// event type, so a match on just one of them would add a second entry.
    /// </summary>
    [Fact]
    public void A_dispatch_reaches_only_that_units_listeners_of_that_type()
    {
        LumUnitDispatcher.AddListener(a, ZbUnitEventType.ChangeState, State("a"));
        LumUnitDispatcher.AddListener(b, ZbUnitEventType.ChangeState, State("b"));
        LumUnitDispatcher.AddListener<LumUnit>(a, ZbUnitEventType.HitTarget, (u, o) => calls.Add("hit"));
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, a, ZbUnitState.State_Hurt, b, 7L);
        Assert.Equal(["a:1:State_Hurt:7"], calls);
    }

    /// <summary>
    /// The payload 5L makes this a dispatch of the long form, so the int listener does not fit. It
    /// stays registered, and the mismatch is logged again on the second dispatch, giving two lines.
    /// A plain 5 would turn the roles round.
    /// </summary>
    [Fact]
    public void A_listener_of_another_form_is_never_called_and_each_dispatch_logs_it()
    {
        using var rec = new LogRecorder("LumUnitDispatcher事件分发系统错误Dispatch");
        LumUnitDispatcher.AddListener<LumUnit, int>(a, ZbUnitEventType.CheckBallisticHarm, (u, o, d) => calls.Add("int"));
        LumUnitDispatcher.AddListener<LumUnit, long>(a, ZbUnitEventType.CheckBallisticHarm, (u, o, d) => calls.Add("long"));
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckBallisticHarm, a, b, 5L);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckBallisticHarm, a, b, 5L);
        Assert.Equal(["long", "long"], calls);
        Assert.Equal(2, rec.Lines.Count);
    }

    [Fact]
    public void Removing_a_later_listener_during_the_dispatch_prevents_its_call()
    {
        // Kept in a variable because removal needs a delegate equal to the one that was added; a
        // second lambda with the same body would not match.
        Action<LumUnit> second = u => calls.Add("second");
        LumUnitDispatcher.AddListener(a, ZbUnitEventType.CheckRebornBuff, u =>
        {
            calls.Add("first");
            LumUnitDispatcher.RemoveListener(a, ZbUnitEventType.CheckRebornBuff, second);
        });
        LumUnitDispatcher.AddListener(a, ZbUnitEventType.CheckRebornBuff, second);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckRebornBuff, a);
        Assert.Equal(["first"], calls);
    }

    /// <summary>
    /// RemoveEvent cuts off the listeners still waiting in the running dispatch, but the unit is
    /// not barred afterwards. The second dispatch adds just "again", which shows that the old first
    /// listener is gone.
    /// </summary>
    [Fact]
    public void Remove_event_during_a_dispatch_stops_the_rest_and_the_unit_can_listen_again()
    {
        LumUnitDispatcher.AddListener(a, ZbUnitEventType.CheckRebornBuff, u =>
        {
            calls.Add("first");
            LumUnitDispatcher.RemoveEvent(a);
        });
        LumUnitDispatcher.AddListener(a, ZbUnitEventType.CheckRebornBuff, u => calls.Add("second"));
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckRebornBuff, a);
        Assert.Equal(["first"], calls);
        LumUnitDispatcher.AddListener(a, ZbUnitEventType.CheckRebornBuff, u => calls.Add("again"));
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckRebornBuff, a);
        Assert.Equal(["first", "again"], calls);
    }

    /// <summary>
    /// Both units hold the same delegate for the same event type, so the unit alone tells their
    /// entries apart. Removing it from b in the middle of a's dispatch must leave a's copy in line:
    /// first, then the nested shared:2, then shared:1 and third.
    /// </summary>
    [Fact]
    public void Another_units_removal_or_dispatch_leaves_a_running_dispatch_alone()
    {
        Action<LumUnit> shared = u => calls.Add("shared:" + u.LumId);
        LumUnitDispatcher.AddListener(a, ZbUnitEventType.CheckRebornBuff, u =>
        {
            calls.Add("first");
            // Same type for another unit: a dispatch, a removal of an equal callback and a full removal.
            LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckRebornBuff, b);
            LumUnitDispatcher.RemoveListener(b, ZbUnitEventType.CheckRebornBuff, shared);
            LumUnitDispatcher.RemoveEvent(b);
        });
        LumUnitDispatcher.AddListener(a, ZbUnitEventType.CheckRebornBuff, shared);
        LumUnitDispatcher.AddListener(b, ZbUnitEventType.CheckRebornBuff, shared);
        Action<LumUnit> third = u => calls.Add("third");
        LumUnitDispatcher.AddListener(a, ZbUnitEventType.CheckRebornBuff, third);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckRebornBuff, a);
        Assert.Equal(["first", "shared:2", "shared:1", "third"], calls);

        // A removal for the unit itself still reaches its dispatch after a nested one for another unit.
        calls.Clear();
        // Clears a's listeners from the first half; b's were already dropped by the nested
        // removal.
        LumUnitDispatcher.RemoveEvent(a);
        LumUnitDispatcher.AddListener(a, ZbUnitEventType.CheckRebornBuff, u =>
        {
            LumUnitDispatcher.AddListener(b, ZbUnitEventType.CheckRebornBuff, shared);
            LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckRebornBuff, b);
            // Comes after the nested dispatch on purpose: the dispatcher must by then have
            // returned to a's dispatch for this removal to stop the waiting third listener.
            LumUnitDispatcher.RemoveListener(a, ZbUnitEventType.CheckRebornBuff, third);
        });
        LumUnitDispatcher.AddListener(a, ZbUnitEventType.CheckRebornBuff, third);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckRebornBuff, a);
        Assert.Equal(["shared:2"], calls);
    }

    /// <summary>
    /// The listener dispatches its own event again without a stopping condition, so the recursion
    /// ends only because the records run out. Five levels each hold one, and the sixth finds none,
    /// logs the event type's name and returns without calling the listener.
    /// </summary>
    [Fact]
    public void A_sixth_nested_dispatch_logs_the_full_queue_with_the_types_name()
    {
        using var rec = new LogRecorder("Dispatch队列已满需要检查:ChangeState");
        var depth = 0;
        LumUnitDispatcher.AddListener<ZbUnitState, LumUnit, long>(a, ZbUnitEventType.ChangeState, (u, s, o, v) =>
        {
            depth++;
            LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, a, s, o, v);
        });
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, a, ZbUnitState.State_Hit, b, 0L);
        Assert.Equal(5, depth);
        Assert.Single(rec.Lines);
        // Read after the nested calls have unwound, by which time the five records are back in the
        // queue.
        Assert.Equal(5, LumUnitDispatcher.EventDataQueue.Count);
    }

    /// <summary>
    /// With no listener for the event the queue still holds its five records. For the throwing
    /// listener, the exception is caught and logged once, the next listener runs with the same
    /// value 3, and nothing reaches the caller of Dispatch.
    /// </summary>
    [Fact]
    public void A_dispatch_without_listeners_takes_no_record_and_a_throwing_listener_does_not_stop_the_rest()
    {
        LumUnitDispatcher.Dispatch(ZbUnitEventType.BanAll, a);
        Assert.Equal(5, LumUnitDispatcher.EventDataQueue.Count);
        using var rec = new LogRecorder("boom");
        LumUnitDispatcher.AddListener<long>(a, ZbUnitEventType.CheckMasterBuff, (u, d) => throw new InvalidOperationException("boom"));
        LumUnitDispatcher.AddListener<long>(a, ZbUnitEventType.CheckMasterBuff, (u, d) => calls.Add("after:" + d));
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckMasterBuff, a, 3L);
        Assert.Equal(["after:3"], calls);
        Assert.Single(rec.Lines);
    }

    [Fact]
    public void Stripping_a_unit_drops_its_listeners()
    {
        LumUnitDispatcher.AddListener(a, ZbUnitEventType.CheckRebornBuff, u => calls.Add("x"));
        // OnActive strips the unit, its listeners included, so code that reuses a unit has to
        // register them again.
        a.OnActive();
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckRebornBuff, a);
        Assert.Empty(calls);
    }
}
