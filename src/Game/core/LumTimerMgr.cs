namespace Game.Core;

/// <summary>
/// Millisecond timers driven by whoever owns the manager: the global one is ticked once per frame, each
/// battle agent ticks its own as often as the battle is stepped. Time is the engine's scaled frame delta,
/// rounded to whole milliseconds per tick, so a timer never runs on a clock of its own.
/// </summary>
public class LumTimerMgr
{
    /// <summary>One live timer. Records are recycled through the manager's free queue.</summary>
    public sealed class Timer
    {
        public int index;
        public long time;
        public long count;
        public long delay;
        public ulong owen;
        public long interval;
        public long duration;
        public Func<bool>? action;
    }

    // The snapshot remembers the id each record had when it was taken: a record freed during the tick and
    // handed to a timer added later in that tick must not run a second time for the new timer.
    private struct Pending
    {
        public Timer Record;
        public int Id;
    }

    private int count;
    private bool result;
    private readonly Queue<Timer> rTimers = new(20);
    private Pending[] xTimers = new Pending[200];
    private readonly Queue<Timer> pool = new(200);
    private readonly Map<int, Timer> map = new(200);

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
        pool.Enqueue(timer);
    }

    public void RemoveTimer(ulong owner)
    {
        if (owner == 0)
        {
            return;
        }
        var links = map.linkSlots;
        var values = map.valueSlots;
        for (var i = 0; i < map.touchedSlots; i++)
        {
            if (links[i].HashCode < 0 && values[i].owen == owner)
            {
                rTimers.Enqueue(values[i]);
            }
        }
        while (rTimers.TryDequeue(out var timer))
        {
            timer.action = null;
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
        // Walk the slots directly rather than with the map's cursor: a callback may remove an owner group,
        // which walks the same map.
        var links = map.linkSlots;
        var values = map.valueSlots;
        var touched = map.touchedSlots;
        if (xTimers.Length < map.Count)
        {
            xTimers = new Pending[Math.Max(map.Count, xTimers.Length * 2)];
        }
        var snapshot = xTimers;
        var n = 0;
        for (var i = 0; i < touched; i++)
        {
            if (links[i].HashCode < 0)
            {
                var timer = values[i];
                snapshot[n].Record = timer;
                snapshot[n].Id = timer.index;
                n++;
            }
        }
        var delta = FrameMilliseconds();
        // Advanced before the run, so that a timer's elapsed time and the clock agree inside its callback.
        Clock += delta;
        for (var i = 0; i < n; i++)
        {
            var timer = snapshot[i].Record;
            snapshot[i].Record = null!;
            if (timer.index == snapshot[i].Id)
            {
                Run(timer, snapshot[i].Id, delta);
            }
        }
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
        return Run(timer, id, FrameMilliseconds()) ? id : -1;
    }

    /// <summary>One run of one timer; false when the timer ended.</summary>
    private bool Run(Timer timer, int id, int delta)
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
                if (timer.index != id || timer.action is null)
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
        timer.time += delta;
        return true;
    }
}
