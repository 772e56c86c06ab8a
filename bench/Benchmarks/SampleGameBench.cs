/*
 * Builds the content into a temporary folder, starts an engine host on it, instantiates the game
 * root and runs its start steps, then exposes host, core and Lua environment to the benchmarks.
 * The constructor's order matters, since each stage uses what the one before set up. Dispose tears
 * down the Lua manager, then the host, and last the folder.
 */
using ContentBuilder;
using Engine;
using Engine.Assets;
using Engine.Lua;
using Game.Scripting;
using Game.Shell;

namespace Benchmarks;

/// <summary>
/// The sample game booted headless as the desktop program boots it, on content built from the repository's
/// "content" folder, with its own duels left to the benchmark (the sample's automatic battle is switched off).
/// </summary>
internal sealed class SampleGameBench : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so deleting one leaves others intact.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sample-bench-" + Guid.NewGuid().ToString("N"));

    public SampleGameBench()
    {
        var streaming = Path.Combine(dir, "streaming");
        BundleBuilder.BuildIfStale(ContentFolder(), streaming);
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        Host = new EngineHost(new EngineHostOptions
        {
            FixedDeltaTime = 1f / 60f,
            PersistentDataPath = Path.Combine(dir, "data"),
            StreamingAssetsPath = streaming,
        });
        Screen.SetResolution(540, 960);
        Core = EngineObject.Instantiate(Resources.Load<GameObject>("GameRoot")!).GetComponent<LumGameCore>()!;
        Host.Step();
        Core.OnGameStart();
        Core.OnStartCore();
        Core.OnInitView();
        Env = LumLuaMgr.Instance.Env!;
        // Assigns a field of the Lua table Game, which must already exist or the chunk raises an
        // error.
        Env.DoString("Game.AutoBattle = false", "bench");
    }

    public EngineHost Host { get; }

    public LumGameCore Core { get; }

    public LuaEnv Env { get; }

    private static string ContentFolder()
    {
        // Climbs from the program's folder, then from the working directory, until a parent holds
        // content/Lua/Game.lua.
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var p = Path.Combine(d.FullName, "content");
                if (File.Exists(Path.Combine(p, "Lua", "Game.lua")))
                {
                    return p;
                }
            }
        }
        throw new DirectoryNotFoundException("the repository's content folder");
    }

    public void Dispose()
    {
        LumLuaMgr.Instance.OnDestroy();
        Host.Dispose();
        try
        {
            // An IOException here, such as from a file still open, leaves the folder behind
            // instead of failing the run.
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
