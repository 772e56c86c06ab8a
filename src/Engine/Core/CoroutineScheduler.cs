namespace Engine;

/// <summary>
/// Routines waiting on something. Waits begun in a frame are first tested in the next frame, so "yield null"
/// always costs exactly one frame and a delay counts only the frames after it began.
/// </summary>
internal sealed class CoroutineScheduler
{
    private List<(Coroutine C, int Frame)> waiting = [];
    private List<(Coroutine C, int Frame)> waitingSpare = [];
    private List<Coroutine> endOfFrame = [];
    private List<Coroutine> endOfFrameSpare = [];

    public int WaitingCount => waiting.Count;

    public void AddWaiting(Coroutine c) => waiting.Add((c, Time.FrameCount));

    public void AddEndOfFrame(Coroutine c) => endOfFrame.Add(c);

    public void RunWaiting(float delta, float unscaledDelta)
    {
        if (waiting.Count == 0)
        {
            return;
        }
        var current = waiting;
        waiting = waitingSpare;
        waitingSpare = current;
        var frame = Time.FrameCount;
        foreach (var (c, began) in current)
        {
            if (c.IsDone)
            {
                continue;
            }
            if (began >= frame || !c.Ready(delta, unscaledDelta))
            {
                waiting.Add((c, began));
                continue;
            }
            c.Step();
        }
        current.Clear();
    }

    public void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0)
        {
            return;
        }
        var current = endOfFrame;
        endOfFrame = endOfFrameSpare;
        endOfFrameSpare = current;
        foreach (var c in current)
        {
            if (!c.IsDone)
            {
                c.Step();
            }
        }
        current.Clear();
    }

    public void Clear()
    {
        waiting.Clear();
        endOfFrame.Clear();
    }
}
