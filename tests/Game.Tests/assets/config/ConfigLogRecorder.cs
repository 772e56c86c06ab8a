using Engine;

namespace Game.Tests.Assets.Config;

/// <summary>Collects the log lines written while it lives that contain a marker of the test's own.</summary>
internal sealed class ConfigLogRecorder : IDisposable
{
    private readonly string marker;

    public ConfigLogRecorder(string marker)
    {
        this.marker = marker;
        Log.Written += OnWritten;
    }

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public void Dispose() => Log.Written -= OnWritten;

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
}
