/*
 * Feeds one poll's raw key flags for Escape through RaylibInput into a host, steps it once and
 * checks the edges and held state Input then reports.
 */
using Engine;

namespace Desktop.Tests;

public class RaylibInputTests
{
    /// <summary>
    /// In these rows a queued press without the pressed flag gives both edges in one frame, and
    /// held follows down alone.
    /// </summary>
    [Theory]
    // pressed, repeated, down, queued -> down edge, up edge, held
    [InlineData(true, false, true, true, true, false, true)]
    [InlineData(false, false, false, true, true, true, false)]
    [InlineData(false, false, false, false, false, false, false)]
    [InlineData(false, true, true, true, true, true, true)]
    public void KeyStatesOfOnePollBecomeTheFramesEdges(bool pressed, bool repeated, bool down, bool queued, bool downEdge, bool upEdge, bool held)
    {
        using var fixture = new HostFixture(prefs: false);
        var host = fixture.Host;

        RaylibInput.ApplyKey(host.Input, KeyCode.Escape, pressed, repeated, down, queued);
        host.Step();

        Assert.Equal(downEdge, Input.GetKeyDown(KeyCode.Escape));
        // Escape doubles as Back, so both share the down edge.
        Assert.Equal(downEdge, Input.BackPressed);
        Assert.Equal(upEdge, Input.GetKeyUp(KeyCode.Escape));
        Assert.Equal(held, Input.GetKey(KeyCode.Escape));
    }
}
