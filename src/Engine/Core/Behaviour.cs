using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with an enabled switch and frame callbacks.
/// <para>Order of callbacks, per object depth-first (parent before children, components in the order added):
/// when an object becomes active in the hierarchy, each behaviour gets <c>Awake</c> once in its life, then
/// <c>OnEnable</c> if it is enabled. <c>Start</c> runs once, at the beginning of the first frame's update phase
/// in which the behaviour is enabled. Each frame: <c>Update</c> on every enabled behaviour in the order they
/// were enabled, then routines waiting for a frame, a delay or an async operation, then <c>LateUpdate</c>,
/// then drawing, then routines waiting for the end of the frame, then deferred destruction. Deactivation or
/// disabling calls <c>OnDisable</c>; destruction calls <c>OnDisable</c> (if enabled and active) then
/// <c>OnDestroy</c> (if awoken), parent before children.</para>
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Position in the host's update list, -1 when not listed.</summary>
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled;
    internal List<Coroutine>? Routines;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (!IsAlive)
            {
                return;
            }
            if (value)
            {
                if (Awoken && GameObject.ActiveInHierarchy)
                {
                    Lifecycle.Enable(this);
                }
            }
            else if (EnabledCalled)
            {
                Lifecycle.Disable(this);
            }
        }
    }

    public bool IsActiveAndEnabled => IsAlive && enabled && EnabledCalled;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(this, routine);
        if (!IsAlive || !GameObject.ActiveInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{Name}' is inactive!");
            c.Finish();
            return c;
        }
        (Routines ??= []).Add(c);
        c.Step();
        return c;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null || routine.Owner != this)
        {
            return;
        }
        routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (Routines is null)
        {
            return;
        }
        foreach (var c in Routines.ToArray())
        {
            c.Stop();
        }
        Routines.Clear();
    }

    internal void ForgetRoutine(Coroutine c) => Routines?.Remove(c);

    private static readonly Dictionary<Type, (bool Update, bool LateUpdate)> Overrides = [];

    /// <summary>Behaviours that do not override Update or LateUpdate stay out of the per-frame lists.</summary>
    internal (bool Update, bool LateUpdate) FrameCallbacks()
    {
        var t = GetType();
        lock (Overrides)
        {
            if (!Overrides.TryGetValue(t, out var o))
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                var u = t.GetMethod(nameof(Update), flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
                var l = t.GetMethod(nameof(LateUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
                o = (u, l);
                Overrides[t] = o;
            }
            return o;
        }
    }
}
