using System.Collections;

namespace Game.Assets.Pools;

/// <summary>
/// The idle objects of one id, oldest first, with a membership set beside the queue: a return asks whether the
/// object already waits, and with thousands idle under one id a scan of the queue would make each return slow.
/// </summary>
public sealed class LumObjectQueue : IReadOnlyCollection<EngineObject>
{
    private readonly Queue<EngineObject> queue;
    private readonly HashSet<EngineObject> members;

    public LumObjectQueue(int capacity = 0)
    {
        queue = new Queue<EngineObject>(capacity);
        members = new HashSet<EngineObject>(capacity, ReferenceEqualityComparer.Instance);
    }

    public int Count => queue.Count;

    public bool Contains(EngineObject item) => members.Contains(item);

    /// <summary>Adds the object at the end; false when it already waits here.</summary>
    public bool Enqueue(EngineObject item)
    {
        if (!members.Add(item))
        {
            return false;
        }
        queue.Enqueue(item);
        return true;
    }

    public EngineObject Dequeue()
    {
        var item = queue.Dequeue();
        members.Remove(item);
        return item;
    }

    public bool TryDequeue(out EngineObject item)
    {
        if (!queue.TryDequeue(out item!))
        {
            return false;
        }
        members.Remove(item);
        return true;
    }

    public void Clear()
    {
        queue.Clear();
        members.Clear();
    }

    public Queue<EngineObject>.Enumerator GetEnumerator() => queue.GetEnumerator();

    IEnumerator<EngineObject> IEnumerable<EngineObject>.GetEnumerator() => queue.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => queue.GetEnumerator();
}
