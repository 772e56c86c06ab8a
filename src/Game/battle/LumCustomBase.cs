namespace Game.Battle;

/// <summary>
/// Base of a unit's logic components. Components are plain objects lent by <see cref="LumCustomComponentPool"/>,
/// bound to a unit, reset with its model, pumped by the unit and handed back when the unit is stripped.
/// </summary>
public abstract class LumCustomBase
{
    public LumUnit? Own;
    public Transform? mTransform;
    public bool IsUpdate;
    public bool IsLateUpdate;
    public bool IsActive;

    public LumUnit? Master => Own;

    public virtual void OnAwake(LumUnit own)
    {
        Own = own;
        IsActive = true;
        mTransform = own.mTransform;
    }

    public virtual void OnReset(Transform? curTransform) => mTransform = curTransform;

    public virtual void OnUpdate()
    {
    }

    public virtual void OnLateUpdate()
    {
    }

    public virtual void Destroy()
    {
    }

    /// <summary>Unbinds the component; the pool calls it on every push.</summary>
    public void OnDisable()
    {
        Own = null;
        IsActive = false;
        IsUpdate = false;
        IsLateUpdate = false;
    }
}
