namespace Desktop.Tests;

/// <summary>The sample's views in the window: the wait view during the login view's slow load, then a popup above it.</summary>
public class ViewWindowTests
{
    private static int Count(Screenshot img, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y += 2)
        {
            for (var x = x0; x < x1; x += 2)
            {
                var (r, g, b) = img.Pixel(x, y);
                if (match(r, g, b))
                {
                    n++;
                }
            }
        }
        return n;
    }

    [SkippableFact]
    public void The_wait_view_shows_during_a_slow_load_and_the_bulletin_popup_draws_above_the_login_view()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var dir = DesktopRunner.TempFolder();
        var wait = Path.Combine(dir, "wait.png");
        var popup = Path.Combine(dir, "popup.png");

        var r1 = DesktopRunner.Run(TimeSpan.FromSeconds(90), "--frames", "132", "--screenshot", wait, "--screenshot-frame", "130", "--data", Path.Combine(dir, "data"));
        Assert.True(r1.ExitCode == 0, $"exit {r1.ExitCode}\n{r1.Output}\n{r1.Error}");
        var r2 = DesktopRunner.Run(TimeSpan.FromSeconds(90), "--frames", "310", "--screenshot", popup, "--screenshot-frame", "300", "--data", Path.Combine(dir, "data"));
        Assert.True(r2.ExitCode == 0, $"exit {r2.ExitCode}\n{r2.Output}\n{r2.Error}");

        // The wait view's box (near-black) with its white text sits in the middle, over the dimmed launch view.
        var w = Screenshot.Load(wait);
        var box = Count(w, 130, 440, 410, 520, (r, g, b) => r < 50 && g < 50 && b < 50);
        var text = Count(w, 150, 460, 390, 500, (r, g, b) => r > 200 && g > 200 && b > 200);
        Assert.True(box > 1500 && text > 20, $"wait view box {box}, text {text}\n{r1.Output}");

        // The popup's cream panel covers the middle; the login view's title shows above it, dimmed.
        var p = Screenshot.Load(popup);
        var panel = Count(p, 100, 320, 440, 640, (r, g, b) => r > 220 && g > 210 && b > 180);
        var title = Count(p, 80, 160, 460, 210, (r, g, b) => r > 70 && g > 50 && b < 40 && r > b + 30);
        Assert.True(panel > 10000, $"popup panel {panel}\n{r2.Output}");
        Assert.True(title > 30, $"login title {title}\n{r2.Output}");
        Assert.Contains("[UIMgr] shown 2001", r2.Output);
        Assert.Contains("[UIMgr] shown 8001", r2.Output);
    }
}
