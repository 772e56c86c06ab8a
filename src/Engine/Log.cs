namespace Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Lines repeated per item or per frame (a glyph atlas rebuilt, a host call, a skill cast): kept, but
    /// off the console unless asked for.</summary>
    Verbose = -1,
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// One logging facade for the whole program. Everything the system reports goes through here so tests can
/// read it back and the desktop program can mirror it to the console.
/// </summary>
public static class Log
{
    /// <summary>Receives every line; tests swap in a recorder, the desktop writes to the console.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>The most recent lines, newest last; bounded so a long run does not grow without end.</summary>
    private static readonly Queue<(LogLevel Level, string Text)> Recent = new();
    private const int RecentCapacity = 2048;
    private static readonly object Gate = new();

    public static void Verbose(string text) => Write(LogLevel.Verbose, text);

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Exception, context is null ? e.ToString() : context + "\n" + e);

    public static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            Recent.Enqueue((level, text));
            while (Recent.Count > RecentCapacity)
            {
                Recent.Dequeue();
            }
        }
        Written?.Invoke(level, text);
    }

    /// <summary>A copy of the recent lines, oldest first.</summary>
    public static List<(LogLevel Level, string Text)> Snapshot()
    {
        lock (Gate)
        {
            return [.. Recent];
        }
    }

    public static void ClearRecent()
    {
        lock (Gate)
        {
            Recent.Clear();
        }
    }
}
