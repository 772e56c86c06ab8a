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
    private static readonly Lazy<string> Streaming = new(() =>
    {
        var streaming = Path.Combine(Path.GetTempPath(), "sample-units-" + Guid.NewGuid().ToString("N"));
        BundleBuilder.CreateDefault(RepositoryPaths.Content, streaming).Build();
        return streaming;
    });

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
        ConfigTableSource.Loader = null;
        Config_UnitsBasis.CleanData();
        Config_BasisSkin.CleanData();
        Config_Expression.CleanData();
        Config_EffectExpression.CleanData();
        Config_AudioExpression.CleanData();
        Config_Effect.CleanData();
        Config_Sound.CleanData();
        LumExpressionPool.Reset();
        fixture.Dispose();
    }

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
        string[] parts = ["body/blue", "head/black", "weapon/sword"];
        for (var slot = 0; slot < skeleton.Slots.Count; slot++)
        {
            Assert.Same(data.FindSkin(parts[slot])!.GetAttachment(slot, skeleton.Slots[slot].Data.Name), skeleton.Slots[slot].Attachment);
            Assert.NotNull(skeleton.Slots[slot].Attachment!.Sprite);
        }
        Assert.Same(hero, hero.GameObject.GetComponent<LumUnit>()!.RendererTransform);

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
        Assert.Null(skeleton.Skin);
        Assert.NotNull(skeleton.Slots[0].Attachment);
    }

    [Fact]
    public void The_sample_hit_expression_puts_its_effect_on_the_models_hit_slot_and_unloading_returns_it()
    {
        var hero = Lend(1001);
        var unit = hero.GameObject.GetComponent<LumUnit>()!;
        var player = LumExpressionPool.CreateEmpty(hero);
        var handle = player.ChoseRoleLoad(unit, hero, 1001, "");
        for (var i = 0; i < 10 && player.effectList[handle].Count == 0; i++)
        {
            fixture.Host.Step();
        }
        var effect = Assert.Single(player.effectList[handle]).effect!;
        Assert.Null(effect.Parent);
        Assert.Equal(hero.Find("hitslot")!.Position, effect.Position);
        player.UnLoad(handle);
        var pool = LumSingle.GetSingle<LumPoolMgr>()!.LoadPoolMgr<LumEffectPool>()!;
        Assert.True(pool.PoolMap.TryGetValue(1001, out var queue) && queue.Count == 1);
    }
}
