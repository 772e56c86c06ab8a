/*
 * Covers the timer, owner-id and event-listener calls that LumLuaUtils offers to scripts. No host
 * runs here: a fixed frame length is set and the tests call OnUpdate on the global timer manager
 * themselves, so elapsed time is the number of updates times that length. Timers, ids and
 * listeners live in static state, which is reset before and after each test.
 */
using Engine;
using Game.Core;
using Game.Scripting;
using Game.Shell;
using Game.Tests.Core;

namespace Game.Tests.Scripting;

[Collection(StaticStateCollection.Name)]
public sealed class LumLuaUtilsTests : IDisposable
{
    private readonly List<string> calls = [];

    public LumLuaUtilsTests()
    {
        GameStatics.Reset();
        // One update is worth about 16.7 ms, the figure behind the loop counts in the tests below.
        Time.SetFrameForTests(1f / 60f);
    }

    public void Dispose()
    {
        GameStatics.Reset();
    }

    private static LumTimerMgr Timers => LumSingle.GetSingle<LumTimerMgr>()!;

    [Fact]
    public void OwnerIdsStartAtOneAndCountUp()
    {
        // The counter is static and is raised before it is returned, so it has to start from 0 for
        // the first id to be 1.
        LumSingle.Guid = 0;
        Assert.Equal(1ul, LumLuaUtils.GetTimeGuid());
        Assert.Equal(2ul, LumLuaUtils.GetTimeGuid());
        Assert.Equal(2ul, LumSingle.Guid);
    }

    [Fact]
    public void OnceTimersRunOnceOnTheGlobalManager()
    {
        var id = LumLuaUtils.AddOnceTimer(() => calls.Add("once"), 0.1f, 0);
        Assert.True(id > 0);
        // Ten updates cover about 0.167 s, well past the 0.1 s delay, so a timer that repeated
        // would have the chance to show up as a second entry.
        for (var i = 0; i < 10; i++)
        {
            Timers.OnUpdate();
        }
        Assert.Equal(["once"], calls);
        // A zero delay runs the callback inside the call. No timer remains to be removed, hence -1
        // in place of an id.
        Assert.Equal(-1, LumLuaUtils.AddOnceIntsTimer(() => calls.Add("now"), 0, 0));
        Assert.Equal(["once", "now"], calls);
    }

    [Fact]
    public void OnceTimerWithoutCallbackStillEndsAfterItsDelayWithoutError()
    {
        using var log = new LogRecorder("Exception");
        var id = LumLuaUtils.AddOnceTimer(null, 0.05f, 0);
        Assert.True(id > 0);
        // One frame (about 0.017 s) is short of the 0.05 s delay, so the timer must still be live;
        // the five that follow bring the total to 0.1 s.
        Timers.OnUpdate();
        Assert.True(Timers.IsLive(id));
        for (var i = 0; i < 5; i++)
        {
            Timers.OnUpdate();
        }
        Assert.False(Timers.IsLive(id));
        Assert.Equal(-1, LumLuaUtils.AddOnceTimer(null, 0, 0));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Exception);
    }

    [Fact]
    public void OnceIntsTimerWithoutCallbackStillTakesAnIdAndEnds()
    {
        var id = LumLuaUtils.AddOnceIntsTimer(null, 50, 0);
        Assert.True(id > 0);
        for (var i = 0; i < 5; i++)
        {
            Timers.OnUpdate();
        }
        Assert.False(Timers.IsLive(id));
    }

    [Fact]
    public void LoopTimerEndsWhenItsCallbackSaysSo()
    {
        var n = 0;
        // The callback returns true on runs 1 and 2 and false on run 3, which ends the timer. Five
        // updates leave room for further runs, yet n stays at 3.
        LumLuaUtils.AddLoopTimer(() => ++n < 3, 0, 0, 0, 0);
        for (var i = 0; i < 5; i++)
        {
            Timers.OnUpdate();
        }
        Assert.Equal(3, n);
    }

    [Fact]
    public void LoopTimerWithoutCallbackIsAddedAndItsFirstDueRunFailsWithALoggedError()
    {
        using var log = new LogRecorder("AddLoopTimer: the timer has no callback");
        var id = LumLuaUtils.AddLoopTimer(null, 0.05f, 0.1f, 0, 0);
        Assert.True(id > 0);
        Timers.OnUpdate();
        Assert.True(Timers.IsLive(id));
        // A missing callback is not reported when the timer is added, only when its first run
        // comes due.
        Assert.Empty(log.Lines);
        for (var i = 0; i < 5; i++)
        {
            Timers.OnUpdate();
        }
        Assert.False(Timers.IsLive(id));
        Assert.Single(log.Lines);

        // Due at once: the run inside the add fails and ends it.
        Assert.Equal(-1, LumLuaUtils.AddLoopTimer(null, 0, 0, 0, 0));
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void ScriptTimerDelaysAreSinglePrecisionSeconds()
    {
        Time.SetFrameForTests(0.001f);
        var fired = 0;
        // 0.7f is really about 0.69999999, just short of 700 ms, and both timers fire on the 699th
        // frame of 1 ms. The loop adds 1 and stops because its result is false, the once timer
        // adds 10, so the total is 11 in either order.
        LumLuaUtils.AddLoopTimer(() => ++fired < 0, 0.7f, 0, 0, 0);
        LumLuaUtils.AddOnceTimer(() => fired += 10, 0.7f, 0);
        for (var i = 0; i < 698; i++)
        {
            Timers.OnUpdate();
        }
        Assert.Equal(0, fired);
        Timers.OnUpdate();
        Assert.Equal(11, fired);
    }

    [Fact]
    public void OwnerGroupAndSingleRemoval()
    {
        var owner = LumLuaUtils.GetTimeGuid();
        var a = LumLuaUtils.AddOnceTimer(() => calls.Add("a"), 1, owner);
        var b = LumLuaUtils.AddOnceTimer(() => calls.Add("b"), 1, owner);
        var c = LumLuaUtils.AddOnceTimer(() => calls.Add("c"), 1, 0);
        // Owner 0 means no group: removing it must leave c alive, although c was added with owner
        // 0. Removing id -1, the value returned for timers that ran at once, is likewise harmless.
        LumLuaUtils.RemoveOwenTimer(0);
        LumLuaUtils.RemoveOwenTimer(owner);
        LumLuaUtils.RemoveTimer(-1);
        Assert.False(Timers.IsLive(a));
        Assert.False(Timers.IsLive(b));
        Assert.True(Timers.IsLive(c));
        LumLuaUtils.RemoveTimer(c);
        Assert.Equal(0, Timers.Count);
    }

    [Fact]
    public void ScriptListenersHearPayloadDispatchesOnly()
    {
        using var log = new LogRecorder("LumUnitDispatcher事件分发系统错误Dispatch:");
        Action<object?> listener = p => calls.Add("got " + p);
        LumLuaUtils.AddListener(5000, listener);
        // Adding the same delegate twice registers it once, so each payload is heard once and a
        // single removal is enough to silence it.
        LumLuaUtils.AddListener(5000, listener);
        LumLuaUtils.Dispatch(5000, "x");
        LumEngineTools.Msg = "untouched";
        LumLuaUtils.Dispatch(5000, "y");
        Assert.Equal("untouched", LumEngineTools.Msg);
        // Without a payload the listener is not called, and exactly one error line has been
        // recorded by the end of these calls.
        LumLuaUtils.Dispatch(5000);
        Assert.Equal(["got x", "got y"], calls);
        Assert.Single(log.Lines);
        LumLuaUtils.RemoveListener(5000, listener);
        LumLuaUtils.Dispatch(5000, "z");
        Assert.Equal(2, calls.Count);
    }
}
