namespace Desktop.Tests;

/// <summary>
/// The sample's views and first-run guide in the window: the wait view during the login view's slow load, the
/// guide's dim with the battle button lifted through it and a finger on it, the story dialog after a tap on the
/// button, and the bulletin popup above the views once the story is tapped away.
/// </summary>
public class ViewWindowTests
{
    // Window pixels (540 x 960, top left origin) of the login view's battle button and of the story dialog.
    private static readonly string TapBattle = $"270,720@{300 + DesktopRunner.LaunchFrames}";
    private static readonly string TapStory = $"270,700@{470 + DesktopRunner.LaunchFrames}";

    private static int Count(Screenshot img, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match) => img.Count(x0, y0, x1, y1, match);

    private static (Screenshot Image, string Output) Shot(string dir, string name, int frame, params string[] taps)
    {
        var path = Path.Combine(dir, name + ".png");
        frame += DesktopRunner.LaunchFrames;
        var args = new List<string> { "--agreed", "--frames", (frame + 2).ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", path,
            "--screenshot-frame", frame.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", Path.Combine(dir, "data-" + name) };
        foreach (var t in taps)
        {
            args.Add("--tap");
            args.Add(t);
        }
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(90), [.. args]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        return (Screenshot.Load(path), r.Output);
    }

    [Fact]
    public void Tap_options_give_a_window_position_and_a_frame_and_refuse_anything_else()
    {
        var o = DesktopOptions.Parse(["--tap", "270,720.5@300", "--tap", "1,2@3"]);
        Assert.Equal([(270f, 720.5f, 300), (1f, 2f, 3)], o.Taps);
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--tap", "270@300"]));
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--tap", "a,b@1"]));
    }

    [SkippableFact]
    public void The_wait_view_the_guide_with_its_hole_and_finger_the_story_and_the_popup_draw_in_turn()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var dir = DesktopRunner.TempFolder();

        // The wait view's box (near-black) with its white text sits in the middle from the last frames of the launch
        // view on, so the screen is never empty while the login view loads: just after the launch view closed and
        // until the box would have come after its usual delay.
        foreach (var frame in new[] { 12, 36, 130 })
        {
            var (w, wOut) = Shot(dir, "wait" + frame, frame);
            var box = Count(w, 130, 440, 410, 520, (r, g, b) => r < 50 && g < 50 && b < 50);
            var text = Count(w, 150, 460, 390, 500, (r, g, b) => r > 200 && g > 200 && b > 200);
            Assert.True(box > 1500 && text > 20, $"frame {frame}: wait view box {box}, text {text}\n{wOut}");
        }

        // The guide: the battle button stays bright through the dim, the notice button beside it is dimmed, the
        // finger's white hand lies on the button and the tips dialog stands above it.
        var (gd, gOut) = Shot(dir, "guide", 295);
        var battle = Count(gd, 120, 690, 420, 750, (r, g, b) => r > 200 && g > 120 && g < 170 && b < 90);
        var notice = Count(gd, 120, 570, 420, 610, (r, g, b) => g > 130);
        var finger = Count(gd, 280, 730, 340, 800, (r, g, b) => r > 230 && g > 230 && b > 220);
        var tips = Count(gd, 180, 460, 440, 540, (r, g, b) => r > 230 && g > 225 && b > 200);
        Assert.True(battle > 1500, $"battle button {battle}\n{gOut}");
        Assert.True(notice < 50, $"the notice button is not dimmed: {notice}");
        Assert.True(finger > 30, $"finger {finger}");
        Assert.True(tips > 1000, $"tips {tips}");
        Assert.Contains("[Guide] started", gOut);

        // After the tap through the hole: the story dialog with its portrait and typed text.
        var (st, sOut) = Shot(dir, "story", 460, TapBattle);
        var skin = Count(st, 10, 440, 170, 640, (r, g, b) => r > 230 && g > 190 && g < 230 && b > 150 && b < 200);
        var panel = Count(st, 30, 640, 510, 780, (r, g, b) => r > 230 && g > 225 && b > 200);
        var words = Count(st, 150, 670, 510, 750, (r, g, b) => r < 120 && g < 120 && b < 120);
        Assert.True(skin > 300, $"portrait {skin}\n{sOut}");
        Assert.True(panel > 3000, $"story panel {panel}");
        Assert.True(words > 100, $"story text {words}");
        Assert.Contains("[UIMgr] battle", sOut);

        // The story tapped away: the guide is done and the bulletin popup draws above the views.
        var (p, pOut) = Shot(dir, "popup", 530, TapBattle, TapStory);
        var cream = Count(p, 100, 320, 440, 640, (r, g, b) => r > 220 && g > 210 && b > 180);
        Assert.True(cream > 10000, $"popup panel {cream}\n{pOut}");
        Assert.Contains("[Guide] done", pOut);
        Assert.Contains("[UIMgr] shown 8001", pOut);
    }
}
