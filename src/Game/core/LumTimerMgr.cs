using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Game.Core;

/// <summary>
/// Millisecond timers driven by whoever owns the manager: the global one is ticked once per frame, each
/// battle agent ticks its own as often as the battle is stepped. Time is the engine's scaled frame delta,
/// rounded to whole milliseconds per tick, so a timer never runs on a clock of its own.
/// <para>A tick costs what its due timers cost, not what all live timers cost: every timer live at the start of
/// a tick advances by the same delta, so a timer's schedule is kept as readings of a shared clock, and each timer
/// waits in a timing wheel until the tick on which its run can do anything (fire or run out). The due ones then
/// run in the map's slot order, exactly as if every live timer had been stepped in turn.</para>
/// <para>With many thousands of timers a tick's cost is memory, not arithmetic, so a due timer's run reads one
/// small record, in slot order, asked for ahead of the run: the records sit in an array by map slot, and the
/// wheel's buckets hold plain slot numbers read front to back, so emptying a bucket reads no record at all.</para>
/// </summary>
public class LumTimerMgr
{
    /// <summary>
    /// One live timer, kept by value at its map slot; the slot and its record serve a new timer once it ends. Its
    /// count and duration are kept as the clock readings of its next fire and of its end; its owner is the live
    /// map's value.
    /// </summary>
    public struct Timer
    {
        public Func<bool>? action;

        // The reading from which a run fires: add + delay + interval × (count - 1).
        internal long fireAt;

        // The reading from which a run ends the timer: add + duration + 1 but never before the delay, or never
        // for no duration.
        internal long stopAt;
        public long interval;
        public int index;

        // Where the timer waits: a wheel bucket and its place in it, or none (running, or due in this tick).
        internal int bucket;
        internal int place;
    }

    // The wheel. Level 0 is a ring of a bucket per millisecond over the next 1,024 ms, so the usual delays and
    // intervals (up to a second) go straight to the bucket of their tick and never move. A timer due later waits
    // on the level of the highest bit in which its due reading differs from the wheel's: each level above has 64
    // buckets, each 64 times as long as one of the level below, and a timer moves down whenever the wheel reaches
    // its bucket. Ten levels cover every 64-bit reading.
    private const int RingBits = 10;
    private const int Ring = 1 << RingBits;
    private const int LevelBits = 6;
    private const int Levels = 1 + ((64 - RingBits) / LevelBits);
    private const int Ready = Ring + ((Levels - 1) << LevelBits);
    private const int NoBucket = -1;

    // Readings start high so that a negative delta (time scaled backwards in a test) keeps every reading positive.
    private const long ClockStart = 1L << 52;

    /// <summary>How many due timers ahead of a run their records are asked for.</summary>
    private const int PrefetchDistance = 16;

    private int count;
    private bool result;

    // The id of the timer whose run the tick is in, for when its callback throws.
    private int running;
    private readonly Queue<int> rTimers = new(20);

    // The live timers: id to owner. A timer's record is at its map slot in the records array.
    private readonly Map<int, ulong> map = new(200);
    private Timer[] records = [];

    /// <summary>
    /// The slots of the timers waiting for one stretch of readings, in no particular order, kept in a chain of
    /// fixed-size chunks of one shared pool: a bucket never grows an array of its own, and once the pool has
    /// served the most timers ever waiting at once, the wheel allocates nothing more.
    /// </summary>
    private struct Bucket
    {
        // 1 + the first and the last chunk; 0 while the bucket is empty.
        public int Head;
        public int Tail;

        // Slots in the last chunk.
        public int TailLength;
    }

    private const int ChunkBits = 6;
    private const int ChunkSize = 1 << ChunkBits;

    private readonly Bucket[] buckets = new Bucket[Ready + 1];

    // The pool: chunk c holds entries c × ChunkSize on; a timer's place is its entry's index. Free chunks are
    // chained through their next link, the most recently freed (and likeliest in cache) first.
    private int[] chunkSlots = new int[16 * ChunkSize];
    private int[] chunkNext = new int[16];
    private int[] chunkPrev = new int[16];
    private int chunksMade;
    private int freeChunk = -1;

    // The reading the next tick sees; every timer added now counts from it.
    private long clock = ClockStart;

    // Everything in the wheel is due after this reading; the ready list holds what is due at or before it.
    private long wheelTime = ClockStart;

    // The running tick's due timers by map slot, so they run in slot order without sorting. A timer whose bit is
    // set has left its bucket, whatever its record still says.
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
        if (id <= 0)
        {
            return;
        }
        var s = map.FindSlot(id);
        if (s >= 0)
        {
            RemoveAt(s, id);
        }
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
            if (all[i].HashCode < 0 && all[i].Value == owner)
            {
                rTimers.Enqueue(i);
            }
        }
        while (rTimers.TryDequeue(out var s))
        {
            RemoveAt(s, records[s].index);
        }
    }

    /// <summary>Runs a live timer's callback now, leaving its schedule alone; failures reach the caller.</summary>
    public void OnInitiative(int id)
    {
        var s = id > 0 ? map.FindSlot(id) : -1;
        if (s >= 0 && records[s].action is { } action)
        {
            action();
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
            // unchanged reading. Moving their readings forward keeps the clock itself from running backwards.
            ShiftLiveTimers(-(long)delta);
        }
        // A negative delta moved the readings of the tick's timers forward; their time is read as of its start.
        var seen = delta < 0 ? now - (long)delta : now;
        // The protection is around the whole walk rather than each callback, so a run costs no handler of its
        // own; a callback that throws ends its timer and the walk picks up after it.
        while (true)
        {
            try
            {
                RunDue(seen);
                break;
            }
            catch (Exception e)
            {
                Failed(e, running);
            }
        }
        dueLow = int.MaxValue;
        dueHigh = -1;
    }

    /// <summary>The scaled frame delta in whole milliseconds, ties to even (12.5 is 12, 13.5 is 14).</summary>
    public static int FrameMilliseconds() => (int)MathF.Round(Time.DeltaTime * 1000f, MidpointRounding.ToEven);

    /// <summary>Runs the tick's due timers in slot order, from the lowest word of the due set that may hold one.</summary>
    private void RunDue(long seen)
    {
        var bits = dueBits;
        var last = dueHigh;
        // A due timer's record is rarely in cache when there are many timers, and waiting for each in turn
        // costs more than the whole run; so a second cursor runs ahead over the due set asking for records to
        // come in, and by the time the run reaches one it has arrived.
        var aheadWord = dueLow;
        var aheadMask = aheadWord <= last ? bits[aheadWord] : 0;
        for (var i = 0; i < PrefetchDistance; i++)
        {
            PrefetchNext(bits, ref aheadWord, ref aheadMask, last);
        }
        for (var w = dueLow; w <= last; w++)
        {
            // Where a walk picks up after a callback threw.
            dueLow = w;
            // A removal clears its timer's bit, so a timer removed earlier in this tick is skipped (its run could
            // do nothing, and its slot is free or serves a timer added since, which is never due here).
            while (bits[w] != 0)
            {
                PrefetchNext(bits, ref aheadWord, ref aheadMask, last);
                var s = (w << 6) | BitOperations.TrailingZeroCount(bits[w]);
                bits[w] &= bits[w] - 1;
                ref var timer = ref records[s];
                timer.bucket = NoBucket;
                var id = timer.index;
                running = id;
                if (Step(s, id, seen))
                {
                    Schedule(s);
                }
            }
        }
    }

    /// <summary>Moves the cursor ahead to the next due timer and asks for its record.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PrefetchNext(ulong[] bits, ref int word, ref ulong mask, int last)
    {
        while (mask == 0)
        {
            if (word >= last)
            {
                return;
            }
            mask = bits[++word];
        }
        Prefetch((word << 6) | BitOperations.TrailingZeroCount(mask));
        mask &= mask - 1;
    }

    /// <summary>Asks for the record of slot <paramref name="s"/> to be brought into cache.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Prefetch(int s)
    {
        var all = records;
        if (Sse.IsSupported && (uint)s < (uint)all.Length)
        {
            unsafe
            {
                // Both lines the record may span: its array is not laid out on line boundaries.
                var at = (byte*)Unsafe.AsPointer(ref all[s]);
                Sse.Prefetch0(at);
                Sse.Prefetch0(at + Unsafe.SizeOf<Timer>() - 1);
            }
        }
    }

    private int Add(Func<bool>? callback, long delay, long interval, long duration, ulong owner)
    {
        if (callback is null)
        {
            return -1;
        }
        var id = ++count;
        var s = map.AddSlot(id, owner);
        if (records.Length < map.slots.Length)
        {
            Array.Resize(ref records, map.slots.Length);
        }
        // The add's own run sees time 0, the reading the next tick's time counts from less this frame's delta.
        var origin = clock - FrameMilliseconds();
        records[s] = new Timer
        {
            action = callback,
            fireAt = AddClamped(origin, delay),
            stopAt = duration >= 1 ? AddClamped(origin, Math.Max(delay, AddClamped(duration, 1))) : long.MaxValue,
            interval = interval,
            index = id,
            bucket = NoBucket,
        };
        // Before its delay a run does nothing.
        var live = true;
        if (delay <= 0)
        {
            try
            {
                live = Step(s, id, origin);
            }
            catch (Exception e)
            {
                Failed(e, id);
                live = false;
            }
        }
        if (!live)
        {
            return -1;
        }
        Schedule(s);
        return id;
    }

    /// <summary>
    /// One run at reading <paramref name="seen"/> of the timer in slot <paramref name="s"/>, whose delay has passed;
    /// false when it ended. A callback's exception passes through: the caller hands it to <see cref="Failed"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Step(int s, int id, long seen)
    {
        ref var timer = ref records[s];
        if (seen >= timer.fireAt)
        {
            var action = timer.action;
            if (action is null)
            {
                RemoveAt(s, id);
                return false;
            }
            var keep = action();
            result = keep;
            if (!keep)
            {
                RemoveTimer(id);
                return false;
            }
            // The callback may have added timers (the records may have moved to a larger array) or removed its
            // own (the slot may already serve a new one).
            timer = ref records[s];
            if (timer.index != id)
            {
                return false;
            }
            if (timer.interval >= 1)
            {
                timer.fireAt = AddClamped(timer.fireAt, timer.interval);
            }
        }
        if (seen >= timer.stopAt)
        {
            RemoveAt(s, id);
            return false;
        }
        return true;
    }

    /// <summary>A callback threw: logged, and its timer ends as if it had returned false.</summary>
    private void Failed(Exception e, int id)
    {
        Log.Exception(e);
        result = false;
        RemoveTimer(id);
    }

    /// <summary>Puts a running timer back to wait for the first tick on which its run can fire or end it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Schedule(int s)
    {
        ref var timer = ref records[s];
        Insert(s, ref timer, DueReading(ref timer));
    }

    /// <summary>The clock reading of the first tick whose run can fire or end the timer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long DueReading(ref Timer timer) => Math.Min(timer.fireAt, timer.stopAt);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long AddClamped(long a, long b)
    {
        var r = a + b;
        if (((a ^ r) & (b ^ r)) < 0)
        {
            return b > 0 ? long.MaxValue : long.MinValue;
        }
        return r;
    }

    private void RemoveAt(int s, int id)
    {
        Unwait(s);
        records[s] = default;
        map.Remove(id);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Insert(int s, ref Timer timer, long due)
    {
        int b;
        if (due <= wheelTime)
        {
            b = Ready;
        }
        else if (due - wheelTime < Ring)
        {
            b = (int)due & (Ring - 1);
        }
        else
        {
            b = UpperBucket(due);
        }
        // Every bucket number above is within the table.
        ref var bucket = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buckets), b);
        var chunk = bucket.Tail - 1;
        var n = bucket.TailLength;
        if (chunk < 0 || n == ChunkSize)
        {
            chunk = AddChunk(ref bucket);
            n = 0;
        }
        var at = (chunk << ChunkBits) + n;
        chunkSlots[at] = s;
        bucket.TailLength = n + 1;
        timer.bucket = b;
        timer.place = at;
    }

    /// <summary>The bucket above the ring for a reading at least a round ahead of the wheel.</summary>
    private int UpperBucket(long due)
    {
        // A round or more away, so the readings differ in a bit above the ring's.
        var high = 63 - BitOperations.LeadingZeroCount((ulong)(due ^ wheelTime));
        var level = 1 + ((high - RingBits) / LevelBits);
        return LevelStart(level) + (int)((due >> LevelShift(level)) & 63);
    }

    /// <summary>Chains a chunk to the end of the bucket and returns it.</summary>
    private int AddChunk(ref Bucket bucket)
    {
        int chunk;
        if (freeChunk >= 0)
        {
            chunk = freeChunk;
            freeChunk = chunkNext[chunk];
        }
        else
        {
            chunk = chunksMade++;
            if (chunk == chunkNext.Length)
            {
                Array.Resize(ref chunkNext, chunk * 2);
                Array.Resize(ref chunkPrev, chunk * 2);
                Array.Resize(ref chunkSlots, chunk * 2 * ChunkSize);
            }
        }
        var tail = bucket.Tail - 1;
        chunkPrev[chunk] = tail;
        chunkNext[chunk] = -1;
        if (tail >= 0)
        {
            chunkNext[tail] = chunk;
        }
        else
        {
            bucket.Head = chunk + 1;
        }
        bucket.Tail = chunk + 1;
        return chunk;
    }

    private void FreeChunk(int chunk)
    {
        chunkNext[chunk] = freeChunk;
        freeChunk = chunk;
    }

    /// <summary>Takes slot <paramref name="s"/> out of its bucket, or out of the running tick's due set.</summary>
    private void Unwait(int s)
    {
        ref var timer = ref records[s];
        var w = s >> 6;
        if ((uint)w < (uint)dueBits.Length && (dueBits[w] & (1UL << s)) != 0)
        {
            dueBits[w] &= ~(1UL << s);
        }
        else if (timer.bucket >= 0)
        {
            // The bucket's last slot takes the leaving one's place.
            ref var bucket = ref buckets[timer.bucket];
            var tail = bucket.Tail - 1;
            var last = chunkSlots[(tail << ChunkBits) + bucket.TailLength - 1];
            chunkSlots[timer.place] = last;
            records[last].place = timer.place;
            if (--bucket.TailLength == 0)
            {
                var before = chunkPrev[tail];
                FreeChunk(tail);
                if (before < 0)
                {
                    bucket = default;
                }
                else
                {
                    chunkNext[before] = -1;
                    bucket.Tail = before + 1;
                    bucket.TailLength = ChunkSize;
                }
            }
        }
        timer.bucket = NoBucket;
    }

    /// <summary>Moves every timer due at reading <paramref name="now"/> into the tick's due set and the wheel on to it.</summary>
    private void TakeDue(long now)
    {
        TakeBuckets(Ready, Ready, now);
        var from = wheelTime;
        if (now <= from)
        {
            return;
        }
        wheelTime = now;
        // The ring: the buckets after the old reading's, up to and including the new one's, all of them once
        // the wheel has gone round. A timer in one of them is due: it was placed less than a round ahead.
        if (now - from >= Ring)
        {
            TakeBuckets(0, Ring - 1, now);
        }
        else
        {
            var a = (int)(from + 1) & (Ring - 1);
            var z = (int)now & (Ring - 1);
            if (a <= z)
            {
                TakeBuckets(a, z, now);
            }
            else
            {
                TakeBuckets(a, Ring - 1, now);
                TakeBuckets(0, z, now);
            }
        }
        // Then the levels above, lowest first: a timer that moves down lands in a level already taken, placed
        // against the new reading, so it is not taken again.
        for (var level = 1; level < Levels; level++)
        {
            var shift = LevelShift(level);
            var start = LevelStart(level);
            var top = shift + LevelBits;
            if (top >= 64 || (from >> top) == (now >> top))
            {
                // Buckets after the old reading's, up to and including the new one's.
                var a = (int)((from >> shift) & 63);
                var z = (int)((now >> shift) & 63);
                if (z > a)
                {
                    TakeBuckets(start + a + 1, start + z, now);
                }
            }
            else
            {
                // The readings differ above this level: everything in it is due.
                TakeBuckets(start, start + 63, now);
            }
        }
    }

    private static int LevelShift(int level) => RingBits + ((level - 1) * LevelBits);

    private static int LevelStart(int level) => Ring + ((level - 1) << LevelBits);

    /// <summary>Empties buckets <paramref name="first"/> to <paramref name="last"/>: due timers to the tick, the rest lower down.</summary>
    private void TakeBuckets(int first, int last, long now)
    {
        for (var b = first; b <= last; b++)
        {
            var bucket = buckets[b];
            if (bucket.Head == 0)
            {
                continue;
            }
            buckets[b] = default;
            var lowest = b < Ring || b == Ready;
            for (var chunk = bucket.Head - 1; chunk >= 0;)
            {
                var taken = chunkSlots.AsSpan(chunk << ChunkBits, chunk == bucket.Tail - 1 ? bucket.TailLength : ChunkSize);
                if (lowest)
                {
                    MarkDue(taken);
                }
                else
                {
                    MoveDown(taken, now);
                }
                var next = chunkNext[chunk];
                FreeChunk(chunk);
                chunk = next;
            }
        }
    }

    /// <summary>
    /// Timers of a bucket above the ring: the due ones to the tick, the others to a lower level, which is never
    /// the bucket they came from. Their records are read in the bucket's order, far apart; ask for them ahead.
    /// </summary>
    private void MoveDown(ReadOnlySpan<int> taken, long now)
    {
        for (var i = 0; i < taken.Length; i++)
        {
            if (i + PrefetchDistance < taken.Length)
            {
                Prefetch(taken[i + PrefetchDistance]);
            }
            var s = taken[i];
            ref var timer = ref records[s];
            var due = DueReading(ref timer);
            if (due <= now)
            {
                MarkDue(s);
            }
            else
            {
                Insert(s, ref timer, due);
            }
        }
    }

    private void MarkDue(ReadOnlySpan<int> slots)
    {
        var bits = dueBits;
        int low = dueLow, high = dueHigh;
        foreach (var s in slots)
        {
            var w = s >> 6;
            bits[w] |= 1UL << s;
            low = Math.Min(low, w);
            high = Math.Max(high, w);
        }
        dueLow = low;
        dueHigh = high;
    }

    private void MarkDue(int s) => MarkDue(new ReadOnlySpan<int>(in s));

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
            ref var timer = ref records[i];
            var waiting = timer.bucket >= 0 && (dueBits[i >> 6] & (1UL << i)) == 0;
            if (waiting)
            {
                Unwait(i);
            }
            timer.fireAt = AddClamped(timer.fireAt, ms);
            if (timer.stopAt != long.MaxValue)
            {
                timer.stopAt = AddClamped(timer.stopAt, ms);
            }
            if (waiting)
            {
                Schedule(i);
            }
        }
    }
}
