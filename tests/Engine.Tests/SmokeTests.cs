/*
 * Writes one log line and finds it in Log.Snapshot().
 */
namespace Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void LogKeepsRecentLines()
    {
        Log.Info("smoke");
        Assert.Contains(Log.Snapshot(), l => l.Text == "smoke");
    }
}
