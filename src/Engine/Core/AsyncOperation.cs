namespace Engine;

/// <summary>
/// Work that completes on a later frame (bundle opens, asset loads, web requests). The completion callback runs on
/// the main thread, inside the host's frame, when the operation is marked done.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    public float Progress { get; protected set; }

    /// <summary>Loading priority hint; kept for callers, our loader ignores it.</summary>
    public int Priority { get; set; }

    /// <summary>Runs once when done; added after completion it runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }
        remove => completed -= value;
    }

    /// <summary>Marks the operation done and runs the completion callbacks; later calls do nothing.</summary>
    public void Complete()
    {
        if (IsDone)
        {
            return;
        }
        Progress = 1f;
        IsDone = true;
        var c = completed;
        completed = null;
        if (c is null)
        {
            return;
        }
        foreach (var d in c.GetInvocationList())
        {
            try
            {
                ((Action<AsyncOperation>)d)(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, "AsyncOperation completion callback failed");
            }
        }
    }
}
