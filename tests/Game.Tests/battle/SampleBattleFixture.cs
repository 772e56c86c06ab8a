using Engine.Assets;
using Game.Battle;
using Game.Core;
using ContentBuilder;
using Engine.Lua;
using Game.Scripting;
using Game.Shell;

namespace Game.Tests.Battle;

/// <summary>
/// The sample game booted headless as the desktop program boots it (root object, start-up stages, scripts),
/// with an empty battle view whose agent the test's scripts bind. Lua chunks run in the game's own environment.
/// </summary>
public sealed class SampleBattleFixture : IDisposable
{
    private static readonly Lazy<string> Streaming = new(() =>
    {
        var streaming = Path.Combine(Path.GetTempPath(), "sample-battle-" + Guid.NewGuid().ToString("N"));
        BundleBuilder.BuildIfStale(RepositoryPaths.Content, streaming);
        return streaming;
    });

    private readonly string data = Path.Combine(Path.GetTempPath(), "sample-battle-data-" + Guid.NewGuid().ToString("N"));
    private readonly HostFixture host;

    public SampleBattleFixture()
    {
        host = new HostFixture(dataFolder: data, streamingAssets: Streaming.Value);
        Core = EngineObject.Instantiate(Resources.Load<GameObject>("GameRoot")!).GetComponent<LumGameCore>()!;
        host.Host.Step();
        Core.OnGameStart();
        Core.OnStartCore();
        if (LumLuaMgr.Instance.Env is null)
        {
            LumLuaMgr.Instance.OnNewLuaEnv();
        }
        Core.OnInitView();
        Env = LumLuaMgr.Instance.Env!;
        Controller = LumSingle.GetSingle<LumBattleController>()!;
        var view = new GameObject("BattleView");
        view.Transform.SetParent(Core.Transform.Find("BattleRoot/Canvas"), false);
        Agent = view.AddComponent<LumBattleAgent>();
        Flsnow = new GameObject("Flsnow").Transform;
        Flsnow.SetParent(view.Transform, false);
        Env.SetGlobal("agent", Agent);
        Env.SetGlobal("flsnow", Flsnow);
        // The tests run their own duels; the sample's automatic one would share the canvas with them.
        Run("Game.AutoBattle = false controller = LumSingle.root:GetComponent(LumBattleController)");
        // The sample's views queue their templates at start-up (one creation a frame); let them through, so a
        // test's spawns are created in the frames the test counts.
        var explorer = LumSingle.GetSingle<Game.Assets.LumExplorerMgr>()!;
        for (var i = 0; i < 120 && explorer.PendingCreations > 0; i++)
        {
            host.Host.Step();
        }
    }

    public LumGameCore Core { get; }

    public LuaEnv Env { get; }

    public LumBattleController Controller { get; }

    public LumBattleAgent Agent { get; }

    public Transform Flsnow { get; }

    public EngineHost Host => host.Host;

    public object?[] Run(string chunk) => Env.DoString(chunk, "test");

    public void Frames(int n) => host.Host.StepFrames(n);

    /// <summary>Floating numbers currently under the overlay root (health bars live there too).</summary>
    public int NumbersShown()
    {
        var n = 0;
        for (var i = 0; i < Flsnow.ChildCount; i++)
        {
            if (Flsnow.GetChild(i).Find("txtDamage") is not null)
            {
                n++;
            }
        }
        return n;
    }

    public void Dispose()
    {
        // The sample's tables are static: emptied here, they cannot answer for the next test's own content.
        LumSingle.GetSingle<Game.Assets.LumExplorerMgr>()?.OnReleaseConfig();
        // The next boot finds a fresh environment, as after a start of the program.
        LumLuaMgr.Instance.OnDestroy();
        LumLuaMgr.Instance.OnNewLuaEnv();
        host.Dispose();
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }
}
