namespace ContentBuilder;

/// <summary>
/// A lock file in the streaming-assets folder held while content is checked and built, so that programs
/// started together build one after the other. The system releases it when the holder exits, even by a crash.
/// </summary>
public sealed class BuildLock : IDisposable
{
    public const string FileName = ".build.lock";

    /// <summary>How long a builder waits for another one before it goes on without building.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(5);

    private readonly FileStream stream;

    private BuildLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Waits for the lock of <paramref name="streamingAssetsDir"/>, saying once in the log that it waits; null
    /// when another holder kept it past <paramref name="timeout"/> (the caller then builds nothing). Never throws
    /// for a lock that is taken: only for a folder that cannot be made.
    /// </summary>
    public static BuildLock? Take(string streamingAssetsDir, TimeSpan? timeout = null)
    {
        Directory.CreateDirectory(streamingAssetsDir);
        var path = Path.Combine(streamingAssetsDir, FileName);
        var wait = timeout ?? DefaultTimeout;
        var deadline = DateTime.UtcNow + wait;
        var said = false;
        while (true)
        {
            try
            {
                return new BuildLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (DateTime.UtcNow >= deadline)
                {
                    Engine.Log.Warning($"Another program held the content build lock of '{streamingAssetsDir}' for {wait.TotalMinutes:0.#} minutes ({e.Message}); going on without building.");
                    return null;
                }
                if (!said)
                {
                    said = true;
                    Engine.Log.Info($"Another program is building the content in '{streamingAssetsDir}'; waiting for it (at most {wait.TotalMinutes:0.#} minutes).");
                }
                Thread.Sleep(50);
            }
        }
    }

    public void Dispose() => stream.Dispose();
}
