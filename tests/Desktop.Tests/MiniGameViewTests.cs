namespace Desktop.Tests;

/// <summary>
/// The mini-games as views of the sample: from the second view's entry the sliding-block puzzle opens, a soldier
/// is dragged down one cell with the mouse, the step counter and the undo button take it, and Back returns to
/// the second view. The first-run guide is marked done so the bulletin popup is the only thing in the way.
/// </summary>
public class MiniGameViewTests
{
    // Window pixels (540 x 960, top left origin).
    private const string TapClosePopup = "270,595@400";
    private const string TapOpenSecond = "270,480@420";
    private const string TapKlotski = "270,360@450";
    private const string DragSoldierDown = "220,560>220,665@490";
    private const string TapBack = "270,910@530";
    private const string TapDraw = "270,520@450";
    private const string TapRed = "150,675@480";
    private const string DragStroke = "150,300>400,450@490";
    private const string TapClear = "270,770@520";
    private const string TapTiles = "270,440@450";
    private const string TapTileBelow = "45,311@480";
    private const string TapBattle = "270,680@450";

    private static (Screenshot Image, string Output) Shot(string dir, string name, int frame, params string[] moves) =>
        Shot(dir, name, frame, frame + 2, moves);

    /// <summary>A run to <paramref name="last"/> (after the launch flow) with its screenshot at <paramref name="frame"/>.</summary>
    private static (Screenshot Image, string Output) Shot(string dir, string name, int frame, int last, params string[] moves)
    {
        var data = Path.Combine(dir, "data-" + name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"SampleGuideDone": 1}""");
        var path = Path.Combine(dir, name + ".png");
        // Frames count from the end of the launch flow, which an agreed player passes in a fixed number of frames.
        frame += DesktopRunner.LaunchFrames;
        var args = new List<string> { "--agreed", "--frames", DesktopRunner.AfterLaunch(last), "--screenshot", path,
            "--screenshot-frame", frame.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data };
        args.AddRange(DesktopRunner.GesturesAfterLaunch(moves));
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(90), [.. args]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        return (Screenshot.Load(path), r.Output);
    }

    private static bool Soldier((byte R, byte G, byte B) p) => p.G > 140 && p.R < 120 && p.B < 120;

    private static bool Floor((byte R, byte G, byte B) p) => p.R < 60 && p.G < 60 && p.B < 60;

    [Fact]
    public void A_drag_option_gives_two_window_positions_and_a_frame_and_refuses_anything_else()
    {
        var o = DesktopOptions.Parse(["--drag", "220,560>220,665.5@490"]);
        Assert.Equal([(220f, 560f, 220f, 665.5f, 490)], o.Drags);
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--drag", "220,560@490"]));
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--drag", "220>220,665@490"]));
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--drag", "220,560>220,665"]));
    }

    [SkippableFact]
    public void The_puzzle_opens_from_the_second_view_takes_a_dragged_move_and_back_closes_it()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var dir = DesktopRunner.TempFolder();

        // Opened: the soldier of column 1 stands in row 1, the cell below it is the empty floor.
        var (open, oOut) = Shot(dir, "klotski-open", 485, TapClosePopup, TapOpenSecond, TapKlotski);
        Assert.Contains("[UIMgr] shown 141001", oOut);
        Assert.True(Soldier(open.Pixel(220, 560)) && Floor(open.Pixel(220, 660)), $"opening layout {open.Pixel(220, 560)} {open.Pixel(220, 660)}\n{oOut}");

        // Dragged down one cell: it settles there, the step counts and undo lights up.
        var (moved, mOut) = Shot(dir, "klotski-moved", 525, TapClosePopup, TapOpenSecond, TapKlotski, DragSoldierDown);
        Assert.True(Floor(moved.Pixel(220, 560)) && Soldier(moved.Pixel(220, 660)), $"after the drag {moved.Pixel(220, 560)} {moved.Pixel(220, 660)}\n{mOut}");
        Assert.Contains("[Klotski] step 1", mOut);
        var undo = moved.Pixel(125, 805);
        var redo = moved.Pixel(270, 805);
        Assert.True(undo.B > redo.B + 40, $"undo {undo} is not brighter than the still disabled redo {redo}");

        // Back: the second view with its entries is on top again.
        var (back, bOut) = Shot(dir, "klotski-back", 560, TapClosePopup, TapOpenSecond, TapKlotski, DragSoldierDown, TapBack);
        var bg = back.Pixel(30, 480);
        Assert.True(bg.R is > 45 and < 70 && bg.G < 45 && bg.B is > 60 and < 90, $"second view background {bg}\n{bOut}");
        Assert.Contains("[UIMgr] shown 5001", bOut);
    }

    [SkippableFact]
    public void The_drawing_board_opens_from_the_second_view_shows_a_drawn_stroke_and_is_empty_after_clear()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var dir = DesktopRunner.TempFolder();
        static bool Red((byte R, byte G, byte B) p) => p.R > 200 && p.G < 80 && p.B < 80;
        static int RedOnBoard(Screenshot img)
        {
            var n = 0;
            for (var y = 150; y < 600; y += 3)
            {
                for (var x = 45; x < 495; x += 3)
                {
                    n += Red(img.Pixel(x, y)) ? 1 : 0;
                }
            }
            return n;
        }

        // Red picked, one stroke from the upper left to the lower right: the middle of the stroke is red.
        var (drawn, dOut) = Shot(dir, "draw-stroke", 515, TapClosePopup, TapOpenSecond, TapDraw, TapRed, DragStroke);
        Assert.Contains("[UIMgr] shown 144001", dOut);
        Assert.True(Red(drawn.Pixel(275, 375)), $"stroke middle {drawn.Pixel(275, 375)}\n{dOut}");
        Assert.True(RedOnBoard(drawn) > 300, $"red on the board {RedOnBoard(drawn)}");

        // Clear wipes it: the board is white again, and the palette's red button is off the board.
        var (clear, cOut) = Shot(dir, "draw-clear", 530, TapClosePopup, TapOpenSecond, TapDraw, TapRed, DragStroke, TapClear);
        Assert.Equal(0, RedOnBoard(clear));
        var white = clear.Pixel(275, 375);
        Assert.True(white.R > 240 && white.G > 240 && white.B > 240, $"board after clear {white}\n{cOut}");
    }

    [SkippableFact]
    public void The_sample_battle_starts_from_the_second_view_draws_over_it_and_ends_on_its_result()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var dir = DesktopRunner.TempFolder();

        // Two seconds into the duel its units stand where the second view's buttons were; the run goes on until
        // well past the longest duel, whose end the script reports.
        var (fight, output) = Shot(dir, "battle-menu", 570, 1500, TapClosePopup, TapOpenSecond, TapBattle);
        Assert.Contains("[Battle] started", output);
        Assert.Contains("[Battle] ended", output);
        var coats = fight.Count(0, 0, fight.Width, fight.Height, (r, g, b) => Screenshot.Near(r, g, b, 60, 110, 220));
        var buttons = fight.Count(0, 0, fight.Width, fight.Height, (r, g, b) => Screenshot.Near(r, g, b, 0x3D, 0x7A, 0x66, 8));
        Assert.True(coats > 150 && buttons < 20, $"swordsmen's coats {coats}, second view's buttons {buttons} sampled pixels\n{output}");

        // Past its end: the result over the main screen, its outcome in gold (won) or red (lost) above each side's
        // figures, and Continue.
        var (result, rOut) = Shot(dir, "battle-result", 1500, 1502, TapClosePopup, TapOpenSecond, TapBattle);
        Assert.Matches(@"\[UIMgr\] result: side [12] won; heroes \d/3 standing, dealt \d+; slimes \d/3 standing, dealt \d+", rOut);
        var panel = result.Count(60, 300, 480, 660, (r, g, b) => r > 220 && g > 210 && b > 180);
        var outcome = result.Count(120, 320, 420, 375, (r, g, b) => (r > 150 && g > 100 && b < 60) || (r > 160 && g < 90 && b < 80));
        var figures = result.Count(90, 400, 450, 530, (r, g, b) => r < 90 && g < 80 && b < 60);
        var proceed = result.Count(170, 580, 370, 640, (r, g, b) => Screenshot.Near(r, g, b, 0x3D, 0x7A, 0x66));
        Assert.True(panel > 15000 && outcome > 200 && figures > 300 && proceed > 1500, $"panel {panel}, outcome {outcome}, figures {figures}, Continue {proceed}\n{rOut}");
    }

    [SkippableFact]
    public void The_tile_board_opens_from_the_second_view_whole_and_centred_and_a_click_walks_the_walker_one_tile_down()
    {
        var why = DesktopRunner.Unavailable();
        Skip.If(why is not null, why);
        var dir = DesktopRunner.TempFolder();
        static bool Grass((byte R, byte G, byte B) p) => p.G > 130 && p.R < 110 && p.B < 100;
        static bool Fog((byte R, byte G, byte B) p) => p.R is > 55 and < 85 && p.B is > 75 and < 105 && p.G < 90;
        static bool Walker((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200;
        static bool Backdrop((byte R, byte G, byte B) p) => p.R < 30 && p.G < 30 && p.B < 40;
        // Nine tiles of 56.25 window pixels each way, the board's middle at the window's: tile (column c, row r)
        // stands at (270 + (c - 4) × 56.25, 480 + (r - 4) × 56.25); the walker's round body sits left of its middle.
        static (int X, int Y) Tile(int c, int r) => ((int)(270 + ((c - 4) * 56.25f)), (int)(480 + ((r - 4) * 56.25f)));

        // The walker stands on the start in the top left corner, the two tiles it reveals beside and below it, the
        // rest fog; the whole board lies inside the window, the backdrop beside it on both sides, and Back lies
        // below it.
        var (start, sOut) = Shot(dir, "tiles-start", 475, TapClosePopup, TapOpenSecond, TapTiles);
        Assert.Contains("[UIMgr] shown 142001", sOut);
        Assert.True(Walker(start.Pixel(Tile(0, 0).X - 4, Tile(0, 0).Y)), $"walker {start.Pixel(Tile(0, 0).X - 4, Tile(0, 0).Y)}\n{sOut}");
        Assert.True(Grass(start.Pixel(Tile(1, 0).X, Tile(1, 0).Y)) && Grass(start.Pixel(Tile(0, 1).X, Tile(0, 1).Y)), $"revealed {start.Pixel(Tile(1, 0).X, Tile(1, 0).Y)} {start.Pixel(Tile(0, 1).X, Tile(0, 1).Y)}");
        Assert.True(Fog(start.Pixel(Tile(2, 0).X, Tile(2, 0).Y)) && Fog(start.Pixel(Tile(8, 8).X, Tile(8, 8).Y)), $"fog {start.Pixel(Tile(2, 0).X, Tile(2, 0).Y)} {start.Pixel(Tile(8, 8).X, Tile(8, 8).Y)}");
        Assert.True(Backdrop(start.Pixel(3, 480)) && Backdrop(start.Pixel(537, 480)), $"beside the board {start.Pixel(3, 480)} {start.Pixel(537, 480)}");
        Assert.True(Backdrop(start.Pixel(270, 800)), $"between the board and Back {start.Pixel(270, 800)}");

        // A click on the lit tile below: the walk ends there and the walker moves, the board stays; the tile below
        // it, revealed by the walk, is lit too, and the start is grass again.
        var (walked, wOut) = Shot(dir, "tiles-walked", 530, TapClosePopup, TapOpenSecond, TapTiles, TapTileBelow);
        Assert.Contains("[Tiles] walk ended on tile 10", wOut);
        Assert.True(Walker(walked.Pixel(Tile(0, 1).X - 4, Tile(0, 1).Y)), $"walker {walked.Pixel(Tile(0, 1).X - 4, Tile(0, 1).Y)}\n{wOut}");
        Assert.True(Grass(walked.Pixel(Tile(0, 0).X, Tile(0, 0).Y)) && Grass(walked.Pixel(Tile(0, 2).X, Tile(0, 2).Y)),
            $"column {walked.Pixel(Tile(0, 0).X, Tile(0, 0).Y)} {walked.Pixel(Tile(0, 2).X, Tile(0, 2).Y)}");
        Assert.True(Fog(walked.Pixel(Tile(2, 1).X, Tile(2, 1).Y)), $"fog {walked.Pixel(Tile(2, 1).X, Tile(2, 1).Y)}");
    }
}
