namespace Engine.UI;

/// <summary>
/// A listener list (a button's click, a slider's value change). Listeners run in the order added; one that
/// throws is logged and the others still run. Removing takes out the same delegate instance.
/// </summary>
public class UIEvent
{
    private readonly List<Action> listeners = [];

    // The listeners as of the last change: an invoke walks this copy, so listeners may add or remove listeners,
    // and a scroll position reported every frame costs no allocation.
    private Action[]? snapshot;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action call)
    {
        listeners.Add(call);
        snapshot = null;
    }

    public void RemoveListener(Action call)
    {
        if (listeners.Remove(call))
        {
            snapshot = null;
        }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public void Invoke()
    {
        if (listeners.Count == 0)
        {
            return;
        }
        foreach (var l in snapshot ??= listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Exception(e, "An interface listener failed");
            }
        }
    }
}

/// <summary>A listener list with one argument.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    private Action<T>[]? snapshot;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> call)
    {
        listeners.Add(call);
        snapshot = null;
    }

    public void RemoveListener(Action<T> call)
    {
        if (listeners.Remove(call))
        {
            snapshot = null;
        }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public void Invoke(T value)
    {
        if (listeners.Count == 0)
        {
            return;
        }
        foreach (var l in snapshot ??= listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "An interface listener failed");
            }
        }
    }
}
