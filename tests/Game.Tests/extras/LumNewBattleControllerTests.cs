/*
 * Drives the tile board through TileBoard, which records what the controller reports: Steps gets
 * the length of a walk when it begins, Finished the tile where it ends, or -1 when there is no
 * way. Tiles are numbered from 1, row by row, four to a row and three rows down, and are obstacles
 * until revealed. A test reveals tiles, sets the walker down with OnBindleStarObj, clicks a tile
 * and lets frames run through Walk. MovingWarp is static, so these tests run one at a time.
 */
using Game.Extras;
using Game.Tests.Core;

namespace Game.Tests.Extras;

[Collection(StaticStateCollection.Name)]
public class LumNewBattleControllerTests
{
    [Fact]
    public void StartMakesEveryTileAsAnObstacleUnderTheWorldViewRoot()
    {
        using var b = new TileBoard();
        Assert.Equal(12, b.Controller.warps.Count);
        Assert.Same(b.ViewRoot, b.Controller.Transform.Parent);
        Assert.Same(b.Home, b.Controller.RootParent);
        var t = b.Tile(7);
        // Tile 7 is the seventh in rows of four: 6 % 4 = 2 across and 6 / 4 = 1 down. Rows go
        // downwards, hence the negative y below.
        Assert.Equal((2, 1), (t.x, t.y));
        Assert.Equal(new Vector3(2 * 2.25f, -2.25f, 0), t.Transform.LocalPosition);
        Assert.Equal(t.Transform.Position.Y + 0.1f, t.LocalPos.Y, 5);
        Assert.Equal(5, t.mOrderLayer);
        Assert.Equal(7, t.objOrderLayer);
        Assert.NotNull(t.ShadowThree);
        // Every tile starts in the occupied list, so nothing can be walked on before it is
        // revealed.
        Assert.Equal(12, b.Grid.OccupyGridList.Count);
        Assert.Same(t, b.Grid.GridArray[2, 1]);
        // A later start only re-attaches the board.
        b.Controller.OnStart(b.Player);
        Assert.Equal(12, b.Controller.warps.Count);
    }

    [Fact]
    public void AWalkMovesTheCameraTileByTileAndReportsItsLengthAndEnd()
    {
        using var b = new TileBoard();
        b.Reveal(1, 2, 3, 4);
        b.Controller.OnBindleStarObj(1);
        Assert.Equal(new Vector3(b.Tile(1).LocalPos.X, b.Tile(1).LocalPos.Y, 0), b.Camera.Position);
        b.Tile(4).OnObjClick();
        // The length is reported at the click, before any movement, and leaves out the tile the
        // walker stands on: 1 to 4 is three steps. MovingWarp likewise begins at tile 2.
        Assert.Equal([3], b.Steps);
        // There is no current tile while a walk is under way; it is set again on arrival.
        Assert.Null(b.Controller.CurWarp);
        Assert.Equal([2, 3, 4], LumNewBattleController.MovingWarp);
        // Clicks while walking are ignored.
        b.Tile(2).OnObjClick();
        Assert.Equal([3], b.Steps);
        b.Host.StepFrames(20);
        Assert.Empty(b.Finished);
        b.Walk();
        Assert.Equal([4], b.Finished);
        Assert.Same(b.Tile(4), b.Controller.CurWarp);
        Assert.Equal(b.Tile(4).LocalPos.X, b.Camera.Position.X, 3);
        Assert.Equal(4, b.Controller.LastWarpIndex);
        Assert.Equal(1, b.Controller.scale.X);
        // Back the other way the player faces left.
        b.Tile(1).OnObjClick();
        b.Walk();
        Assert.Equal(-1, b.Controller.scale.X);
        Assert.Equal(-1, b.Player.LocalScale.X);
    }

    [Fact]
    public void AnUnreachableTileAnswersMinusOne()
    {
        using var b = new TileBoard();
        // Tile 2 stays hidden, which cuts tile 3 off from tile 1. The refusal comes straight from
        // the click, without frames, and the walker keeps its tile.
        b.Reveal(1, 3);
        b.Controller.OnBindleStarObj(1);
        b.Tile(3).OnObjClick();
        Assert.Equal([-1], b.Finished);
        Assert.Empty(b.Steps);
        Assert.Same(b.Tile(1), b.Controller.CurWarp);
    }

    [Fact]
    public void AnObjectTileEndsTheWalkOnIt()
    {
        using var b = new TileBoard();
        b.Reveal(1, 2, 4);
        // The object lies between tiles 2 and 4. Tile 3 can be entered without Reveal, but the
        // walk does not pass it, so the path to 4 is cut to two steps.
        b.Controller.OnBindleObj(3, 5, null);
        b.Controller.OnBindleStarObj(1);
        b.Tile(4).OnObjClick();
        Assert.Equal([2], b.Steps);
        b.Walk();
        Assert.Equal([3], b.Finished);
        Assert.Same(b.Tile(3), b.Controller.CurWarp);
        // The object tile becomes the current one but is not remembered as the last tile, which
        // stays at plain tile 2.
        Assert.Equal(2, b.Controller.LastWarpIndex);
    }

    [Fact]
    public void StopMovingHaltsAtTheNextPlainTileAndIsCleared()
    {
        using var b = new TileBoard();
        b.Reveal(1, 2, 3, 4);
        b.Controller.OnBindleStarObj(1);
        b.Tile(4).OnObjClick();
        // The stop is asked for after the click, with three tiles still planned. The walk ends on
        // tile 2, MovingWarp is cut to match, and the flag clears itself so that the next walk is
        // not stopped too.
        b.Controller.StopMoving = true;
        b.Walk();
        Assert.Equal([2], b.Finished);
        Assert.Equal([2], LumNewBattleController.MovingWarp);
        Assert.False(b.Controller.StopMoving);
        Assert.Same(b.Tile(2), b.Controller.CurWarp);
    }

    [Fact]
    public void ClicksOnTheCurrentTileAndOnHighTypes()
    {
        using var b = new TileBoard();
        b.Reveal(1, 2);
        b.Controller.OnBindleObj(5, 99, null);
        b.Controller.OnBindleStarObj(1);
        b.Tile(1).OnObjClick();
        // A click on the walker's own tile reports that tile at once, with no walk and no length.
        Assert.Equal([1], b.Finished);
        b.Tile(5).OnObjClick();
        // A tile of type 99 takes no click at all: not even -1 is added.
        Assert.Equal([1], b.Finished);
        Assert.Empty(b.Steps);
    }

    [Fact]
    public void RevealingATileTwiceMakesItAnObstacleAgain()
    {
        using var b = new TileBoard();
        b.Reveal(1, 2);
        // Revealing works as a switch, so the second call puts tile 2 back among the obstacles.
        b.Reveal(2);
        b.Controller.OnBindleStarObj(1);
        b.Tile(2).OnObjClick();
        Assert.Equal([-1], b.Finished);
        // Setting a type changes the picture rules but not the obstacle state.
        b.Controller.OnSettingWarpToType(2, 3, null);
        Assert.Equal(3, b.Tile(2).Type);
        Assert.Contains(b.Tile(2), b.Grid.OccupyGridList);
    }

    [Fact]
    public void LocatingTheLastTileTakesThePlainTileNearestTheWalker()
    {
        using var b = new TileBoard();
        b.Reveal(1, 2, 4);
        b.Controller.OnBindleObj(3, 5, null);
        b.Controller.OnBindleStarObj(3);
        // Tiles 2 and 4 are both one step from the walker on 3; tile 2 is the one expected.
        b.Controller.OnLocationLast(1);
        Assert.Equal(2, b.Controller.LastWarpIndex);
        Assert.Same(b.Tile(2), b.Controller.CurWarp);
        Assert.Equal([2], b.Finished);
        b.Controller.OnBindleObj(6, 0, null);
        // The way back leads to LastWarpIndex, so setting it to 1 picks the goal. This walk ends
        // without a report, and Finished still holds only the 2 from locating.
        b.Controller.LastWarpIndex = 1;
        b.Controller.OnBindleBackObj();
        Assert.Null(b.Controller.CurWarp);
        b.Walk();
        Assert.Same(b.Tile(1), b.Controller.CurWarp);
        Assert.Equal([2], b.Finished);
    }

    [Fact]
    public void CleaningHidesEveryTileAndDetachesTheBoard()
    {
        using var b = new TileBoard();
        b.Reveal(1, 2, 3);
        b.Controller.OnBindleStarObj(1);
        b.Tile(3).OnObjClick();
        // Five frames leave the walk unfinished, so the board is cleaned while the walker is on
        // its way.
        b.Host.StepFrames(5);
        b.Controller.OnCleanObj();
        Assert.Null(b.Controller.CurWarp);
        Assert.Same(b.Home, b.Controller.Transform.Parent);
        Assert.All(b.Controller.warps.Values, t => Assert.Equal(-1, t.Type));
        Assert.Equal(12, b.Grid.OccupyGridList.Count);
        Assert.Equal(Vector3.Zero, b.Camera.LocalPosition);
        // These frames would let a walk that was still running move the camera or report an end;
        // neither may happen after cleaning.
        b.Host.StepFrames(60);
        Assert.Empty(b.Finished);
        Assert.Equal(Vector3.Zero, b.Camera.LocalPosition);
    }
}
