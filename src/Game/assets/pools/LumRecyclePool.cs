namespace Game.Assets.Pools;

/// <summary>Returns its own effect instance to the effect pool <see cref="Delay"/> seconds after each hand-out.</summary>
public class LumRecyclePool : LumEffectTools
{
    public int bind;
    public float Delay;

    [NonSerialized]
    public Transform? mTransform;

    [NonSerialized]
    public int timer = -1;

    [NonSerialized]
    public LumUnit? Own;

    [NonSerialized]
    private Func<bool>? fire;

    public override void OnReset(int effect, Transform? slot) => RecycleEffect(effect);

    public void RecycleEffect(int effect)
    {
        mTransform = Transform;
        OnCustomDisable();
        if (EngineObject.IsNull(LumSingle.root))
        {
            return;
        }
        bind = effect;
        fire ??= () =>
        {
            timer = -1;
            if (EngineObject.IsLive(mTransform))
            {
                LumSingle.GetSingle<LumPoolMgr>()!.Push<LumEffectPool>(bind, mTransform);
            }
            return false;
        };
        timer = LumSingle.GetSingle<LumTimerMgr>()!.AddOnceTimer(fire, Delay, 0);
    }

    public override void OnCustomDisable()
    {
        Own = null;
        if (timer != -1 && EngineObject.IsLive(LumSingle.root))
        {
            LumSingle.GetSingle<LumTimerMgr>()?.RemoveTimer(timer);
            timer = -1;
        }
    }

    public void OnBindOwn(LumUnit? unit) => Own = unit;

    /// <summary>
    /// Returns the instance at once when the first argument is the same object as <see cref="Own"/>. An effect
    /// nobody owns answers to an empty first argument: scripts may return ownerless effects this way. A call
    /// without any argument has nothing to compare and does nothing.
    /// </summary>
    public void OnAutoPush(object?[]? args)
    {
        if (args is not { Length: > 0 } || !ReferenceEquals(args[0], Own) || EngineObject.IsNull(mTransform))
        {
            return;
        }
        LumSingle.GetSingle<LumPoolMgr>()!.Push<LumEffectPool>(bind, mTransform);
    }
}
