namespace Engine.Assets;

/// <summary>
/// Finishes asynchronous bundle and asset requests at the start of the next frame of the running host, so a
/// request never completes inside the call that made it and tests see the same frame every run. Without a host
/// there are no frames, and requests finish at once. A new host starts with an empty queue.
/// </summary>
internal static class AssetRequestQueue
{
    private static List<Action> pending = [];
    private static List<Action> spare = [];

    public static void Enqueue(Action finish)
    {
        if (EngineHost.Current is null)
        {
            Run(finish);
            return;
        }
        pending.Add(finish);
    }

    public static int PendingCount => pending.Count;

    public static void Reset()
    {
        pending.Clear();
        spare.Clear();
    }

    /// <summary>The host's asset-completion phase.</summary>
    public static void RunPending()
    {
        if (pending.Count == 0)
        {
            return;
        }
        // Completions may start new requests; those wait for the following frame.
        var current = pending;
        pending = spare;
        spare = current;
        foreach (var f in current)
        {
            Run(f);
        }
        current.Clear();
    }

    private static void Run(Action f)
    {
        try
        {
            f();
        }
        catch (Exception e)
        {
            Log.Exception(e, "An asset request failed");
        }
    }
}
