/*
 * Drives LumTimerMgr by hand to pin down when timers fire, when they end and which ids they get. A
 * test sets the frame length through Time, adds timers whose callbacks count or record their
 * calls, then calls OnUpdate once per tick and compares. FiresOver turns such a counter into the
 * tick numbers of the fires, with 0 for a fire inside the add itself. Later tests edit the manager
 * from within callbacks, where the order of the walk and the reuse of freed records matter.
 */
using Engine;
using Game.Core;

namespace Game.Tests.Core;

/// <summary>
/// The frame length is static state. xUnit does not run tests of one collection in parallel with
/// each other, so they cannot change it under one another.
/// </summary>
[Collection(StaticStateCollection.Name)]
public class LumTimerMgrTests
{
    /// <summary>
    /// 16.67 ms rounds to 17 ms a tick, so a 100 ms delay is still pending at 5 * 17 = 85 and due
    /// at 6 * 17 = 102.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit builds a new instance per test case, so each starts with no timers and with 1 as the
    /// next id.
    /// </summary>
    private readonly LumTimerMgr mgr = new();

    /// <summary>
    /// Undoes a frame length left behind by an earlier test, such as the 0.5f of the long frame
    /// case.
    /// </summary>
    public LumTimerMgrTests() => Time.SetFrameForTests(Frame);

    /// <summary>Ticks until the callback has fired, returning the tick number it fired on (0 if in the add).</summary>
    private List<int> FiresOver(int ticks, Func<int> getFires)
    {
        var fireTicks = new List<int>();
        var last = getFires();
        // Fires before the first tick give a single 0, however many there were.
        if (last > 0)
        {
            fireTicks.Add(0);
        }
        for (var t = 1; t <= ticks; t++)
        {
            mgr.OnUpdate();
            var now = getFires();
            // Adds one entry per fire, so two fires in one tick would show as the same tick number
            // twice. The counter must not go down.
            for (; last < now; last++)
            {
                fireTicks.Add(t);
            }
        }
        return fireTicks;
    }

    [Fact]
    public void DelayFiresOnTheSixthTickAtSixtyFramesASecond()
    {
        var fires = 0;
        // The arguments after the callback are the delay in milliseconds and the owner. Returning
        // false ends the timer, which is why IsLive fails afterwards.
        var id = mgr.AddOnceIntsTimer(() => { fires++; return false; }, 100, 0);
        Assert.Equal(1, id);
        Assert.Equal([6], FiresOver(10, () => fires));
        Assert.False(mgr.IsLive(id));
    }

    [Fact]
    public void SecondsAreTruncatedToMilliseconds()
    {
        var fires = 0;
        // 0.1009 s is 100 ms: the same sixth tick as above.
        mgr.AddOnceTimer(() => { fires++; return false; }, 0.1009, 0);
        Assert.Equal([6], FiresOver(10, () => fires));
    }

    [Fact]
    public void IntervalTimerFiresInTheAddThenOnSchedule()
    {
        var fires = 0;
        // Delay 0, interval 100, duration 0 (no end), owner 0. The runs at 102, 204 and 306 ms are
        // the first to reach 100, 200 and 300.
        mgr.AddIntsTimer(() => { fires++; return true; }, 0, 100, 0, 0);
        Assert.Equal([0, 6, 12, 18], FiresOver(18, () => fires));
    }

    [Fact]
    public void IntervalZeroFiresOnEveryTick()
    {
        var fires = 0;
        // Returning true keeps even a once timer alive, and with no interval it is due again in
        // each run.
        mgr.AddOnceIntsTimer(() => { fires++; return true; }, 0, 0);
        Assert.Equal([0, 1, 2, 3], FiresOver(3, () => fires));
    }

    [Fact]
    public void DurationEndsTheTimerInTheFirstRunPastIt()
    {
        var fires = 0;
        var id = mgr.AddIntsTimer(() => { fires++; return true; }, 0, 0, 50, 0);
        // Runs see time 0, 17, 34, 51: the run at 51 still fires, then ends the timer.
        Assert.Equal([0, 1, 2, 3], FiresOver(6, () => fires));
        Assert.False(mgr.IsLive(id));
    }

    [Fact]
    public void DurationShorterThanDelayFiresOnceThenEnds()
    {
        var fires = 0;
        // The duration counts from the add and is already past at 51 ms on tick 3, yet the timer
        // survives until its first fire at 102 ms and ends there.
        var id = mgr.AddIntsTimer(() => { fires++; return true; }, 100, 10, 50, 0);
        Assert.Equal([6], FiresOver(10, () => fires));
        Assert.False(mgr.IsLive(id));
    }

    [Fact]
    public void LongFrameIsCaughtUpOneFirePerTick()
    {
        var fires = 0;
        mgr.AddIntsTimer(() => { fires++; return true; }, 0, 100, 0, 0);
        Assert.Equal(1, fires);
        // A run moves the clock on after looking at it, so the long frame only shows in the run
        // after the next one.
        Time.SetFrameForTests(0.5f);
        mgr.OnUpdate(); // sees 17: not due, jumps to 517
        Time.SetFrameForTests(Frame);
        var perTick = new List<int>();
        // Each fire moves the due time by one interval only: the run at 517 settles 100, 534
        // settles 200, and so on until 602 settles 600.
        for (var i = 0; i < 7; i++)
        {
            var before = fires;
            mgr.OnUpdate();
            perTick.Add(fires - before);
        }
        // 517, 534, 551, 568, 585, 602 each catch up one interval; 619 is below 700.
        Assert.Equal([1, 1, 1, 1, 1, 1, 0], perTick);
    }

    /// <summary>
    /// Ties go to the even neighbour: 12.5 to 12, 13.5 to 14, 16.5 to 16. The float 0.0125f lies
    /// slightly above 0.0125, so scaling it in double precision would pass 12.5 and give 13.
    /// </summary>
    [Theory]
    [InlineData(0.0125f, 12)]
    [InlineData(0.0135f, 14)]
    [InlineData(0.0165f, 16)]
    [InlineData(1f / 60f, 17)]
    [InlineData(1f / 30f, 33)]
    [InlineData(0f, 0)]
    public void FrameDeltaIsRoundedHalfToEven(float seconds, int milliseconds)
    {
        Time.SetFrameForTests(seconds);
        Assert.Equal(milliseconds, LumTimerMgr.FrameMilliseconds());
    }

    [Fact]
    public void HalfMillisecondFramesAccumulateRoundedToEven()
    {
        Time.SetFrameForTests(0.0125f);
        var fires = 0;
        // The lost halves are not carried over either: exact sums of 12.5 and 25 would also have
        // fired on the second tick.
        mgr.AddOnceIntsTimer(() => { fires++; return false; }, 25, 0);
        // 12 per tick: runs see 12, 24, 36; rounding up would have fired on the second tick.
        Assert.Equal([3], FiresOver(4, () => fires));
    }

    [Fact]
    public void ZeroDelayOnceTimerRunsInsideTheAddAndReturnsMinusOne()
    {
        var fires = 0;
        // The timer is due at once, so the add runs it, the false result ends it, and no live id
        // is left to return.
        Assert.Equal(-1, mgr.AddOnceIntsTimer(() => { fires++; return false; }, 0, 0));
        Assert.Equal(1, fires);
        Assert.Equal(0, mgr.Count);
        // The timer that died inside its add still used up id 1.
        Assert.Equal(2, mgr.AddOnceIntsTimer(() => true, 1000, 0));
    }

    [Theory]
    [InlineData(long.MinValue, 0L, 3)]
    [InlineData(-5_000_000_000L, 0L, 3)]
    [InlineData(long.MaxValue, 0L, 0)]
    [InlineData(0L, long.MaxValue, 1)]
    public void ExtremeDelaysAndIntervalsNeitherWrapNorStall(long delay, long interval, int firesInTheAddAndTwoTicks)
    {
        // A delay far below zero is past at once: the timer fires in the add and on every tick; one far above
        // zero never comes; an interval that large fires in the add and never again.
        var fires = 0;
        mgr.AddIntsTimer(() => { fires++; return true; }, delay, interval, 0, 0);
        mgr.OnUpdate();
        mgr.OnUpdate();
        Assert.Equal(firesInTheAddAndTwoTicks, fires);
    }

    [Fact]
    public void EmptyCallbackIsRefusedWithoutUsingAnId()
    {
        // Unlike a timer that ends in its add, a null callback takes no id, so the next add still
        // gets 1.
        Assert.Equal(-1, mgr.AddTimer(null, 0, 0, 0, 0));
        Assert.Equal(1, mgr.AddOnceIntsTimer(() => true, 1000, 0));
        Assert.Equal(2, mgr.AddOnceIntsTimer(() => true, 1000, 0));
    }

    [Fact]
    public void ExceptionIsLoggedAndEndsOnlyItsTimer()
    {
        using var log = new LogRecorder("timer boom 41");
        var other = 0;
        var throwing = 0;
        // The add already makes the first call, so the throw waits for the second. Throwing at
        // once would make the add return -1 and leave no id to check.
        var bad = mgr.AddOnceIntsTimer(() => { throwing++; if (throwing > 1) { throw new InvalidOperationException("timer boom 41"); } return true; }, 0, 0);
        var good = mgr.AddOnceIntsTimer(() => { other++; return true; }, 0, 0);
        mgr.OnUpdate();
        mgr.OnUpdate();
        // The bad timer runs in the add and in tick 1, where it throws; the good one runs in the
        // add and in both ticks.
        Assert.Equal(2, throwing);
        Assert.Equal(3, other);
        Assert.False(mgr.IsLive(bad));
        Assert.True(mgr.IsLive(good));
        Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Exception, log.Lines[0].Level);
    }

    [Fact]
    public void ExceptionInsideTheAddIsLoggedAndTheAddReturnsMinusOne()
    {
        using var log = new LogRecorder("timer boom 42");
        Assert.Equal(-1, mgr.AddOnceIntsTimer(() => throw new InvalidOperationException("timer boom 42"), 0, 0));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void OwnerGroupRemovalTakesExactlyThatOwner()
    {
        var a = mgr.AddOnceIntsTimer(() => true, 1000, 7);
        var b = mgr.AddOnceIntsTimer(() => true, 1000, 8);
        var c = mgr.AddOnceIntsTimer(() => true, 1000, 7);
        var d = mgr.AddOnceIntsTimer(() => true, 1000, 0);
        // The ul suffix picks the overload that removes by owner; a plain int removes by id. Owner
        // 0 means no owner, so nothing goes, not even the timer added with 0.
        mgr.RemoveTimer(0ul);
        Assert.Equal(4, mgr.Count);
        mgr.RemoveTimer(7ul);
        Assert.False(mgr.IsLive(a));
        Assert.True(mgr.IsLive(b));
        Assert.False(mgr.IsLive(c));
        Assert.True(mgr.IsLive(d));
    }

    [Fact]
    public void RemovalByIdIgnoresDeadAndNonPositiveIds()
    {
        var a = mgr.AddOnceIntsTimer(() => true, 1000, 0);
        mgr.RemoveTimer(0);
        mgr.RemoveTimer(-3);
        mgr.RemoveTimer(99);
        Assert.True(mgr.IsLive(a));
        mgr.RemoveTimer(a);
        mgr.RemoveTimer(a);
        Assert.Equal(0, mgr.Count);
    }

    [Fact]
    public void CallbackRemovingALaterTimerStopsItThisTick()
    {
        var laterFires = 0;
        var later = 0;
        // The lambda captures the variable, not its present 0. The 10 ms delay keeps it from
        // running before the id is assigned below.
        mgr.AddOnceIntsTimer(() => { mgr.RemoveTimer(later); return true; }, 10, 0);
        later = mgr.AddOnceIntsTimer(() => { laterFires++; return true; }, 10, 0);
        mgr.OnUpdate();
        Assert.Equal(0, laterFires);
        Assert.False(mgr.IsLive(later));
    }

    [Fact]
    public void CallbackRemovingItsOwnerGroupDuringATickStopsTheRest()
    {
        var fires = new List<string>();
        // The group includes the running timer itself, so its true result does not keep it alive;
        // only the timer of owner 6 remains.
        mgr.AddOnceIntsTimer(() => { fires.Add("a"); mgr.RemoveTimer(5ul); return true; }, 10, 5);
        mgr.AddOnceIntsTimer(() => { fires.Add("b"); return true; }, 10, 5);
        mgr.AddOnceIntsTimer(() => { fires.Add("c"); return true; }, 10, 6);
        mgr.OnUpdate();
        Assert.Equal(["a", "c"], fires);
        Assert.Equal(1, mgr.Count);
    }

    [Fact]
    public void TimerAddedDuringATickRunsInTheAddOnlyThisTick()
    {
        var innerFires = 0;
        var added = false;
        mgr.AddOnceIntsTimer(() =>
        {
            // The outer timer fires every tick, so without this guard each tick would add another
            // inner timer and spoil the count.
            if (!added)
            {
                added = true;
                mgr.AddOnceIntsTimer(() => { innerFires++; return true; }, 0, 0);
            }
            return true;
        }, 10, 0);
        mgr.OnUpdate();
        Assert.Equal(1, innerFires);
        mgr.OnUpdate();
        Assert.Equal(2, innerFires);
    }

    [Fact]
    public void RecycledRecordDoesNotRunItsNewTimerTwiceInOneTick()
    {
        var newFires = 0;
        var victim = 0;
        var newId = 0;
        mgr.AddOnceIntsTimer(() =>
        {
            if (newId == 0)
            {
                mgr.RemoveTimer(victim); // its record goes to the free queue while still in this tick's snapshot
                newId = mgr.AddOnceIntsTimer(() => { newFires++; return true; }, 0, 0);
            }
            return true;
        }, 10, 0);
        // Added second, so the tick reaches this record after the first callback has replaced its
        // timer. Running it again there would make newFires 2 in the first tick.
        victim = mgr.AddOnceIntsTimer(() => true, 10, 0);
        mgr.OnUpdate();
        Assert.Equal(1, newFires);
        mgr.OnUpdate();
        Assert.Equal(2, newFires);
    }

    [Fact]
    public void CallbackRemovingItselfAndReturningTrueEndsIt()
    {
        var fires = 0;
        var id = 0;
        // Removal wins over the true result. The delay matters too: in a run inside the add, id
        // would still be 0.
        id = mgr.AddOnceIntsTimer(() => { fires++; mgr.RemoveTimer(id); return true; }, 10, 0);
        mgr.OnUpdate();
        mgr.OnUpdate();
        Assert.Equal(1, fires);
    }

    [Fact]
    public void WalkOrderReusesTheMostRecentlyFreedEntry()
    {
        var order = new List<string>();
        var a = mgr.AddOnceIntsTimer(() => { order.Add("a"); return true; }, 10, 0);
        mgr.AddOnceIntsTimer(() => { order.Add("b"); return true; }, 10, 0);
        var c = mgr.AddOnceIntsTimer(() => { order.Add("c"); return true; }, 10, 0);
        mgr.AddOnceIntsTimer(() => { order.Add("d"); return true; }, 10, 0);
        mgr.RemoveTimer(a);
        mgr.RemoveTimer(c);
        // The entry of c was freed last, so x takes it and y then gets the one of a, which puts y
        // first in the walk.
        mgr.AddOnceIntsTimer(() => { order.Add("x"); return true; }, 10, 0);
        mgr.AddOnceIntsTimer(() => { order.Add("y"); return true; }, 10, 0);
        mgr.OnUpdate();
        Assert.Equal(["y", "b", "x", "d"], order);
    }

    [Fact]
    public void InitiativeRunsNowWithoutMovingTheSchedule()
    {
        var fires = 0;
        var id = mgr.AddOnceIntsTimer(() => { fires++; return false; }, 100, 0);
        // The false result is ignored on this path, so the timer stays live and still fires on
        // tick 6.
        mgr.OnInitiative(id);
        Assert.Equal(1, fires);
        Assert.True(mgr.IsLive(id));
        // Subtracting the forced fire keeps it from being listed as a fire on tick 0.
        Assert.Equal([6], FiresOver(8, () => fires - 1));
        var throwing = mgr.AddOnceIntsTimer(() => throw new InvalidOperationException("x"), 100, 0);
        // Here the exception reaches the caller, whereas the add and OnUpdate log it and end the
        // timer.
        Assert.Throws<InvalidOperationException>(() => mgr.OnInitiative(throwing));
        mgr.OnInitiative(0);
        mgr.OnInitiative(999);
    }

    [Fact]
    public void ManagerTickedThreeTimesAFrameRunsThreeTimesAsFast()
    {
        var fires = 0;
        mgr.AddOnceIntsTimer(() => { fires++; return false; }, 100, 0);
        var frames = 0;
        while (fires == 0)
        {
            frames++;
            // Every OnUpdate call adds a whole frame of 17 ms, even when several calls belong to
            // one frame.
            for (var pass = 0; pass < 3; pass++)
            {
                mgr.OnUpdate();
            }
        }
        // Six ticks of 17 ms are needed; three per frame gets there in the second frame.
        Assert.Equal(2, frames);
    }
}
