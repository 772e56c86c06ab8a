/*
 * Runs the sample content through the real loading chain: bundles are built, the managers and
 * pools are started in the constructor, and each test borrows a model by resource id and checks
 * what arrives. Lend is the common entry; PlayHit builds on it to start an expression, and Parked
 * tells how many copies of an effect wait in the pool. Loading and effects advance as the host is
 * stepped, so the tests step in bounded loops until a result shows up. Managers are reached
 * through LumSingle and the expression pool through static members, which is why the class belongs
 * to the static state collection.
 */
using ContentBuilder;
using Engine.Skeleton;
using Game.Assets;
using Game.Assets.Config;
using Game.Assets.Pools;
using Game.Battle;
using Game.Core;
using Game.Shell.Platform;
using Game.Tests.Assets.Pools;

namespace Game.Tests.Battle;

/// <summary>The sample game's unit models, built from <c>content/</c>: lent, composed, played on and returned.</summary>
[Collection(Core.StaticStateCollection.Name)]
public sealed class SampleUnitModelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the bundles are built in a static
    /// Lazy: the first test pays for the build and the later ones reuse its folder. The Guid in the
    /// name keeps two runs from writing to the same place.
    /// </summary>
    private static readonly Lazy<string> Streaming = new(() =>
    {
        var streaming = Path.Combine(Path.GetTempPath(), "sample-units-" + Guid.NewGuid().ToString("N"));
        BundleBuilder.CreateDefault(RepositoryPaths.Content, streaming).Build();
        return streaming;
    });

    /// <summary>
    /// Pumps the explorer's asset creation from Update, so a load requested by a test moves on
    /// while that test steps the host.
    /// </summary>
    private sealed class CreationDriver : Behaviour
    {
        protected override void Update() => LumSingle.GetSingle<LumExplorerMgr>()!.OnCreateAsset();
    }

    private readonly HostFixture fixture;
    private readonly LumMixAndMatchSkinAgent agent;

    public SampleUnitModelTests()
    {
        fixture = new HostFixture(streamingAssets: Streaming.Value);
        LumSingle.root = new GameObject("GameCore");
        LumSingle.root.AddComponent<TimerDriver>();
        LumSingle.root.AddComponent<CreationDriver>();
        var explorer = LumSingle.GetSingle<LumExplorerMgr>()!;
        // The manifest and the game config are loaded before the pools start. The table loader is
        // also set ahead of them, because config tables are fetched through it by name.
        explorer.OnLoadAssetManifest();
        explorer.OnLoadGameConfig("Serializer");
        ConfigTableSource.Loader = name => explorer.OnGameConfigLoading(name);
        LumSingle.GetSingle<LumEffectControlPool>()!.OnInit();
        LumCoreSetting.OnActiveString(false);
        var pools = LumSingle.GetSingle<LumPoolMgr>()!;
        pools.OnInit<LumMonsterPool>();
        pools.OnInit<LumEffectPool>();
        LumExpressionPool.Reset();
        agent = LumSingle.GetSingle<LumMixAndMatchSkinAgent>()!;
    }

    public void Dispose()
    {
        fixture.Dispose();
    }

    /// <summary>
    /// Bridges the callback to a plain return value. The loop takes no step if the callback has
    /// already run and gives up after 30 steps, in which case the assertion fails instead of the
    /// test hanging.
    /// </summary>
    private Transform Lend(int resId)
    {
        Transform? got = null;
        agent.LoadMonsterByPool(resId, t => got = t);
        for (var i = 0; i < 30 && got is null; i++)
        {
            fixture.Host.Step();
        }
        Assert.NotNull(got);
        return got!;
    }

    [Fact]
    public void A_sample_hero_is_made_from_its_template_wearing_its_basic_parts_and_comes_back_from_the_pool()
    {
        var hero = Lend(1001);
        var skeleton = hero.GameObject.GetComponent<SkeletonGraphic>()!.Skeleton!;
        Assert.Equal("basic", skeleton.Skin!.Name);
        var data = skeleton.Data;
        // Indexed by slot number, so the order must follow the skeleton: slot 0 wears the body,
        // slot 1 the head, slot 2 the weapon. Assert.Same below shows that the composed skin uses
        // the part skins' own attachment objects.
        string[] parts = ["body/blue", "head/black", "weapon/sword"];
        for (var slot = 0; slot < skeleton.Slots.Count; slot++)
        {
            Assert.Same(data.FindSkin(parts[slot])!.GetAttachment(slot, skeleton.Slots[slot].Data.Name), skeleton.Slots[slot].Attachment);
            Assert.NotNull(skeleton.Slots[slot].Attachment!.Sprite);
        }
        Assert.Same(hero, hero.GameObject.GetComponent<LumUnit>()!.RendererTransform);

        // The head is changed before the model goes back, so finding the black head right after
        // the push shows that the return itself restores the basic part, before anyone borrows the
        // model again.
        agent.OnUpCharacterSkin(1001, hero, "head/red");
        agent.PushMonsterByPool(1001, hero);
        Assert.Same(data.FindSkin("head/black")!.GetAttachment(1, "head"), skeleton.Slots[1].Attachment);
        Assert.Same(hero, Lend(1001));
    }

    [Fact]
    public void The_sample_slime_has_no_parts_and_still_draws_its_default_skin()
    {
        var slime = Lend(2001);
        var skeleton = slime.GameObject.GetComponent<SkeletonGraphic>()!.Skeleton!;
        // No skin is set, yet slot 0 has an attachment, so a model without parts must not be
        // treated as having nothing to draw.
        Assert.Null(skeleton.Skin);
        Assert.NotNull(skeleton.Slots[0].Attachment);
    }

    /// <summary>
    /// The returned handle is the key into player.effectList and the argument for UnLoad. No frame
    /// is stepped after the expression starts, so callers wait for the effect themselves.
    /// </summary>
    private (LumExpressionMgr Player, int Handle, Transform Hero) PlayHit()
    {
        var hero = Lend(1001);
        var unit = hero.GameObject.GetComponent<LumUnit>()!;
        var player = LumExpressionPool.CreateEmpty(hero);
        return (player, player.ChoseRoleLoad(unit, hero, 1001, ""), hero);
    }

    private static LumEffectPool EffectPool => LumSingle.GetSingle<LumPoolMgr>()!.LoadPoolMgr<LumEffectPool>()!;

    /// <summary>
    /// An effect that has no queue yet counts as zero, the same as an empty queue.
    /// </summary>
    private static int Parked(int effect) => EffectPool.PoolMap.TryGetValue(effect, out var queue) ? queue.Count : 0;

    [Fact]
    public void A_hit_expression_puts_an_effect_without_a_recycler_on_the_models_hit_slot_and_unloading_returns_it()
    {
        // The hit row shows a sample effect that carries no recycler: the handle holds it until it is unloaded.
        _ = Config_Effect.Datas;
        // The table is read once before this write, so that loading it on first access cannot
        // replace the row afterwards.
        Config_Effect.SetData(new Config_Effect { UIDData = 1001, IDData = 1, PathData = "Effect/Skill/1002", IsDuelData = true });
        var (player, handle, hero) = PlayHit();
        for (var i = 0; i < 10 && player.effectList[handle].Count == 0; i++)
        {
            fixture.Host.Step();
        }
        var effect = Assert.Single(player.effectList[handle]).effect!;
        Assert.Null(effect.GameObject.GetComponent<LumRecyclePool>());
        Assert.Null(effect.Parent);
        Assert.Equal(hero.Find("hitslot")!.Position, effect.Position);
        player.UnLoad(handle);
        Assert.Equal(1, Parked(1001));
    }

    [Fact]
    public void The_sample_hit_spark_is_not_held_by_its_handle_and_returns_to_the_pool_after_its_delay()
    {
        var (player, handle, hero) = PlayHit();
        LumRecyclePool? recycle = null;
        for (var i = 0; i < 10 && recycle is null; i++)
        {
            fixture.Host.Step();
            // The spark is not listed under the handle, so it is looked for among the scene roots;
            // inactive ones are passed over so that a parked copy is not taken for the live one.
            recycle = fixture.Host.Roots.Select(r => r.GetComponent<LumRecyclePool>()).FirstOrDefault(r => r is not null && r.GameObject.ActiveSelf);
        }
        Assert.NotNull(recycle);
        var spark = recycle!.Transform;
        Assert.False(player.effectList.TryGetValue(handle, out var held) && held.Count > 0);
        Assert.Null(spark.Parent);
        Assert.Equal(hero.Find("hitslot")!.Position, spark.Position);
        // Its burst is over well before its delay; the handle is never unloaded, yet the spark goes back.
        Assert.True(recycle.Delay >= spark.GameObject.GetComponent<Engine.Effects.ParticleSystem>()!.main.startLifetime);
        // Stops about three frames of 1/60 s short of the delay, where nothing may be parked yet.
        // The six steps that follow add 0.1 s and so cross it: with a delay of 1 s, about 57 steps
        // and then 6 more.
        for (var t = 0f; t < recycle.Delay - 0.05f; t += 1f / 60f)
        {
            fixture.Host.Step();
        }
        Assert.Equal(0, Parked(1001));
        for (var i = 0; i < 6; i++)
        {
            fixture.Host.Step();
        }
        Assert.Equal(1, Parked(1001));
        Assert.Same(EffectPool.PoolTransform, spark.Parent);
        Assert.Null(recycle.Own);
        // The spark is already back in the pool, so unloading the handle now must not park it a
        // second time.
        player.UnLoad(handle);
        Assert.Equal(1, Parked(1001));
    }
}
