using Game.Assets;
using Game.Assets.Pools;
using Game.Core;
using Game.Shell.Platform;
using Game.Assets.Config;

namespace Game.Tests.Assets.Pools;

/// <summary>
/// A frame-stepped game for the pool tests: a host at 60 fps over the fixture bundles, the registry root with a
/// behaviour that ticks the global timers every frame, the asset manager with the configuration bundle open, the
/// effect-control pool started and the settings read from fresh preferences.
/// </summary>
public sealed class PoolFixture : IDisposable
{
    private readonly string data;

    public PoolFixture()
    {
        data = Path.Combine(Path.GetTempPath(), "pool-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        fixture = new HostFixture(dataFolder: data, streamingAssets: PoolContent.StreamingAssets);
        Root = new GameObject("GameCore");
        LumSingle.root = Root;
        Root.AddComponent<TimerDriver>();
        Explorer = LumSingle.GetSingle<LumExplorerMgr>()!;
        Explorer.OnLoadAssetManifest();
        Explorer.OnLoadGameConfig("Serializer");
        ConfigTableSource.Loader = name => Explorer.OnGameConfigLoading(name);
        LumSingle.GetSingle<LumEffectControlPool>()!.OnInit();
        LumCoreSetting.OnActiveString(false);
        Pools = LumSingle.GetSingle<LumPoolMgr>()!;
    }

    private readonly HostFixture fixture;

    public EngineHost Host => fixture.Host;

    public GameObject Root { get; }

    public LumExplorerMgr Explorer { get; }

    public LumPoolMgr Pools { get; }

    public LumTimerMgr Timers => LumSingle.GetSingle<LumTimerMgr>()!;

    /// <summary>Takes from a pool, stepping frames until it answers; fails when it never does.</summary>
    public T? Take<TPool, T>(int id, int maxFrames = 30)
        where TPool : class, ILumPoolMgr, new()
        where T : Component
    {
        var answered = false;
        T? result = null;
        Pools.Load<TPool, T>(id, x =>
        {
            answered = true;
            result = x;
        });
        for (var i = 0; i < maxFrames && !answered; i++)
        {
            Host.Step();
        }
        Assert.True(answered, $"the take of {id} was never answered");
        return result;
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void Run(float seconds) => Host.StepFrames((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    public void Dispose()
    {
        fixture.Dispose();
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }
}
