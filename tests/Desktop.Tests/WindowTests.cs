/*
 * Checks the desktop program from outside and its helpers directly. One test launches the real
 * program through DesktopRunner, lets it save a screenshot, then reads the picture and the console
 * output; it is skipped with a reason when DesktopRunner says the machine can't do it. The
 * remaining tests start no program: they call DesktopOptions for parsing and window size, and
 * ConsoleLog for which stream a line reaches.
 */
namespace Desktop.Tests;

public class WindowTests
{
    [SkippableFact]
    public void ScreenshotOptionSavesTheWindowAtItsSizeAndItIsNotBlank()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var dir = DesktopRunner.TempFolder();
        var shot = Path.Combine(dir, "launch.png");

        // The picture is taken at frame 6 while the run is given AfterLaunch(8) as its frame
        // limit. Settings and data go into this test's own folder, so an earlier run can't change
        // what is drawn.
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(90), "--agreed", "--frames", DesktopRunner.AfterLaunch(8), "--screenshot", shot, "--screenshot-frame", "6", "--data", Path.Combine(dir, "data"));

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.True(File.Exists(shot), r.Output + r.Error);
        var img = Screenshot.Load(shot);
        Assert.Equal(540, img.Width);
        Assert.Equal(960, img.Height);
        Assert.True(img.DistinctColours() > 2, "the screenshot is blank");

        // The launch view came through the bundles: its gold emblem stands in the upper third.
        var gold = 0;
        // Samples every second pixel of a 200 by 200 square, so 100 x 100 = 10,000 samples. More
        // than 500 must be gold, about one in twenty, which leaves room for the emblem's shape and
        // shading but not for a few stray pixels.
        for (var y = 150; y < 350; y += 2)
        {
            for (var x = 170; x < 370; x += 2)
            {
                var (pr, pg, pb) = img.Pixel(x, y);
                if (pr > 180 && pg > 100 && pb < 120)
                {
                    gold++;
                }
            }
        }
        Assert.True(gold > 500, $"only {gold} gold samples where the launch emblem should be\n{r.Output}");
        Assert.Contains("[Game] started", r.Output);
        Assert.Contains("[DataMgr] started", r.Output);
    }

    [Fact]
    public void UnknownOptionIsRefusedWithUsage()
    {
        var o = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--frobnicate"]));
        Assert.Contains("--frobnicate", o.Message);
    }

    /// <summary>
    /// A token that starts like an option is not swallowed as a value: "--screenshot --frames 5"
    /// blames --screenshot instead of saving to a file called "--frames". A negative number such as
    /// -2 is still read as a value and refused as a number.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "Option --frames needs a value.")]
    [InlineData(new[] { "--frames", "0" }, "Option --frames takes 1 or more")]
    [InlineData(new[] { "--frames", "-2" }, "Option --frames takes a whole number, not '-2'.")]
    [InlineData(new[] { "--screenshot", "--frames", "5" }, "Option --screenshot needs a value, not the option --frames.")]
    [InlineData(new[] { "--data", "--agreed" }, "Option --data needs a value, not the option --agreed.")]
    [InlineData(new[] { "--tap", "--verbose" }, "Option --tap needs a value, not the option --verbose.")]
    public void An_option_without_its_value_is_refused_naming_it(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.StartsWith(message, e.Message);
    }

    // The console shows the start-up stages, warnings and errors; lines repeated per item or per frame only with
    // --verbose.
    [Theory]
    [InlineData(false, LogLevel.Verbose, "", "")]
    [InlineData(true, LogLevel.Verbose, "[Verbose] x\n", "")]
    [InlineData(false, LogLevel.Info, "[Info] x\n", "")]
    [InlineData(false, LogLevel.Warning, "[Warning] x\n", "")]
    [InlineData(false, LogLevel.Error, "", "[Error] x\n")]
    [InlineData(false, LogLevel.Exception, "", "[Exception] x\n")]
    public void The_console_shows_verbose_lines_only_when_asked(bool verbose, LogLevel level, string output, string errors)
    {
        // NewLine is fixed to "\n" because the platform default is "\r\n" on Windows, which would
        // not match the expected strings.
        using var o = new StringWriter { NewLine = "\n" };
        using var e = new StringWriter { NewLine = "\n" };
        new ConsoleLog(verbose, o, e).Write(level, "x");
        Assert.Equal((output, errors), (o.ToString(), e.ToString()));
    }

    /// <summary>
    /// Each expected size keeps the 9:16 shape and none exceeds 540 x 960. A height of 0 gives the
    /// full size, and 900 gives 468 x 832.
    /// </summary>
    [Theory]
    [InlineData(0, 540, 960)]
    [InlineData(1080, 540, 960)]
    [InlineData(1024, 540, 960)]
    [InlineData(900, 468, 832)]
    [InlineData(600, 297, 528)]
    [InlineData(500, 270, 480)]
    public void DefaultWindowFitsTheDisplayInPortrait(int displayHeight, int width, int height)
    {
        Assert.Equal((width, height), DesktopOptions.FitToDisplay(displayHeight));
    }

    /// <summary>
    /// Without --frames the count stays 0, as the second case shows: --screenshot-frame 2 does not
    /// raise it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "3" }, 3, null)]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-frame", "2" }, 0, "a.png")]
    [InlineData(new[] { "--verbose", "--frames", "1" }, 1, null)]
    public void OptionsParse(string[] args, int frames, string? shot)
    {
        var o = DesktopOptions.Parse(args);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal(args.Contains("--verbose"), o.Verbose);
    }
}
