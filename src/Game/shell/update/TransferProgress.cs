namespace Game.Shell.Update;

/// <summary>
/// How far one download has come, published by its worker and polled by the update screen every frame. It is
/// the only thing a worker writes that the main thread reads while the transfer runs: every decision about the
/// transfer waits for its result on the main thread. One instance serves one transfer, so its total never
/// changes once named.
/// </summary>
public sealed class TransferProgress
{
    private float loaded;
    private float total;
    private int reports;

    // The reader's own: the count of reports it has taken.
    private int taken;

    /// <summary>The worker's report after each read, as the downloader calls its progress handler.</summary>
    public void Report(float loadedBytes, float totalBytes)
    {
        Volatile.Write(ref total, totalBytes);
        Volatile.Write(ref loaded, loadedBytes);
        // Last: a reader that sees this count sees the two values written before it.
        Interlocked.Increment(ref reports);
    }

    /// <summary>The latest report, when one came since the last call. For the one thread that polls (the main thread).</summary>
    public bool TryTake(out float loadedBytes, out float totalBytes)
    {
        int now = Volatile.Read(ref reports);
        if (now == taken)
        {
            loadedBytes = 0f;
            totalBytes = 0f;
            return false;
        }
        taken = now;
        loadedBytes = Volatile.Read(ref loaded);
        totalBytes = Volatile.Read(ref total);
        return true;
    }
}
