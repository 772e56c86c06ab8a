namespace Game.Core;

/// <summary>
/// Queue kept by its owner and refilled instead of being made anew; first in, first out. Once asked whether it
/// holds an item it keeps a count of each item it holds, so a pool that checks every return against thousands of
/// parked items answers at once; change it through this type, not as a plain queue, or the counts drift.
/// </summary>
public sealed class PooledQueue<T> : Queue<T>
{
    // Nulls are counted apart, so the dictionary never sees one.
#pragma warning disable CS8714
    private Dictionary<T, int>? held;
#pragma warning restore CS8714
    private int heldNulls;

    public PooledQueue()
    {
    }

    public PooledQueue(int capacity)
        : base(capacity)
    {
    }

    public new void Enqueue(T item)
    {
        base.Enqueue(item);
        Track(item, 1);
    }

    public new T Dequeue()
    {
        var item = base.Dequeue();
        Track(item, -1);
        return item;
    }

    public new bool TryDequeue(out T item)
    {
        if (!base.TryDequeue(out item!))
        {
            return false;
        }
        Track(item, -1);
        return true;
    }

    public new void Clear()
    {
        base.Clear();
        held?.Clear();
        heldNulls = 0;
    }

    public new bool Contains(T item)
    {
        if (held is null)
        {
            held = [];
            foreach (var x in this)
            {
                Track(x, 1);
            }
        }
        return item is null ? heldNulls > 0 : held.ContainsKey(item);
    }

    private void Track(T item, int delta)
    {
        if (held is null)
        {
            return;
        }
        if (item is null)
        {
            heldNulls += delta;
            return;
        }
        var n = held.GetValueOrDefault(item) + delta;
        if (n > 0)
        {
            held[item] = n;
        }
        else
        {
            held.Remove(item);
        }
    }
}
