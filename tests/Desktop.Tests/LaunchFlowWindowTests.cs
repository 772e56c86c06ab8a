namespace Desktop.Tests;

/// <summary>
/// A first run in the window through the real launch flow: the agreement, the update check against the local
/// patch server, the loading bar, then view 2001 with its notice. The player accepts the agreement in frame 20.
/// </summary>
public class LaunchFlowWindowTests
{
    // Window pixels (540 x 960, top left origin) of the agreement's accept button.
    private const string TapAccept = "370,675@20";

    private static int Count(Screenshot img, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match) => img.Count(x0, y0, x1, y1, match);

    private static bool Gold(byte r, byte g, byte b) => r > 190 && g > 130 && g < 190 && b < 100;

    private static bool Yellow(byte r, byte g, byte b) => r > 230 && g > 190 && b < 130;

    private static (Screenshot Image, string Output) Shot(string dir, string name, int frame)
    {
        var path = Path.Combine(dir, name + ".png");
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(90), "--frames", (frame + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", path, "--screenshot-frame", frame.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--tap", TapAccept, "--data", Path.Combine(dir, "data-" + name));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        return (Screenshot.Load(path), r.Output);
    }

    [SkippableFact]
    public void A_first_run_shows_the_agreement_then_the_check_the_loading_bar_and_view_2001_with_its_notice()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var dir = DesktopRunner.TempFolder();

        // The agreement panel over the launch view, its accept button lit.
        var (agree, agreeOut) = Shot(dir, "agreement", 10);
        Assert.True(Count(agree, 300, 655, 440, 695, Gold) > 800, agreeOut);
        Assert.DoesNotContain("[Game] started", agreeOut);

        // Accepted: the panel is gone, the update screen's two bars stand over the launch view while it checks.
        var (check, checkOut) = Shot(dir, "check", 45);
        Assert.True(Count(check, 300, 655, 440, 695, Gold) < 50, "the agreement panel is still up");
        Assert.True(Count(check, 170, 150, 370, 350, Gold) > 500, "no launch emblem");
        Assert.True(Count(check, 60, 800, 480, 812, (r, g, b) => r is > 35 and < 70 && b > r && g < 70) > 100, "no update bars");
        Assert.Contains("Sample patch server on http://127.0.0.1:", checkOut);

        // The check found the build current: the bar fills while the game loads.
        var (load, loadOut) = Shot(dir, "loading", 104);
        var fill = Count(load, 45, 876, 495, 886, Yellow);
        // Five rows of 225 samples: partly filled, not full.
        Assert.True(fill is > 450 and < 1080, $"bar fill {fill}\n{loadOut}");

        // View 2001 with its title under the notice it opens with; the launch view went.
        var (login, loginOut) = Shot(dir, "login", 404);
        Assert.True(Count(login, 190, 165, 350, 195, (r, g, b) => r > 80 && g > 60 && b < 50) > 100, loginOut);
        Assert.True(Count(login, 100, 320, 440, 640, (r, g, b) => r > 220 && g > 210 && b > 180) > 10000, "no notice");
        Assert.True(Count(login, 170, 150, 370, 350, Gold) < 50, "the launch emblem is still drawn");
        Assert.Contains("[UIMgr] shown 2001", loginOut);
        Assert.Contains("[UIMgr] shown 8001", loginOut);
        Assert.DoesNotContain("[Error]", loginOut);
    }
}
