using Engine;
using Game.Core;

namespace Game.Tests.Core;

/// <summary>
/// The manager only visits the timers a tick can change. These tests hold it to the plain rule: every timer live
/// at the start of a tick is stepped once, in slot order, whether or not anything happens to it.
/// </summary>
[Collection(StaticStateCollection.Name)]
public class LumTimerMgrScheduleTests
{
    public LumTimerMgrScheduleTests() => Time.SetFrameForTests(1f / 60f);

    /// <summary>The rule itself, stepping every live timer on every tick.</summary>
    private sealed class SteppingModel
    {
        private sealed class Rec
        {
            public int Index;
            public long Time;
            public long Count;
            public long Delay;
            public ulong Owner;
            public long Interval;
            public long Duration;
            public Func<bool>? Action;
        }

        private readonly Map<int, Rec> map = new(200);
        private readonly Queue<Rec> pool = new();
        private int count;

        public bool IsLive(int id) => map.ContainsKey(id);

        public int Add(Func<bool> callback, long delay, long interval, long duration, ulong owner)
        {
            var id = ++count;
            var r = pool.Count > 0 ? pool.Dequeue() : new Rec();
            r.Action = callback;
            r.Delay = delay;
            r.Owner = owner;
            r.Time = 0;
            r.Count = 1;
            r.Index = id;
            r.Interval = interval;
            r.Duration = duration;
            map[id] = r;
            return Run(r, id, LumTimerMgr.FrameMilliseconds()) ? id : -1;
        }

        public void Remove(int id)
        {
            if (id > 0 && map.TryGetValue(id, out var r))
            {
                r.Action = null;
                map.Remove(id);
                pool.Enqueue(r);
            }
        }

        public void RemoveOwner(ulong owner)
        {
            if (owner == 0)
            {
                return;
            }
            var group = new List<Rec>();
            map.Begin();
            while (map.Next())
            {
                if (map.Value.Owner == owner)
                {
                    group.Add(map.Value);
                }
            }
            foreach (var r in group)
            {
                Remove(r.Index);
            }
        }

        public void Tick()
        {
            var snapshot = new List<(Rec Rec, int Id)>();
            map.Begin();
            while (map.Next())
            {
                snapshot.Add((map.Value, map.Value.Index));
            }
            var delta = LumTimerMgr.FrameMilliseconds();
            foreach (var (rec, id) in snapshot)
            {
                if (rec.Index == id)
                {
                    Run(rec, id, delta);
                }
            }
        }

        private bool Run(Rec r, int id, int delta)
        {
            if (r.Time >= r.Delay)
            {
                if (r.Time - r.Delay >= r.Interval * (r.Count - 1))
                {
                    var action = r.Action;
                    if (action is null)
                    {
                        Remove(id);
                        return false;
                    }
                    bool keep;
                    try
                    {
                        keep = action();
                    }
                    catch (InvalidOperationException)
                    {
                        keep = false;
                    }
                    if (!keep)
                    {
                        Remove(id);
                        return false;
                    }
                    if (r.Index != id || r.Action is null)
                    {
                        return false;
                    }
                    if (r.Interval >= 1)
                    {
                        r.Count++;
                    }
                }
                if (r.Duration >= 1 && r.Duration < r.Time)
                {
                    Remove(id);
                    return false;
                }
            }
            r.Time += delta;
            return true;
        }
    }

    /// <summary>Either manager behind one face, so one script drives both.</summary>
    private sealed class Driver
    {
        private readonly LumTimerMgr? mgr;
        private readonly SteppingModel? model;
        private readonly int seed;
        private readonly long scale;
        private readonly Dictionary<int, int> firesByTag = [];
        private int tagCounter;

        public Driver(bool useManager, int seed, long scale)
        {
            this.scale = scale;
            if (useManager)
            {
                mgr = new LumTimerMgr();
            }
            else
            {
                model = new SteppingModel();
            }
            this.seed = seed;
        }

        public List<string> Log { get; } = [];

        public int Tick { get; set; }

        public int Add(long delay, long interval, long duration, ulong owner)
        {
            delay *= scale;
            interval *= scale;
            duration *= scale;
            var tag = ++tagCounter;
            Func<bool> cb = () => Fire(tag);
            var id = mgr is not null ? mgr.AddIntsTimer(cb, delay, interval, duration, owner) : model!.Add(cb, delay, interval, duration, owner);
            Log.Add($"add {tag} -> {id} @{Tick} ({delay},{interval},{duration},{owner})");
            return id;
        }

        public void Remove(int id)
        {
            if (mgr is not null)
            {
                mgr.RemoveTimer(id);
            }
            else
            {
                model!.Remove(id);
            }
        }

        public void RemoveOwner(ulong owner)
        {
            if (mgr is not null)
            {
                mgr.RemoveTimer(owner);
            }
            else
            {
                model!.RemoveOwner(owner);
            }
        }

        public bool IsLive(int id) => mgr?.IsLive(id) ?? model!.IsLive(id);

        public void Step()
        {
            Tick++;
            if (mgr is not null)
            {
                mgr.OnUpdate();
            }
            else
            {
                model!.Tick();
            }
        }

        /// <summary>What a callback does depends only on its tag and how often it fired, never on the driver.</summary>
        private bool Fire(int tag)
        {
            var n = firesByTag.TryGetValue(tag, out var f) ? f + 1 : 1;
            firesByTag[tag] = n;
            Log.Add($"fire {tag} #{n} @{Tick}");
            var h = Mix(seed, tag, n);
            switch (h % 16)
            {
                case 0:
                    return false;
                case 1:
                    throw new InvalidOperationException("script error");
                case 2:
                case 3:
                    Remove((int)(h >> 8) % (tagCounter + 2));
                    return true;
                case 4:
                    RemoveOwner((h >> 8) % 4);
                    return true;
                case 5:
                case 6:
                    Add(Pick(h >> 8, [0, 0, 16, 40, 100]), Pick(h >> 12, [0, 0, 17, 50, 120]), Pick(h >> 16, [0, 0, 30, 200]), (h >> 20) % 4);
                    return h % 2 == 0;
                case 7:
                    Remove(tag);
                    return (h >> 8) % 2 == 0;
                default:
                    return true;
            }
        }

        private static long Pick(uint h, long[] choices) => choices[h % (uint)choices.Length];

        public static uint Mix(int seed, int a, int b)
        {
            var x = (uint)(seed * 73856093) ^ (uint)(a * 19349663) ^ (uint)(b * 83492791);
            x ^= x >> 13;
            x *= 0x5bd1e995;
            x ^= x >> 15;
            return x;
        }
    }

    private static readonly float[] Frames = [1f / 60f, 1f / 60f, 0.0125f, 0f, 1f / 30f, 0.25f, 1f / 60f, 0.0135f, 2f];

    private static List<string> Script(bool useManager, int seed, bool backwards, long scale, int initial = 40)
    {
        Time.SetFrameForTests(1f / 60f);
        var d = new Driver(useManager, seed, scale);
        var ids = new List<int>();
        for (var i = 0; i < initial; i++)
        {
            var h = Driver.Mix(seed, -1, i);
            ids.Add(d.Add((long)(h % 5) * 25 - (h % 7 == 0 ? 30 : 0), (h >> 4) % 3 == 0 ? 0 : (long)((h >> 8) % 90), (h >> 12) % 4 == 0 ? (long)((h >> 14) % 400) : 0, (h >> 20) % 4));
        }
        for (var tick = 0; tick < (scale == 1 ? 240 : 2000); tick++)
        {
            var h = Driver.Mix(seed, -2, tick);
            var frame = Frames[h % (uint)Frames.Length];
            Time.SetFrameForTests(backwards && h % 11 == 0 ? -0.02f : frame);
            if (h % 5 == 0)
            {
                ids.Add(d.Add((long)((h >> 4) % 300), (long)((h >> 10) % 60), 0, (h >> 16) % 4));
            }
            if (h % 7 == 0 && ids.Count > 0)
            {
                d.Remove(ids[(int)((h >> 8) % (uint)ids.Count)]);
            }
            if (h % 53 == 0)
            {
                d.RemoveOwner((h >> 8) % 4);
            }
            d.Step();
            if (tick % 20 == 0)
            {
                d.Log.Add("live " + string.Join(",", ids.Where(d.IsLive)));
            }
        }
        return d.Log;
    }

    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(2, false, 1)]
    [InlineData(3, false, 1)]
    [InlineData(4, false, 1)]
    [InlineData(5, true, 1)]
    [InlineData(6, true, 1)]
    [InlineData(7, false, 37)]
    [InlineData(8, true, 211)]
    [InlineData(9, false, 997)]
    public void FiresExactlyAsSteppingEveryTimerWould(int seed, bool backwards, long scale)
    {
        // Scaled up, delays and intervals reach from a tick to minutes, across every kind of wait.
        var expected = Script(false, seed, backwards, scale);
        var actual = Script(true, seed, backwards, scale);
        var fires = expected.Count(l => l.StartsWith("fire ", StringComparison.Ordinal));
        Assert.True(fires > 60, $"the script should fire plenty of timers, fired {fires}");
        for (var i = 0; i < Math.Min(expected.Count, actual.Count); i++)
        {
            Assert.True(expected[i] == actual[i], $"line {i}: expected '{expected[i]}', got '{actual[i]}'");
        }
        Assert.Equal(expected.Count, actual.Count);
    }

    [Theory]
    [InlineData(11, false, 210)]
    [InlineData(12, true, 600)]
    [InlineData(13, false, 1_500)]
    [InlineData(21, false, 4_000)]
    [InlineData(22, true, 4_000)]
    [InlineData(23, false, 9_000)]
    public void FiresExactlyAsSteppingEveryTimerWouldWhileTheLiveMapGrows(int seed, bool backwards, int initial)
    {
        // Enough timers that the live map outgrows its slots, also from adds made by callbacks inside a tick,
        // while earlier slots of that tick are still waiting to run. With thousands sharing a handful of delays,
        // a tick's due timers come by the thousand from one bucket, and callbacks remove, add and throw amid them.
        var expected = Script(false, seed, backwards, 1, initial);
        var actual = Script(true, seed, backwards, 1, initial);
        Assert.True(expected.Count(l => l.StartsWith("fire ", StringComparison.Ordinal)) > initial);
        for (var i = 0; i < Math.Min(expected.Count, actual.Count); i++)
        {
            Assert.True(expected[i] == actual[i], $"line {i}: expected '{expected[i]}', got '{actual[i]}'");
        }
        Assert.Equal(expected.Count, actual.Count);
    }

    [Fact]
    public void ACallbackThatThrowsEndsOnlyItsTimerAndTheTickGoesOnInSlotOrder()
    {
        var mgr = new LumTimerMgr();
        var order = new List<string>();
        using var log = new LogRecorder("walk boom");
        var ids = new List<int>();
        foreach (var name in new[] { "a", "b", "c", "d", "e", "f" })
        {
            ids.Add(mgr.AddIntsTimer(() =>
            {
                order.Add(name);
                return name is "b" or "e" ? throw new InvalidOperationException("walk boom " + name) : true;
            }, 17, 17, 0, 0));
        }
        mgr.OnUpdate();
        Assert.Equal(["a", "b", "c", "d", "e", "f"], order);
        Assert.Equal(2, log.Lines.Count);
        order.Clear();
        mgr.OnUpdate();
        Assert.Equal(["a", "c", "d", "f"], order);
        Assert.Equal([true, false, true, true, false, true], ids.Select(mgr.IsLive));
    }

    [Fact]
    public void TimersWaitingALongTimeInOneCrowdedBucketComeDownIntactAfterRemovals()
    {
        // Three hundred timers a minute away share buckets far up the wheel; removing every third from the
        // middle of such a bucket must leave the others to fire, in slot order, on their tick.
        var mgr = new LumTimerMgr();
        var fired = new List<int>();
        var ids = new List<int>();
        for (var i = 0; i < 300; i++)
        {
            var n = i;
            ids.Add(mgr.AddOnceIntsTimer(() => { fired.Add(n); return false; }, 60_000 + (i % 3) * 5, 0));
        }
        for (var i = 0; i < 300; i += 3)
        {
            mgr.RemoveTimer(ids[i]);
        }
        Time.SetFrameForTests(0.5f);
        var ticks = 0;
        while (fired.Count < 200 && ticks < 200)
        {
            mgr.OnUpdate();
            ticks++;
        }
        // Every tick is 500 ms: all of them are due on the tick that first sees 60,010 ms.
        Assert.Equal(121, ticks);
        Assert.Equal(Enumerable.Range(0, 300).Where(i => i % 3 != 0), fired);
        Assert.Equal(0, mgr.Count);
    }

    [Fact]
    public void TimersDueInOneTickRunInSlotOrderAroundAdditionsAndRemovals()
    {
        var mgr = new LumTimerMgr();
        var order = new List<string>();
        var added = new HashSet<string>();
        int c = 0, d = 0;
        void AddOnce(int remove, string name)
        {
            if (added.Add(name))
            {
                mgr.RemoveTimer(remove);
                mgr.AddIntsTimer(() => { order.Add(name); return true; }, 0, 17, 0, 0);
            }
        }

        // a, b, c, d all fire on the sixth tick; a removes c and adds e (which takes c's slot, so it walks
        // before d from the next tick on) and b removes d and adds f.
        var a = mgr.AddIntsTimer(() => { order.Add("a"); AddOnce(c, "e"); return true; }, 100, 17, 0, 0);
        var b = mgr.AddIntsTimer(() => { order.Add("b"); AddOnce(d, "f"); return true; }, 100, 17, 0, 0);
        c = mgr.AddIntsTimer(() => { order.Add("c"); return true; }, 100, 17, 0, 0);
        d = mgr.AddIntsTimer(() => { order.Add("d"); return true; }, 100, 17, 0, 0);
        var g = mgr.AddIntsTimer(() => { order.Add("g"); return true; }, 100, 17, 0, 0);
        for (var i = 0; i < 5; i++)
        {
            mgr.OnUpdate();
        }
        Assert.Empty(order);
        mgr.OnUpdate();
        // e and f ran inside their adds; neither runs again in this tick.
        Assert.Equal(["a", "e", "b", "f", "g"], order);
        order.Clear();
        mgr.OnUpdate();
        // From now on the walk is by slot: e took c's slot and f took d's.
        Assert.Equal(["a", "b", "e", "f", "g"], order);
        Assert.True(mgr.IsLive(a) && mgr.IsLive(b) && mgr.IsLive(g));
    }

    [Fact]
    public void FarDelaysWaitWithoutCostAndStillFireOnTime()
    {
        var mgr = new LumTimerMgr();
        var fired = new List<int>();
        // One timer per level of the schedule, from a tick away to hours away.
        long[] delays = [17, 100, 1_000, 5_000, 70_000, 300_000, 5_000_000];
        foreach (var delay in delays)
        {
            var at = delay;
            mgr.AddOnceIntsTimer(() => { fired.Add((int)at); return false; }, delay, 0);
        }
        mgr.AddOnceIntsTimer(() => true, long.MaxValue, 0);
        Time.SetFrameForTests(1f);
        var ticks = 0;
        while (fired.Count < delays.Length && ticks < 10_000)
        {
            mgr.OnUpdate();
            ticks++;
        }
        Assert.Equal(delays.Select(x => (int)x), fired);
        // Second-long ticks after a 17 ms add: the last fires on the first tick whose run sees 5,000,000 ms.
        Assert.Equal(5_001, ticks);
        Assert.Equal(1, mgr.Count);
    }
}
