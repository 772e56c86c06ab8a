namespace Game.Interface;

/// <summary>A unit's health bar, lent by the health-bar pool; <see cref="mTrans"/> is the bar's transform.</summary>
public class LumBloodView
{
    public Transform? mTrans;

    /// <summary>The unit the bar is bound to.</summary>
    public LumUnit? Unit;

    /// <summary>Binds the bar to the unit; nothing without a transform.</summary>
    public virtual void OnInit(LumUnit unit)
    {
        if (EngineObject.IsNull(mTrans))
        {
            return;
        }
        Unit = unit;
        unit.BloodView = this;
    }
}
