namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. Destroying one leaves the C#
/// reference in place but makes <see cref="IsAlive"/> false; the system tests "none or destroyed" with
/// <see cref="IsNull"/> everywhere, never with a plain null test.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    private string name = string.Empty;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    public int InstanceId { get; }

    public virtual string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>False once the object was destroyed (immediately, or at the end of the frame it was destroyed in).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True for a null reference and for a destroyed object.</summary>
    public static bool IsNull(EngineObject? o) => o is null || !o.IsAlive;

    /// <summary>True for a live object.</summary>
    public static bool IsLive(EngineObject? o) => o is not null && o.IsAlive;

    /// <summary>Destroys at the end of the current (or next) frame; at once when no host runs.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (IsNull(o))
        {
            return;
        }
        var host = EngineHost.Current;
        if (host is null)
        {
            DestroyImmediate(o);
            return;
        }
        host.QueueDestroy(o!, 0f);
    }

    /// <summary>Destroys after a delay of scaled time, at the end of the frame the delay runs out in.</summary>
    public static void Destroy(EngineObject? o, float delaySeconds)
    {
        if (IsNull(o))
        {
            return;
        }
        if (delaySeconds <= 0f)
        {
            Destroy(o);
            return;
        }
        var host = EngineHost.Current;
        if (host is null)
        {
            DestroyImmediate(o);
            return;
        }
        host.QueueDestroy(o!, delaySeconds);
    }

    public static void DestroyImmediate(EngineObject? o)
    {
        if (IsNull(o))
        {
            return;
        }
        o!.DestroyNow();
    }

    /// <summary>Deep copy of a scene object (with its subtree) or of the object owning a component.</summary>
    public static T Instantiate<T>(T original)
        where T : EngineObject => ObjectCloner.Instantiate(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false)
        where T : EngineObject => ObjectCloner.Instantiate(original, parent, worldPositionStays);

    /// <summary>Runs the object's own teardown; called once.</summary>
    internal virtual void DestroyNow() => MarkDestroyed();

    internal void MarkDestroyed() => IsAlive = false;

    public override string ToString() => IsAlive ? $"{Name} ({GetType().Name})" : "null";
}
