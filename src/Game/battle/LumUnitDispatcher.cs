namespace Game.Battle;

/// <summary>
/// The per-unit event bus of the battle: listeners are registered under a unit's id and an event type, and a
/// dispatch reaches only that unit's listeners of that type. It runs its dispatches as the global bus does
/// (reused records nesting at most five deep; a failing listener is logged and the rest still run).
/// </summary>
public static class LumUnitDispatcher
{
    public static readonly Queue<EventDispatcherMsg> EventDataQueue = new(DispatchRecords<(long, uint)>.RecordCount);

    // Running dispatches are keyed by unit and type: a removal for one unit must never blank the snapshot of
    // another unit's dispatch of the same type, nor may a nested dispatch for another unit hide a running one.
    public static readonly Map<(long Unit, uint Type), EventDispatcherMsg> AllCall = new(20);

    public static readonly Map<long, Map<uint, PooledSet<Delegate>>> BackCall = new(150);

    private static readonly DispatchRecords<(long Unit, uint Type)> Records =
        new(EventDataQueue, AllCall, static key => ((ZbUnitEventType)key.Type).ToString());

    /// <summary>Adds five reusable dispatch records.</summary>
    public static void OnInit() => Records.AddRecords();

    public static void AddListener(LumUnit? unit, ZbUnitEventType type, Action<LumUnit>? callback) => Add(unit, type, callback);

    public static void AddListener<T>(LumUnit? unit, ZbUnitEventType type, Action<LumUnit, T>? callback) => Add(unit, type, callback);

    public static void AddListener<T1, T2>(LumUnit? unit, ZbUnitEventType type, Action<LumUnit, T1, T2>? callback) => Add(unit, type, callback);

    public static void AddListener<T1, T2, T3>(LumUnit? unit, ZbUnitEventType type, Action<LumUnit, T1, T2, T3>? callback) => Add(unit, type, callback);

    public static void RemoveListener(LumUnit? unit, ZbUnitEventType type, Action<LumUnit>? callback) => Remove(unit, type, callback);

    public static void RemoveListener<T>(LumUnit? unit, ZbUnitEventType type, Action<LumUnit, T>? callback) => Remove(unit, type, callback);

    public static void RemoveListener<T1, T2>(LumUnit? unit, ZbUnitEventType type, Action<LumUnit, T1, T2>? callback) => Remove(unit, type, callback);

    public static void RemoveListener<T1, T2, T3>(LumUnit? unit, ZbUnitEventType type, Action<LumUnit, T1, T2, T3>? callback) => Remove(unit, type, callback);

    public static void Dispatch(ZbUnitEventType type, LumUnit? unit) => Run(type, unit, new Invoke0(unit!));

    public static void Dispatch<T>(ZbUnitEventType type, LumUnit? unit, T a) => Run(type, unit, new Invoke1<T>(unit!, a));

    public static void Dispatch<T1, T2>(ZbUnitEventType type, LumUnit? unit, T1 a, T2 b) => Run(type, unit, new Invoke2<T1, T2>(unit!, a, b));

    public static void Dispatch<T1, T2, T3>(ZbUnitEventType type, LumUnit? unit, T1 a, T2 b, T3 c) =>
        Run(type, unit, new Invoke3<T1, T2, T3>(unit!, a, b, c));

    // Every listener receives the unit dispatched for first, then the arguments its event type fixes.
    private readonly struct Invoke0(LumUnit unit) : IDispatchInvoker
    {
        public void Invoke(Delegate listener) => ((Action<LumUnit>)listener)(unit);
    }

    private readonly struct Invoke1<T>(LumUnit unit, T a) : IDispatchInvoker
    {
        public void Invoke(Delegate listener) => ((Action<LumUnit, T>)listener)(unit, a);
    }

    private readonly struct Invoke2<T1, T2>(LumUnit unit, T1 a, T2 b) : IDispatchInvoker
    {
        public void Invoke(Delegate listener) => ((Action<LumUnit, T1, T2>)listener)(unit, a, b);
    }

    private readonly struct Invoke3<T1, T2, T3>(LumUnit unit, T1 a, T2 b, T3 c) : IDispatchInvoker
    {
        public void Invoke(Delegate listener) => ((Action<LumUnit, T1, T2, T3>)listener)(unit, a, b, c);
    }

    private static void Run<TInvoker>(ZbUnitEventType type, LumUnit? unit, TInvoker invoker)
        where TInvoker : struct, IDispatchInvoker
    {
        if (unit is null
            || BackCall.Count == 0
            || !BackCall.TryGetValue(unit.LumId, out var inner)
            || !inner.TryGetValue((uint)type, out var set)
            || set.Count == 0)
        {
            return;
        }
        Records.Dispatch((unit.LumId, (uint)type), set, invoker);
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
            Records.BlankAll((unit.LumId, pair.Key));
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
        Records.Blank((unit.LumId, (uint)type), callback);
    }

    /// <summary>Drops every listener, running dispatch and record, as a fresh program has none.</summary>
    internal static void Reset()
    {
        BackCall.Clear();
        AllCall.Clear();
        EventDataQueue.Clear();
    }
}
