namespace Engine;

/// <summary>The window's drawable size in pixels, set by the host or the backend.</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;

    public static int Height { get; set; } = 960;

    public static float Dpi { get; set; } = 96f;

    /// <summary>The display's refresh rate in hertz, as reported by the backend.</summary>
    public static int RefreshRate { get; set; } = 60;

    /// <summary>The part of the screen free of notches and bars; the whole screen on the desktop.</summary>
    public static RectF SafeArea => safeArea ?? new RectF(0, 0, Width, Height);

    private static RectF? safeArea;

    public static void SetSafeArea(RectF? area) => safeArea = area;

    /// <summary>Sleep time-out setting; -1 keeps the screen awake. Kept for callers; the desktop never sleeps.</summary>
    public static int SleepTimeout { get; set; } = -2;

    public static void SetResolution(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal static void Reset()
    {
        Width = 540;
        Height = 960;
        Dpi = 96f;
        RefreshRate = 60;
        safeArea = null;
        SleepTimeout = -2;
    }
}
