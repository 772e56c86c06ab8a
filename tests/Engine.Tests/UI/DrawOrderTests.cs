/*
 * Checks what the interface system puts into the draw list: the order of the graphics and the
 * alpha, scissor and stencil state they are drawn with. Each test sets up a small tree under a
 * UiScene, calls Build, and then reads the scene's list, the ordered graphics or a graphic's
 * Depth. Those results belong to the latest Build, so a test that switches something builds again
 * before it asserts.
 */
using Engine.UI;

namespace Engine.Tests.UITests;

public class DrawOrderTests
{
    [Fact]
    public void CanvasesSortByOrderThenHierarchyAndNestedCanvasesInline()
    {
        using var scene = new UiScene();
        var g1 = UiScene.Box("g1", scene.Root, Vector2.Zero, new Vector2(10, 10));
        // Anchors from zero to one with a zero size stretch the rect over its parent, so this
        // canvas covers the same area as the root.
        var nested = UiScene.Rect("B", scene.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var b = nested.GameObject.AddComponent<Canvas>();
        b.OverrideSorting = true;
        b.SortingOrder = 5;
        // Created between g1 and g3 but owned by B, so a plain walk of the hierarchy would draw it
        // between them.
        var g2 = UiScene.Box("g2", nested, Vector2.Zero, new Vector2(10, 10));
        var g3 = UiScene.Box("g3", scene.Root, Vector2.Zero, new Vector2(10, 10));
        var inline = UiScene.Rect("D", scene.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        inline.GameObject.AddComponent<Canvas>().SortingOrder = 100; // no override: draws with its parent
        var g5 = UiScene.Box("g5", inline, Vector2.Zero, new Vector2(10, 10));

        var other = new GameObject("Other");
        other.AddComponent<RectTransform>();
        other.AddComponent<Canvas>().SortingOrder = -1;
        var g4 = UiScene.Box("g4", other.Transform, Vector2.Zero, new Vector2(10, 10));
        var same = new GameObject("Same");
        same.AddComponent<RectTransform>();
        same.AddComponent<Canvas>().SortingOrder = 5; // ties with B: hierarchy (B comes first)
        var g6 = UiScene.Box("g6", same.Transform, Vector2.Zero, new Vector2(10, 10));

        scene.Build();
        // Order -1 puts g4 first. The root canvas follows with g1, g3 and g5, since D's 100 counts
        // for nothing without the override. The two canvases of order 5 come last, g2 before g6.
        var names = UISystem.OrderedGraphics.Select(e => e.Graphic.Name).ToArray();
        Assert.Equal(["g4", "g1", "g3", "g5", "g2", "g6"], names);
        // Depth has to run on from one canvas to the next; if it restarted in each, g4 and g1
        // could not be compared.
        Assert.True(g4.Depth < g1.Depth && g2.Depth < g6.Depth);
        // Six boxes of two triangles, with no corners shared in the list. A graphic drawn twice or
        // left out would change the sum.
        Assert.Equal(6 * 6, scene.List.VertexCount);
        _ = (g3, g5);
    }

    [Fact]
    public void ViewGroupAlphaReachesIntoItsNestedSortingCanvas()
    {
        // A view is switched off by the canvas group on its root; the canvases nested in it sort on their own
        // but must fade with it, or a hidden view would leave its raised parts on screen.
        using var scene = new UiScene();
        var view = UiScene.Rect("view", scene.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var group = view.GameObject.AddComponent<CanvasGroup>();
        var raised = UiScene.Rect("raised", view, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var c = raised.GameObject.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = 53;
        UiScene.Box("badge", raised, Vector2.Zero, new Vector2(10, 10));
        group.Alpha = 0.5f;
        scene.Build();
        Assert.Equal(6, scene.List.VertexCount);
        // Half of 255 is 127.5, which rounds to 128. The raised canvas has no group of its own, so
        // the fade can come only from the group on view, across the canvas boundary.
        Assert.Equal(128, scene.List.Vertices[0].Color.A);
        group.Alpha = 0f;
        scene.Build();
        // Leaving the badge out and drawing it with zero alpha both count as hidden. The count is
        // tested first so that vertex 0 is not judged when nothing was drawn.
        Assert.True(scene.List.VertexCount == 0 || scene.List.Vertices[0].Color.A == 0);
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesAndHiddenObjectsDrawNothing()
    {
        using var scene = new UiScene();
        var panel = UiScene.Rect("panel", scene.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiScene.Rect("inner", panel, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UiScene.Box("a", inner, Vector2.Zero, new Vector2(10, 10));
        var hidden = UiScene.Box("hidden", scene.Root, Vector2.Zero, new Vector2(10, 10));
        hidden.GameObject.SetActive(false);
        scene.Build();
        Assert.Equal(6, scene.List.VertexCount);
        // Nested groups multiply: 0.5 * 0.5 * 255 = 63.75, which rounds to 64. Either group alone
        // would give 128.
        Assert.Equal(64, scene.List.Vertices[0].Color.A);
    }

    [Fact]
    public void SwitchingARectMaskOffAndOnAgainUnclipsAndClips()
    {
        // Views switch their rect masks with their visibility; the clip must follow at the next drawing.
        using var scene = new UiScene();
        var view = UiScene.Rect("view", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 100), Vector2.Zero);
        var mask = view.GameObject.AddComponent<RectMask2D>();
        // The mask reaches 50 units from the centre while this box spans 490 to 510 in x, so the
        // two do not meet.
        var outside = UiScene.Box("outside", view, new Vector2(500, 0), new Vector2(20, 20));
        scene.Build();
        // A depth of -1 marks a graphic that was culled and has no place in the draw order.
        Assert.Equal(-1, outside.Depth);
        mask.Enabled = false;
        scene.Build();
        Assert.True(outside.Depth >= 0);
        Assert.DoesNotContain(scene.List.Batches.ToArray(), b => b.HasScissor);
        mask.Enabled = true;
        scene.Build();
        Assert.Equal(-1, outside.Depth);
    }

    [Fact]
    public void RectMaskClipsAndCullsAndStencilMaskPops()
    {
        using var scene = new UiScene();
        var view = UiScene.Rect("view", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 100), Vector2.Zero);
        view.GameObject.AddComponent<RectMask2D>();
        UiScene.Box("inside", view, Vector2.Zero, new Vector2(20, 20));
        var outside = UiScene.Box("outside", view, new Vector2(500, 0), new Vector2(20, 20));
        var maskObj = UiScene.Box("mask", scene.Root, Vector2.Zero, new Vector2(50, 50));
        maskObj.GameObject.AddComponent<Mask>();
        UiScene.Box("masked", maskObj.Transform, Vector2.Zero, new Vector2(80, 80));
        scene.Build();
        Assert.Equal(-1, outside.Depth);
        // The order is the box inside the rect mask, the mask graphic, the masked box and the pop.
        // The culled box must add no batch, or the indices below would shift.
        var batches = scene.List.Batches.ToArray();
        Assert.True(batches[0].HasScissor);
        // The root's centre lies at (540, 960) on screen; taking off half the mask's size gives
        // the corner (490, 910).
        Assert.Equal(new RectF(490, 910, 100, 100), batches[0].Scissor);
        // mask write, masked test, pop (zero) after the subtree.
        Assert.Equal(Rendering.StencilOp.Replace, batches[1].Stencil.PassOp);
        Assert.Equal(Rendering.CompareFunction.Equal, batches[2].Stencil.Compare);
        Assert.Equal(1, batches[2].Stencil.Ref);
        Assert.Equal(Rendering.StencilOp.Zero, batches[3].Stencil.PassOp);
        // The pop comes after the masked box, so writing colour here would paint over it.
        Assert.Equal(Rendering.ColorWriteMask.None, batches[3].Stencil.ColorMask);
    }
}
