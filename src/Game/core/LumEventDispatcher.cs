namespace Game.Core;

/// <summary>
/// The global publish-and-subscribe bus. A dispatch snapshots the id's listeners and calls each in turn;
/// a failing listener is logged and the rest still run. Listeners may add, remove and dispatch while a
/// dispatch runs.
/// </summary>
public static class LumEventDispatcher
{
    private const int RecordCount = 5;
    private const int RecordSlots = 32;

    /// <summary>One dispatch in flight.</summary>
    public sealed class EventDispatcherMsg
    {
        public int Index;
        public int MaxIndex;
        public Delegate?[] BackCall = new Delegate?[RecordSlots];

        // The dispatch of the same id this one interrupted, so removals reach every running dispatch of an id.
        internal EventDispatcherMsg? Outer;
    }

    private static readonly Queue<EventDispatcherMsg> EventDataQueue = new(RecordCount);
    private static readonly Map<uint, EventDispatcherMsg> AllCall = new(20);
    private static readonly Map<uint, PooledSet<Delegate>> BackCall = new(150);

    /// <summary>Sets up the five reusable dispatch records; five is also how deep dispatches may nest.</summary>
    public static void OnInit()
    {
        EventDataQueue.Clear();
        for (var i = 0; i < RecordCount; i++)
        {
            EventDataQueue.Enqueue(new EventDispatcherMsg());
        }
    }

    public static void AddListener(LumEventType id, Action? callback) => Add((uint)id, callback);

    public static void AddListener(uint id, Action<object?>? callback) => Add(id, callback);

    public static void RemoveListener(LumEventType id, Action? callback) => Remove((uint)id, callback);

    public static void RemoveListener(uint id, Action<object?>? callback) => Remove(id, callback);

    public static void Dispatch(LumEventType id) => Run((uint)id, false, null);

    public static void Dispatch(uint id) => Run(id, false, null);

    public static void Dispatch(LumEventType id, object? payload) => Run((uint)id, true, payload);

    public static void Dispatch(uint id, object? payload) => Run(id, true, payload);

    /// <summary>Number of listeners of an id (either shape).</summary>
    public static int ListenerCount(uint id) => BackCall.TryGetValue(id, out var set) ? set.Count : 0;

    /// <summary>Drops every listener and any dispatch state (a new game, or the next test on this static bus).</summary>
    internal static void ResetForTests()
    {
        BackCall.Clear();
        AllCall.Clear();
        OnInit();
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
        for (var msg = AllCall.TryGetValue(id, out var running) ? running : null; msg is not null; msg = msg.Outer)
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

    private static void Run(uint id, bool withPayload, object? payload)
    {
        if (BackCall.Count == 0 || !BackCall.TryGetValue(id, out var set) || set.Count == 0)
        {
            return;
        }
        if (!EventDataQueue.TryDequeue(out var msg))
        {
            Log.Error("LumUnitDispatcher事件分发系统Dispatch队列已满需要检查:" + ((LumEventType)id).ToString());
            return;
        }

        // The slots grow past 32 when an id has more listeners: every listener is called, not the first 32.
        msg.MaxIndex = set.CopyTo(ref msg.BackCall);
        msg.Index = 0;
        msg.Outer = AllCall.TryGetValue(id, out var outer) ? outer : null;
        AllCall[id] = msg;
        try
        {
            for (var i = 0; i < msg.MaxIndex; i++)
            {
                msg.Index = i;
                var listener = msg.BackCall[i];
                if (listener is null)
                {
                    continue;
                }
                try
                {
                    if (withPayload)
                    {
                        ((Action<object?>)listener)(payload);
                    }
                    else
                    {
                        ((Action)listener)();
                    }
                }
                catch (Exception e)
                {
                    Log.Error("LumUnitDispatcher事件分发系统错误Dispatch:" + e);
                }
            }
        }
        finally
        {
            if (msg.Outer is null)
            {
                AllCall.Remove(id);
            }
            else
            {
                AllCall[id] = msg.Outer;
            }
            Array.Clear(msg.BackCall, 0, msg.MaxIndex);
            msg.Outer = null;
            msg.MaxIndex = 0;
            msg.Index = 0;
            EventDataQueue.Enqueue(msg);
        }
    }
}
