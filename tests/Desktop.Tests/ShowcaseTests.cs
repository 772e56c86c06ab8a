namespace Desktop.Tests;

/// <summary>The sample script that drives a label and a slider through the extension functions, in the window.</summary>
public class ShowcaseTests
{
    [SkippableFact]
    public void The_sample_script_moves_sizes_and_tweens_a_label_and_a_slider()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var dir = DesktopRunner.TempFolder();
        var early = Path.Combine(dir, "early.png");
        var late = Path.Combine(dir, "late.png");

        var r1 = DesktopRunner.Run(TimeSpan.FromSeconds(90), "--agreed", "--frames", DesktopRunner.AfterLaunch(25), "--screenshot", early, "--screenshot-frame", DesktopRunner.AfterLaunch(20), "--data", Path.Combine(dir, "data1"));
        var r2 = DesktopRunner.Run(TimeSpan.FromSeconds(90), "--agreed", "--frames", DesktopRunner.AfterLaunch(140), "--screenshot", late, "--screenshot-frame", DesktopRunner.AfterLaunch(130), "--data", Path.Combine(dir, "data2"));

        Assert.True(r1.ExitCode == 0 && r2.ExitCode == 0, r1.Output + r1.Error + r2.Output + r2.Error);
        Assert.Contains("[Showcase] running", r1.Output);
        // The slider's green fill grows from its left end as the script tweens its value.
        Assert.True(GreenAlongSlider(Screenshot.Load(late)) > GreenAlongSlider(Screenshot.Load(early)) + 40,
            $"fill early {GreenAlongSlider(Screenshot.Load(early))}, late {GreenAlongSlider(Screenshot.Load(late))}");
    }

    // Green samples along the slider's row (canvas y 770: 385 window pixels above the middle).
    private static int GreenAlongSlider(Screenshot img)
    {
        int y = img.Height / 2 - 385;
        int green = 0;
        for (var x = 0; x < img.Width; x++)
        {
            var (r, g, b) = img.Pixel(x, y);
            // Greener than it is red or blue, also under the loading mask's dimming.
            if (g > 90 && g > r + 30 && g > b + 10)
            {
                green++;
            }
        }
        return green;
    }
}
