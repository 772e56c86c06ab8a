using BenchmarkDotNet.Attributes;
using Game.Shell.Update;

namespace Benchmarks;

/// <summary>
/// The update's commit once the last archive has unpacked: every staged file moves over its namesake in the
/// resource folder (half of them new, half replacing one), then the staging folder goes. Its cost by the number of
/// files an update brings is why it runs off the main thread: a frame could not hold it.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class StagingCommitBenchmarks
{
    private string dir = "";
    private ResStaging staging = null!;
    private readonly byte[] content = new byte[16 << 10];

    [Params(100, 1000)]
    public int Files;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "bench-staging-" + Environment.ProcessId);
        staging = new ResStaging(dir);
    }

    [IterationSetup]
    public void Stage()
    {
        // Bundles in a few folders, as a patch brings them.
        for (int i = 0; i < Files; i++)
        {
            string relative = Path.Combine("folder" + (i % 8), "bundle_" + i);
            string staged = Path.Combine(staging.Folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
            File.WriteAllBytes(staged, content);
            if (i % 2 == 0)
            {
                string old = Path.Combine(staging.ResFolder, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(old)!);
                File.WriteAllBytes(old, content);
            }
        }
    }

    [Benchmark]
    public string? Commit() => staging.Commit();

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);
}
