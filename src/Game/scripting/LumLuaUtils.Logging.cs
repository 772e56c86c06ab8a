using System.Globalization;
using System.Text;

namespace Game.Scripting;

/// <summary>The script library's logging and server clock.</summary>
public static partial class LumLuaUtils
{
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

    // The anchors live on the root object: the server stamp last accepted and the real time it arrived at.
    // Without a root object there is no server time to keep, and both read as 0.

    public static void SettingServiceTimeStamp(long stamp)
    {
        LumGameCore? core = LumGameCore.Instance;
        if (core is not null && stamp > core.ServiceGameTimeStamp)
        {
            core.ServiceGameTimeStamp = stamp;
            core.StartGameTimeStartup = Time.RealtimeSinceStartup;
        }
    }

    public static long GetServiceTimeStamp() =>
        ServiceStamp() + (long)Math.Floor(Time.RealtimeSinceStartup - StartupAnchor());

    public static long GetServiceMillisecond() =>
        (ServiceStamp() * 1000) + (long)Math.Floor((Time.RealtimeSinceStartup - StartupAnchor()) * 1000.0);

    public static float GetTimeStamp() => Time.RealtimeSinceStartup - StartupAnchor();

    private static long ServiceStamp() => LumGameCore.Instance?.ServiceGameTimeStamp ?? 0;

    private static float StartupAnchor() => LumGameCore.Instance?.StartGameTimeStartup ?? 0f;
}
