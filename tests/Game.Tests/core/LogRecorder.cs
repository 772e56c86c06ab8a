using Engine;
namespace Game.Tests.Core;

/// <summary>Collects log lines written while it is alive that contain a marker of the test's own.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly string marker;

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public LogRecorder(string marker)
    {
        this.marker = marker;
        Log.Written += OnWritten;
    }

    private void OnWritten(LogLevel level, string text)
    {
        if (text.Contains(marker, StringComparison.Ordinal))
        {
            lock (Lines)
            {
                Lines.Add((level, text));
            }
        }
    }

    public void Dispose() => Log.Written -= OnWritten;
}
