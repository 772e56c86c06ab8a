namespace ContentBuilder;

/// <summary>
/// A lock file in the streaming-assets folder held while content is checked and built, so that programs
/// started together build one after the other. The system releases it when the holder exits, even by a crash.
/// </summary>
public sealed class BuildLock : IDisposable
{
    public const string FileName = ".build.lock";

    private readonly FileStream stream;

    private BuildLock(FileStream stream) => this.stream = stream;

    /// <summary>Waits for the lock of <paramref name="streamingAssetsDir"/>; gives up after <paramref name="timeout"/>.</summary>
    public static BuildLock Take(string streamingAssetsDir, TimeSpan? timeout = null)
    {
        Directory.CreateDirectory(streamingAssetsDir);
        var path = Path.Combine(streamingAssetsDir, FileName);
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromMinutes(5));
        while (true)
        {
            try
            {
                return new BuildLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
            catch (IOException e)
            {
                throw new ContentBuildException($"Another build of '{streamingAssetsDir}' held its lock for too long ({e.Message}).", e);
            }
        }
    }

    public void Dispose() => stream.Dispose();
}
