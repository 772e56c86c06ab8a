namespace Game.Core;

/// <summary>
/// The dispatch machinery the global bus and the battle's unit bus share: the free dispatch records, the dispatch
/// running for each key, the snapshot of a key's listeners and the walk that calls them. The bus owns its listener
/// sets and decides what a key is (an event id, or a unit and an event type); this class only runs dispatches.
/// Five records make five the depth to which dispatches nest; a dispatch that finds none free is logged and dropped.
/// </summary>
/// <remarks>
/// A nested dispatch of the same key stacks its record on the one it interrupts (<see cref="EventDispatcherMsg"/>'s
/// outer link), so a removal reaches every running dispatch of the key, not only the innermost. A listener that
/// throws is logged and the walk goes on with the next one.
/// </remarks>
internal sealed class DispatchRecords<TKey>(
    Queue<EventDispatcherMsg> free,
    Map<TKey, EventDispatcherMsg> running,
    Func<TKey, string> nameOf)
    where TKey : notnull
{
    internal const int RecordCount = 5;

    /// <summary>Adds five records to the free ones.</summary>
    public void AddRecords()
    {
        for (var i = 0; i < RecordCount; i++)
        {
            free.Enqueue(new EventDispatcherMsg());
        }
    }

    /// <summary>Calls each listener of the set, over a snapshot taken now, through the invoker.</summary>
    public void Dispatch<TInvoker>(TKey key, PooledSet<Delegate> set, TInvoker invoker)
        where TInvoker : struct, IDispatchInvoker
    {
        if (!free.TryDequeue(out var msg))
        {
            Log.Error("LumUnitDispatcher事件分发系统Dispatch队列已满需要检查:" + nameOf(key));
            return;
        }
        msg.MaxIndex = set.CopyTo(ref msg.BackCall);
        msg.Index = 0;
        msg.Outer = running.TryGetValue(key, out var outer) ? outer : null;
        running[key] = msg;
        try
        {
            for (var i = 0; i < msg.MaxIndex; i++)
            {
                msg.Index = i;
                // Read the slot now: a listener before it may have removed it.
                if (msg.BackCall[i] is { } listener)
                {
                    try
                    {
                        invoker.Invoke(listener);
                    }
                    catch (Exception e)
                    {
                        Log.Error("LumUnitDispatcher事件分发系统错误Dispatch:" + e);
                    }
                }
            }
        }
        finally
        {
            if (msg.Outer is null)
            {
                running.Remove(key);
            }
            else
            {
                running[key] = msg.Outer;
            }
            Array.Clear(msg.BackCall, 0, msg.MaxIndex);
            msg.Outer = null;
            msg.MaxIndex = 0;
            msg.Index = 0;
            free.Enqueue(msg);
        }
    }

    /// <summary>A listener removed during dispatches of its key is skipped by each of them if it has not run yet.</summary>
    public void Blank(TKey key, Delegate callback)
    {
        for (var msg = Running(key); msg is not null; msg = msg.Outer)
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

    /// <summary>Every running dispatch of the key calls nobody more.</summary>
    public void BlankAll(TKey key)
    {
        for (var msg = Running(key); msg is not null; msg = msg.Outer)
        {
            Array.Clear(msg.BackCall, 0, msg.MaxIndex);
        }
    }

    private EventDispatcherMsg? Running(TKey key) =>
        running.Count > 0 && running.TryGetValue(key, out var msg) ? msg : null;
}
