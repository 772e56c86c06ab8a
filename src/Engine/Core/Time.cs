namespace Engine;

/// <summary>
/// Frame time as game code reads it. The host writes these once per frame before any callback runs, so every
/// reader inside one frame sees the same values.
/// </summary>
public static class Time
{
    private static float timeScale = 1f;

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Unscaled duration of the current frame in seconds.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public static float TimeSinceStart { get; internal set; }

    /// <summary>Unscaled seconds since the host started (its clock, not the frame sum).</summary>
    public static float RealtimeSinceStartup { get; internal set; }

    /// <summary>Unscaled seconds summed over frames.</summary>
    public static float UnscaledTime { get; internal set; }

    /// <summary>Frames started since the host started; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Multiplier from real frame time to scaled time; negative values are clamped to 0.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static void Reset()
    {
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        TimeSinceStart = 0f;
        RealtimeSinceStartup = 0f;
        UnscaledTime = 0f;
        FrameCount = 0;
        timeScale = 1f;
    }

    /// <summary>Lets tests outside the host drive frame time directly (for example a lone timer manager).</summary>
    [Lua.LuaHidden]
    public static void SetFrameForTests(float deltaTime, float? unscaledDeltaTime = null)
    {
        UnscaledDeltaTime = unscaledDeltaTime ?? deltaTime;
        DeltaTime = deltaTime;
        TimeSinceStart += deltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
