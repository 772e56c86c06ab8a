/*
 * Writes a set of small text bundles to a temporary directory and times three ways of reading them
 * back. Setup fills two parallel views of the same assets: files holds the bundle paths for the
 * direct benchmark, and keys holds the asset keys for the two that go through the manager. Each
 * benchmark unloads what it loaded within the measured time, so unloading is part of its figure.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Game.Assets;

namespace Benchmarks;

/// <summary>
/// Opening 50 bundles and loading 1,000 small assets (20 per bundle): through the bundle layer alone, and through
/// the bundle manager with synchronous and asynchronous opens. Figures are per asset.
/// </summary>
[MemoryDiagnoser]
public class BundleBenchmarks
{
    private const int Bundles = 50;
    private const int PerBundle = 20;
    private const int Assets = Bundles * PerBundle;

    private string root = string.Empty;
    private string[] files = [];
    private string[] keys = [];
    private EngineHost? host;
    private LumExplorerMgr? mgr;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "bundle-bench-" + Guid.NewGuid().ToString("N"));
        var res = Path.Combine(root, "streaming", "Res");
        Directory.CreateDirectory(res);
        files = new string[Bundles];
        keys = new string[Assets];
        for (var b = 0; b < Bundles; b++)
        {
            // For b = 3 and a = 7 the file is explorer_bench_b03, the asset Item07, its path
            // assets/resourcesx/explorer/bench/b03/item07.txt and its key Bench/B03/Item07, stored
            // at index 3 * 20 + 7 = 67. The key leaves out the leading Explorer folder.
            var folder = $"Explorer/Bench/B{b:00}";
            var name = folder.Replace('/', '_').ToLowerInvariant();
            var w = new BundleWriter(name);
            for (var a = 0; a < PerBundle; a++)
            {
                var asset = $"Item{a:00}";
                w.Add(asset, $"assets/resourcesx/{folder.ToLowerInvariant()}/{asset.ToLowerInvariant()}.txt", AssetKind.Text,
                    System.Text.Encoding.UTF8.GetBytes($"bundle {b} asset {a} " + new string('x', 200)));
                keys[(b * PerBundle) + a] = $"Bench/B{b:00}/{asset}";
            }
            files[b] = Path.Combine(res, name);
            w.Save(files[b]);
        }
        host = new EngineHost(new EngineHostOptions
        {
            FixedDeltaTime = 1f / 60,
            StreamingAssetsPath = Path.Combine(root, "streaming"),
            PersistentDataPath = Path.Combine(root, "persistent"),
            PrefsFile = null,
        });
        Log.Written += (_, _) => { };
        mgr = new GameObject("Root").AddComponent<LumExplorerMgr>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes before the directory, because a file still held open can make the delete
        // fail on some systems.
        host?.Dispose();
        Directory.Delete(root, true);
    }

    [Benchmark(OperationsPerInvoke = Assets)]
    public int BundleLayer_OpenLoadUnload()
    {
        var n = 0;
        for (var b = 0; b < Bundles; b++)
        {
            var bundle = AssetBundle.LoadFromFile(files[b])!;
            for (var a = 0; a < PerBundle; a++)
            {
                n += bundle.LoadAsset<TextAsset>($"Item{a:00}")!.Bytes.Length;
            }
            bundle.Unload(true);
        }
        // Each asset has 215 bytes plus the digits of b and a, so a full run returns 218,300;
        // another total means that the content has changed.
        return n;
    }

    [Benchmark(OperationsPerInvoke = Assets)]
    public int Manager_LoadNoSync_ThenUnAsset()
    {
        var n = 0;
        foreach (var k in keys)
        {
            // The callback adds the length to n, so the returned total also shows that the loads
            // delivered their assets.
            mgr!.LoadNoSync<TextAsset>(k, t => n += t!.Bytes.Length, true);
        }
        mgr!.UnAsset();
        return n;
    }

    [Benchmark(OperationsPerInvoke = Assets)]
    public int Manager_AsyncLoad_ThenUnAsset()
    {
        var done = 0;
        foreach (var k in keys)
        {
            mgr!.Load<TextAsset>(k, _ => done++, true);
        }
        // The requests are all queued first, then the host is stepped until every callback has
        // run, so UnAsset comes only after the last load has finished.
        while (done < Assets)
        {
            host!.Step();
        }
        mgr!.UnAsset();
        return done;
    }
}
