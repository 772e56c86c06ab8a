using Game.Assets;
using Engine.Animation;
using Engine.Effects;
using Game.Assets.Pools;
using Game.Core;

namespace Game.Tests.Assets.Pools;

public sealed class EffectControllerTests : IDisposable
{
    private readonly PoolFixture fx = new();

    public void Dispose() => fx.Dispose();

    private static (LumEffectController Switch, LineRenderer Renderer) Effect(int order = 5)
    {
        var go = new GameObject("fx");
        var r = go.AddComponent<LineRenderer>();
        r.SortingOrder = order;
        return (go.AddComponent<LumEffectController>(), r);
    }

    [Fact]
    public void A_sorting_offset_lifts_the_order_while_on_and_the_single_switch_keeps_it()
    {
        var (sw, r) = Effect();
        sw.SetSingleActive(true);
        sw.SetRendererSortingOrder(100);
        Assert.Equal(105, r.SortingOrder);
        sw.SetSingleActive(false);
        Assert.Equal(5, r.SortingOrder);
        Assert.False(r.Enabled);
        Assert.True(sw.Active);
        sw.SetSingleActive(true);
        Assert.Equal(105, r.SortingOrder);

        // A full switch returns the collector; the next one records 5 as both orders.
        sw.SetActive(false);
        Assert.False(sw.Active);
        sw.SetActive(true);
        Assert.Equal(5, r.SortingOrder);
    }

    [Fact]
    public void Canvases_take_the_sorting_offset_too()
    {
        var go = new GameObject("fx");
        go.AddComponent<Engine.UI.RectTransform>();
        var canvas = go.AddComponent<Engine.UI.Canvas>();
        canvas.SortingOrder = 3;
        var sw = go.AddComponent<LumEffectController>();
        sw.SetSingleActive(true);
        sw.SetRendererSortingOrder(50);
        Assert.Equal(53, canvas.SortingOrder);
        sw.SetSingleActive(false);
        Assert.Equal(3, canvas.SortingOrder);
    }

    [Fact]
    public void Skeletons_are_collected_but_never_switched()
    {
        var go = new GameObject("fx");
        var child = new GameObject("doll");
        child.Transform.SetParent(go.Transform, false);
        var skeleton = child.AddComponent<Engine.Skeleton.SkeletonGraphic>();
        var sw = go.AddComponent<LumEffectController>();
        sw.SetSingleActive(false);
        Assert.Same(skeleton, Assert.Single(sw.controller!.mSkeletonAnimators));
        Assert.True(skeleton.Enabled);
        sw.SetActive(false);
        Assert.True(skeleton.Enabled);
    }

    [Fact]
    public void Switching_replays_animators_and_legacy_animations()
    {
        var go = new GameObject("fx");
        var ctrl = new AnimatorController();
        ctrl.layers.Add(new AnimatorLayerData { states = [new AnimatorStateData { name = "Loop", length = 1f, loop = true }] });
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = ctrl;
        var legacy = go.AddComponent<Engine.Animation.Animation>();
        legacy.clips.Add(new LegacyClip { name = "spin", length = 2f });
        var sw = go.AddComponent<LumEffectController>();
        animator.Update(0.7f);
        sw.SetActive(false);
        Assert.False(animator.Enabled);
        Assert.Equal(AnimatorCullingMode.CullCompletely, animator.CullingMode);
        Assert.False(legacy.Enabled);
        Assert.False(legacy.IsPlaying);
        sw.SetActive(true);
        Assert.True(animator.Enabled);
        Assert.Equal(AnimatorCullingMode.CullUpdateTransforms, animator.CullingMode);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime < 0.1f);
        Assert.True(legacy.IsPlaying);
        Assert.Equal(AnimationCullingType.AlwaysAnimate, legacy.CullingType);
        sw.SetCullingMode(AnimatorCullingMode.AlwaysAnimate);
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, animator.CullingMode);
    }

    [Fact]
    public void Trails_are_cleared_on_every_switch()
    {
        var go = new GameObject("fx");
        var trail = go.AddComponent<TrailRenderer>();
        var sw = go.AddComponent<LumEffectController>();
        sw.SetSingleActive(true);
        for (var i = 0; i < 3; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            fx.Host.Step();
        }
        Assert.True(trail.PositionCount > 0);
        sw.OnClearTrail();
        Assert.Equal(0, trail.PositionCount);
        Assert.True(trail.Enabled);
    }

    [Fact]
    public void A_collector_returned_twice_is_queued_once()
    {
        var control = LumSingle.GetSingle<LumEffectControlPool>()!;
        var root = new GameObject("fx").Transform;
        LumEffectPoolController? lent = null;
        control.Load(root, c => lent = c);
        control.Push(lent);
        control.Push(lent);
        Assert.Single(control.QueuePool!);
        LumEffectPoolController? a = null;
        LumEffectPoolController? b = null;
        control.Load(root, c => a = c);
        control.Load(root, c => b = c);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void Switching_a_destroyed_effect_does_nothing()
    {
        var (sw, r) = Effect();
        sw.SetSingleActive(true);
        var held = sw.controller!;
        EngineObject.DestroyImmediate(sw.GameObject);
        held.SetActive(true);
        held.SetRendererSortingOrder(10);
        Assert.Null(sw.controller);
    }

    [Fact]
    public void Destroying_the_switch_returns_its_collector()
    {
        var (sw, _) = Effect();
        sw.SetSingleActive(true);
        var held = sw.controller!;
        EngineObject.DestroyImmediate(sw);
        Assert.Contains(held, LumSingle.GetSingle<LumEffectControlPool>()!.QueuePool!);
        Assert.Null(held.mTransform);
    }
}
