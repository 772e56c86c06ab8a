using Engine.Rendering;

namespace Game.Interface;

/// <summary>
/// Watches every press and release that passes over its rect and reports it, without ever being hit itself,
/// so the touch goes on to whatever lies below.
/// </summary>
public class LumTouchCheck : LumEmptyRaycast
{
    public Camera? ViewCamera;

    [NonSerialized]
    public Action<Vector2, Camera?>? UpAction;

    [NonSerialized]
    public Action<Vector2, Camera?>? DownAction;

    public void OnInit(Action<Vector2, Camera?>? downAction, Action<Vector2, Camera?>? upAction)
    {
        DownAction = downAction;
        UpAction = upAction;
        ViewCamera = LumViewMgr.Instance.ViewCamera;
    }

    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (Input.GetMouseButtonDown(0))
        {
            DownAction?.Invoke(screenPoint, eventCamera);
        }
        else if (Input.GetMouseButtonUp(0))
        {
            UpAction?.Invoke(screenPoint, eventCamera);
        }
        return false;
    }

    protected internal override void OnDestroy()
    {
        UpAction = null;
        DownAction = null;
        base.OnDestroy();
    }
}
