/*
 * Computes the scale factor of a root canvas on request. ComputeScaleFactor reads the settings and
 * the current surface size at each call and stores nothing, so a changed property counts from the
 * next call.
 */
namespace Engine.UI;

/// <summary>
/// Scales a root canvas with the screen: the reference resolution is fitted by width, by height or in
/// between (<see cref="MatchWidthOrHeight"/> 0 = width, 1 = height), averaging in log space.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    public float MatchWidthOrHeight { get; set; }

    public float ScaleFactor { get; set; } = 1f;

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public float ComputeScaleFactor()
    {
        // Both constant modes end here with the fixed ScaleFactor; the reference resolution plays
        // no part in them.
        if (UiScaleMode != ScaleMode.ScaleWithScreenSize)
        {
            return ScaleFactor;
        }
        var canvas = GameObject.GetComponent<Canvas>();
        // A camera's pixel size replaces the screen's only in camera render mode and while that
        // camera is alive.
        var cam = canvas?.RenderMode == RenderMode.ScreenSpaceCamera ? canvas.WorldCamera : null;
        float w = cam?.IsAlive == true ? cam.PixelWidth : Screen.Width;
        float h = cam?.IsAlive == true ? cam.PixelHeight : Screen.Height;
        var rw = MathF.Max(1, ReferenceResolution.X);
        var rh = MathF.Max(1, ReferenceResolution.Y);
        // With a 2160x1920 surface and a 1080x1920 reference the ratios are 2 and 1: Expand gives
        // 1, Shrink 2, and a match of 0.5 gives 2^0.5, about 1.41.
        return MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w / rw, h / rh),
            ScreenMatchMode.Shrink => MathF.Max(w / rw, h / rh),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(w / rw), MathF.Log2(h / rh), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }
}
