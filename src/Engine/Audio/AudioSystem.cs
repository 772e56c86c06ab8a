namespace Engine.Audio;

/// <summary>The audio backend in use (silent by default) and the audio clock that scheduled play reads.</summary>
public static class AudioSystem
{
    private static IAudioBackend backend = NullAudioBackend.Instance;

    public static IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? NullAudioBackend.Instance;
    }

    /// <summary>Seconds of unscaled time, the clock <see cref="AudioSource.PlayScheduled"/> is measured on.</summary>
    public static double DspTime => Time.UnscaledTime;

    /// <summary>Lets the backend feed its voices; the desktop loop calls it once per frame.</summary>
    public static void Update()
    {
        try
        {
            backend.Update();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Audio backend update failed");
        }
    }
}
