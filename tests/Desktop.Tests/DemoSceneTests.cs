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

    [SkippableFact]
    public void KlotskiSceneMovesASoldierWithTheMouse()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var (r, img) = RunScene("klotski", 40, 38);
        Assert.Contains("[Klotski] step 1", r.Output);
        var a = KlotskiScene.AreaRect;
        // The soldier left column 1, row 1 for row 0: the first cell is empty now, the second green.
        var left = At(img, a.X + (1.5f * KlotskiScene.Cell), a.Y + (3.5f * KlotskiScene.Cell));
        var went = At(img, a.X + (1.5f * KlotskiScene.Cell), a.Y + (4.5f * KlotskiScene.Cell));
        Assert.True(left.G < 80, $"vacated cell {left}");
        Assert.True(went.G > 130 && went.G > went.R + 40, $"soldier's new cell {went}");
    }

    [SkippableFact]
    public void TilesSceneWalksTheCameraTwoTilesDown()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var (r, img) = RunScene("tiles", 70, 68);
        Assert.Contains("[Tiles] walk ended on tile 10", r.Output);
        Assert.Contains("[Tiles] walk ended on tile 19", r.Output);
        // The walker stands at the centre of the window on a revealed (green) tile.
        var centre = img.Pixel(img.Width / 2, img.Height / 2);
        Assert.True(centre.R > 200 && centre.G > 200, $"walker pixel {centre}");
        var below = img.Pixel(img.Width / 2, (img.Height / 2) + (int)(TilesScene.UnitsPerTile * 2.25f * Scale * 0.45f));
        Assert.True(below.G > below.R + 30, $"tile under the walker {below}");
    }

    [SkippableFact]
    public void DrawSceneShowsAStrokeAndReadsItBackUntilCleared()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var (r, img) = RunScene("draw", 50, 35);
        var inked = System.Text.RegularExpressions.Regex.Match(r.Output, @"Drawing board: (\d+) pixels inked after the stroke\.");
        Assert.True(inked.Success, r.Output);
        Assert.True(int.Parse(inked.Groups[1].Value) > 1000, inked.Value);
        Assert.Contains("Drawing board: 0 pixels inked after clear.", r.Output);
        var b = DrawScene.BoardArea;
        var mid = At(img, b.X + (b.Width / 2), b.Y + (b.Height / 2));
        var corner = At(img, b.X + 40, b.Y + 40);
        Assert.True(mid.R < 60 && mid.G < 60 && mid.B < 60, $"stroke pixel {mid}");
        Assert.True(corner.R > 230 && corner.G > 230 && corner.B > 230, $"empty board pixel {corner}");
    }
}
