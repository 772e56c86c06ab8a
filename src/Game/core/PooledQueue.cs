namespace Game.Core;

/// <summary>Queue kept by its owner and refilled instead of being made anew; first in, first out.</summary>
public sealed class PooledQueue<T> : Queue<T>
{
    public PooledQueue()
    {
    }

    public PooledQueue(int capacity)
        : base(capacity)
    {
    }
}
