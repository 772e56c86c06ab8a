using Engine.Assets;
using Engine.Audio;
using Engine.Tween;
using Engine.UI;

namespace Engine;

/// <summary>
/// The frame loop and the scene. One host is current at a time (the engine is static, as game code expects);
/// <see cref="Step"/> runs one frame through the phases listed in <see cref="FrameOrder"/>.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly RootList roots = new();
    private readonly List<Behaviour?> updaters = [];
    private readonly List<Behaviour?> lateUpdaters = [];
    private readonly List<Behaviour> startQueue = [];
    private readonly List<(EngineObject Obj, double Due)> destroyQueue = [];
    private readonly IClock clock;
    private readonly (FramePhase Phase, Action Run, string Failure)[] frame;
    private bool updatersDirty;
    private double lastClock;
    private double scaledTime;
    private bool disposed;

    public EngineHost(EngineHostOptions? options = null)
    {
        // The old scene is torn down before our preferences are read: what its destroy callbacks store must
        // not be overwritten by a copy read before they ran.
        if (Current is not null)
        {
            Log.Warning("A new engine host replaces the running one.");
            Current.Dispose();
        }
        Options = options ?? new EngineHostOptions();
        clock = Options.Clock ?? (Options.FixedDeltaTime.HasValue ? new ManualClock() : new SystemClock());
        lastClock = clock.Now;
        TargetFrameRate = Options.TargetFrameRate;
        var prefsFile = Options.PrefsFile;
        Prefs = prefsFile is null
            ? new PrefsStore { MaxKeyLength = Options.PrefsMaxKeyLength }
            : new PrefsStore(prefsFile.Length == 0 ? Path.Combine(Options.PersistentDataPath, "prefs.json") : prefsFile) { MaxKeyLength = Options.PrefsMaxKeyLength };
        EngineStatics.Reset();
        frame = FrameOrder();
        Current = this;
    }

    /// <summary>The running host, or null.</summary>
    public static EngineHost? Current { get; private set; }

    public EngineHostOptions Options { get; }

    public InputState Input { get; } = new();

    public PrefsStore Prefs { get; }

    internal CoroutineScheduler Scheduler { get; } = new();

    public IReadOnlyList<GameObject> Roots => roots.Ordered;

    /// <summary>The roots in order, copied into a list the caller keeps (no new list when the roots changed).</summary>
    internal void CopyRoots(List<GameObject> into) => roots.CopyTo(into);

    public int TargetFrameRate { get; set; }

    public bool InFrame { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public bool QuitRequested { get; private set; }

    /// <summary>The backend copies the device's input into <see cref="Input"/> here, before the frame's edges are taken.</summary>
    public Action? PollInput { get; set; }

    /// <summary>Called after the interface is laid out: the backend draws here.</summary>
    public Action? Render { get; set; }

    /// <summary>
    /// Raised after the end-of-frame routines, before deferred destruction: the program's own after-frame work
    /// (a screenshot, a start-up stage waiting for the first view) goes here.
    /// </summary>
    public event Action? FrameEnded;

    /// <summary>Raised as each phase of a frame begins (profilers and tests).</summary>
    public event Action<FramePhase>? PhaseStarting;

    /// <summary>Raised once when <see cref="Application.Quit"/> is called.</summary>
    public event Action? Quitting;

    /// <summary>Runs one frame. <paramref name="deltaTime"/> overrides the frame's unscaled duration.</summary>
    public void Step(float? deltaTime = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        AdvanceTime(deltaTime);
        InFrame = true;
        try
        {
            foreach (var (phase, run, failure) in frame)
            {
                PhaseStarting?.Invoke(phase);
                try
                {
                    run();
                }
                catch (Exception e)
                {
                    Log.Exception(e, failure);
                }
                // A callback that disposed the host (or made a new one) ends this frame here.
                if (disposed)
                {
                    return;
                }
            }
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>
    /// One frame, in order. Game systems that need a place in the frame (battle steps, network pumps, view polls)
    /// run as behaviours, routines or timers inside these phases rather than adding hidden ones.
    /// </summary>
    private (FramePhase Phase, Action Run, string Failure)[] FrameOrder() =>
    [
        (FramePhase.Input, RunInput, "Reading input failed"),
        (FramePhase.MainThreadWork, MainThreadQueue.RunPending, "Running work handed to the main thread failed"),
        (FramePhase.AssetCompletions, AssetRequestQueue.RunPending, "Finishing pending engine requests failed"),
        (FramePhase.Starts, RunStarts, "Starting behaviours failed"),
        (FramePhase.Updates, () => RunList(updaters, static b => b.Update(), "Update"), "Updating behaviours failed"),
        (FramePhase.Tweens, () => TweenManager.Update(Time.DeltaTime, Time.UnscaledDeltaTime), "Advancing tweens failed"),
        (FramePhase.Routines, () => Scheduler.RunWaiting(Time.DeltaTime, Time.UnscaledDeltaTime), "Resuming routines failed"),
        (FramePhase.LateUpdates, RunLateUpdates, "Late-updating behaviours failed"),
        (FramePhase.InterfaceLayout, UISystem.PerformUpdate, "Laying out the interface failed"),
        (FramePhase.Drawing, () => Render?.Invoke(), "Drawing the frame failed"),
        (FramePhase.Sound, AudioSystem.Update, "Updating sound failed"),
        (FramePhase.EndOfFrame, RunEndOfFrame, "Finishing the frame failed"),
        (FramePhase.Destruction, RunDestruction, "Destroying objects failed"),
    ];

    /// <summary>The phases of a frame in the order <see cref="Step"/> runs them.</summary>
    public IReadOnlyList<FramePhase> Phases => Array.ConvertAll(frame, static p => p.Phase);

    private void AdvanceTime(float? deltaTime)
    {
        var now = clock.Now;
        float unscaled;
        if (deltaTime.HasValue)
        {
            unscaled = deltaTime.Value;
        }
        else if (Options.FixedDeltaTime.HasValue)
        {
            unscaled = Options.FixedDeltaTime.Value;
            if (clock is ManualClock mc)
            {
                mc.Advance(unscaled);
                now = mc.Now;
            }
        }
        else
        {
            unscaled = (float)(now - lastClock);
        }
        lastClock = now;
        unscaled = Math.Clamp(unscaled, 0f, Options.MaximumDeltaTime);
        var scaled = unscaled * Time.TimeScale;
        scaledTime += scaled;
        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = scaled;
        Time.TimeSinceStart = (float)scaledTime;
        Time.UnscaledTime += unscaled;
        Time.RealtimeSinceStartup = (float)now;
        Time.FrameCount++;
    }

    private void RunInput()
    {
        PollInput?.Invoke();
        Input.BeginFrame();
    }

    private void RunLateUpdates()
    {
        // Behaviours enabled by this frame's updates and routines start before the late pass sees them.
        RunStarts();
        RunList(lateUpdaters, static b => b.LateUpdate(), "LateUpdate");
    }

    private void RunEndOfFrame()
    {
        Scheduler.RunEndOfFrame();
        FrameEnded?.Invoke();
    }

    private void RunDestruction()
    {
        RunDestroyQueue();
        Compact();
    }

    /// <summary>Runs frames until <paramref name="frames"/> have passed.</summary>
    public void StepFrames(int frames, float? deltaTime = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(deltaTime);
        }
    }

    /// <summary>Tells every enabled behaviour that the application gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        foreach (var b in AllEnabledBehaviours())
        {
            try
            {
                b.OnApplicationFocus(hasFocus);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"OnApplicationFocus of {b.GetType().Name} failed");
            }
        }
    }

    public void RequestQuit()
    {
        if (QuitRequested)
        {
            return;
        }
        QuitRequested = true;
        foreach (var b in AllEnabledBehaviours())
        {
            try
            {
                b.OnApplicationQuit();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"OnApplicationQuit of {b.GetType().Name} failed");
            }
        }
        Quitting?.Invoke();
    }

    /// <summary>Destroys every root object not marked to survive (a scene change).</summary>
    public void UnloadScene()
    {
        foreach (var r in roots.ToArray())
        {
            if (!r.DontDestroyOnLoad)
            {
                EngineObject.DestroyImmediate(r);
            }
        }
    }

    private List<Behaviour> AllEnabledBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var r in roots.ToArray())
        {
            foreach (var b in r.GetComponentsInChildren<Behaviour>())
            {
                if (b.IsActiveAndEnabled)
                {
                    list.Add(b);
                }
            }
        }
        return list;
    }

    private void RunStarts()
    {
        // Starts may enable more behaviours; those start in the same pass.
        for (var i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.StartQueued = false;
            if (!b.IsAlive || b.Started || !b.IsActiveAndEnabled)
            {
                continue;
            }
            b.Started = true;
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Start of {b.GetType().Name} on '{b.Name}' failed");
            }
        }
        startQueue.Clear();
        // Behaviours disabled before their start wait for their next enable.
    }

    private void RunList(List<Behaviour?> list, Action<Behaviour> call, string what)
    {
        // Behaviours enabled during the pass wait for the next frame; a host disposed during it empties the list.
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var b = list[i];
            if (b is null || !b.IsAlive || !b.EnabledCalled || !b.Started)
            {
                continue;
            }
            try
            {
                call(b);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{what} of {b.GetType().Name} on '{b.Name}' failed");
            }
        }
    }

    internal void QueueStart(Behaviour b) => startQueue.Add(b);

    internal void Register(Behaviour b)
    {
        var (u, l) = b.FrameCallbacks();
        if (u && b.UpdateSlot < 0)
        {
            b.UpdateSlot = updaters.Count;
            updaters.Add(b);
        }
        if (l && b.LateUpdateSlot < 0)
        {
            b.LateUpdateSlot = lateUpdaters.Count;
            lateUpdaters.Add(b);
        }
    }

    internal void Unregister(Behaviour b)
    {
        if (b.UpdateSlot >= 0 && b.UpdateSlot < updaters.Count && updaters[b.UpdateSlot] == b)
        {
            updaters[b.UpdateSlot] = null;
            updatersDirty = true;
        }
        b.UpdateSlot = -1;
        if (b.LateUpdateSlot >= 0 && b.LateUpdateSlot < lateUpdaters.Count && lateUpdaters[b.LateUpdateSlot] == b)
        {
            lateUpdaters[b.LateUpdateSlot] = null;
            updatersDirty = true;
        }
        // A queued start stays queued; the start pass skips a disabled behaviour and a later enable queues it again.
        b.LateUpdateSlot = -1;
    }

    private void Compact()
    {
        if (!updatersDirty)
        {
            return;
        }
        updatersDirty = false;
        CompactList(updaters, static (b, i) => b.UpdateSlot = i);
        CompactList(lateUpdaters, static (b, i) => b.LateUpdateSlot = i);
    }

    private static void CompactList(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            if (list[r] is { } b)
            {
                list[w] = b;
                setSlot(b, w);
                w++;
            }
        }
        list.RemoveRange(w, list.Count - w);
    }

    internal void QueueDestroy(EngineObject o, float delay) => destroyQueue.Add((o, scaledTime + delay));

    private void RunDestroyQueue()
    {
        if (destroyQueue.Count == 0)
        {
            return;
        }
        // Destruction callbacks may queue more; those wait for the next frame.
        var due = new List<EngineObject>();
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            if (destroyQueue[i].Due <= scaledTime + 1e-9)
            {
                due.Add(destroyQueue[i].Obj);
                destroyQueue.RemoveAt(i);
                i--;
            }
        }
        foreach (var o in due)
        {
            EngineObject.DestroyImmediate(o);
        }
    }

    internal void AddRoot(GameObject go)
    {
        roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        roots.Move(go, index);
    }

    /// <summary>Destroys the scene and stops being the current host.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        // Destroy callbacks may make new objects (a farewell effect, a replacement); those go too, a few rounds
        // at most so a callback that always makes another cannot keep the host alive.
        for (var round = 0; round < 8 && roots.Count > 0; round++)
        {
            foreach (var r in roots.ToArray())
            {
                EngineObject.DestroyImmediate(r);
            }
        }
        roots.Clear();
        updaters.Clear();
        lateUpdaters.Clear();
        startQueue.Clear();
        destroyQueue.Clear();
        Scheduler.Clear();
        disposed = true;
        if (Current == this)
        {
            Current = null;
        }
    }
}
