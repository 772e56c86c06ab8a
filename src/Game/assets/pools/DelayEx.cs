namespace Game.Assets.Pools;

/// <summary>
/// Keeps its node's subtree hidden for <see cref="delayTime"/> seconds after the effect is shown. Delayed nodes
/// inside it add this delay to theirs when it collects, so inner delays count from the effect's start.
/// </summary>
public class DelayEx : Behaviour
{
    public float delayTime = 1f;
    public float initDelayTime = 1f;

    [NonSerialized]
    public Transform? mTransform;

    [NonSerialized]
    public int timer = -1;

    [NonSerialized]
    public LumEffectControlPool? control;

    [NonSerialized]
    public LumEffectPoolController? controller;

    [NonSerialized]
    private Action<LumEffectPoolController>? keep;

    [NonSerialized]
    private Func<bool>? fire;

    // What this node's collection found last time, for the next hand-out of an effect that did not change.
    [NonSerialized]
    private LumEffectPoolController.CollectedParts? parts;

    public void OnInit(int id)
    {
        CleanData();
        if (delayTime <= 0f || EngineObject.IsNull(LumSingle.root))
        {
            return;
        }
        mTransform = Transform;
        parts ??= new LumEffectPoolController.CollectedParts();
        keep ??= c =>
        {
            controller = c;
            c.OnNewFindComponent(mTransform!, delayTime, parts);
        };
        control?.Load(mTransform, keep);
        controller?.SetActive(false);
        fire ??= () =>
        {
            OnActiveEffect();
            return false;
        };
        timer = LumSingle.GetSingle<LumTimerMgr>()!.AddOnceTimer(fire, delayTime, 0);
    }

    public void OnActiveEffect()
    {
        timer = -1;
        controller?.SetActive(true);
    }

    /// <summary>Stops the pending reveal and gives the collector back without switching it.</summary>
    public void CleanData()
    {
        if (timer != -1 && EngineObject.IsLive(LumSingle.root))
        {
            LumSingle.GetSingle<LumTimerMgr>()?.RemoveTimer(timer);
            timer = -1;
        }
        control?.Push(controller);
        controller = null;
    }

    public void UnInit()
    {
        CleanData();
        delayTime = initDelayTime;
    }

    public void DelayFunc()
    {
        if (EngineObject.IsLive(mTransform))
        {
            mTransform!.GameObject.SetActive(true);
        }
    }

    protected override void Awake()
    {
        if (EngineObject.IsNull(LumSingle.root))
        {
            return;
        }
        mTransform = Transform;
        initDelayTime = delayTime;
        control = LumSingle.GetSingle<LumEffectControlPool>();
    }
}
