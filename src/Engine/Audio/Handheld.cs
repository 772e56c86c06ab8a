namespace Engine.Audio;

/// <summary>The phone's vibration motor; a desktop has none, so a vibration is only logged.</summary>
public static class Handheld
{
    /// <summary>How many vibrations were asked for since start (tests read it).</summary>
    public static int VibrationCount { get; private set; }

    internal static void Reset() => VibrationCount = 0;

    public static void Vibrate()
    {
        VibrationCount++;
        Log.Verbose("Vibrate: no vibration motor on this device.");
    }
}
