using Engine.Animation;

namespace Game.Assets.Pools;

/// <summary>
/// The switch every effect instance carries. It borrows a collector for its own subtree from the control pool
/// and switches through it; <see cref="Active"/> says whether a collector is held, not whether the effect shows.
/// </summary>
public class LumEffectController : LumDestroyHook
{
    [NonSerialized]
    public LumEffectControlPool? control;

    [NonSerialized]
    public LumEffectPoolController? controller;

    [NonSerialized]
    private bool created;

    [NonSerialized]
    private Action<LumEffectPoolController>? keep;

    // What the last borrow found in this effect: an effect is switched on and off many times and rarely changes.
    [NonSerialized]
    private LumEffectPoolController.CollectedParts? parts;

    public Transform mTransform => Transform;

    /// <summary>True while a collector is held.</summary>
    public bool Active => controller is not null;

    /// <summary>Switches the effect; switching off also returns the collector.</summary>
    public void SetActive(bool active)
    {
        Created();
        if (controller is null && control is not null)
        {
            control.Load(mTransform, keep!, parts);
        }
        controller?.SetActive(active);
        if (!active)
        {
            OnDestroy();
        }
    }

    /// <summary>Switches the effect and keeps the collector either way.</summary>
    public void SetSingleActive(bool active)
    {
        Created();
        if (controller is null)
        {
            if (control is null)
            {
                return;
            }
            control.Load(mTransform, keep!, parts);
        }
        controller?.SetActive(active);
    }

    public void OnClearTrail() => controller?.OnClearTrail(false);

    public void SetCullingMode(AnimatorCullingMode mode) => controller?.SetCullingMode(mode);

    public void SetRendererSortingOrder(int layer) => controller?.SetRendererSortingOrder(layer);

    /// <summary>Returns the held collector and forgets it.</summary>
    public new void OnDestroy()
    {
        if (control is not null)
        {
            control.Push(controller);
        }
        controller = null;
    }

    protected override void Awake() => Created();

    protected override void OnComponentDestroy() => OnDestroy();

    private void Created()
    {
        if (created)
        {
            return;
        }
        created = true;
        control = LumSingle.GetSingle<LumEffectControlPool>();
        keep = c => controller = c;
        parts = new LumEffectPoolController.CollectedParts();
    }
}
