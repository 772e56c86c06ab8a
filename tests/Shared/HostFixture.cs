namespace TestSupport;

/// <summary>
/// The one host fixture of the test projects: a host at a fixed 60 fps (or on a manual clock) with its data in a
/// fresh temporary folder, the engine's statics reset by the new host and the game's by <see cref="ResetGame"/>.
/// Disposed with the test.
/// </summary>
public sealed class HostFixture : IDisposable
{
    private readonly bool ownsFolder;

    /// <param name="delta">The fixed frame length; ignored when <paramref name="clock"/> drives the host.</param>
    /// <param name="dataFolder">The persistent-data folder; a fresh temporary one when null.</param>
    /// <param name="streamingAssets">The streaming-assets folder; "streaming" inside the data folder when null.</param>
    /// <param name="prefs">False keeps the preferences in memory only.</param>
    public HostFixture(float delta = 1f / 60f, string? dataFolder = null, string? streamingAssets = null, bool prefs = true, IClock? clock = null)
    {
        ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "host-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        ResetGame?.Invoke();
        Host = new EngineHost(new EngineHostOptions
        {
            FixedDeltaTime = clock is null ? delta : null,
            Clock = clock,
            PersistentDataPath = DataFolder,
            StreamingAssetsPath = streamingAssets ?? Path.Combine(DataFolder, "streaming"),
            PrefsFile = prefs ? string.Empty : null,
        });
    }

    /// <summary>The game's own reset, set by test projects that hold game state (registry, bus, settings).</summary>
    public static Action? ResetGame { get; set; }

    public EngineHost Host { get; }

    public string DataFolder { get; }

    /// <summary>Makes a change inside one host fixture and checks that the next fixture no longer sees it.</summary>
    public static void AssertNextRunIsFresh(string what, Action change, Func<bool> isFresh)
    {
        using (new HostFixture())
        {
            change();
        }
        using var next = new HostFixture();
        Assert.True(isFresh(), what);
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetGame?.Invoke();
        if (ownsFolder)
        {
            try
            {
                Directory.Delete(DataFolder, true);
            }
            catch (IOException)
            {
                // A file still held open (a bundle a test left loaded) keeps the folder; it is temporary anyway.
            }
        }
    }
}
