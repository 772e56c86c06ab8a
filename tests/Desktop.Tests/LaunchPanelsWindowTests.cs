using System.Globalization;

namespace Desktop.Tests;

/// <summary>
/// The launch view's panels as a player sees them in the window: the agreement text under its title, and the
/// update notes drawn sliced, so the panel and its button keep straight sides and small round corners.
/// </summary>
public class LaunchPanelsWindowTests
{
    private static bool Yellow(byte r, byte g, byte b) => r > 230 && g > 190 && b < 130;

    private static bool Panel(byte r, byte g, byte b) => Screenshot.Near(r, g, b, 28, 30, 42, 6);

    private static bool Gold(byte r, byte g, byte b) => Screenshot.Near(r, g, b, 217, 164, 65, 12);

    private static Screenshot Shot(string dir, string name, int frame, params string[] more)
    {
        var path = Path.Combine(dir, name + ".png");
        string[] args = ["--frames", (frame + 1).ToString(CultureInfo.InvariantCulture), "--screenshot", path,
            "--screenshot-frame", frame.ToString(CultureInfo.InvariantCulture), "--data", Path.Combine(dir, "data-" + name), .. more];
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(90), args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        return Screenshot.Load(path);
    }

    [SkippableFact]
    public void The_agreement_text_has_its_title_and_the_update_notes_keep_their_corners()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var dir = DesktopRunner.TempFolder();

        // The first run's agreement: "《用户协议》" opens the agreement text, whose title stands in the frame's
        // header band above the scrolling body.
        var text = Shot(dir, "agreement-text", 40, "--tap", "170,575@20");
        Assert.True(text.Count(100, 100, 440, 145, Yellow) > 60, "no title in the agreement text's header band");
        Assert.True(text.Count(60, 160, 480, 740, (r, g, b) => Screenshot.Near(r, g, b, 20, 22, 31, 6)) > 8000, "no agreement text body");

        // An update is offered (the patch server names a newer version): the notes panel and its 确定 button.
        var content = Path.Combine(dir, "content");
        DesktopRunner.CopyContent(content);
        var descriptor = Path.Combine(content, "Patch", "descriptor.json");
        File.WriteAllText(descriptor, File.ReadAllText(descriptor).Replace("\"0.1.0\"", "\"0.1.1\"", StringComparison.Ordinal));
        var notes = Shot(dir, "update-notes", 90, "--agreed", "--content", content, "--streaming-assets", Path.Combine(dir, "sa"));
        // Sides straight all the way down: a picture of round ends stretched whole bulges, leaving its upper and
        // lower sides (and the top edge next to a corner) open.
        foreach (var (x, y) in new[] { (38, 300), (38, 450), (38, 600), (502, 300), (502, 600), (50, 228), (490, 230), (50, 670), (490, 670) })
        {
            var (r, g, b) = notes.Pixel(x, y);
            Assert.True(Panel(r, g, b), $"the notes panel is not drawn at ({x}, {y}): ({r}, {g}, {b})");
        }
        // ... with round corners all the same.
        var (cr, cg, cb) = notes.Pixel(36, 226);
        Assert.False(Panel(cr, cg, cb), "the notes panel has square corners");
        foreach (var (x, y) in new[] { (194, 611), (194, 649), (346, 611), (270, 607), (192, 630) })
        {
            var (r, g, b) = notes.Pixel(x, y);
            Assert.True(Gold(r, g, b), $"the 确定 button is not drawn at ({x}, {y}): ({r}, {g}, {b})");
        }
    }
}
