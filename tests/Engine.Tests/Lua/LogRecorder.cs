/*
 * Subscribes to Log.Written in its constructor and unsubscribes in Dispose, so a test holds it in
 * a using block around the code that logs.
 */
namespace Engine.Tests.Lua;

/// <summary>Collects the log lines written while it is alive.</summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> lines = [];

    public LogRecorder() => Log.Written += OnWritten;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (lines)
            {
                // Copies under the lock, so callers can enumerate while other threads go on
                // logging.
                return [.. lines];
            }
        }
    }

    public bool Has(LogLevel level, string fragment) => Lines.Any(l => l.Level == level && l.Text.Contains(fragment));

    private void OnWritten(LogLevel level, string text)
    {
        lock (lines)
        {
            lines.Add((level, text));
        }
    }

    public void Dispose() => Log.Written -= OnWritten;
}
