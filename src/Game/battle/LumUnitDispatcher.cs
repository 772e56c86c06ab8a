namespace Game.Battle;

/// <summary>
/// The per-unit event bus of the battle: listeners are registered under a unit's id and an event type, and a
/// dispatch reaches only that unit's listeners of that type. Dispatch records are reused and nest at most five
/// deep; a failing listener is logged and the rest still run.
/// </summary>
public static class LumUnitDispatcher
{
    private const int RecordCount = 5;
    private const int RecordSlots = 32;

    /// <summary>One dispatch in flight.</summary>
    public sealed class EventDispatcherMsg
    {
        public int Index;
        public int MaxIndex;
        public Delegate?[] BackCall = new Delegate?[RecordSlots];

        // The dispatch of the same unit and type this one interrupted, so removals reach all of them.
        internal EventDispatcherMsg? Outer;
    }

    public static readonly Queue<EventDispatcherMsg> EventDataQueue = new(RecordCount);

    // Running dispatches are keyed by unit and type: a removal for one unit must never blank the snapshot of
    // another unit's dispatch of the same type, nor may a nested dispatch for another unit hide a running one.
    public static readonly Map<(long Unit, uint Type), EventDispatcherMsg> AllCall = new(20);

    public static readonly Map<long, Map<uint, PooledSet<Delegate>>> BackCall = new(150);

    /// <summary>Adds five reusable dispatch records.</summary>
    public static void OnInit()
    {
        for (var i = 0; i < RecordCount; i++)
        {
            EventDataQueue.Enqueue(new EventDispatcherMsg());
        }
    }

    public static void AddListener(LumUnit? unit, ZbUnitEventType type, Action<LumUnit>? callback) => Add(unit, type, callback);

    public static void AddListener<T>(LumUnit? unit, ZbUnitEventType type, Action<LumUnit, T>? callback) => Add(unit, type, callback);

    public static void AddListener<T1, T2>(LumUnit? unit, ZbUnitEventType type, Action<LumUnit, T1, T2>? callback) => Add(unit, type, callback);

    public static void AddListener<T1, T2, T3>(LumUnit? unit, ZbUnitEventType type, Action<LumUnit, T1, T2, T3>? callback) => Add(unit, type, callback);

    public static void RemoveListener(LumUnit? unit, ZbUnitEventType type, Action<LumUnit>? callback) => Remove(unit, type, callback);

    public static void RemoveListener<T>(LumUnit? unit, ZbUnitEventType type, Action<LumUnit, T>? callback) => Remove(unit, type, callback);

    public static void RemoveListener<T1, T2>(LumUnit? unit, ZbUnitEventType type, Action<LumUnit, T1, T2>? callback) => Remove(unit, type, callback);

    public static void RemoveListener<T1, T2, T3>(LumUnit? unit, ZbUnitEventType type, Action<LumUnit, T1, T2, T3>? callback) => Remove(unit, type, callback);

    public static void Dispatch(ZbUnitEventType type, LumUnit? unit)
    {
        var msg = Begin(type, unit);
        if (msg is null)
        {
            return;
        }
        try
        {
            for (var i = 0; i < msg.MaxIndex; i++)
            {
                msg.Index = i;
                if (msg.BackCall[i] is { } listener)
                {
                    try
                    {
                        ((Action<LumUnit>)listener)(unit!);
                    }
                    catch (Exception e)
                    {
                        Failed(e);
                    }
                }
            }
        }
        finally
        {
            End(type, unit!, msg);
        }
    }

    public static void Dispatch<T>(ZbUnitEventType type, LumUnit? unit, T a)
    {
        var msg = Begin(type, unit);
        if (msg is null)
        {
            return;
        }
        try
        {
            for (var i = 0; i < msg.MaxIndex; i++)
            {
                msg.Index = i;
                if (msg.BackCall[i] is { } listener)
                {
                    try
                    {
                        ((Action<LumUnit, T>)listener)(unit!, a);
                    }
                    catch (Exception e)
                    {
                        Failed(e);
                    }
                }
            }
        }
        finally
        {
            End(type, unit!, msg);
        }
    }

    public static void Dispatch<T1, T2>(ZbUnitEventType type, LumUnit? unit, T1 a, T2 b)
    {
        var msg = Begin(type, unit);
        if (msg is null)
        {
            return;
        }
        try
        {
            for (var i = 0; i < msg.MaxIndex; i++)
            {
                msg.Index = i;
                if (msg.BackCall[i] is { } listener)
                {
                    try
                    {
                        ((Action<LumUnit, T1, T2>)listener)(unit!, a, b);
                    }
                    catch (Exception e)
                    {
                        Failed(e);
                    }
                }
            }
        }
        finally
        {
            End(type, unit!, msg);
        }
    }

    public static void Dispatch<T1, T2, T3>(ZbUnitEventType type, LumUnit? unit, T1 a, T2 b, T3 c)
    {
        var msg = Begin(type, unit);
        if (msg is null)
        {
            return;
        }
        try
        {
            for (var i = 0; i < msg.MaxIndex; i++)
            {
                msg.Index = i;
                if (msg.BackCall[i] is { } listener)
                {
                    try
                    {
                        ((Action<LumUnit, T1, T2, T3>)listener)(unit!, a, b, c);
                    }
                    catch (Exception e)
                    {
                        Failed(e);
                    }
                }
            }
        }
        finally
        {
            End(type, unit!, msg);
        }
    }

    /// <summary>Drops every listener of the unit, also from its dispatches in progress; its id stays known.</summary>
    public static void RemoveEvent(LumUnit? unit)
    {
        if (unit is null || !BackCall.TryGetValue(unit.LumId, out var inner))
        {
            return;
        }
        foreach (var pair in inner)
        {
            for (var msg = Running(unit.LumId, pair.Key); msg is not null; msg = msg.Outer)
            {
                Array.Clear(msg.BackCall, 0, msg.MaxIndex);
            }
            pair.Value.Clear();
        }
        inner.Clear();
    }

    /// <summary>Listeners of a unit and type.</summary>
    public static int ListenerCount(LumUnit unit, ZbUnitEventType type) =>
        BackCall.TryGetValue(unit.LumId, out var inner) && inner.TryGetValue((uint)type, out var set) ? set.Count : 0;

    private static void Add(LumUnit? unit, ZbUnitEventType type, Delegate? callback)
    {
        if (unit is null || callback is null)
        {
            return;
        }
        if (!BackCall.TryGetValue(unit.LumId, out var inner))
        {
            inner = new Map<uint, PooledSet<Delegate>>(8);
            BackCall[unit.LumId] = inner;
        }
        if (!inner.TryGetValue((uint)type, out var set))
        {
            set = new PooledSet<Delegate>(4);
            inner[(uint)type] = set;
        }
        set.Add(callback);
    }

    private static void Remove(LumUnit? unit, ZbUnitEventType type, Delegate? callback)
    {
        if (unit is null || callback is null || !BackCall.TryGetValue(unit.LumId, out var inner))
        {
            return;
        }
        if (inner.TryGetValue((uint)type, out var set))
        {
            set.Remove(callback);
        }
        for (var msg = Running(unit.LumId, (uint)type); msg is not null; msg = msg.Outer)
        {
            for (var i = msg.Index + 1; i < msg.MaxIndex; i++)
            {
                if (callback.Equals(msg.BackCall[i]))
                {
                    msg.BackCall[i] = null;
                }
            }
        }
    }

    private static EventDispatcherMsg? Running(long unit, uint type) =>
        AllCall.Count > 0 && AllCall.TryGetValue((unit, type), out var msg) ? msg : null;

    private static EventDispatcherMsg? Begin(ZbUnitEventType type, LumUnit? unit)
    {
        if (unit is null
            || !BackCall.TryGetValue(unit.LumId, out var inner)
            || !inner.TryGetValue((uint)type, out var set)
            || set.Count == 0)
        {
            return null;
        }
        if (!EventDataQueue.TryDequeue(out var msg))
        {
            Log.Error("LumUnitDispatcher事件分发系统Dispatch队列已满需要检查:" + type.ToString());
            return null;
        }
        // As on the global bus, the snapshot grows past 32 slots so every listener runs.
        msg.MaxIndex = set.CopyTo(ref msg.BackCall);
        msg.Index = 0;
        var key = (unit.LumId, (uint)type);
        msg.Outer = AllCall.TryGetValue(key, out var outer) ? outer : null;
        AllCall[key] = msg;
        return msg;
    }

    private static void End(ZbUnitEventType type, LumUnit unit, EventDispatcherMsg msg)
    {
        var key = (unit.LumId, (uint)type);
        if (msg.Outer is null)
        {
            AllCall.Remove(key);
        }
        else
        {
            AllCall[key] = msg.Outer;
        }
        Array.Clear(msg.BackCall, 0, msg.MaxIndex);
        msg.Outer = null;
        msg.MaxIndex = 0;
        msg.Index = 0;
        EventDataQueue.Enqueue(msg);
    }

    private static void Failed(Exception e) => Log.Error("LumUnitDispatcher事件分发系统错误Dispatch:" + e);

    /// <summary>Drops every listener, running dispatch and record; for tests sharing the static bus.</summary>
    internal static void ResetForTests()
    {
        BackCall.Clear();
        AllCall.Clear();
        EventDataQueue.Clear();
    }
}
