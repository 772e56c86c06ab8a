using Engine;

namespace Game.Shell.Update;

/// <summary>
/// One GET of a small patch-server file (the descriptor, "zipfiles.txt", "content.txt") on the thread pool. The
/// answer is handed to the main thread: <see cref="IsDone"/>, <see cref="Body"/> and <see cref="Error"/> change only
/// there, in the frame's main-thread work, so a routine waiting for <see cref="IsDone"/> reads a whole answer.
/// </summary>
public sealed class PatchFileRequest
{
    // These files are small: a server that sends more is refused rather than buffered.
    internal const int MaxBody = 16 << 20;

    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxBody };

    private static int pending;

    public PatchFileRequest(string url, TimeSpan timeOut)
    {
        Url = url;
        Interlocked.Increment(ref pending);
        _ = Run(url, timeOut);
    }

    /// <summary>
    /// Requests whose answer has not been handed to the main thread yet. An unattended run waits for none to be
    /// left between frames, so the next frame's main-thread work finds every answer.
    /// </summary>
    public static int Pending => Volatile.Read(ref pending);

    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>The file's bytes once done without an error.</summary>
    public byte[]? Body { get; private set; }

    /// <summary>What went wrong, in words and with the address; null on success.</summary>
    public string? Error { get; private set; }

    private async Task Run(string url, TimeSpan timeOut)
    {
        byte[]? body = null;
        string? error = null;
        try
        {
            using var cts = new CancellationTokenSource(timeOut);
            using var response = await Client.GetAsync(url, cts.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                body = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            }
            else
            {
                error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase} ({url})";
            }
        }
        catch (Exception e)
        {
            // Whatever the failure, the request ends with it: a request that never ends would leave its screen
            // waiting for good.
            error = $"{e.Message} ({url})";
        }
        finally
        {
            // Handed over before the count drops, so whoever waits for the count finds the answer queued.
            MainThreadQueue.Post(() =>
            {
                Body = body;
                Error = error;
                IsDone = true;
            });
            Interlocked.Decrement(ref pending);
        }
    }
}
