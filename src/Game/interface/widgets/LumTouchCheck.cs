using Engine.Rendering;
using Engine.UI;

namespace Game.Interface;

/// <summary>
/// Reports presses and releases over its area to the scripts without taking the touch: it is never hit itself,
/// so the button below still gets its click.
/// </summary>
public class LumTouchCheck : LumEmptyRaycast
{
    public Camera? ViewCamera;
    public Action<Vector2, Camera?>? UpAction;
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
        // A quick tap can go down and up within one frame: both are reported.
        if (Input.GetMouseButtonUp(0))
        {
            UpAction?.Invoke(screenPoint, eventCamera);
        }
        return false;
    }

    protected override void OnDestroy()
    {
        DownAction = null;
        UpAction = null;
        base.OnDestroy();
    }
}
