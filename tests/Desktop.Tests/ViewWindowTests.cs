namespace Desktop.Tests;

/// <summary>
/// The sample's views and first-run guide in the window: the wait view while the login view loads, the notice
/// above the login view, the guide's dim with Start lifted through it and a finger on it, the story dialog on the
/// main screen, the main screen's battle entry lit, and its tap starting the first fight; the same guide in a
/// landscape window, where the portrait design stands whole between two bands.
/// </summary>
public class ViewWindowTests
{
    // Window pixels (540 x 960, top left origin) of the notice's close button, the login view's Start button, the
    // story dialog and the main screen's battle entry; frames count from the end of the launch flow.
    private const string TapCloseNotice = "270,595@260";
    private const string TapStart = "270,480@360";
    private const string TapStory = "270,700@540";
    private const string TapBattle = "270,680@640";

    private static int Count(Screenshot img, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match) => img.Count(x0, y0, x1, y1, match);

    private static (Screenshot Image, string Output) Shot(string dir, string name, int frame, params string[] taps) =>
        Shot(dir, name, frame, frame + 2, [], taps);

    /// <summary>A run to <paramref name="last"/> with its screenshot at <paramref name="frame"/>, both after the launch flow.</summary>
    private static (Screenshot Image, string Output) Shot(string dir, string name, int frame, int last, string[] options, params string[] taps)
    {
        var path = Path.Combine(dir, name + ".png");
        var args = new List<string> { "--agreed", "--frames", DesktopRunner.AfterLaunch(last), "--screenshot", path,
            "--screenshot-frame", DesktopRunner.AfterLaunch(frame), "--data", Path.Combine(dir, "data-" + name) };
        args.AddRange(options);
        args.AddRange(DesktopRunner.GesturesAfterLaunch(taps));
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

    private static bool Cream(byte r, byte g, byte b) => r > 220 && g > 210 && b > 180;

    // The lit Start button's blue, the lit battle entry's green, the finger's white.
    private static bool StartBlue(byte r, byte g, byte b) => Screenshot.Near(r, g, b, 0x3C, 0x78, 0xD8, 20);

    private static bool EntryGreen(byte r, byte g, byte b) => Screenshot.Near(r, g, b, 0x3D, 0x7A, 0x66, 12);

    private static bool White(byte r, byte g, byte b) => r > 230 && g > 230 && b > 220;

    [SkippableFact]
    public void The_wait_view_the_notice_the_guide_with_its_hole_and_finger_the_story_and_the_lit_battle_entry_draw_in_turn()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var dir = DesktopRunner.TempFolder();

        // The wait view's box (near-black) with its white text sits in the middle from the last frames of the launch
        // view on, so the screen is never empty while the login view loads: just after the launch view closed and
        // until the box would have come after its usual delay.
        foreach (var frame in new[] { 12, 130 })
        {
            var (w, wOut) = Shot(dir, "wait" + frame, frame);
            var box = Count(w, 130, 440, 410, 520, (r, g, b) => r < 50 && g < 50 && b < 50);
            var text = Count(w, 150, 460, 390, 500, (r, g, b) => r > 200 && g > 200 && b > 200);
            Assert.True(box > 1500 && text > 20, $"frame {frame}: wait view box {box}, text {text}\n{wOut}");
        }

        // The login view is up with the notice over it; no guide yet, and no debug line under the title.
        var (n, nOut) = Shot(dir, "notice", 250);
        Assert.True(Count(n, 100, 320, 440, 640, Cream) > 10000, $"notice panel\n{nOut}");
        Assert.Contains("[UIMgr] shown 8001", nOut);
        Assert.DoesNotContain("[Guide] started", nOut);

        // The notice closed, the guide: Start stays bright through the dim, the notice button below it is dimmed,
        // the finger's white hand lies on Start and the tips dialog stands above it.
        var (gd, gOut) = Shot(dir, "guide", 350, TapCloseNotice);
        var start = Count(gd, 120, 450, 420, 510, StartBlue);
        var notice = Count(gd, 120, 570, 420, 610, (r, g, b) => g > 130);
        var finger = Count(gd, 280, 490, 340, 560, White);
        var tips = Count(gd, 180, 220, 440, 320, Cream);
        Assert.True(start > 1500, $"Start {start}\n{gOut}");
        Assert.True(notice < 50, $"the notice button is not dimmed: {notice}");
        Assert.True(finger > 30, $"finger {finger}");
        Assert.True(tips > 1000, $"tips {tips}");
        Assert.Contains("[Guide] started", gOut);

        // After the tap through the hole, the main screen under the story dialog with its portrait and typed text;
        // the dialog is opaque where the main screen's entries lie beneath it.
        var (st, sOut) = Shot(dir, "story", 500, TapCloseNotice, TapStart);
        Assert.Contains("[UIMgr] shown 5001", sOut);
        var skin = Count(st, 10, 440, 170, 640, (r, g, b) => r > 230 && g > 190 && g < 230 && b > 150 && b < 200);
        var panel = Count(st, 30, 640, 510, 780, Cream);
        var words = Count(st, 150, 670, 510, 750, (r, g, b) => r < 120 && g < 120 && b < 120);
        Assert.True(skin > 300, $"portrait {skin}\n{sOut}");
        Assert.True(panel > 3000, $"story panel {panel}");
        Assert.True(words > 100, $"story text {words}");
        // Above the text and where the main screen's Back button used to reach under it, the panel is its own cream
        // alone: nothing beneath shows through.
        static bool Other(byte r, byte g, byte b) => (r, g, b) != (255, 246, 222);
        Assert.Equal(0, Count(st, 160, 642, 500, 660, Other) + Count(st, 150, 770, 340, 784, Other));

        // The story tapped away: the main screen's battle entry is lit with a finger on it; its tap starts the first
        // fight and ends the guide.
        var (bt, bOut) = Shot(dir, "battle-entry", 630, 700, [], TapCloseNotice, TapStart, TapStory, TapBattle);
        var entry = Count(bt, 120, 655, 420, 705, EntryGreen);
        var dimmed = Count(bt, 120, 575, 420, 625, EntryGreen);
        Assert.True(entry > 1500 && dimmed < 50, $"battle entry {entry}, the entry above it {dimmed}\n{bOut}");
        Assert.True(Count(bt, 280, 690, 340, 760, White) > 30, "no finger on the battle entry");
        Assert.Contains("[Guide] done", bOut);
        Assert.Contains("[Battle] started", bOut);
    }

    [SkippableFact]
    public void A_landscape_window_shows_the_whole_portrait_design_between_bands_and_the_guide_takes_its_tap_through_them()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var dir = DesktopRunner.TempFolder();

        // 960 x 540: the 1080 x 1920 design at 0.28125 between bands of 328 pixels. Design point (x, y) from the top
        // left lies at window (328 + 0.28125 x, 0.28125 y).
        static string At(float x, float y, int frame) =>
            FormattableString.Invariant($"{328.125f + (x * 0.28125f)},{y * 0.28125f}@{frame}");
        var (img, output) = Shot(dir, "landscape", 350, 400, ["--size", "960x540"], At(540, 1190, 260), At(540, 960, 360));
        Assert.Equal((960, 540), (img.Width, img.Height));
        // The title near the top of the design and Start, lit through the dim with the finger on it.
        Assert.True(Count(img, 400, 90, 560, 115, (r, g, b) => r > 60 && g > 45 && r > b + 30) > 20, $"title\n{output}");
        Assert.True(Count(img, 395, 250, 565, 290, StartBlue) > 800, "Start is not lit");
        Assert.True(Count(img, 485, 276, 520, 312, White) > 10, "no finger on Start");
        // The bands beside the design hold nothing of it.
        foreach (var x0 in new[] { 0, 640 })
        {
            Assert.True(img.DistinctColoursIn(x0, 0, x0 + 320, 540) <= 2, $"the band from {x0} shows the design");
        }
        // The tap on Start went through the band's offset: the main screen opened.
        Assert.Contains("[UIMgr] shown 5001", output);
    }
}
