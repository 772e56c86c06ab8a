/*
 * Exercises a scroll list that shows a long run of data through a small set of reused cells.
 * OnInit sets count, gaps, direction and cells per line. Scrolling then moves a window of lines,
 * and cells leaving it are refilled for other indices or parked under HideTransform. Tests move
 * Grid and call OnValueChanged by hand, or step the host so the scroll rect raises the change
 * itself. ListScene supplies the view and cell sizes and records the fill and hide callbacks in
 * Calls.
 */
using Engine.UI;
using Game.Interface;
using Game.Tests.Core;

namespace Game.Tests.Interface;

public class LumScrollViewBasicTests
{
    private static readonly LumScrollViewBasic.Arrangement Vertical = LumScrollViewBasic.Arrangement.Vertical;

    /// <summary>
    /// Counts shown and parked cells together, so a cell created needlessly shows up even when it
    /// is out of sight.
    /// </summary>
    private static int Alive(LumScrollViewBasic list) => list.Grid!.ChildCount + list.HideTransform!.ChildCount;

    [Fact]
    public void VerticalListKeepsTheLinesInSightPlusOne()
    {
        using var scene = new ListScene();
        var list = scene.Make<LumScrollViewBasic>(new Vector2(400, 1000), new Vector2(200, 200));
        list.OnInit(100, 0, 0, Vertical, 2);
        // A view 1000 high holds five lines of 200, and one more covers a line cut by the edge: 6
        // lines of 2 cells make 12.
        Assert.Equal(6, list.viewCount);
        Assert.Equal(12, list.listItem.Count);
        Assert.Equal(Enumerable.Range(0, 12), list.listItem.Select(c => c.index).Order());
        // Scroll through the whole list a line and a half at a time: never more than 12 cells exist.
        for (var y = 0f; y <= 9000; y += 300)
        {
            list.Grid!.AnchoredPosition = new Vector2(0, y);
            // The same 0.5 is passed at each stop, so the window must follow the position of Grid
            // and not this argument.
            list.OnValueChanged(new Vector2(0, 0.5f));
            Assert.True(list.listItem.Count <= 12);
            Assert.Equal(12, Alive(list));
        }
        Assert.Equal(Enumerable.Range(90, 10), list.listItem.Select(c => c.index).Order());
    }

    [Fact]
    public void CellsSitByIndexAndTheContentSizeComesFromTheCount()
    {
        using var scene = new ListScene();
        var list = scene.Make<LumScrollViewBasic>(new Vector2(300, 300), new Vector2(100, 50));
        list.LeftSpacing = 5;
        list.TopSpacing = -8;
        list.OnInit(7, 20, 10, Vertical, 2);
        Assert.Equal(new Vector3(115, -148, 0), list.GetLocalPositionByIndex(5));
        // Seven items need four lines: 4 * 50 for the cells, 3 * 20 for the gaps between them and
        // 8 for the top offset make 268.
        Assert.Equal(268, list.Grid!.Rect.Height, 3);
        var cell5 = list.listItem.Single(c => c.index == 5);
        Assert.Equal(new Vector3(115, -148, 0), cell5.Transform.LocalPosition);
        // The relative position is the item's distance from the top divided by the content height,
        // about 0.552 here.
        Assert.Equal(148 / 268f, list.GetIndexPosition(5), 4);
    }

    [Theory]
    [InlineData(LumScrollViewBasic.Arrangement.Horizontal, 5 + 110, -8 - 70)]
    [InlineData(LumScrollViewBasic.Arrangement.None, 110, -70)]
    public void HorizontalAndFixedGridsPlaceCellsByTheirOwnRule(LumScrollViewBasic.Arrangement ment, float x, float y)
    {
        using var scene = new ListScene();
        var list = scene.Make<LumScrollViewBasic>(new Vector2(300, 300), new Vector2(100, 50));
        list.LeftSpacing = 5;
        list.TopSpacing = -8;
        list.OnInit(7, 20, 10, ment, 2);
        var p = list.GetLocalPositionByIndex(3);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Fact]
    public void TheWindowStartsAtTheLineTheGridHasScrolledTo()
    {
        using var scene = new ListScene();
        var list = scene.Make<LumScrollViewBasic>(new Vector2(300, 300), new Vector2(100, 50));
        list.OnInit(40, 20, 10, Vertical, 2);
        list.Grid!.AnchoredPosition = new Vector2(0, 150);
        Assert.Equal(2, list.GetCurScrollPerLineIndex());
        list.OnValueChanged(new Vector2(0, 0.9f));
        Assert.Equal(2, list.curScrollPerLineIndex);
        Assert.Equal(4, list.listItem.Min(c => c.index));
    }

    [Fact]
    public void ScrollChangesAreHeardFromTheScrollRectAndReportedToTheScripts()
    {
        using var scene = new ListScene();
        var list = scene.Make<LumScrollViewBasic>(new Vector2(400, 1000), new Vector2(400, 100));
        var heard = new List<Vector2>();
        list.ValueChanged = heard.Add;
        list.OnInit(1000, 0, 0, Vertical, 1);
        // OnValueChanged is not called by hand in this test: stepping the host lets the scroll
        // rect notice the moved content and raise the change.
        scene.Host.Step();
        list.Grid!.AnchoredPosition = new Vector2(0, 5000);
        scene.Host.Step();
        Assert.Equal(50, list.curScrollPerLineIndex);
        Assert.NotEmpty(heard);
        Assert.Equal(Enumerable.Range(50, list.viewCount), list.listItem.Select(c => c.index).Order());
        // Jumping straight back to the top (normalized 1, the end itself) refills line 0.
        list.SetViewNormalizedPosition(1);
        Assert.Equal(0, list.curScrollPerLineIndex);
        Assert.Contains(list.listItem, c => c.index == 0);
        // Switched off, scroll changes move nothing.
        list.EnabledChangedInvoke = false;
        list.Grid!.AnchoredPosition = new Vector2(0, 3000);
        scene.Host.Step();
        Assert.Equal(0, list.curScrollPerLineIndex);
    }

    [Fact]
    public void PullingPastTheTopByMoreThanHalfACellRecyclesNothing()
    {
        using var scene = new ListScene();
        var list = scene.Make<LumScrollViewBasic>(new Vector2(400, 1000), new Vector2(400, 200));
        list.OnInit(50, 0, 0, Vertical, 1);
        var before = list.listItem.Select(c => c.index).ToArray();
        // -250 is more than one whole cell of 200 past the top, which unclamped would give a
        // negative line. The value 0.99 stays below 1, so this call is not dropped as overshoot
        // and the line calculation itself has to cope.
        list.Grid!.AnchoredPosition = new Vector2(0, -250);
        list.OnValueChanged(new Vector2(0, 0.99f));
        // Compared without sorting, so even a swap of cells that ends with the same indices would
        // fail.
        Assert.Equal(before, list.listItem.Select(c => c.index).ToArray());
        Assert.Equal(0, list.curScrollPerLineIndex);
        // The overshoot as the scroll rect reports it (above 1) is ignored before anything else.
        scene.Calls.Clear();
        list.OnValueChanged(new Vector2(0, 1.2f));
        Assert.Empty(scene.Calls);
    }

    [Fact]
    public void AppendingAndInsertingAtTheEnds()
    {
        using var scene = new ListScene();
        var list = scene.Make<LumScrollViewBasic>(new Vector2(400, 1000), new Vector2(400, 100));
        list.OnInit(0, 0, 0, Vertical, 1);
        Assert.Empty(list.listItem);
        Assert.True(list.AddEndItem());
        Assert.Equal(1, list.dataCount);
        Assert.Single(list.listItem);
        // An index equal to the count appends. One beyond it or a negative one is refused with
        // false and leaves the count alone.
        Assert.True(list.AddItem(list.dataCount));
        Assert.Equal(2, list.dataCount);
        Assert.False(list.AddItem(list.dataCount + 1));
        Assert.False(list.AddItem(-1));
        Assert.Equal(2, list.dataCount);
        Assert.Equal([0, 1], list.listItem.Select(c => c.index).Order());
    }

    [Fact]
    public void DeletingTheOnlyShownItemParksItsCell()
    {
        using var scene = new ListScene();
        var list = scene.Make<LumScrollViewBasic>(new Vector2(400, 1000), new Vector2(400, 100));
        list.OnInit(1, 0, 0, Vertical, 1);
        var cell = list.listItem.Single();
        // Forgets the fill made by OnInit, so the single call checked below comes from the delete.
        // The hide callback receives -1, as the cell no longer stands for an item.
        scene.Calls.Clear();
        list.DelItem(0);
        Assert.Empty(list.listItem);
        Assert.Same(list.HideTransform, cell.Transform.Parent);
        Assert.Equal(("hide", cell.GameObject, -1), scene.Calls.Single());
        // The parked cell is the one taken back by the next item.
        list.AddEndItem();
        Assert.Same(cell, list.listItem.Single());
        Assert.Same(list.Grid, cell.Transform.Parent);
        Assert.Equal(1, Alive(list));
    }

    [Fact]
    public void OutOfRangeDeletesAreIgnored()
    {
        using var scene = new ListScene();
        var list = scene.Make<LumScrollViewBasic>(new Vector2(400, 1000), new Vector2(400, 100));
        list.OnInit(3, 0, 0, Vertical, 1);
        // With three items the valid indices are 0 to 2, so 3 is the first one past the end.
        list.DelItem(3);
        list.DelItem(-1);
        Assert.Equal(3, list.dataCount);
    }

    /// <summary>
    /// Inserts and deletes at the start, in the window, below it and at the end of a scrolled list, against a
    /// model of the data: after every step each cell shows a distinct index, sits at its place and holds that
    /// index's data, and every index of the window has a cell.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(14)]
    public void InsertAndDeleteKeepTheCellsInStepWithTheData(float scrolledLines)
    {
        using var scene = new ListScene();
        var model = Enumerable.Range(0, 40).Select(i => "item" + i).ToList();
        var list = scene.Make<LumScrollViewBasic>(new Vector2(400, 500), new Vector2(200, 100));
        // The callback writes the datum into the cell's name, so Check can see which data a cell
        // holds. A cell left unfilled keeps an old name, and a parked one reads "hidden".
        list.onInitializeItem = (go, i) => go.Name = model[i];
        list.onHideItem = (go, _) => go.Name = "hidden";
        list.OnInit(model.Count, 0, 0, Vertical, 2);
        list.Grid!.AnchoredPosition = new Vector2(0, scrolledLines * 100);
        list.OnValueChanged(new Vector2(0, 0.5f));
        // A fixed seed repeats the same sequence of edits, so a failing step can be run again.
        var rng = new Random(7);
        var next = 100;
        for (var step = 0; step < 60; step++)
        {
            // Two of three steps insert, and below five items all do, so the list cannot run empty
            // during the walk.
            if (rng.Next(3) > 0 || model.Count < 5)
            {
                // The upper bound is exclusive, so Count + 1 admits appending. Every fourth step
                // picks from the whole list; the others stay within indices 0 to 15, in or above
                // the window in the scrolled cases.
                var at = rng.Next(step % 4 == 0 ? model.Count + 1 : Math.Min(model.Count + 1, 16));
                // The model changes before the list does, because AddItem may call the fill
                // callback at once and that reads model[i]. The delete branch keeps the same
                // order.
                model.Insert(at, "new" + next++);
                Assert.True(list.AddItem(at));
            }
            else
            {
                var at = rng.Next(model.Count);
                model.RemoveAt(at);
                list.DelItem(at);
            }
            Check(list, model);
        }
        var created = Alive(list);
        // The window needs 6 * 2 = 12 cells, and 60 edits may leave at most two spare ones. A
        // larger total would mean that parked cells are not being taken back.
        Assert.True(created <= list.viewCount * list.maxPerLine + 2, $"{created} cells for a window of {list.viewCount * list.maxPerLine}");
    }

    /// <summary>
    /// Compares the list with the model after an edit. Distinct indices, matching names and exact
    /// positions catch cells that were shifted but not refilled, or refilled but not moved.
    /// </summary>
    private static void Check(LumScrollViewBasic list, List<string> model)
    {
        Assert.Equal(model.Count, list.dataCount);
        var indices = list.listItem.Select(c => c.index).ToList();
        Assert.Equal(indices.Count, indices.Distinct().Count());
        Assert.All(list.listItem, c =>
        {
            Assert.InRange(c.index, 0, model.Count - 1);
            Assert.Equal(model[c.index], c.GameObject.Name);
            Assert.Equal(list.GetLocalPositionByIndex(c.index), c.Transform.LocalPosition);
            Assert.Equal(1, c.CanvasGroup!.Alpha);
        });
        var first = list.curScrollPerLineIndex * list.maxPerLine;
        var end = Math.Min(model.Count, (list.curScrollPerLineIndex + list.viewCount) * list.maxPerLine);
        for (var i = first; i < end; i++)
        {
            Assert.Contains(i, indices);
        }
    }

    [Fact]
    public void SetUpAgainParksEveryCellAndReusesThem()
    {
        using var scene = new ListScene();
        var list = scene.Make<LumScrollViewBasic>(new Vector2(400, 500), new Vector2(400, 100));
        list.OnInit(20, 0, 0, Vertical, 1);
        var cells = list.listItem.ToHashSet();
        list.OnInit(0, 0, 0, Vertical, 1);
        Assert.Empty(list.listItem);
        Assert.Equal(0, list.Grid!.ChildCount);
        Assert.Equal(cells.Count, list.HideTransform!.ChildCount);
        // Only the count is given, so the gaps, direction and cells per line of the earlier set-up
        // stay in force. The cells must come from the parked ones, which the comparison as sets
        // checks regardless of order.
        list.OnInit(20);
        Assert.True(list.listItem.ToHashSet().SetEquals(cells));
        // A restart on a set-up list takes its own cells back as well.
        list.OnInit(20);
        Assert.True(list.listItem.ToHashSet().SetEquals(cells));
        Assert.Equal(cells.Count, Alive(list));
    }

    [Fact]
    public void ABadlyBuiltListSaysWhatIsMissing()
    {
        using var scene = new ListScene();
        using var log = new LogRecorder("'List'");
        // Built without a scroll rect, so OnInit has to stop early: no cells, no parking place,
        // and one log line naming what is missing.
        var list = scene.Make<LumScrollViewBasic>(new Vector2(400, 500), new Vector2(400, 100), scroll: false);
        list.OnInit(5, 0, 0, Vertical, 1);
        Assert.Empty(list.listItem);
        Assert.Null(list.HideTransform);
        var line = Assert.Single(log.Lines).Text;
        Assert.Contains("scroll rect missing", line);
        Assert.False(list.AddEndItem());
        // The refused append reports the problem again, which brings the log to two lines.
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void RefillResetAndScrollSwitches()
    {
        using var scene = new ListScene();
        var list = scene.Make<LumScrollViewBasic>(new Vector2(400, 500), new Vector2(400, 100));
        list.OnInit(30, 0, 0, Vertical, 1);
        scene.Calls.Clear();
        list.UpdataInitializeItem();
        // Calls was cleared after the set-up, so the count covers this refill alone: one fill for
        // each shown cell, without scrolling.
        Assert.Equal(list.listItem.Count, scene.Calls.Count(c => c.Kind == "fill"));
        list.Grid!.AnchoredPosition = new Vector2(0, 1000);
        list.OnValueChanged(new Vector2(0, 0.5f));
        Assert.Equal(10, list.curScrollPerLineIndex);
        list.ResetPosition();
        Assert.Equal(Vector2.Zero, list.Grid.AnchoredPosition);
        Assert.Equal(0, list.curScrollPerLineIndex);
        list.EnabledScroll(false);
        Assert.False(list.ScrollRect!.Vertical);
        // Switching scrolling on again restores only the axis of the list's arrangement; a
        // vertical list must not start to move sideways.
        list.EnabledScroll(true);
        Assert.True(list.ScrollRect.Vertical);
        Assert.False(list.ScrollRect.Horizontal);
    }

    [Fact]
    public void ALineHoldsAtLeastOneCell()
    {
        using var scene = new ListScene();
        var list = scene.Make<LumScrollViewBasic>(new Vector2(400, 500), new Vector2(400, 100));
        // Zero per line is raised to 1, as an index could not be divided into lines by zero. Index
        // 3 then sits at 3 * 100 = 300 down, and ten lines make 1000.
        list.OnInit(10, 0, 0, Vertical, 0);
        Assert.Equal(1, list.maxPerLine);
        Assert.Equal(new Vector3(0, -300, 0), list.GetLocalPositionByIndex(3));
        Assert.Equal(1000, list.Grid!.Rect.Height, 3);
    }

    [Fact]
    public void UIGroupIsTheSameList()
    {
        using var scene = new ListScene();
        var group = scene.Make<UIGroup>(new Vector2(400, 1000), new Vector2(200, 200));
        group.OnInit(100, 0, 0, Vertical, 2);
        // The sizes are those of the first test, so the result must be the same 6 lines of 2
        // cells.
        Assert.Equal(12, group.listItem.Count);
    }
}
