namespace Game.Shell.Update;

/// <summary>
/// The callbacks one owner gives its workers: each queues the worker's result for the main thread, where it runs
/// in the frame's main-thread work, and only while the owner is alive and still on the run that started the
/// worker. A result of an earlier run, or one that arrives after the owner is gone, is dropped, so a late worker
/// never moves state that has moved on without it.
/// </summary>
public sealed class MainThreadHandOver
{
    private readonly Func<bool> ownerAlive;

    // Main thread only: it is read when a callback is made and when its result runs, never by the worker.
    private int run;

    public MainThreadHandOver(Func<bool> ownerAlive) => this.ownerAlive = ownerAlive;

    /// <summary>Starts a new run: from now on the results of workers started before are dropped.</summary>
    public void NewRun() => run++;

    /// <summary>The callback for a worker of the current run; make it on the main thread, call it from anywhere.</summary>
    public Action<T> To<T>(Action<T> work)
    {
        int started = run;
        return value => MainThreadQueue.Post(() =>
        {
            if (started == run && ownerAlive())
            {
                work(value);
            }
        });
    }
}
