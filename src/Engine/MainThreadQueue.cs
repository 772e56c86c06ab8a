using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work handed to the main thread from anywhere (a finished web request, a callback of the host activity):
/// it runs in the next frame's main-thread-work phase, right after input. Without a host there are no frames;
/// work then waits until <see cref="RunPending"/> is called.
/// </summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> Pending = new();

    public static int PendingCount => Pending.Count;

    public static void Post(Action work) => Pending.Enqueue(work);

    /// <summary>Runs what is waiting now; work posted meanwhile waits for the next call.</summary>
    public static void RunPending()
    {
        for (int n = Pending.Count; n > 0 && Pending.TryDequeue(out Action? work); n--)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Work handed to the main thread failed");
            }
        }
    }

    /// <summary>Drops everything waiting (tests and host teardown).</summary>
    public static void Clear() => Pending.Clear();
}
