namespace Game.Core;

/// <summary>List kept by its owner and refilled instead of being made anew; plain list order.</summary>
public sealed class PooledList<T> : List<T>
{
    public PooledList()
    {
    }

    public PooledList(int capacity)
        : base(capacity)
    {
    }
}
