using System.Numerics;
using Engine;

namespace Desktop.Tests;

/// <summary>Scripted taps and drags: what the engine's pointer shows in each frame (a 540 × 960 window).</summary>
public class ScriptedInputTests
{
    private const float Height = 960;

    /// <summary>What the engine's pointer shows in frame <paramref name="frame"/> after every frame before it was played.</summary>
    private static (bool Acted, Vector2 At, bool Held) Frame(ScriptedInput s, int frame)
    {
        Screen.SetResolution(540, (int)Height);
        using var host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, PersistentDataPath = Path.GetTempPath(), StreamingAssetsPath = Path.GetTempPath(), PrefsFile = null });
        var n = 0;
        var acted = false;
        host.PollInput = () => acted = s.Apply(host.Input, ++n, Height);
        while (n < frame)
        {
            host.Step();
        }
        return (acted, host.Input.PointerPosition, host.Input.PointerHeld);
    }

    // A tap at (100, 200) in frame 10: pressed in 10 at the engine's (100, 760), released there in 11.
    [Theory]
    [InlineData(9, false, false)]
    [InlineData(10, true, true)]
    [InlineData(11, true, false)]
    [InlineData(12, false, false)]
    public void A_tap_presses_in_its_frame_and_releases_in_the_next(int frame, bool acts, bool held)
    {
        var s = new ScriptedInput();
        s.Tap(new Vector2(100, 200), 10);
        var f = Frame(s, frame);
        Assert.Equal(acts, f.Acted);
        Assert.Equal(held, f.Held);
        if (acts)
        {
            Assert.Equal(new Vector2(100, 760), f.At);
        }
        Assert.False(s.Holds(frame));
    }

    // A drag from (0, 100) to (160, 420) starting in frame 20: 16 frames of movement, held, then the release at
    // its end in frame 37; only the frames after the press hold the pointer against the window's own mouse.
    [Theory]
    [InlineData(19, false, 0, 0, false, false)]
    [InlineData(20, true, 0, 100, true, false)]
    [InlineData(28, true, 80, 260, true, true)]
    [InlineData(36, true, 160, 420, true, true)]
    [InlineData(37, true, 160, 420, false, true)]
    [InlineData(38, false, 0, 0, false, false)]
    public void A_drag_moves_in_a_straight_line_over_sixteen_frames_and_releases_at_its_end(int frame, bool acts, float x, float y, bool held, bool holds)
    {
        var s = new ScriptedInput();
        s.Drag(new Vector2(0, 100), new Vector2(160, 420), 20);
        var f = Frame(s, frame);
        Assert.Equal(acts, f.Acted);
        Assert.Equal(holds, s.Holds(frame));
        if (acts)
        {
            Assert.Equal(held, f.Held);
            Assert.Equal(x, f.At.X, 3);
            Assert.Equal(Height - y, f.At.Y, 3);
        }
    }

    [Fact]
    public void The_options_taps_and_drags_are_played_and_a_gesture_given_later_wins_a_shared_frame()
    {
        var s = ScriptedInput.From(DesktopOptions.Parse(["--tap", "10,20@5", "--drag", "30,40>50,60@5", "--tap", "70,80@30"]));
        // Frame 5: the tap's press and the drag's press; the drag was given later.
        Assert.Equal((true, new Vector2(30, Height - 40), true), Frame(s, 5));
        Assert.Equal((true, new Vector2(70, Height - 80), true), Frame(s, 30));
        // A scene adds its own gestures while the run goes.
        s.Tap(new Vector2(1, 2), 100);
        Assert.Equal((true, new Vector2(1, Height - 2), true), Frame(s, 100));
    }
}
