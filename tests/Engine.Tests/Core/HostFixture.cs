namespace Engine.Tests.Core;

/// <summary>A host at a fixed 60 fps with its data in a fresh temporary folder; disposed with the test.</summary>
public sealed class HostFixture : IDisposable
{
    public HostFixture(float delta = 1f / 60f, string? dataFolder = null)
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Host = new EngineHost(new EngineHostOptions
        {
            FixedDeltaTime = delta,
            PersistentDataPath = DataFolder,
            StreamingAssetsPath = Path.Combine(DataFolder, "streaming"),
        });
    }

    public EngineHost Host { get; }

    public string DataFolder { get; }

    public void Dispose() => Host.Dispose();
}
