using Engine.UI;

namespace Game.Interface;

/// <summary>
/// Chooses the canvas scaler's match when the canvas starts: screens narrower than the reference scale by
/// width and report how much taller they are; all others scale by height.
/// </summary>
public class AdjustMatchMode : Behaviour
{
    public float standard_width = 1080f;
    public float standard_height = 1920f;
    public float device_width;
    public float device_height;
    public float adjustor;

    protected override void Start()
    {
        device_width = Screen.Width;
        device_height = Screen.Height;
        var standard = standard_width / standard_height;
        var device = device_width / device_height;
        if (device < standard)
        {
            adjustor = standard / device;
        }
        LumViewMgr.Instance.Adjustor = adjustor;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null)
        {
            scaler.MatchWidthOrHeight = adjustor == 0f ? 1f : 0f;
        }
    }
}
