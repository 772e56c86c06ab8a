using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Game.Scripting;
using Game.Shell;

namespace Benchmarks;

/// <summary>
/// One desktop frame on the launch view once the game has started, as the program runs it without its window:
/// the engine step (behaviours, timers, scripts, interface update) and the interface's draw list.
/// </summary>
[MemoryDiagnoser]
public class DesktopFrameBenchmarks
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "bench-desktop-" + Guid.NewGuid().ToString("N"));
    private readonly DrawList list = new();
    private EngineHost host = null!;

    private static string Content()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var p = Path.Combine(d.FullName, "content");
                if (File.Exists(Path.Combine(d.FullName, "ClientCore.slnx")) && Directory.Exists(p))
                {
                    return p;
                }
            }
        }
        throw new DirectoryNotFoundException("The sample content was not found above " + AppContext.BaseDirectory);
    }

    [GlobalSetup]
    public void Setup()
    {
        var streaming = Path.Combine(dir, "streaming");
        ContentBuilder.BundleBuilder.BuildIfStale(Content(), streaming);
        UISystem.Reset();
        host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, StreamingAssetsPath = streaming, PersistentDataPath = Path.Combine(dir, "data") });
        Screen.SetResolution(720, 1280);
        var core = EngineObject.Instantiate(Resources.Load<GameObject>("GameRoot")!).GetComponent<LumGameCore>()!;
        host.Step();
        core.OnGameStart();
        core.OnStartCore();
        core.OnInitView();
        // Let start-up settle: first frames load, lay out and warm every cache.
        for (var i = 0; i < 300; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LumLuaMgr.Instance.OnDestroy();
        host.Dispose();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public int Frame()
    {
        host.Step();
        UISystem.BuildDrawList(list);
        return list.VertexCount;
    }
}
