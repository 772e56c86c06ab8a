using Engine.Animation;
using Engine.Audio;
using Engine.Effects;
using Engine.Skeleton;
using Engine.UI;

namespace Game.Assets.Pools;

/// <summary>
/// Gathers the switchable parts of an effect subtree once (canvases, renderers, animators, legacy animations,
/// particle systems, trails and audio) and then switches them together, without deactivating any scene object;
/// skeletons are gathered too, for callers to reach, but never switched. Nodes
/// tagged "NotController" give nothing of their own; delayed nodes and what lies under them are left to their
/// <see cref="DelayEx"/>. Idle collectors keep their emptied lists, so switching allocates nothing once warm.
/// </summary>
public class LumEffectPoolController
{
    public struct CanvasMsg
    {
        public int NewLayer;
        public int InitLayer;
        public Canvas mCanvas;
    }

    public struct RendererMsg
    {
        public int NewLayer;
        public int InitLayer;
        public Renderer mRenderer;
    }

    // Each list grows to what the effects put in it and keeps that room. Thousands of collectors are lent at
    // once in a battle; had each list room for 30 from the start, they would hold megabytes of empty slots and
    // every switch would reach across them.
    public PooledList<Animator> mAnimators = new();
    public PooledList<CanvasMsg> mCanvass = new();
    public PooledList<Engine.Animation.Animation> mAnimations = new();
    public PooledList<RendererMsg> mRenders = new();
    public PooledList<AudioSource> mAudioSources = new();
    public PooledList<TrailRenderer> mTrailRenderer = new();
    public PooledList<ParticleSystem> mParticleSystems = new();

    /// <summary>Collected so callers can reach the effect's skeletons; switching leaves them alone.</summary>
    public PooledList<SkeletonGraphic> mSkeletonAnimators = new();

    /// <summary>The state last set by <see cref="SetActive"/>.</summary>
    public bool Active { get; private set; }

    /// <summary>Root of the collected subtree.</summary>
    public Transform? mTransform { get; private set; }

    /// <summary>Set while the collector waits in the control pool, so it is never queued twice.</summary>
    internal bool InPool;

    /// <summary>Binds the collector to a subtree and collects it.</summary>
    public void OnBind(Transform root) => OnBind(root, null);

    /// <summary>
    /// Binds the collector to a subtree and collects it; with <paramref name="memo"/> a subtree whose shape is the
    /// one <paramref name="memo"/> last saw gets the parts found then instead of a walk, with the same result.
    /// </summary>
    internal void OnBind(Transform root, CollectedParts? memo)
    {
        mTransform = root;
        Collect(root, memo, false, 0f);
    }

    /// <summary>
    /// <see cref="OnNewFindComponent(Transform, float)"/>, with <paramref name="memo"/> standing in for the walk
    /// while the subtree keeps the shape and delays it last saw; the delays below are lengthened all the same.
    /// </summary>
    internal void OnNewFindComponent(Transform root, float delay, CollectedParts? memo) => Collect(root, memo, true, delay);

    // One walk of either kind from root, or its replay from memo, recording into memo what a real walk finds.
    private void Collect(Transform root, CollectedParts? memo, bool delayed, float delay)
    {
        if (memo is not null && memo.Replay(this, root, delayed, delay))
        {
            return;
        }
        recording = memo?.Begin(root, delayed);
        try
        {
            if (delayed)
            {
                OnNewFindComponent(root, delay);
            }
            else
            {
                OnFindComponent(root);
            }
        }
        finally
        {
            recording = null;
        }
    }

    // The memo a walk writes what it finds into, while a memoised walk runs.
    private CollectedParts? recording;

    /// <summary>Forgets every collected component.</summary>
    public void OnRelease()
    {
        mAnimators.Clear();
        mCanvass.Clear();
        mAnimations.Clear();
        mRenders.Clear();
        mAudioSources.Clear();
        mTrailRenderer.Clear();
        mParticleSystems.Clear();
        mSkeletonAnimators.Clear();
        mTransform = null;
    }

    public void OnFindComponent(Transform node)
    {
        if (!node.GameObject.ActiveInHierarchy || IsDelayed(node, out _))
        {
            return;
        }
        var n = node.ChildCount;
        OnFindCom(node);
        for (var i = 0; i < n && i < node.ChildCount; i++)
        {
            OnFindComponent(node.GetChild(i));
        }
    }

    /// <summary>Collects the root even though it is delayed, and lengthens the delays found below it.</summary>
    public void OnNewFindComponent(Transform root, float delay)
    {
        if (!root.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var n = root.ChildCount;
        OnFindCom(root);
        for (var i = 0; i < n && i < root.ChildCount; i++)
        {
            OnFindComponent(root.GetChild(i), delay);
        }
    }

    public void OnFindComponent(Transform node, float delay)
    {
        if (!node.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (IsDelayed(node, out var inner))
        {
            inner!.delayTime += delay;
            recording?.Lengthened();
            return;
        }
        var n = node.ChildCount;
        OnFindCom(node);
        for (var i = 0; i < n && i < node.ChildCount; i++)
        {
            OnFindComponent(node.GetChild(i), delay);
        }
    }

    public void OnFindCom(Transform node)
    {
        var go = node.GameObject;
        if (go.CompareTag("NotController"))
        {
            return;
        }
        // One pass over the node's components finds the first live one of each kind, as a lookup per kind would.
        Canvas? canvas = null;
        Renderer? renderer = null;
        Animator? animator = null;
        Engine.Animation.Animation? animation = null;
        SkeletonGraphic? skeleton = null;
        ParticleSystem? particles = null;
        TrailRenderer? trail = null;
        AudioSource? source = null;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive)
            {
                continue;
            }
            canvas ??= c as Canvas;
            renderer ??= c as Renderer;
            animator ??= c as Animator;
            animation ??= c as Engine.Animation.Animation;
            skeleton ??= c as SkeletonGraphic;
            particles ??= c as ParticleSystem;
            trail ??= c as TrailRenderer;
            source ??= c as AudioSource;
        }
        recording?.Found(canvas, renderer, animator, animation, skeleton, particles, trail, source);
        Add(canvas, renderer, animator, animation, skeleton, particles, trail, source);
    }

    // The parts of one node, as a walk records them.
    private void Add(Canvas? canvas, Renderer? renderer, Animator? animator, Engine.Animation.Animation? animation,
        SkeletonGraphic? skeleton, ParticleSystem? particles, TrailRenderer? trail, AudioSource? source)
    {
        if (canvas is not null)
        {
            mCanvass.Add(new CanvasMsg { NewLayer = canvas.SortingOrder, InitLayer = canvas.SortingOrder, mCanvas = canvas });
        }
        if (renderer is not null)
        {
            mRenders.Add(new RendererMsg { NewLayer = renderer.SortingOrder, InitLayer = renderer.SortingOrder, mRenderer = renderer });
        }
        if (animator is not null)
        {
            mAnimators.Add(animator);
        }
        if (animation is not null)
        {
            mAnimations.Add(animation);
        }
        if (skeleton is not null)
        {
            mSkeletonAnimators.Add(skeleton);
        }
        if (particles is not null)
        {
            particles.Main.PlayOnAwake = false;
            mParticleSystems.Add(particles);
        }
        if (trail is not null)
        {
            mTrailRenderer.Add(trail);
        }
        if (source is { Enabled: true })
        {
            source.Stop();
            source.PlayOnAwake = false;
            mAudioSources.Add(source);
        }
    }

    public void SetActive(bool active)
    {
        if (EngineObject.IsNull(mTransform))
        {
            return;
        }
        Active = active;
        foreach (var a in mAnimators)
        {
            if (!a.IsAlive)
            {
                continue;
            }
            a.Enabled = active;
            a.CullingMode = active ? AnimatorCullingMode.CullUpdateTransforms : AnimatorCullingMode.CullCompletely;
            if (active && a.LayerCount > 0)
            {
                a.Play(a.GetCurrentAnimatorStateInfo(0).ShortNameHash, 0, 0f);
                a.Update(Time.DeltaTime);
            }
        }
        foreach (var a in mAnimations)
        {
            if (!a.IsAlive)
            {
                continue;
            }
            a.CullingType = active ? AnimationCullingType.AlwaysAnimate : AnimationCullingType.BasedOnRenderers;
            if (active)
            {
                a.Enabled = true;
                a.Play(PlayMode.StopAll);
            }
            else
            {
                a.Stop();
                a.Enabled = false;
            }
        }
        foreach (var r in mRenders)
        {
            if (r.mRenderer.IsAlive)
            {
                r.mRenderer.Enabled = active;
                r.mRenderer.SortingOrder = active ? r.NewLayer : r.InitLayer;
            }
        }
        foreach (var c in mCanvass)
        {
            if (c.mCanvas.IsAlive)
            {
                c.mCanvas.SortingOrder = active ? c.NewLayer : c.InitLayer;
            }
        }
        foreach (var p in mParticleSystems)
        {
            if (!p.IsAlive)
            {
                continue;
            }
            if (active)
            {
                p.Play(false);
            }
            else
            {
                p.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
            }
        }
        OnClearTrail(true);
        foreach (var s in mAudioSources)
        {
            if (!s.IsAlive)
            {
                continue;
            }
            if (active)
            {
                s.PlayScheduled(0);
            }
            else
            {
                s.Stop();
            }
        }
    }

    /// <summary>Clears every trail; with <paramref name="enabled"/> also switches each to <see cref="Active"/>.</summary>
    public void OnClearTrail(bool enabled)
    {
        foreach (var t in mTrailRenderer)
        {
            if (!t.IsAlive)
            {
                continue;
            }
            t.Clear();
            if (enabled)
            {
                t.Enabled = Active;
            }
        }
    }

    public void SetCullingMode(AnimatorCullingMode mode)
    {
        foreach (var a in mAnimators)
        {
            if (a.IsAlive)
            {
                a.CullingMode = mode;
            }
        }
    }

    /// <summary>Lifts every renderer and canvas to its initial order plus <paramref name="layer"/>, at once.</summary>
    public void SetRendererSortingOrder(int layer)
    {
        for (var i = 0; i < mRenders.Count; i++)
        {
            var r = mRenders[i];
            r.NewLayer = r.InitLayer + layer;
            mRenders[i] = r;
            if (r.mRenderer.IsAlive)
            {
                r.mRenderer.SortingOrder = r.NewLayer;
            }
        }
        for (var i = 0; i < mCanvass.Count; i++)
        {
            var c = mCanvass[i];
            c.NewLayer = c.InitLayer + layer;
            mCanvass[i] = c;
            if (c.mCanvas.IsAlive)
            {
                c.mCanvas.SortingOrder = c.NewLayer;
            }
        }
    }

    private bool IsDelayed(Transform node, out DelayEx? delay)
    {
        delay = node.GameObject.GetComponent<DelayEx>();
        var delayed = delay is { delayTime: > 0f };
        if (delay is not null)
        {
            recording?.Delay(delay, delayed);
        }
        return delayed;
    }

    /// <summary>
    /// What a walk from one root found, node by node, and what else it read on the way (which delayed nodes it
    /// stopped at, and which of them a delayed walk lengthened); kept by the effect's own controller, or by a
    /// delayed node, across its returns to the pool. A later walk of the same kind whose subtree has the same
    /// structure stamp and the same delays takes the parts from here: the walk could not have found anything
    /// else. What a walk reads live (an audio source's switch, the sorting orders) is read again, and what it
    /// does (sources stopped, play-on-wake off, inner delays lengthened) is done again.
    /// </summary>
    internal sealed class CollectedParts
    {
        private readonly List<(Canvas? Canvas, Renderer? Renderer, Animator? Animator, Engine.Animation.Animation? Animation,
            SkeletonGraphic? Skeleton, ParticleSystem? Particles, TrailRenderer? Trail, AudioSource? Source)> nodes = [];
        private readonly List<(DelayEx Delay, bool Delayed, bool Lengthened)> delays = [];
        private Transform? root;
        private long version = -1;
        private bool delayedWalk;

        internal CollectedParts Begin(Transform from, bool delayed)
        {
            nodes.Clear();
            delays.Clear();
            root = from;
            version = from.StructureVersion;
            delayedWalk = delayed;
            return this;
        }

        internal void Found(Canvas? canvas, Renderer? renderer, Animator? animator, Engine.Animation.Animation? animation,
            SkeletonGraphic? skeleton, ParticleSystem? particles, TrailRenderer? trail, AudioSource? source) =>
            nodes.Add((canvas, renderer, animator, animation, skeleton, particles, trail, source));

        internal void Delay(DelayEx delay, bool delayed) => delays.Add((delay, delayed, false));

        // The delayed walk lengthens the delay it has just stopped at, the last one read.
        internal void Lengthened() => delays[^1] = delays[^1] with { Lengthened = true };

        internal bool Replay(LumEffectPoolController into, Transform from, bool delayed, float delay)
        {
            if (delayed != delayedWalk || !ReferenceEquals(from, root) || from.StructureVersion != version
                || !from.GameObject.ActiveInHierarchy)
            {
                return false;
            }
            foreach (var d in delays)
            {
                if (!d.Delay.IsAlive || d.Delay.delayTime > 0f != d.Delayed)
                {
                    return false;
                }
            }
            // No lengthening can change what another node reads: each delayed node is reached once and stops there.
            foreach (var d in delays)
            {
                if (d.Lengthened)
                {
                    d.Delay.delayTime += delay;
                }
            }
            foreach (var n in nodes)
            {
                into.Add(n.Canvas, n.Renderer, n.Animator, n.Animation, n.Skeleton, n.Particles, n.Trail, n.Source);
            }
            return true;
        }
    }
}
