/*
 * Plays the sliding-block puzzle on a KlotskiBoard: Block places a piece, Drag sends it pointer
 * events with a frame after each, and the tests then read positions, counters, move lists and
 * recorded events. Cells are 100 units wide with the first grid point at (-150, -200), so expected
 * positions can be worked out by hand. The puzzle reports through static members such as Store and
 * LumEventDispatcher, so the class joins the collection whose tests run one at a time.
 */
using Game.Extras;
using Game.Tests.Core;

namespace Game.Tests.Extras;

[Collection(StaticStateCollection.Name)]
public class LumGameKlotskiTests
{
    [Fact]
    public void GridPointsAndPlacedBlocksFollowTheOriginAndCellSize()
    {
        using var board = new KlotskiBoard();
        var grid = board.Game.GetGridPos();
        Assert.Equal(new Vector2(-150, -200), grid[0, 0]);
        Assert.Equal(new Vector2(150, 200), grid[3, 4]);
        Assert.Equal(new Vector2(-50, 100), grid[1, 3]);
        // The area is doubled before the block is placed, and the block is expected at half scale
        // to cancel it. Its position ignores the scale: -150 + 2 * 100 = 50 and -200 + 3 * 100 =
        // 100.
        board.Area.LocalScale = new Vector3(2, 2, 1);
        var b = board.Block(0, 2, 3);
        Assert.Equal(new Vector2(50, 100), KlotskiBoard.Anchored(b));
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), b.Transform.LocalScale);
        Assert.Equal("1", b.GameObject.Name);
        Assert.Equal(1, b.Guid);
        Assert.Equal(4, b.Border!.Border.Count);
        // The corner points sit a quarter unit inside the block's half size of 50, which leaves
        // half a unit between blocks in neighbouring cells.
        Assert.Equal(new Vector2(49.75f, 49.75f), b.Border.Border[0].AnchoredPosition);
        Assert.Equal(new Vector2(-49.75f, -49.75f), b.Border.Border[2].AnchoredPosition);
    }

    [Fact]
    public void DiagonalDragsAreIgnoredAndOneEventMovesAtMostTenUnits()
    {
        using var board = new KlotskiBoard();
        var b = board.Block(0, 1, 2);
        var p = KlotskiBoard.Anchored(b);
        b.OnPointerDown(board.At(p));
        b.OnDrag(board.At(p + new Vector2(12, 12)));
        Assert.Equal(p, b.lPos);
        // The ignored event must not move the remembered pointer position either, so the next drag
        // is still measured from the press.
        Assert.Equal(p, b.mPMousePos);
        b.OnDrag(board.At(p + new Vector2(30, 2)));
        // Of the move (30, 2) only the larger axis counts, and it is cut from 30 to 10.
        Assert.Equal(p + new Vector2(10, 0), b.lPos);
        board.Host.Step();
        Assert.Equal(p + new Vector2(10, 0), KlotskiBoard.Anchored(b));
    }

    [Theory]
    [InlineData(0, 0, -10, 0)]
    [InlineData(3, 4, 0, 10)]
    public void AStepIntoAWallIsTakenBackInTheSameFrame(int x, int y, float dx, float dy)
    {
        using var board = new KlotskiBoard();
        var b = board.Block(0, x, y);
        var p = KlotskiBoard.Anchored(b);
        // The button stays down, so the block is back because the step was refused and not because
        // a release settled it on the grid.
        board.Drag(b, new Vector2(dx, dy), release: false);
        Assert.Equal(p, KlotskiBoard.Anchored(b));
    }

    [Fact]
    public void AStepIntoAnotherBlockIsTakenBack()
    {
        using var board = new KlotskiBoard();
        var b = board.Block(0, 0, 2);
        board.Block(0, 1, 2);
        var p = KlotskiBoard.Anchored(b);
        board.Drag(b, new Vector2(30, 0));
        Assert.Equal(p, KlotskiBoard.Anchored(b));
        Assert.Equal(0, board.Game.mSteps);
        Assert.Empty(board.Game.mPlayerMovesL);
    }

    [Fact]
    public void AReleaseNearTheLastPlaceIsNoStep()
    {
        using var board = new KlotskiBoard();
        var b = board.Block(0, 1, 2);
        var p = KlotskiBoard.Anchored(b);
        // Three events of 10 units bring the block 30 units along, under half a cell, so the
        // release returns it to its old place without counting a step.
        board.Drag(b, new Vector2(30, 0));
        Assert.Equal(p, KlotskiBoard.Anchored(b));
        Assert.Equal(0, board.Game.mSteps);
        Assert.Empty(board.StepEvents);
    }

    [Fact]
    public void MovesSettleOnTheGridAndUndoAndRedoWalkThem()
    {
        using var board = new KlotskiBoard();
        var b = board.Block(0, 1, 2);
        var start = KlotskiBoard.Anchored(b);
        // At 70 units the block is nearer the next grid point, so the release carries it on to
        // 100.
        board.Drag(b, new Vector2(70, 0));
        var moved = start + new Vector2(100, 0);
        Assert.Equal(moved, KlotskiBoard.Anchored(b));
        Assert.Equal(1, board.Game.mSteps);
        Assert.Equal("第1步", board.Game.stepCounter!.TextValue);
        Assert.Equal([1], board.StepEvents);
        Assert.True(board.Game.undoButton!.Interactable);
        Assert.False(board.Game.redoButton!.Interactable);

        board.Game.undoButton.OnClick.Invoke();
        Assert.Equal(start, KlotskiBoard.Anchored(b));
        Assert.Equal(start, b.mPPos);
        Assert.Equal(0, board.Game.mSteps);
        Assert.False(board.Game.undoButton.Interactable);
        Assert.True(board.Game.redoButton.Interactable);
        board.Game.RedoMove();
        Assert.Equal(moved, KlotskiBoard.Anchored(b));
        Assert.Equal(1, board.Game.mSteps);
        // This leaves one move waiting to be redone, which the next drag has to discard.
        board.Game.UndoMove();
        Assert.Equal(start, KlotskiBoard.Anchored(b));
        // Each event carries the step count after the change, so undo reports 0 and redo reports 1
        // again.
        Assert.Equal([1, 0, 1, 0], board.StepEvents);

        // A new move after an undo drops what could have been redone.
        board.Drag(b, new Vector2(0, 100));
        Assert.Empty(board.Game.mPlayerMovesR);
        Assert.False(board.Game.redoButton.Interactable);
        // With nothing left to redo the call must leave the block where the last drag put it.
        board.Game.RedoMove();
        Assert.Equal(start + new Vector2(0, 100), KlotskiBoard.Anchored(b));
    }

    [Fact]
    public void TheBigBlockWinsWithTwoCornersInTheExitAndNotWithOne()
    {
        using var board = new KlotskiBoard();
        var big = board.Block(1, 0, 0);
        var small = board.Block(0, 3, 4);
        // The exit spans x from -100 to 100 and y from -260 to -140. The big block now spans x
        // from -200 to 0, so only its bottom right corner lies inside; one cell further right both
        // bottom corners do.
        Assert.False(board.Game.CheckExitOverlap(big.Border));
        board.Game.EnableTime(true);
        // At 60 frames a second this is 2.5 seconds, and the clock shows whole seconds. The ten
        // frames of the winning drag bring it to about 2.67, so Store.Time is still 2.
        board.Host.StepFrames(150);
        Assert.Equal("00:00:02", board.Game.timer!.TextValue);
        board.Drag(big, new Vector2(100, 0));
        Assert.True(board.Game.CheckExitOverlap(big.Border));
        Assert.Single(board.Wins);
        Assert.Null(board.Wins[0]);
        Assert.False(board.Game.mStarted);
        Assert.Equal(1, Store.Steps);
        Assert.Equal(2, Store.Time);
        Assert.Equal(board.Game.GetGridPos()[1, 0], KlotskiBoard.Anchored(big));
        // Winning leaves the board playable.
        board.Drag(small, new Vector2(0, -100));
        Assert.Equal(board.Game.GetGridPos()[3, 3], KlotskiBoard.Anchored(small));
        Assert.Equal(2, board.Game.mSteps);
        // The big block still stands in the exit while the small one moves, yet no second win is
        // reported.
        Assert.Single(board.Wins);
    }

    [Fact]
    public void ResetEmptiesTheBoardAndZeroesTheCounters()
    {
        using var board = new KlotskiBoard();
        var b = board.Block(0, 1, 2);
        board.Drag(b, new Vector2(100, 0));
        board.Game.EnableTime(true);
        // More than a second passes so that the clock has something to lose in the reset.
        board.Host.StepFrames(70);
        board.StepEvents.Clear();
        board.Game.ResetGame();
        board.Host.Step();
        Assert.False(b.IsAlive);
        Assert.Empty(board.Game.mBlocks);
        Assert.Equal(0, board.Game.guid);
        Assert.Equal([0], board.StepEvents);
        Assert.Equal("第0步", board.Game.stepCounter!.TextValue);
        Assert.Equal("00:00:00", board.Game.timer!.TextValue);
        Assert.False(board.Game.mStarted);
        Assert.False(board.Game.undoButton!.Interactable);
        Assert.False(board.Game.redoButton!.Interactable);
        // Numbering starts over, so the first block placed after a reset is 1 again.
        board.Game.OnInitBlocks(0, 0, 0);
        Assert.Equal(1, board.Game.mBlocks[0].Guid);
    }

    [Fact]
    public void ABadTemplateIndexLogsAndPlacesNothing()
    {
        using var board = new KlotskiBoard();
        using var log = new LogRecorder("LumGameKlotski");
        // The board has two templates, so 5 lies past the end of the list.
        board.Game.OnInitBlocks(5, 0, 0);
        Assert.Empty(board.Game.mBlocks);
        Assert.Single(log.Lines);
    }
}
