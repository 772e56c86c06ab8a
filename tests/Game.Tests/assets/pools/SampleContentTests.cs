/*
 * Builds the sample content into a temporary folder, runs it on a headless host and checks that
 * one pooled effect and the launch music work end to end. xUnit constructs the class anew for each
 * test, so the host and game root are rebuilt while the static build is shared. Loads answer
 * through callbacks or static state some frames later, so both tests step the host until the
 * object arrives.
 */
using ContentBuilder;
using Engine.Assets;
using Engine.Audio;
using Engine.Effects;
using Engine.Rendering;
using Game.Assets;
using Game.Assets.Config;
using Game.Assets.Pools;
using Game.Core;
using Game.Shell.Platform;

namespace Game.Tests.Assets.Pools;

/// <summary>The sample game's own effect and launch music, built from <c>content/</c> and run headless.</summary>
public sealed class SampleContentTests : IDisposable
{
    /// <summary>
    /// Lazy runs the bundle build once, on first use, and later instances reuse the folder. The
    /// GUID in its name keeps parallel or repeated runs apart.
    /// </summary>
    private static readonly Lazy<string> Streaming = new(() =>
    {
        var streaming = Path.Combine(Path.GetTempPath(), "sample-content-" + Guid.NewGuid().ToString("N"));
        BundleBuilder.CreateDefault(RepositoryPaths.Content, streaming).Build();
        return streaming;
    });

    private readonly HostFixture fixture;
    private readonly LumPoolMgr pools;

    private EngineHost Host => fixture.Host;

    public SampleContentTests()
    {
        fixture = new HostFixture(streamingAssets: Streaming.Value);
        LumSingle.root = new GameObject("GameCore");
        LumSingle.root.AddComponent<TimerDriver>();
        var explorer = LumSingle.GetSingle<LumExplorerMgr>()!;
        // The manifest and config are loaded before the table loader is hooked up and the effect
        // pools are used, because those go through the same explorer.
        explorer.OnLoadAssetManifest();
        explorer.OnLoadGameConfig("Serializer");
        ConfigTableSource.Loader = name => explorer.OnGameConfigLoading(name);
        LumSingle.GetSingle<LumEffectControlPool>()!.OnInit();
        LumCoreSetting.OnActiveString(false);
        pools = LumSingle.GetSingle<LumPoolMgr>()!;
    }

    public void Dispose()
    {
        fixture.Dispose();
    }

    private sealed class Recorder : IRenderBackend
    {
        /// <summary>
        /// Filled by DrawTexture alone; the other drawing calls are empty, so plain rectangles and
        /// text cannot satisfy the quad checks.
        /// </summary>
        public List<(Texture2D Texture, RectF Destination, Color Tint)> Quads { get; } = [];

        public int Width => 540;

        public int Height => 960;

        public void BeginFrame(Color clear)
        {
        }

        public void DrawRect(RectF rect, Color color)
        {
        }

        public void DrawTexture(Texture2D texture, RectF source, RectF destination, Color tint) => Quads.Add((texture, destination, tint));

        public void DrawText(string text, Vector2 topLeft, float size, Color color)
        {
        }

        public void EndFrame()
        {
        }
    }

    [Fact]
    public void The_sample_click_effect_sparks_through_the_pool_draws_textured_quads_and_recycles_itself()
    {
        pools.OnInit<LumEffectPool>();
        Transform? fx = null;
        pools.Load<LumEffectPool, Transform>(2001, t => fx = t);
        for (var i = 0; i < 30 && fx is null; i++)
        {
            Host.Step();
        }
        Assert.NotNull(fx);
        fx!.Position = new Vector3(2.7f, 4.8f, 0);
        Host.StepFrames(6);
        var ps = fx.GetComponent<ParticleSystem>()!;
        Assert.True(ps.ParticleCount >= 16);
        var recorder = new Recorder();
        var drawn = new ParticleDrawing { PixelsPerUnit = 100f }.Draw(recorder, Host.Roots);
        Assert.Equal(ps.ParticleCount, drawn);
        Assert.All(recorder.Quads, q => Assert.Equal("spark", q.Texture.Name));
        // At 100 pixels per unit, x = 2.7 lands on pixel 270, and a spark within 150 pixels of it
        // shows the effect was drawn where it was placed.
        Assert.Contains(recorder.Quads, q => Math.Abs(q.Destination.Center.X - 270f) < 150f);
        // Nothing pushes the effect back by hand, so its return under the pool's transform must
        // come from these 90 frames alone.
        Host.StepFrames(90);
        Assert.Same(pools.LoadPoolMgr<LumEffectPool>()!.PoolTransform, fx.Parent);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void The_launch_music_loads_from_the_sample_content_and_loops()
    {
        LumCoreSetting.OnPlayBgm();
        for (var i = 0; i < 30 && LumCoreSetting.BgmSource is null; i++)
        {
            Host.Step();
        }
        var music = LumCoreSetting.BgmSource!;
        Assert.True(music.IsPlaying);
        Assert.InRange(music.Clip!.Length, 5.9f, 6.1f);
        // The last check proves looping only while these 400 frames outlast the clip of about six
        // seconds.
        Host.StepFrames(400);
        Assert.True(music.IsPlaying);
    }
}
