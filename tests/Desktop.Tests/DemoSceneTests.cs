namespace Desktop.Tests;

/// <summary>
/// The mini-game scenes (--scene lists, ...) drawn in a real window: the game opens the mini-game's own view and
/// the scene makes its move; checked at a few pixels of the view's template (1080 × 1920 units at half scale).
/// </summary>
public class DemoSceneTests
{
    // Canvas units from the top left of the 1080 × 1920 design to window pixels.
    private static (byte R, byte G, byte B) At(Screenshot s, float canvasX, float canvasYFromTop) =>
        s.Pixel((int)(canvasX / 2), (int)(canvasYFromTop / 2));

    private static (DesktopRunner.Result Run, Screenshot Shot) RunScene(string scene, int frames, int shotFrame)
    {
        var dir = DesktopRunner.TempFolder();
        var shot = Path.Combine(dir, scene + ".png");
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(90), "--scene", scene, "--agreed", "--frames", DesktopRunner.AfterLaunch(frames),
            "--screenshot", shot, "--screenshot-frame", DesktopRunner.AfterLaunch(shotFrame), "--data", Path.Combine(dir, "data"));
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
        Assert.Contains("[UIMgr] shown 143001", r.Output);
        // The grid was dragged up by itself; the window keeps 14 lines of 2 cells for 1,000 items.
        Assert.Matches(@"Lists scene: 28 grid cells for 1000 items \(window 14 lines x 2\), first line [1-9]\d*\.", r.Output);
        // The grid's cells on the left, the loop list's on the right, as the lists view lays them out.
        var (gr, gg, gb) = At(img, 50, 480);
        Assert.True(gb > 150 && gb > gr + 60, $"grid cell pixel {(gr, gg, gb)}");
        var (lr, lg, lb) = At(img, 570, 200);
        Assert.True(lr > 150 && lr > lb + 60, $"loop cell pixel {(lr, lg, lb)}");
    }

    [SkippableFact]
    public void KlotskiSceneMovesASoldierWithTheMouse()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var (r, img) = RunScene("klotski", 40, 38);
        Assert.Contains("[UIMgr] shown 141001", r.Output);
        Assert.Contains("[Klotski] step 1", r.Output);
        // The soldier left column 1, row 1 (from the bottom left) for row 0: the first cell is empty now, the
        // second green.
        var left = At(img, 440, 1120);
        var went = At(img, 440, 1320);
        Assert.True(left.G < 80, $"vacated cell {left}");
        Assert.True(went.G > 130 && went.G > went.R + 40, $"soldier's new cell {went}");
    }

    [SkippableFact]
    public void TilesSceneWalksTwoTilesDownOnABoardThatStaysCentredInTheWindow()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var (r, img) = RunScene("tiles", 82, 80);
        Assert.Contains("[Tiles] walk ended on tile 10", r.Output);
        Assert.Contains("[Tiles] walk ended on tile 19", r.Output);
        // Nine tiles of 112.5 units each way, the board's middle at the window's: tile (column c, row r) stands
        // at (540 + (c - 4) × 112.5, 960 + (r - 4) × 112.5). The walker (pale) stands on tile 19 (column 0, row
        // 2), the tile below it is lit by the walk, the far corner tile is fog, and the view's backdrop shows on
        // both sides of the board.
        static float X(int c) => 540 + ((c - 4) * 112.5f);
        static float Y(int row) => 960 + ((row - 4) * 112.5f);
        var walker = At(img, X(0) - 5, Y(2));
        Assert.True(walker.R > 200 && walker.G > 200, $"walker pixel {walker}");
        var below = At(img, X(0), Y(3) + 30);
        Assert.True(below.G > below.R + 30, $"tile under the walker {below}");
        var corner = At(img, X(8), Y(8));
        Assert.True(corner.R is > 55 and < 85 && corner.B is > 75 and < 105, $"fogged far corner {corner}");
        foreach (var x in new[] { 6f, 1074f })
        {
            var side = At(img, x, 960);
            Assert.True(side.R < 30 && side.G < 30 && side.B < 40, $"backdrop beside the board at {x}: {side}");
        }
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
        // The board is 900 units square with its middle 750 units from the top: the stroke crosses the middle.
        var mid = At(img, 540, 750);
        var corner = At(img, 130, 340);
        Assert.True(mid.R < 60 && mid.G < 60 && mid.B < 60, $"stroke pixel {mid}");
        Assert.True(corner.R > 230 && corner.G > 230 && corner.B > 230, $"empty board pixel {corner}");
    }
}
