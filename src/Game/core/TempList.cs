namespace Game.Core;

/// <summary>List that parks itself in a static cache when disposed.</summary>
public class TempList<T> : List<T>, IDisposable
{
    private static readonly Stack<TempList<T>> cache = new();

    public void Dispose()
    {
        Clear();
        cache.Push(this);
        GC.SuppressFinalize(this);
    }
}
