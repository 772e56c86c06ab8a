namespace Game.Core;

/// <summary>
/// The global publish-and-subscribe bus. A dispatch snapshots the id's listeners and calls each in turn;
/// a failing listener is logged and the rest still run. Listeners may add, remove and dispatch while a
/// dispatch runs.
/// </summary>
public static class LumEventDispatcher
{
    private static readonly Queue<EventDispatcherMsg> EventDataQueue = new(DispatchRecords<uint>.RecordCount);
    private static readonly Map<uint, EventDispatcherMsg> AllCall = new(20);
    private static readonly Map<uint, PooledSet<Delegate>> BackCall = new(150);

    private static readonly DispatchRecords<uint> Records = new(EventDataQueue, AllCall, static id => ((LumEventType)id).ToString());

    /// <summary>Sets up the five reusable dispatch records; five is also how deep dispatches may nest.</summary>
    public static void OnInit()
    {
        EventDataQueue.Clear();
        Records.AddRecords();
    }

    public static void AddListener(LumEventType id, Action? callback) => Add((uint)id, callback);

    public static void AddListener(uint id, Action<object?>? callback) => Add(id, callback);

    public static void RemoveListener(LumEventType id, Action? callback) => Remove((uint)id, callback);

    public static void RemoveListener(uint id, Action<object?>? callback) => Remove(id, callback);

    public static void Dispatch(LumEventType id) => Run((uint)id, new Plain());

    public static void Dispatch(uint id) => Run(id, new Plain());

    public static void Dispatch(LumEventType id, object? payload) => Run((uint)id, new WithPayload(payload));

    public static void Dispatch(uint id, object? payload) => Run(id, new WithPayload(payload));

    /// <summary>Number of listeners of an id (either shape).</summary>
    public static int ListenerCount(uint id) => BackCall.TryGetValue(id, out var set) ? set.Count : 0;

    /// <summary>Drops every listener and any dispatch state (a new game, or the next test on this static bus).</summary>
    internal static void Reset()
    {
        BackCall.Clear();
        AllCall.Clear();
        OnInit();
    }

    private readonly struct Plain : IDispatchInvoker
    {
        public void Invoke(Delegate listener) => ((Action)listener)();
    }

    private readonly struct WithPayload(object? payload) : IDispatchInvoker
    {
        public void Invoke(Delegate listener) => ((Action<object?>)listener)(payload);
    }

    private static void Add(uint id, Delegate? callback)
    {
        if (callback is null)
        {
            return;
        }
        if (!BackCall.TryGetValue(id, out var set))
        {
            set = new PooledSet<Delegate>(4);
            BackCall[id] = set;
        }
        set.Add(callback);
    }

    private static void Remove(uint id, Delegate? callback)
    {
        if (callback is null)
        {
            return;
        }
        if (BackCall.TryGetValue(id, out var set))
        {
            set.Remove(callback);
        }
        Records.Blank(id, callback);
    }

    private static void Run<TInvoker>(uint id, TInvoker invoker)
        where TInvoker : struct, IDispatchInvoker
    {
        if (BackCall.Count == 0 || !BackCall.TryGetValue(id, out var set) || set.Count == 0)
        {
            return;
        }
        Records.Dispatch(id, set, invoker);
    }
}
