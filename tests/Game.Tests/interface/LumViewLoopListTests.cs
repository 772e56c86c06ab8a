/*
 * Runs the list views against a small scene: the loop list that measures each cell, the loop node
 * with a fixed number of lines, and the plain scroll list. A test makes a view with a viewport
 * size and a cell size, sets the item callback where lengths matter, and calls OnInit, which fills
 * the cells at once. The loop list stores each measured length in RealityDelta and derives
 * positions and content size from it. The expected numbers are therefore sums of lengths and
 * spacings.
 */
using Engine.UI;
using Game.Interface;

namespace Game.Tests.Interface;

public class LumViewLoopListTests
{
    private static readonly LumScrollViewBasic.Arrangement Vertical = LumScrollViewBasic.Arrangement.Vertical;

    /// <summary>A loop list whose scripts size each cell from a table of lengths (height, or width across).</summary>
    private static LumViewLoopScroll MakeMeasured(ListScene scene, float[] lengths, LumScrollViewBasic.Arrangement ment = LumScrollViewBasic.Arrangement.Vertical, Vector2? view = null)
    {
        var list = scene.Make<LumViewLoopScroll>(view ?? new Vector2(400, 1000), new Vector2(400, 100));
        // The callback has to be set before OnInit, because OnInit fills the cells and records the
        // size that the callback gives each of them.
        list.onInitializeItem = (go, i) =>
        {
            var rt = (RectTransform)go.Transform;
            rt.SetSizeWithCurrentAnchors(ment == LumScrollViewBasic.Arrangement.Horizontal ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, lengths[i]);
        };
        list.OnInit(lengths.Length, 10, 10, ment, 1);
        return list;
    }

    [Fact]
    public void MeasuredItemsMoveTheLaterOnesAndResizeTheContent()
    {
        using var scene = new ListScene();
        var list = MakeMeasured(scene, [100, 160, 100, 100, 40]);
        Assert.Equal(5, list.RealityDelta.Count);
        // Five lengths add up to 500 and the four gaps of 10 add 40.
        Assert.Equal(540, list.Grid!.Rect.Height, 3);
        // Index 3 starts below 100 + 160 + 100 and three gaps, which is 390; Y grows downwards as
        // a negative number. With the fixed cell height of 100 it would be -330.
        Assert.Equal(-390, list.GetLocalPositionByIndex(3).Y, 3);
        Assert.Equal(-390, list.listItem.Single(c => c.index == 3).Transform.LocalPosition.Y, 3);
        Assert.Equal(-500, list.GetLocalPositionByIndex(4).Y, 3);
        // A recount keeps the measured lengths in the content size.
        list.SetUpdateContentSize();
        Assert.Equal(540, list.Grid.Rect.Height, 3);
    }

    [Fact]
    public void ALengthWithinAHundredthOfTheCellIsRecordedButChangesNoContent()
    {
        using var scene = new ListScene();
        var list = MakeMeasured(scene, [100.005f, 100]);
        // The length is stored as measured, yet the content stays at 100 + 100 + 10 = 210, since a
        // difference of 0.005 from the cell height is below the threshold.
        Assert.Equal(100.005f, list.RealityDelta[0]);
        Assert.Equal(210, list.Grid!.Rect.Height, 3);
        // An index is measured once.
        list.OnInitialize(0, 400, 300);
        Assert.Equal(100.005f, list.RealityDelta[0]);
    }

    [Fact]
    public void TheFirstVisibleIndexRunsOverTheMeasuredLengths()
    {
        using var scene = new ListScene();
        var list = MakeMeasured(scene, [100, 160, 100]);
        // The offset is set straight on the content, and the index is read from it without a frame
        // having to pass.
        list.Grid!.AnchoredPosition = new Vector2(0, 300);
        Assert.Equal(1, list.GetCurScrollPerLineIndex());
        list.Grid.AnchoredPosition = new Vector2(0, 50);
        Assert.Equal(0, list.GetCurScrollPerLineIndex());
    }

    [Fact]
    public void AHorizontalLoopListRecordsWidthsButPlacesByTheFixedWidth()
    {
        using var scene = new ListScene();
        var list = MakeMeasured(scene, [400, 250, 400], LumScrollViewBasic.Arrangement.Horizontal, new Vector2(1000, 100));
        Assert.Equal(250, list.RealityDelta[1]);
        // Two steps of 400 + 10 give 820. Counting the measured 250 would give 670, so the
        // recorded width does not move later cells in this direction.
        Assert.Equal(820, list.GetLocalPositionByIndex(2).X, 3);
        // The content width subtracts the left spacing, unlike the plain list.
        list.LeftSpacing = 5;
        list.SetUpdateContentSize();
        // This comes to 1215 and again uses the fixed 400 for all three cells, although the middle
        // one measured 250.
        Assert.Equal((10 * 2) + (400 * 3) - 5, list.Grid!.Rect.Width, 3);
    }

    [Fact]
    public void AShiftStepRotatesTheLengthsAndMovesTheCells()
    {
        using var scene = new ListScene();
        var list = MakeMeasured(scene, [50, 60, 70, 80]);
        // The last length moves to the front and the others move back by one, so 50, 60, 70, 80
        // becomes 80, 50, 60, 70.
        list.OnShiftRectStep(0);
        Assert.Equal([80f, 50f, 60f, 70f], Enumerable.Range(0, 4).Select(i => list.RealityDelta[i]));
        Assert.All(list.listItem, c => Assert.Equal(list.GetLocalPositionByIndex(c.index), c.Transform.LocalPosition));
        // Index 1 starts at the fixed step of 110, corrected by how far the new first length of 80
        // differs from the cell height of 100. That is 90, the same as 80 plus one gap.
        Assert.Equal(-(110 + (80 - 100)), list.listItem.Single(c => c.index == 1).Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void DeletingForgetsTheLengthsFromTheDeletedIndexAndMeasuresAgain()
    {
        using var scene = new ListScene();
        // A list rather than an array, because the callback captures it and must see the removal
        // made below.
        var lengths = new List<float> { 100, 160, 100, 100, 40 };
        var list = scene.Make<LumViewLoopScroll>(new Vector2(400, 1000), new Vector2(400, 100));
        list.onInitializeItem = (go, i) => ((RectTransform)go.Transform).SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, lengths[i]);
        list.OnInit(lengths.Count, 10, 10, Vertical, 1);
        // The data has to shrink before DelItem, which measures the items from index 1 again
        // through the callback. In the other order the old lengths would be read back.
        lengths.RemoveAt(1);
        list.DelItem(1);
        Assert.Equal(4, list.dataCount);
        Assert.Equal([100f, 100f, 100f, 40f], Enumerable.Range(0, 4).Select(i => list.RealityDelta[i]));
        // The lengths left are 100, 100, 100 and 40, which with three gaps make 370. Index 2 then
        // starts at 100 + 100 + 20 = 220.
        Assert.Equal(370, list.Grid!.Rect.Height, 3);
        Assert.Equal(-220, list.listItem.Single(c => c.index == 2).Transform.LocalPosition.Y, 3);
        Assert.Equal(4, list.listItem.Count);
    }

    [Fact]
    public void AppendingWithAKnownSizeMeasuresTheNewItemFirst()
    {
        using var scene = new ListScene();
        var lengths = new List<float> { 100 };
        var list = scene.Make<LumViewLoopScroll>(new Vector2(400, 1000), new Vector2(400, 100));
        list.onInitializeItem = (go, i) => ((RectTransform)go.Transform).SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, lengths[i]);
        list.OnInit(1, 10, 10, Vertical, 1);
        // The length is added first so that the callback finds an entry for index 1 when the new
        // cell is filled.
        lengths.Add(160);
        Assert.True(list.AddEndItem(400, 160));
        Assert.Equal(160, list.RealityDelta[1]);
        // The old 100, the new 160 and one gap of 10.
        Assert.Equal(270, list.Grid!.Rect.Height, 3);
    }

    [Fact]
    public void ALoopNodeShowsOnlyItsFirstLines()
    {
        using var scene = new ListScene();
        var node = scene.Make<LumViewLoopNode>(new Vector2(400, 1000), new Vector2(200, 100), scroll: false);
        // The first OnInit, with no items, only sets the layout of two cells per line. The line
        // count follows, and the second OnInit supplies the 20 items.
        node.OnInit(0, 0, 0, LumScrollViewBasic.Arrangement.None, 2);
        node.OnSetViewCount(3);
        node.OnInit(20);
        // Three lines of two cells show indices 0 to 5, whatever the item count. The scroll calls
        // below must leave this set unchanged.
        Assert.Equal(Enumerable.Range(0, 6), node.listItem.Select(c => c.index).Order());
        node.SetNormalizedPosition(0);
        node.EnabledScroll(false);
        node.SetViewNormalizedPosition(0.5f);
        Assert.Equal(Enumerable.Range(0, 6), node.listItem.Select(c => c.index).Order());
        // It has no scroll rect to append through; inserting works as in the base list.
        Assert.False(node.AddEndItem());
        Assert.True(node.AddItem(0));
        Assert.Equal(21, node.dataCount);
        Assert.Equal(6, node.listItem.Count);
    }

    [Fact]
    public void APlainScrollListMakesACellForEveryItemAndNeverRecycles()
    {
        using var scene = new ListScene();
        var list = scene.Make<LumViewScroll>(new Vector2(400, 300), new Vector2(400, 100));
        list.OnInit(30, 0, 0, Vertical, 1);
        Assert.Equal(30, list.listItem.Count);
        // Cleared after the fill, so that a call recorded later could only come from scrolling.
        scene.Calls.Clear();
        // Thirty cells of 100 make 3000, and less the 300 of the viewport this is the bottom end,
        // where a recycling list would have had to refill its cells.
        list.Grid!.AnchoredPosition = new Vector2(0, 2700);
        scene.Host.StepFrames(2);
        list.OnValueChanged(new Vector2(0, 0.5f));
        Assert.Empty(scene.Calls);
        Assert.Equal(30, list.Grid.ChildCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScriptedScrollWaitsFiftyMillisecondsAndIsDroppedWithTheList(bool destroy)
    {
        using var scene = new ListScene();
        var list = scene.Make<LumViewScroll>(new Vector2(400, 300), new Vector2(400, 100));
        list.OnInit(30, 0, 0, Vertical, 1);
        // Held in a local so that the position can still be read after the list has been
        // destroyed.
        var grid = list.Grid!;
        // Position 0 is the bottom end. The move is delayed, so the content is still at 0 right
        // after the call and after one step.
        list.SetViewNormalizedPosition(0);
        Assert.Equal(0, grid.AnchoredPosition.Y, 3);
        scene.Host.Step();
        Assert.Equal(0, grid.AnchoredPosition.Y, 3);
        if (destroy)
        {
            EngineObject.Destroy(list.GameObject);
        }
        scene.Host.StepFrames(5);
        // The bottom offset is 30 * 100 - 300 = 2700. When the list is destroyed during the wait,
        // the pending move must not touch the content.
        Assert.Equal(destroy ? 0 : 2700, grid.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void SyncingTheScrollRectTakesTheContentLength()
    {
        using var scene = new ListScene();
        var list = scene.Make<LumViewScroll>(new Vector2(400, 300), new Vector2(400, 100));
        list.OnInit(10, 40, 0, Vertical, 1);
        // Ten cells of 100 and nine gaps of 40.
        Assert.Equal(1360, list.Grid!.Rect.Height, 3);
        list.OnSyncScrollRect();
        var rect = (RectTransform)list.Transform;
        // Only the length along the scroll direction is taken over; the width stays at the 400 the
        // list was made with.
        Assert.Equal(list.Grid.Rect.Height, rect.Rect.Height, 3);
        Assert.Equal(400, rect.Rect.Width, 3);
    }
}
