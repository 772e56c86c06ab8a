namespace Game.Interface;

public static class SafeAreaUtils
{
    /// <summary>The whole screen in pixels.</summary>
    public static RectF Get() => new(0, 0, Screen.Width, Screen.Height);
}
