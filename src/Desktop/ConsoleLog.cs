using Engine;

namespace Desktop;

/// <summary>
/// Mirrors the log to the console: start-up stages, warnings and errors; the verbose lines (repeated per item
/// or per frame) only when the run asks for them with --verbose. Every line still reaches the log itself.
/// </summary>
public sealed class ConsoleLog(bool verbose, TextWriter output, TextWriter errors)
{
    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Verbose && !verbose)
        {
            return;
        }
        var w = level is LogLevel.Error or LogLevel.Exception ? errors : output;
        w.WriteLine($"[{level}] {text}");
    }
}
