namespace Game.Core;

/// <summary>
/// Free list of reusable objects. Taking from an empty queue gives the default value so the owner knows to
/// make a new object; the capacity is only the starting size.
/// </summary>
public class LumCircularQueue<T>
{
    private readonly Queue<T> _queue;
    private readonly int _capacity;

    public LumCircularQueue(int capacity)
    {
        _capacity = capacity;
        _queue = new Queue<T>(Math.Max(0, capacity));
    }

    public int Count => _queue.Count;

    public void Enquene(T item) => _queue.Enqueue(item);

    public T? Dequeue() => _queue.TryDequeue(out var item) ? item : default;
}
