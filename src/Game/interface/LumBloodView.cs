using Engine.Rendering;

namespace Game.Interface;

/// <summary>
/// A unit's health bar, lent by the health-bar pool; <see cref="mTrans"/> is the bar's transform. The battle
/// places it over the unit's head once, when the unit is spawned; what the bar shows is the scripts' business,
/// through the transform handed to their spawn callback.
/// </summary>
public class LumBloodView
{
    public Transform? target;
    public Camera? gameCamera;
    public Camera? uiCamera;
    public Transform? mTrans;
    public LumUnit? master;
    public float height;
    public Vector3 pivot;
    public Vector3 mPosition;
    public Vector3 curPosition;

    /// <summary>Binds the bar to the unit and takes its "topHead" as the point to follow; nothing without a transform.</summary>
    public virtual void OnInit(LumUnit unit)
    {
        if (EngineObject.IsNull(mTrans))
        {
            return;
        }
        master = unit;
        height = 0f;
        unit.BloodView = this;
        target = LumEngineTools.FindTransformByName("topHead", unit.Transform);
        if (target is not null)
        {
            uiCamera ??= LumViewMgr.Instance.ViewCamera ?? Camera.Main;
            gameCamera ??= LumViewMgr.Instance.ViewCamera ?? Camera.Main;
        }
        mPosition = mTrans!.Position;
    }

    /// <summary>Only stores the transform; the pool sets <see cref="mTrans"/> itself.</summary>
    public void OnInit(Transform trans) => mTrans = trans;

    /// <summary>Places the bar over the followed point; nothing while the bar, its unit or the point is missing.</summary>
    public void OnLateUpdate()
    {
        if (EngineObject.IsNull(mTrans) || EngineObject.IsNull(master) || EngineObject.IsNull(target))
        {
            return;
        }
        pivot = target!.Position + new Vector3(0f, height, 0f);
        var p = pivot;
        if (gameCamera is not null && uiCamera is not null)
        {
            p = uiCamera.ViewportToWorldPoint(gameCamera.WorldToViewportPoint(p));
        }
        curPosition = p;
        if (Vector3.DistanceSquared(curPosition, mPosition) < 1e-10f)
        {
            return;
        }
        mPosition = curPosition;
        mTrans!.Position = curPosition;
        mTrans.LocalPosition = mTrans.LocalPosition with { Z = 0f };
    }
}
