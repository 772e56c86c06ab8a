using System.Globalization;
using System.Text;

namespace Game.Scripting;

/// <summary>The script library's logging and server clock.</summary>
public static partial class LumLuaUtils
{
    /// <summary>Server time in whole seconds at the last accepted stamp.</summary>
    public static long ServiceGameTimeStamp { get; set; }

    /// <summary>Real time (seconds since start) at which <see cref="ServiceGameTimeStamp"/> was accepted.</summary>
    public static float StartGameTimeStartup { get; set; }

    // Script chatter is dropped on purpose; only Error reaches the log.
    public static void Log(object? msg)
    {
    }

    public static void LogWarning(object? msg)
    {
    }

    public static void LogError(object? msg)
    {
    }

    public static void Error(object? msg) => Engine.Log.Error(msg?.ToString() ?? "null");

    /// <summary>One line with the first <paramref name="size"/> bytes as decimal numbers, each followed by a blank.</summary>
    public static void Error(byte[] msg, int size)
    {
        if (size > msg.Length)
        {
            throw new IndexOutOfRangeException($"size {size} is beyond the {msg.Length} bytes given");
        }
        var sb = new StringBuilder(Math.Max(0, size) * 4);
        for (int i = 0; i < size; i++)
        {
            sb.AppendFormat(CultureInfo.InvariantCulture, "{0} ", msg[i]);
        }
        Engine.Log.Error(sb.ToString());
    }

    public static void SettingServiceTimeStamp(long stamp)
    {
        if (stamp > ServiceGameTimeStamp)
        {
            ServiceGameTimeStamp = stamp;
            StartGameTimeStartup = Time.RealtimeSinceStartup;
        }
    }

    public static long GetServiceTimeStamp() =>
        ServiceGameTimeStamp + (long)Math.Floor(Time.RealtimeSinceStartup - StartGameTimeStartup);

    public static long GetServiceMillisecond() =>
        (ServiceGameTimeStamp * 1000) + (long)Math.Floor((Time.RealtimeSinceStartup - StartGameTimeStartup) * 1000.0);

    public static float GetTimeStamp() => Time.RealtimeSinceStartup - StartGameTimeStartup;
}
