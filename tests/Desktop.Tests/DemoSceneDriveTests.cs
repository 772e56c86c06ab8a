/*
 * Runs the desktop program as a child process without a window, one mini-game scene per test, and
 * judges it by its exit code and printed lines alone. RunHeadless fails the test on a bad exit or
 * a logged error, then returns the output for the scene's own checks.
 */
namespace Desktop.Tests;

/// <summary>The mini-game scenes played without a window: the scene's own move goes through scripted input.</summary>
public class DemoSceneDriveTests
{
    private static string RunHeadless(string scene, int frames)
    {
        var dir = DesktopRunner.TempFolder();
        // AfterLaunch adds the 84 launch frames, so a scene given 40 runs for 124 in all.
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(90), window: false, "--headless", "--scene", scene, "--agreed",
            "--frames", DesktopRunner.AfterLaunch(frames), "--data", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.DoesNotContain("[Error]", r.Output + r.Error);
        return r.Output;
    }

    [Fact]
    public void KlotskiSceneTakesAStepWhenASoldierIsDraggedDown()
    {
        var output = RunHeadless("klotski", 40);
        Assert.Contains("[Klotski] step 1", output);
        Assert.DoesNotContain("[Klotski] step 2", output);
    }

    [Fact]
    public void TilesSceneRevealsAndWalksFromItsScript()
    {
        var output = RunHeadless("tiles", 82);
        // The tile below the start, then the one below that, which the first walk revealed.
        var first = output.IndexOf("[Tiles] walk ended on tile 10", StringComparison.Ordinal);
        // Tiles number from 1 along rows of nine, so a step down adds 9: 10, then 19.
        var second = output.IndexOf("[Tiles] walk ended on tile 19", StringComparison.Ordinal);
        Assert.True(first >= 0 && second > first, output);
        Assert.DoesNotContain("[Tiles] no way there", output);
    }

    [Fact]
    public void DrawSceneStrokeIsReadBackAndCleared()
    {
        var output = RunHeadless("draw", 50);
        var inked = System.Text.RegularExpressions.Regex.Match(output, @"Drawing board: (\d+) pixels inked after the stroke\.");
        Assert.True(inked.Success, output);
        // The upper bound catches a stroke that floods the board.
        Assert.InRange(int.Parse(inked.Groups[1].Value), 1000, 10000);
        Assert.Contains("Drawing board: 0 pixels inked after clear.", output);
    }
}
