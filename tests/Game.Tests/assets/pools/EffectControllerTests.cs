/*
 * Tests the switch that turns an effect's parts on and off, together with the collector it borrows
 * to do so. LumEffectController takes a LumEffectPoolController, which walks the node tree and
 * lists canvases, renderers, animators, particles, trails and audio sources. SetSingleActive keeps
 * that collector held between calls, while SetActive(false) gives it back to LumEffectControlPool
 * for a later borrow. Most of the tests build a small tree by hand, switch it, and then look at
 * the components or at the collector's lists.
 */
using Game.Assets;
using Engine.Animation;
using Engine.Effects;
using Game.Assets.Pools;
using Game.Core;

namespace Game.Tests.Assets.Pools;

public sealed class EffectControllerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the fixture surrounds even the tests that do
    /// not mention it.
    /// </summary>
    private readonly PoolFixture fx = new();

    public void Dispose() => fx.Dispose();

    private static (LumEffectController Switch, LineRenderer Renderer) Effect(int order = 5)
    {
        var go = new GameObject("fx");
        var r = go.AddComponent<LineRenderer>();
        // Set before the first switch, so this is the order the collector records as the initial
        // one.
        r.SortingOrder = order;
        return (go.AddComponent<LumEffectController>(), r);
    }

    [Fact]
    public void A_sorting_offset_lifts_the_order_while_on_and_the_single_switch_keeps_it()
    {
        var (sw, r) = Effect();
        sw.SetSingleActive(true);
        sw.SetRendererSortingOrder(100);
        // The offset is added to the recorded order: 5 + 100 = 105.
        Assert.Equal(105, r.SortingOrder);
        sw.SetSingleActive(false);
        Assert.Equal(5, r.SortingOrder);
        Assert.False(r.Enabled);
        // The single switch put the order back to 5 and disabled the renderer, yet it leaves the
        // Active flag alone; only the full switch further down clears it.
        Assert.True(sw.Active);
        sw.SetSingleActive(true);
        // The offset outlived the off switch: 105 returns without another call to
        // SetRendererSortingOrder.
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
        // Canvases sit in a list of their own in the collector, apart from the renderers, but
        // follow the same sum: 3 + 50 = 53.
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
        // Switching off as the very first call still borrows a collector and walks the tree, so
        // its lists can be inspected below.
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
        // Moves the one-second loop to 0.7, so that the check for less than 0.1 below passes only
        // if switching on restarts the state instead of resuming it.
        animator.Update(0.7f);
        sw.SetActive(false);
        Assert.False(animator.Enabled);
        Assert.Equal(AnimatorCullingMode.CullCompletely, animator.CullingMode);
        Assert.False(legacy.Enabled);
        Assert.False(legacy.IsPlaying);
        sw.SetActive(true);
        // The off switch disabled these components itself, so switching on has to find and enable
        // them although they are disabled at that moment.
        Assert.True(animator.Enabled);
        Assert.Equal(AnimatorCullingMode.CullUpdateTransforms, animator.CullingMode);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime < 0.1f);
        Assert.True(legacy.IsPlaying);
        // The two animation systems get different modes when switched on: Animator updates
        // transforms only while culled, legacy Animation keeps animating.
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
        // A trail gains points only by moving over time, so the node is shifted one unit per frame
        // for three frames.
        for (var i = 0; i < 3; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            fx.Host.Step();
        }
        // Guards the zero below, which would mean nothing if the trail had never gained a point.
        Assert.True(trail.PositionCount > 0);
        sw.OnClearTrail();
        Assert.Equal(0, trail.PositionCount);
        // Clearing removes the points only; the trail stays enabled and can go on drawing.
        Assert.True(trail.Enabled);
    }

    /// <summary>
    /// Flattens a collector's lists into one array in a fixed order. Canvases and renderers become
    /// tuples with their recorded orders, so two arrays are equal only when the same components
    /// were found in the same sequence with the same initial and new orders.
    /// </summary>
    private static object[] PartsOf(LumEffectPoolController c) =>
    [
        .. c.mCanvass.Select(m => (object)(m.mCanvas, m.InitLayer, m.NewLayer)),
        .. c.mRenders.Select(m => (object)(m.mRenderer, m.InitLayer, m.NewLayer)),
        .. c.mAnimators, .. c.mAnimations, .. c.mSkeletonAnimators, .. c.mParticleSystems, .. c.mTrailRenderer, .. c.mAudioSources,
    ];

    // Each row changes the effect while it is off; the next borrow must find what a fresh walk finds.
    [Theory]
    [InlineData("nothing")]
    [InlineData("a child with a renderer added")]
    [InlineData("a component destroyed")]
    [InlineData("a node switched off")]
    [InlineData("the root switched off")]
    [InlineData("a node tagged NotController")]
    [InlineData("a delay set on a node")]
    [InlineData("a delay cleared on a node")]
    [InlineData("an audio source switched off")]
    [InlineData("a sorting order changed")]
    [InlineData("children reordered")]
    public void A_borrow_after_a_return_finds_what_a_fresh_walk_finds_whatever_changed_meanwhile(string change)
    {
        var root = new GameObject("fx");
        var line = root.AddComponent<LineRenderer>();
        line.SortingOrder = 4;
        var source = root.AddComponent<Engine.Audio.AudioSource>();
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform, false);
        var particles = a.AddComponent<ParticleSystem>();
        a.AddComponent<ParticleSystemRenderer>();
        var b = new GameObject("b");
        b.Transform.SetParent(root.Transform, false);
        var delay = b.AddComponent<DelayEx>();
        // A node with a positive delay is left out of the walk. Only the clearing case starts with
        // one, so that setting it to 0 later really brings the node in.
        delay.delayTime = change == "a delay cleared on a node" ? 1f : 0f;
        b.AddComponent<TrailRenderer>();
        var sw = root.AddComponent<LumEffectController>();
        sw.SetActive(true);
        // Copied while the collector is still held, because the full switch off on the next line
        // gives it back.
        var before = PartsOf(sw.controller!);
        sw.SetActive(false);
        switch (change)
        {
            case "a child with a renderer added":
                var c = new GameObject("c");
                c.AddComponent<LineRenderer>();
                // Attached below a child and not below the root, so a check of the root's direct
                // children alone would miss it.
                c.Transform.SetParent(a.Transform, false);
                break;
            case "a component destroyed":
                EngineObject.DestroyImmediate(particles);
                break;
            case "a node switched off":
                a.SetActive(false);
                break;
            case "the root switched off":
                root.SetActive(false);
                break;
            case "a node tagged NotController":
                b.Tag = "NotController";
                break;
            case "a delay set on a node":
                delay.delayTime = 1f;
                break;
            case "a delay cleared on a node":
                delay.delayTime = 0f;
                break;
            case "an audio source switched off":
                source.Enabled = false;
                break;
            case "a sorting order changed":
                line.SortingOrder = 9;
                break;
            case "children reordered":
                b.Transform.SetAsFirstSibling();
                break;
        }
        // Borrows again without switching anything on, and keeps the collector held so that its
        // lists can be read.
        sw.SetSingleActive(false);
        var after = PartsOf(sw.controller!);
        // This collector does not come from the pool and has no earlier binding to reuse, so its
        // walk serves as the reference result.
        var fresh = new LumEffectPoolController();
        fresh.OnBind(root.Transform);
        Assert.Equal(PartsOf(fresh), after);
        if (change == "nothing")
        {
            Assert.Equal(before, after);
        }
        else
        {
            // Proves that the change matters to the collector; otherwise the comparison with the
            // fresh walk could pass on a stale list. Reordering counts too, since the lists follow
            // the order of the walk.
            Assert.NotEqual(before, after);
        }
    }

    [Fact]
    public void A_collector_returned_twice_is_queued_once()
    {
        var control = LumSingle.GetSingle<LumEffectControlPool>()!;
        var root = new GameObject("fx").Transform;
        LumEffectPoolController? lent = null;
        control.Load(root, c => lent = c);
        control.Push(lent);
        // If the second return were queued as well, the two loads below would hand the same
        // collector to two effects.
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
        // Held separately because the switch drops its own reference when it is destroyed.
        var held = sw.controller!;
        EngineObject.DestroyImmediate(sw.GameObject);
        // There is no assertion on these two calls: they pass by not throwing, although the
        // transform and the renderer are gone.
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
        // Destroys the component only, and the node lives on. The collector must still go back to
        // the queue with its mTransform cleared, so that it no longer points at this effect.
        EngineObject.DestroyImmediate(sw);
        Assert.Contains(held, LumSingle.GetSingle<LumEffectControlPool>()!.QueuePool!);
        Assert.Null(held.mTransform);
    }
}
