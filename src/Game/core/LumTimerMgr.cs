using System.Numerics;

namespace Game.Core;

/// <summary>
/// Millisecond timers driven by whoever owns the manager: the global one is ticked once per frame, each
/// battle agent ticks its own as often as the battle is stepped. Time is the engine's scaled frame delta,
/// rounded to whole milliseconds per tick, so a timer never runs on a clock of its own.
/// <para>A tick costs what its due timers cost, not what all live timers cost: every timer live at the start of
/// a tick advances by the same delta, so a timer's count is kept as the distance from a shared clock, and each
/// timer waits in a timing wheel until the tick on which its run can do anything (fire or run out). The due
/// ones then run in the map's slot order, exactly as if every live timer had been stepped in turn.</para>
/// </summary>
public class LumTimerMgr
{
    /// <summary>One live timer. Records are recycled through the manager's free queue.</summary>
    public sealed class Timer
    {
        public int index;

        /// <summary>Milliseconds counted since the add, as of the timer's last run (it is kept as <see cref="origin"/> between runs).</summary>
        public long time;
        public long count;
        public long delay;
        public ulong owen;
        public long interval;
        public long duration;
        public Func<bool>? action;

        // The shared clock's reading at which this timer's count was 0.
        internal long origin;

        // The timer's slot in the live map; slots never move while the entry lives. The wheel's links, the
        // timer's bucket and its due reading are kept by slot in the manager's own arrays.
        internal int slot;
    }

    // The wheel: a timer waits on the level of the highest bit in which its due reading differs from the wheel's.
    // Level 0 has a bucket per millisecond over 1,024 ms, so the usual delays and intervals (up to a second) go
    // straight to the bucket of their tick; each level above has 64 buckets, each 64 times as long, and a timer
    // moves down one level or more whenever the wheel reaches its bucket. Ten levels cover every 64-bit reading.
    private const int Level0Bits = 10;
    private const int LevelBits = 6;
    private const int Levels = 1 + ((64 - Level0Bits) / LevelBits);
    private const int Ready = (1 << Level0Bits) + ((Levels - 1) << LevelBits);
    private const int NoBucket = -1;
    private const int DueNow = -2;

    // Readings start high so that a negative delta (time scaled backwards in a test) keeps every reading positive.
    private const long ClockStart = 1L << 52;

    private int count;
    private bool result;
    private readonly Queue<Timer> rTimers = new(20);
    private readonly Queue<Timer> pool = new(200);
    private readonly Map<int, Timer> map = new(200);

    // The wheel's chains run through map slots (slot + 1; 0 ends a chain), and each waiting timer's due reading
    // (the clock reading of the first tick whose run can fire or end it) sits beside them by slot: emptying a
    // bucket reads these compact arrays, not one scattered record per timer, and linking a timer in front of a
    // bucket writes no other timer's record.
    private readonly int[] heads = new int[Ready + 1];
    private int[] nextOf = [];
    private int[] prevOf = [];
    private long[] dueOf = [];

    // By slot: the wheel bucket, the ready list, due in the running tick, or none (removed).
    private int[] bucketOf = [];
    // One bit per bucket, set while the bucket holds a timer.
    private readonly ulong[] occupied = new ulong[Ready >> 6];

    // The reading the next tick sees; every timer added now counts from it.
    private long clock = ClockStart;

    // Everything in the wheel is due after this reading; the ready list holds what is due at or before it.
    private long wheelTime = ClockStart;

    // The running tick's due timers by map slot, so they run in slot order without sorting; a due slot's record
    // is the map's, and is read only when it runs.
    private ulong[] dueBits = new ulong[4];
    private int dueLow = int.MaxValue;
    private int dueHigh = -1;

    /// <summary>Number of live timers.</summary>
    public int Count => map.Count;

    /// <summary>Milliseconds this manager has advanced over all its ticks: the clock its timers run on.</summary>
    public long Clock { get; private set; }

    public int AddTimer(Func<bool>? callback, double delay, float interval, float duration, ulong owner) =>
        Add(callback, (long)(delay * 1000.0), (long)(interval * 1000f), (long)(duration * 1000f), owner);

    public int AddIntsTimer(Func<bool>? callback, long delay, long interval, long duration, ulong owner) =>
        Add(callback, delay, interval, duration, owner);

    public int AddOnceTimer(Func<bool>? callback, double delay, ulong owner) =>
        Add(callback, (long)(delay * 1000.0), 0, 0, owner);

    public int AddOnceIntsTimer(Func<bool>? callback, long delay, ulong owner) => Add(callback, delay, 0, 0, owner);

    /// <summary>Whether a timer of that id is live.</summary>
    public bool IsLive(int id) => id > 0 && map.ContainsKey(id);

    public void RemoveTimer(int id)
    {
        if (id <= 0 || !map.TryGetValue(id, out var timer))
        {
            return;
        }
        timer.action = null;
        map.Remove(id);
        Unlink(timer);
        pool.Enqueue(timer);
    }

    public void RemoveTimer(ulong owner)
    {
        if (owner == 0)
        {
            return;
        }
        var all = map.slots;
        for (var i = 0; i < map.touchedSlots; i++)
        {
            if (all[i].HashCode < 0 && all[i].Value.owen == owner)
            {
                rTimers.Enqueue(all[i].Value);
            }
        }
        while (rTimers.TryDequeue(out var timer))
        {
            timer.action = null;
            Unlink(timer);
            pool.Enqueue(timer);
            map.Remove(timer.index);
        }
    }

    /// <summary>Runs a live timer's callback now, leaving its schedule alone; failures reach the caller.</summary>
    public void OnInitiative(int id)
    {
        if (id > 0 && map.TryGetValue(id, out var timer) && timer.action is not null)
        {
            timer.action();
        }
    }

    /// <summary>One tick: every timer live at its start runs once, in the map's slot order.</summary>
    public void OnUpdate()
    {
        var delta = FrameMilliseconds();
        var now = clock;
        EnsureDueRoom(map.slots.Length);
        TakeDue(now);
        Clock += delta;
        if (delta >= 0)
        {
            clock = now + delta;
        }
        else
        {
            // Only timers live at the start of the tick go back in time; those a callback adds count from the
            // unchanged reading. Moving their origins forward keeps the clock itself from running backwards.
            ShiftLiveTimers(-(long)delta);
        }
        // A negative delta moved the origins of the tick's timers forward; their time is read as of its start.
        var seen = delta < 0 ? now - (long)delta : now;
        var bits = dueBits;
        for (var w = dueLow; w <= dueHigh; w++)
        {
            while (bits[w] != 0)
            {
                var b = BitOperations.TrailingZeroCount(bits[w]);
                bits[w] &= bits[w] - 1;
                var s = (w << 6) | b;
                // Skip a timer removed earlier in this tick (its run could do nothing, and its slot is free or
                // serves a timer added since, which is never due here: the tick's timers were chosen at its start).
                if (bucketOf[s] != DueNow)
                {
                    continue;
                }
                ref var entry = ref map.slots[s];
                var timer = entry.Value;
                timer.time = seen - timer.origin;
                if (Run(timer, entry.Key))
                {
                    Schedule(timer);
                }
            }
        }
        dueLow = int.MaxValue;
        dueHigh = -1;
    }

    /// <summary>The scaled frame delta in whole milliseconds, ties to even (12.5 is 12, 13.5 is 14).</summary>
    public static int FrameMilliseconds() => (int)MathF.Round(Time.DeltaTime * 1000f, MidpointRounding.ToEven);

    private int Add(Func<bool>? callback, long delay, long interval, long duration, ulong owner)
    {
        if (callback is null)
        {
            return -1;
        }
        var id = ++count;
        if (!pool.TryDequeue(out var timer))
        {
            timer = new Timer();
        }
        timer.action = callback;
        timer.delay = delay;
        timer.owen = owner;
        timer.time = 0;
        timer.count = 1;
        timer.index = id;
        timer.interval = interval;
        timer.duration = duration;
        map[id] = timer;
        timer.slot = map.FindSlot(id);
        EnsureLinkRoom(map.slots.Length);
        bucketOf[timer.slot] = DueNow;
        var delta = FrameMilliseconds();
        if (!Run(timer, id))
        {
            return -1;
        }
        timer.origin = clock - delta;
        Schedule(timer);
        return id;
    }

    /// <summary>One run of one timer at its current <see cref="Timer.time"/>; false when the timer ended.</summary>
    private bool Run(Timer timer, int id)
    {
        if (timer.time >= timer.delay)
        {
            if (timer.time - timer.delay >= timer.interval * (timer.count - 1))
            {
                var action = timer.action;
                if (action is null)
                {
                    RemoveTimer(id);
                    return false;
                }
                try
                {
                    result = action();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    result = false;
                }
                if (!result)
                {
                    RemoveTimer(id);
                    return false;
                }
                if (timer.index != id || timer.action is null || bucketOf[timer.slot] != DueNow)
                {
                    // The callback removed its own timer (and the record may already serve a new one).
                    return false;
                }
                if (timer.interval >= 1)
                {
                    timer.count++;
                }
            }
            if (timer.duration >= 1 && timer.duration < timer.time)
            {
                RemoveTimer(id);
                return false;
            }
        }
        return true;
    }

    /// <summary>Puts a running timer back to wait for the first tick on which its run can fire or end it.</summary>
    private void Schedule(Timer timer)
    {
        // Mirrors the run's tests: due once time >= delay and time - delay >= interval × (count - 1); ended once
        // time >= delay and time > duration. Before that a run only advances the count.
        var step = timer.interval * (timer.count - 1);
        var fireAt = step <= 0 ? timer.delay : AddClamped(timer.delay, step);
        if (timer.duration >= 1)
        {
            fireAt = Math.Min(fireAt, Math.Max(timer.delay, AddClamped(timer.duration, 1)));
        }
        dueOf[timer.slot] = AddClamped(timer.origin, fireAt);
        Insert(timer.slot);
    }

    private static long AddClamped(long a, long b)
    {
        var r = a + b;
        if (((a ^ r) & (b ^ r)) < 0)
        {
            return b > 0 ? long.MaxValue : long.MinValue;
        }
        return r;
    }

    private void Insert(int s)
    {
        var d = dueOf[s];
        int b;
        if (d <= wheelTime)
        {
            b = Ready;
        }
        else
        {
            var high = 63 - BitOperations.LeadingZeroCount((ulong)(d ^ wheelTime));
            if (high < Level0Bits)
            {
                b = (int)(d & ((1 << Level0Bits) - 1));
            }
            else
            {
                var level = 1 + ((high - Level0Bits) / LevelBits);
                b = LevelStart(level) + (int)((d >> LevelShift(level)) & 63);
            }
            occupied[b >> 6] |= 1UL << (b & 63);
        }
        var head = heads[b];
        prevOf[s] = 0;
        nextOf[s] = head;
        if (head != 0)
        {
            prevOf[head - 1] = s + 1;
        }
        heads[b] = s + 1;
        bucketOf[s] = b;
    }

    private void Unlink(Timer timer)
    {
        var s = timer.slot;
        var b = bucketOf[s];
        if (b < 0)
        {
            bucketOf[s] = NoBucket;
            return;
        }
        var prev = prevOf[s];
        var next = nextOf[s];
        if (prev == 0)
        {
            heads[b] = next;
            if (next == 0 && b < Ready)
            {
                occupied[b >> 6] &= ~(1UL << (b & 63));
            }
        }
        else
        {
            nextOf[prev - 1] = next;
        }
        if (next != 0)
        {
            prevOf[next - 1] = prev;
        }
        prevOf[s] = 0;
        nextOf[s] = 0;
        bucketOf[s] = NoBucket;
    }

    /// <summary>Moves every timer due at reading <paramref name="now"/> into the tick's due set and the wheel on to it.</summary>
    private void TakeDue(long now)
    {
        var ready = heads[Ready];
        heads[Ready] = 0;
        var from = wheelTime;
        if (now > from)
        {
            wheelTime = now;
            // Lowest level first: a timer that moves down lands in a level already taken, placed against the new
            // reading, so it is not taken again.
            for (var level = 0; level < Levels; level++)
            {
                var shift = LevelShift(level);
                var width = level == 0 ? Level0Bits : LevelBits;
                var size = 1 << width;
                var start = LevelStart(level);
                var top = shift + width;
                if (top >= 64 || (from >> top) == (now >> top))
                {
                    // Buckets after the old reading's, up to and including the new one's.
                    var a = (int)((from >> shift) & (size - 1));
                    var z = (int)((now >> shift) & (size - 1));
                    if (z > a)
                    {
                        TakeBuckets(start + a + 1, start + z, now);
                    }
                }
                else
                {
                    // The readings differ above this level: everything in it is due.
                    TakeBuckets(start, start + size - 1, now);
                }
            }
        }
        while (ready != 0)
        {
            var next = nextOf[ready - 1];
            MarkDue(ready - 1);
            ready = next;
        }
    }

    private static int LevelShift(int level) => level == 0 ? 0 : Level0Bits + ((level - 1) * LevelBits);

    private static int LevelStart(int level) => level == 0 ? 0 : (1 << Level0Bits) + ((level - 1) << LevelBits);

    /// <summary>Empties buckets <paramref name="first"/> to <paramref name="last"/>: due timers to the tick, the rest lower down.</summary>
    private void TakeBuckets(int first, int last, long now)
    {
        for (var w = first >> 6; w <= last >> 6; w++)
        {
            var mask = occupied[w];
            if (mask == 0)
            {
                continue;
            }
            var lo = Math.Max(first - (w << 6), 0);
            var hi = Math.Min(last - (w << 6), 63);
            mask &= (hi == 63 ? ulong.MaxValue : (2UL << hi) - 1) & ~((1UL << lo) - 1);
            while (mask != 0)
            {
                var bit = BitOperations.TrailingZeroCount(mask);
                mask &= mask - 1;
                var b = (w << 6) | bit;
                var t = heads[b];
                heads[b] = 0;
                occupied[w] &= ~(1UL << bit);
                while (t != 0)
                {
                    var s = t - 1;
                    var next = nextOf[s];
                    if (dueOf[s] <= now)
                    {
                        MarkDue(s);
                    }
                    else
                    {
                        Insert(s);
                    }
                    t = next;
                }
            }
        }
    }

    private void MarkDue(int s)
    {
        bucketOf[s] = DueNow;
        var w = s >> 6;
        dueBits[w] |= 1UL << (s & 63);
        if (w < dueLow)
        {
            dueLow = w;
        }
        if (w > dueHigh)
        {
            dueHigh = w;
        }
    }

    private void EnsureLinkRoom(int slots)
    {
        if (nextOf.Length < slots)
        {
            Array.Resize(ref nextOf, slots);
            Array.Resize(ref prevOf, slots);
            Array.Resize(ref dueOf, slots);
            var from = bucketOf.Length;
            Array.Resize(ref bucketOf, slots);
            bucketOf.AsSpan(from).Fill(NoBucket);
        }
    }

    private void EnsureDueRoom(int slots)
    {
        var words = (slots + 63) >> 6;
        if (dueBits.Length < words)
        {
            Array.Resize(ref dueBits, words);
        }
    }

    /// <summary>Sets every timer live now back by <paramref name="ms"/> milliseconds (a negative frame delta).</summary>
    private void ShiftLiveTimers(long ms)
    {
        var all = map.slots;
        for (var i = 0; i < map.touchedSlots; i++)
        {
            if (all[i].HashCode >= 0)
            {
                continue;
            }
            var t = all[i].Value;
            t.origin += ms;
            if (bucketOf[i] >= 0)
            {
                Unlink(t);
                dueOf[t.slot] = AddClamped(dueOf[t.slot], ms);
                Insert(t.slot);
            }
        }
    }
}
