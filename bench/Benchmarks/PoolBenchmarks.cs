using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using Engine.Effects;
using Game.Assets.Pools;
using Game.Core;

namespace Benchmarks;

/// <summary>
/// Takes 10,000 idle effects from the effect pool and returns them all, through the whole switch: controllers
/// borrowed and returned, renderers, particles, a trail, a sound and optionally a delayed sub-effect switched each time.
/// Each invocation ends with one engine frame over the idle effects.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private const int Count = 10_000;
    private const int EffectId = 1;

    private EngineHost host = null!;
    private LumEffectPool pool = null!;
    private readonly Transform?[] taken = new Transform?[Count];
    private int next;
    private Action<Transform?> keep = null!;

    /// <summary>With a delayed sub-effect each hand-out also starts (and each return stops) a global timer.</summary>
    [Params(false, true)]
    public bool WithDelay;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, PersistentDataPath = Path.GetTempPath() });
        LumSingle.ClearMap();
        LumSingle.root = new GameObject("GameCore");
        LumSingle.GetSingle<LumEffectControlPool>()!.OnInit();
        var pools = LumSingle.GetSingle<LumPoolMgr>()!;
        pools.OnInit<LumEffectPool>();
        pool = pools.LoadPoolMgr<LumEffectPool>()!;

        var template = GameObject.NewAsset("fx");
        template.AddComponent<ParticleSystem>().main.maxParticles = 16;
        template.AddComponent<ParticleSystemRenderer>().sortingOrder = 5;
        template.AddComponent<AudioSource>().playOnAwake = false;
        var trail = GameObject.NewAsset("trail");
        trail.AddComponent<TrailRenderer>();
        trail.Transform.SetParent(template.Transform, false);
        if (WithDelay)
        {
            var delayed = GameObject.NewAsset("later");
            delayed.AddComponent<DelayEx>().delayTime = 0.5f;
            delayed.AddComponent<LineRenderer>();
            delayed.Transform.SetParent(template.Transform, false);
        }
        for (var i = 0; i < Count; i++)
        {
            pool.Push(EffectId, EngineObject.Instantiate(template).Transform);
        }
        keep = t => taken[next++] = t;
        // Warm: every instance goes through one full take and return, so its caches and collectors exist.
        TakeAndReturn();
        TakeAndReturn();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        LumSingle.ClearMap();
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void TakeAndReturn()
    {
        next = 0;
        for (var i = 0; i < Count; i++)
        {
            pool.Load(EffectId, keep);
        }
        for (var i = 0; i < Count; i++)
        {
            pool.Push(EffectId, taken[i]);
            taken[i] = null;
        }
        // One frame, as the game runs between bursts: the engine compacts its callback lists at frame end.
        host.Step();
    }
}
