/*
 * Fetches the canvas scaler from the view manager once at start and, if a label is assigned and
 * live, fills it with the report that the static Describe builds from the current Screen values;
 * later changes of the screen do not reach the label.
 */
using System.Globalization;
using Engine.UI;

namespace Game.Interface;

/// <summary>Writes the screen's safe-area numbers into a label, for checking a device.</summary>
public class LumSafeArea : Behaviour
{
    public CanvasScaler? canvasScaler;
    public Text? log;

    protected override void Start()
    {
        canvasScaler = LumViewMgr.Instance.CanvasScaler;
        if (EngineObject.IsLive(log))
        {
            log!.TextValue = Describe();
        }
    }

    public static string Describe()
    {
        var safe = Screen.SafeArea;
        // The invariant culture keeps the decimal separator a point whatever the device's
        // language, so reports from different devices compare directly.
        var inv = CultureInfo.InvariantCulture;
        return string.Create(inv, $"Screen.safeArea.y = {safe.Y}\n")
            + string.Create(inv, $"Screen.currentResolution = {Screen.Width} x {Screen.Height} @ {Screen.RefreshRate}Hz\n")
            + string.Create(inv, $"Screen.safeArea.x = {safe.X}\n")
            + string.Create(inv, $"Screen.safeArea.y = {safe.Y}\n")
            + string.Create(inv, $"Screen.safeArea.height = {safe.Height}\n")
            + string.Create(inv, $"Screen.safeArea.width = {safe.Width}\n");
    }
}
