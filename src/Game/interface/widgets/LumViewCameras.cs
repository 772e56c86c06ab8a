using Engine.Rendering;
using Engine.UI;

namespace Game.Interface;

/// <summary>Where the widgets find the interface camera, canvas scaler and match adjustor of the view manager.</summary>
internal static class LumViewCameras
{
    public static Camera? ViewCamera => Camera.Main;

    public static CanvasScaler? CanvasScaler => null;

    public static float Adjustor { get; set; }
}
