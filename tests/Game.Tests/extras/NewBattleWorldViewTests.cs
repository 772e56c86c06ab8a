using Game.Extras;
using Game.Interface;
using Game.Tests.Core;

namespace Game.Tests.Extras;

/// <summary>The tile board's world view: where it centres, where it draws the walker, which tile a click takes.</summary>
[Collection(StaticStateCollection.Name)]
public class NewBattleWorldViewTests
{
    // A board of 1000 × 600 from (0, 0), seen through a view of 400 × 300 (larger on both axes) or 1200 × 800
    // (smaller on both), or 400 × 800 (larger across, smaller up and down).
    [Theory]
    [InlineData(500, 300, 400, 300, 500, 300)]
    [InlineData(100, 300, 400, 300, 200, 300)]
    [InlineData(950, 30, 400, 300, 800, 150)]
    [InlineData(-50, 700, 400, 300, 200, 450)]
    [InlineData(100, 50, 1200, 800, 500, 300)]
    [InlineData(900, 550, 1200, 800, 500, 300)]
    [InlineData(900, 550, 400, 800, 800, 300)]
    [InlineData(200, 200, 1000, 600, 500, 300)]
    public void The_shown_centre_keeps_the_view_within_the_board_and_centres_a_smaller_board(float cx, float cy, float vw, float vh, float ex, float ey)
    {
        var shown = NewBattleWorldView.ShownCentre(new Vector2(cx, cy), new RectF(0, 0, 1000, 600), new Vector2(vw, vh));
        Assert.Equal(new Vector2(ex, ey), shown);
    }

    private static NewBattleWorldView View(TileBoard b, float unitsPerTile)
    {
        Screen.SetResolution(540, 960);
        var go = new GameObject("TouchArea");
        go.SetActive(false);
        var view = go.AddComponent<NewBattleWorldView>();
        view.UnitsPerTile = unitsPerTile;
        view.Board = b.Controller;
        view.CameraRoot = b.Camera;
        view.Player = b.Player;
        go.SetActive(true);
        return view;
    }

    private static Vector2 Drawn(LumNewBattleWarp tile) => new(tile.Transform.Position.X, tile.Transform.Position.Y);

    [Fact]
    public void A_board_smaller_than_the_window_stays_centred_while_the_walker_walks_across_it_to_a_clicked_tile()
    {
        NewBattleWorldView? view = null;
        using var b = new TileBoard(4, 3, board => view = View(board, 50));
        b.Reveal(1, 2, 3, 4, 8);
        b.Controller.OnBindleStarObj(1);
        b.Host.Step();
        // 25 window pixels per world unit (50 canvas units at half scale): the board's middle is the window's.
        Assert.Equal(25, view!.PixelsPerUnit);
        var middle = (Drawn(b.Tile(1)) + Drawn(b.Tile(12))) / 2;
        Assert.Equal(270, middle.X, 2);
        Assert.Equal(480, middle.Y, 2);
        Assert.Equal(Drawn(b.Tile(1)).X, b.Player.Position.X, 2);
        Assert.Equal(Drawn(b.Tile(1)).Y, b.Player.Position.Y, 0);

        // A click where tile 8 is drawn walks there; the board does not move, the walker does.
        var before = Drawn(b.Tile(1));
        Assert.Same(b.Tile(8), view.TileAt(Drawn(b.Tile(8)) + new Vector2(20, -20)));
        Assert.Null(view.TileAt(Drawn(b.Tile(4)) + new Vector2(40, 0)));
        view.TileAt(Drawn(b.Tile(8)))!.OnObjClick();
        b.Walk();
        b.Host.Step();
        Assert.Equal([8], b.Finished);
        Assert.Equal(before, Drawn(b.Tile(1)));
        Assert.Equal(Drawn(b.Tile(8)).X, b.Player.Position.X, 2);
    }

    [Fact]
    public void A_board_larger_than_the_window_shows_its_corner_at_the_window_corner_when_the_walker_stands_there()
    {
        NewBattleWorldView? view = null;
        using var b = new TileBoard(9, 9, board => view = View(board, 100));
        b.Reveal(1, 2);
        b.Controller.OnBindleStarObj(1);
        b.Host.Step();
        // 50 pixels a world unit: the board is 1012 pixels on each side, the window 540 × 960. The first tile's
        // outer edges lie on the window's left and top edges, not at its middle.
        var half = LumNewBattleController.TileSpacing * view!.PixelsPerUnit / 2;
        Assert.Equal(0, Drawn(b.Tile(1)).X - half, 2);
        Assert.Equal(960, Drawn(b.Tile(1)).Y + half, 2);
        Assert.Equal(Drawn(b.Tile(1)).X, b.Player.Position.X, 2);
    }
}
