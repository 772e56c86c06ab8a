/*
 * Builds small trees of rectangles in a UiScene, runs a layout pass and compares the resulting
 * sizes and positions with sums worked out by hand. Components are configured first, then either
 * LayoutRebuilder.ForceRebuildLayoutImmediate settles one subtree at once or
 * UISystem.PerformUpdate settles what has become dirty, and sizes are read after that.
 * CappedFitter stands in for a derived fitter, to show that the vertical pass works from whatever
 * width the horizontal pass left. The text test needs a font and is skipped when that font is
 * absent.
 */
using Engine.UI;

namespace Engine.Tests.UITests;

public class LayoutTests
{
    /// <summary>A fitter with an upper bound on the preferred width, as capped tip boxes use.</summary>
    private sealed class CappedFitter : ContentSizeFitter
    {
        /// <summary>
        /// Zero or a negative number means no cap, because the override tests for a value above 0;
        /// a new fitter therefore acts like its base class.
        /// </summary>
        public float MaxWidth { get; set; } = -1;

        public override void SetLayoutHorizontal()
        {
            if (HorizontalFit == FitMode.PreferredSize && MaxWidth > 0 && Transform is RectTransform rt)
            {
                // The cap can shrink the width but not widen it: with a cap of 200, a text that
                // prefers 150 stays at 150 and one that prefers 400 gets 200. The 0 asks for the
                // size along the horizontal axis.
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, MathF.Min(MaxWidth, LayoutUtility.GetPreferredSize(rt, 0)));
                return;
            }
            base.SetLayoutHorizontal();
        }
    }

    [SkippableFact]
    public void FitterSubclassCapsTheWidthAndTheHeightFollowsTheWrappedText()
    {
        Skip.If(UiScene.LatinFont is null, "the shipped Latin font is missing");
        using var scene = new UiScene();
        var rt = UiScene.Rect("tip", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 10), Vector2.Zero);
        var text = rt.GameObject.AddComponent<Text>();
        text.Font = UiScene.LatinFont;
        text.FontSize = 30;
        text.TextValue = "tap the glowing button to go on";
        var fitter = rt.GameObject.AddComponent<CappedFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // MaxWidth is still -1 here, so this pass takes the base class path. Its height and width
        // are the one-line baseline and must be read before the cap is set.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        var oneLine = rt.Rect.Height;
        var natural = rt.Rect.Width;
        Assert.Equal(text.PreferredWidth, natural, 2);
        // Guards the second half of the test: a text no wider than 200 would not wrap under the
        // cap, and the checks below would prove nothing.
        Assert.True(natural > 200, $"natural width {natural}");

        fitter.MaxWidth = 200;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        Assert.Equal(200, rt.Rect.Width, 3);
        // The vertical pass measures the text at the capped width, so it is several lines high.
        Assert.Equal(text.PreferredHeight, rt.Rect.Height, 2);
        // Wrapping has to give at least two lines; the 0.01 allows for float rounding.
        Assert.True(rt.Rect.Height >= 2 * oneLine - 0.01f, $"{rt.Rect.Height} for lines of {oneLine}");
    }

    [Fact]
    public void VerticalLayoutWithFitterGivesRebuildSizes()
    {
        using var scene = new UiScene();
        // The anchors span the parent's top edge, so the width is 1080 - 80 = 1000. The pivot on
        // the top edge makes a growing height extend downwards.
        var content = UiScene.Rect("content", scene.Root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-80, 0), Vector2.Zero);
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        // Left 10, right 20, top 10, bottom 10. The unequal sides let the checks tell left from
        // right: the items lose 30 in width but start 10 from the left.
        group.Padding = new RectOffset(10, 20, 10, 10);
        group.Spacing = 5;
        group.ChildForceExpandHeight = false;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var heights = new[] { 30f, 50f, 20f };
        var items = new List<RectTransform>();
        foreach (var h in heights)
        {
            var item = UiScene.Rect("item", content, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 10), Vector2.Zero);
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = h;
            items.Add(item);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);

        // Top padding, three heights with two gaps between them, and bottom padding: 130.
        Assert.Equal(10 + 30 + 5 + 50 + 5 + 20 + 10, content.Rect.Height, 3);
        Assert.Equal(1000 - 30, items[0].Rect.Width, 3);
        // Measured from the content's top left corner to the item's centre: 10 + 970 / 2 = 495
        // across and 10 + 30 / 2 = 25 down. The items were made with centre anchors, so this also
        // shows that the group re-anchors them.
        Assert.Equal(new Vector2(10 + 485, -10 - 15), items[0].AnchoredPosition);
        Assert.Equal(-10 - 30 - 5 - 25, items[1].AnchoredPosition.Y, 3);
        Assert.Equal(-10 - 30 - 5 - 50 - 5 - 10, items[2].AnchoredPosition.Y, 3);

        // Adding a child dirties the layout; the frame's update settles it.
        var extra = UiScene.Rect("extra", content, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 10), Vector2.Zero);
        extra.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        UISystem.PerformUpdate();
        // One more gap and one more height: 130 + 5 + 40 = 175.
        Assert.Equal(130 + 5 + 40, content.Rect.Height, 3);

        // An inactive child takes no room.
        extra.GameObject.SetActive(false);
        UISystem.PerformUpdate();
        // The gap before the hidden child goes as well as its height; otherwise 135 would remain.
        Assert.Equal(130, content.Rect.Height, 3);
    }

    [Fact]
    public void HorizontalLayoutSharesFlexibleSpaceAndGridPlacesCells()
    {
        using var scene = new UiScene();
        var row = UiScene.Rect("row", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(300, 50), Vector2.Zero);
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        // With forced expansion off, spare width goes by FlexibleWidth, so "a", which sets none,
        // stays at its preferred 100.
        h.ChildForceExpandWidth = false;
        var a = UiScene.Rect("a", row, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var ea = a.GameObject.AddComponent<LayoutElement>();
        ea.PreferredWidth = 100;
        var b = UiScene.Rect("b", row, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var eb = b.GameObject.AddComponent<LayoutElement>();
        eb.PreferredWidth = 50;
        eb.FlexibleWidth = 1;
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Assert.Equal(100, a.Rect.Width, 3);
        // The preferred widths take 150 of the 300, and "b" gets the other 150 on top of its own
        // 50. Its centre is then 100 + 200 / 2 = 200 from the left edge.
        Assert.Equal(200, b.Rect.Width, 3);
        Assert.Equal(200, b.AnchoredPosition.X, 3);

        // At 250 wide, two cells and a gap fit (100 + 10 + 100 = 210), but a third would need 320,
        // so it starts a second row.
        var grid = UiScene.Rect("grid", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(250, 500), Vector2.Zero);
        var gl = grid.GameObject.AddComponent<GridLayoutGroup>();
        gl.CellSize = new Vector2(100, 50);
        gl.Spacing = new Vector2(10, 20);
        var cells = Enumerable.Range(0, 3).Select(i => UiScene.Rect("c" + i, grid, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, Vector2.Zero)).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        // Positions are cell centres from the top left corner. The second cell is at 100 + 10 + 50
        // = 160 across, the third at 50 + 20 + 25 = 95 down.
        Assert.Equal(new Vector2(50, -25), cells[0].AnchoredPosition);
        Assert.Equal(new Vector2(160, -25), cells[1].AnchoredPosition);
        Assert.Equal(new Vector2(50, -95), cells[2].AnchoredPosition);
    }
}
