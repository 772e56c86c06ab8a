using Desktop.Scenes;

namespace Desktop.Tests;

/// <summary>The subsystem scenes (--scene lists, ...) drawn in a real window, checked at a few pixels.</summary>
public class DemoSceneTests
{
    private const float Scale = 0.5f;

    private static (byte R, byte G, byte B) At(Screenshot s, float canvasX, float canvasYFromTop) =>
        s.Pixel((int)(canvasX * Scale), (int)(canvasYFromTop * Scale));

    private static (DesktopRunner.Result Run, Screenshot Shot) RunScene(string scene, int frames, int shotFrame)
    {
        var dir = DesktopRunner.TempFolder();
        var shot = Path.Combine(dir, scene + ".png");
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(90), "--scene", scene, "--frames", frames.ToString(), "--screenshot", shot, "--screenshot-frame", shotFrame.ToString(), "--data", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.DoesNotContain("[Error]", r.Output + r.Error);
        return (r, Screenshot.Load(shot));
    }

    [SkippableFact]
    public void ListsSceneScrollsAThousandItemsThroughAFewCells()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var (r, img) = RunScene("lists", 66, 65);
        // The grid scrolled by itself; the window keeps 14 lines of 2 cells for 1,000 items.
        Assert.Matches(@"Lists scene: 28 grid cells for 1000 items \(window 14 lines x 2\), first line [1-9]\d*\.", r.Output);
        var grid = ListsScene.GridArea;
        var (gr, gg, gb) = At(img, grid.X + 20, grid.Y + 300);
        Assert.True(gb > 150 && gb > gr + 60, $"grid cell pixel {(gr, gg, gb)}");
        var loop = ListsScene.LoopArea;
        var (lr, lg, lb) = At(img, loop.X + 20, loop.Y + 20);
        Assert.True(lr > 150 && lr > lb + 60, $"loop cell pixel {(lr, lg, lb)}");
    }
}
