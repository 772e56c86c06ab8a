/*
 * Tests the touch widgets against a real canvas scene: press watchers, the tap-outside watcher,
 * collider filters, the event listener and the stencil hole. Most tests build rects in the shared
 * scene, set the pointer state with scene.Pointer and then call HitsAt, which updates the UI and
 * raycasts at a point. The order matters, because the callbacks are checked only after that update
 * and raycast. Tests of click, drag and material behaviour skip the raycast and call the component
 * or read its material directly. The scene is made anew for each test and disposed after it.
 */
using Engine.Assets;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.UI;
using Game.Interface;
using Game.Tests.Core;

namespace Game.Tests.Interface;

[Collection(StaticStateCollection.Name)]
public sealed class TouchWidgetTests : IDisposable
{
    private readonly WidgetScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Returns the hit objects in the raycaster's order. The UI update runs first so that rects and
    /// graphics changed by the test are current when the ray is cast. Some tests drop the result
    /// and call this only to let the widgets see the pointer state.
    /// </summary>
    private List<GameObject> HitsAt(Vector2 p)
    {
        UISystem.PerformUpdate();
        var results = new List<RaycastResult>();
        scene.Root.GameObject.GetComponent<GraphicRaycaster>()!.Raycast(p, results);
        return results.ConvertAll(r => r.GameObject!);
    }

    [Fact]
    public void A_touch_check_over_a_button_reports_the_press_and_is_never_hit_itself()
    {
        var button = scene.Rect("button", new Vector2(500, 500), new Vector2(200, 100));
        button.GameObject.AddComponent<Image>();
        // The check's 400 x 400 rect covers the whole 200 x 100 button, so a hit list with only
        // the button proves that the check lets the ray through.
        var check = scene.Rect("check", new Vector2(500, 500), new Vector2(400, 400)).GameObject.AddComponent<LumTouchCheck>();
        var downs = new List<Vector2>();
        var ups = 0;
        check.OnInit((p, _) => downs.Add(p), (_, _) => ups++);
        scene.Pointer(new Vector2(500, 500), true);
        var hits = HitsAt(new Vector2(500, 500));
        Assert.Equal([new Vector2(500, 500)], downs);
        Assert.Equal(["button"], hits.ConvertAll(h => h.Name));
        scene.Pointer(new Vector2(500, 500), false);
        HitsAt(new Vector2(500, 500));
        Assert.Equal(1, ups);
        UISystem.PerformUpdate();
        // The check is a graphic but must add no geometry, so its mesh stays empty after an
        // update.
        Assert.Equal(0, check.CanvasRenderer.Mesh.VertexCount);
    }

    [Fact]
    public void A_tap_outside_every_rect_calls_the_beyond_action_and_nothing_is_ever_hit()
    {
        var overlay = scene.Rect("overlay", new Vector2(540, 960), new Vector2(1080, 1920));
        overlay.GameObject.AddComponent<LumEmptyRaycast>();
        var ignore = LumTouchIgnore.Get(overlay.GameObject)!;
        var a = scene.Rect("a", new Vector2(200, 200), new Vector2(100, 100));
        var b = scene.Rect("b", new Vector2(800, 800), new Vector2(100, 100));
        var beyond = 0;
        ignore.OnInit(() => beyond++, [a, b]);
        // Given a list, the widget exposes its last rect, here b, as rectTransform.
        Assert.Same(b, ignore.rectTransform);

        // The point lies in a, which is not the last rect, so this shows that the earlier rects
        // count as inside too.
        scene.Pointer(new Vector2(200, 200), true);
        Assert.Empty(HitsAt(new Vector2(200, 200)));
        // The release is needed so that the next pointer-down counts as a new press.
        scene.Pointer(new Vector2(200, 200), false);
        Assert.Equal(0, beyond);

        scene.Pointer(new Vector2(500, 1500), true);
        Assert.Empty(HitsAt(new Vector2(500, 1500)));
        Assert.Equal(1, beyond);
        // Moving while held is no new press.
        scene.Pointer(new Vector2(520, 1500), true);
        HitsAt(new Vector2(520, 1500));
        Assert.Equal(1, beyond);
    }

    [Fact]
    public void A_tap_outside_after_the_last_added_rect_was_destroyed_calls_nothing()
    {
        var overlay = scene.Rect("overlay", new Vector2(540, 960), new Vector2(1080, 1920));
        overlay.GameObject.AddComponent<LumEmptyRaycast>();
        var ignore = LumTouchIgnore.Get(overlay.GameObject)!;
        var a = scene.Rect("a", new Vector2(200, 200), new Vector2(100, 100));
        var beyond = 0;
        ignore.OnInit(a, () => beyond++);
        // With the rect alive, a tap at (900, 900) would lie outside it and call the action; with
        // its only rect destroyed, the widget must stay silent.
        EngineObject.DestroyImmediate(a.GameObject);
        scene.Pointer(new Vector2(900, 900), true);
        HitsAt(new Vector2(900, 900));
        Assert.Equal(0, beyond);
    }

    [Fact]
    public void A_collider_filter_lets_its_graphic_be_hit_only_on_the_collider_and_never_without_one()
    {
        var rt = scene.Rect("round", new Vector2(500, 500), new Vector2(200, 200));
        rt.GameObject.AddComponent<Image>();
        var filter = rt.GameObject.AddComponent<LumCheckRaycast>();
        // The filter alone, with no collider to ask, rejects even the centre of the rect.
        Assert.Empty(HitsAt(new Vector2(500, 500)));
        rt.GameObject.AddComponent<CircleCollider2D>().Radius = 100;
        Assert.Single(HitsAt(new Vector2(500, 500)));
        Assert.True(filter.IsRaycast);
        // The rect's corner is outside the circle.
        Assert.Empty(HitsAt(new Vector2(590, 590)));
    }

    [Fact]
    public void A_circle_button_clicks_only_inside_its_circle()
    {
        var rt = scene.Rect("btn", new Vector2(500, 500), new Vector2(200, 200));
        rt.GameObject.AddComponent<Image>();
        rt.GameObject.AddComponent<CircleCollider2D>().Radius = 100;
        var button = rt.GameObject.AddComponent<LumCheckCircleButton>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The click handler is called directly, so no raycast filters the point first and the
        // button must test it itself. (590, 590) is about 127 from the centre, outside the radius
        // of 100 though inside the rect; (520, 480) is about 28 away.
        button.OnPointerClick(new PointerEventData(null) { Position = new Vector2(590, 590) });
        Assert.Equal(0, clicks);
        button.OnPointerClick(new PointerEventData(null) { Position = new Vector2(520, 480) });
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void GetGraphic_answers_nothing_for_an_object_without_a_graphic()
    {
        var bare = new GameObject("bare");
        Assert.Null(LumEventListener.GetGraphic(bare));
        Assert.Null(LumEventListener.Get(bare));
        var img = scene.Rect("img", Vector2.Zero, Vector2.One).GameObject.AddComponent<Image>();
        // Get must turn RaycastTarget back on, since a graphic that is no raycast target would
        // receive no events.
        img.RaycastTarget = false;
        var listener = LumEventListener.Get(img.GameObject)!;
        Assert.True(img.RaycastTarget);
        // Asking through the graphic finds the listener already added through its object, so no
        // second one is created.
        Assert.Same(listener, LumEventListener.Get(img));
    }

    [Fact]
    public void The_listener_forwards_drags_to_its_scroll_view_then_calls_the_script()
    {
        var img = scene.Rect("cell", Vector2.Zero, Vector2.One).GameObject.AddComponent<Image>();
        var listener = LumEventListener.Get(img)!;
        var calls = new List<string>();
        listener.onBeginDrag = (_, go) => calls.Add("begin " + go.Name);
        listener.onClick = go => calls.Add("click");
        listener.onNewClick = (_, _) => calls.Add("new click");
        var scroll = scene.Rect("scroll", Vector2.Zero, new Vector2(100, 100)).GameObject.AddComponent<ScrollRect>();
        listener.ScrollRect = scroll;
        listener.OnBeginDrag(new PointerEventData(null) { Position = Vector2.Zero });
        // One click calls onClick first and onNewClick second; the recorded list pins that order.
        listener.OnPointerClick(new PointerEventData(null));
        Assert.Equal(["begin cell", "click", "new click"], calls);
        EngineObject.DestroyImmediate(listener);
        // Destroying the component clears its delegates and scroll reference, so it no longer
        // keeps script functions alive. The fields can still be read because the managed object
        // outlives the destroy.
        Assert.Null(listener.onClick);
        Assert.Null(listener.ScrollRect);
    }

    [Fact]
    public void A_hole_passes_touches_inside_its_rect_through_its_whole_subtree()
    {
        var overlay = scene.Rect("overlay", new Vector2(540, 960), new Vector2(1080, 1920));
        overlay.GameObject.AddComponent<Image>();
        var hole = overlay.GameObject.AddComponent<Hole>();
        var dim = scene.Rect("dim", Vector2.Zero, Vector2.Zero, overlay);
        // Anchors at both corners with a zero size delta make the dim image follow its parent's
        // rect, so it shrinks with the overlay below.
        dim.AnchorMin = Vector2.Zero;
        dim.AnchorMax = Vector2.One;
        dim.SizeDelta = Vector2.Zero;
        dim.GameObject.AddComponent<HoleImage>();
        // The hole is the overlay's own rect shrunk to a window in the middle.
        overlay.SizeDelta = new Vector2(200, 200);
        var below = scene.Rect("below", new Vector2(540, 960), new Vector2(100, 100));
        // Sibling index 0 puts this image under the overlay, so it can be hit only if the overlay
        // and its dim child both let the ray pass.
        below.SetSiblingIndex(0);
        below.GameObject.AddComponent<Image>();
        Assert.Equal(["below"], HitsAt(new Vector2(540, 960)).ConvertAll(h => h.Name));
        // Without an active hole the overlay takes hits again, which shows that the component did
        // the filtering.
        hole.Enabled = false;
        Assert.Contains("overlay", HitsAt(new Vector2(540, 960)).ConvertAll(h => h.Name));
    }

    [Fact]
    public void A_hole_writes_the_stencil_and_the_image_below_draws_only_where_it_was_not_written()
    {
        var overlay = scene.Rect("overlay", new Vector2(540, 960), new Vector2(200, 200));
        var circle = overlay.GameObject.AddComponent<Image>();
        // Hiding the mask graphic turns off its colour writes only; the stencil is still written.
        overlay.GameObject.AddComponent<Hole>().showMaskGraphic = false;
        var dim = scene.Rect("dim", Vector2.Zero, new Vector2(1080, 1920), overlay).GameObject.AddComponent<HoleImage>();
        UISystem.PerformUpdate();
        var mask = circle.MaterialForRendering;
        Assert.Equal(1, mask.GetInt(StencilMaterial.StencilProperty));
        Assert.Equal((int)StencilOp.Replace, mask.GetInt(StencilMaterial.StencilOpProperty));
        Assert.Equal((int)ColorWriteMask.None, mask.GetInt(StencilMaterial.ColorMaskProperty));
        var under = dim.MaterialForRendering;
        // The hole wrote 1, so the NotEqual test with read mask 1 rejects pixels inside it and
        // passes those around it. Write mask 0 keeps the dim image from changing the stencil.
        Assert.Equal((int)CompareFunction.NotEqual, under.GetInt(StencilMaterial.StencilCompProperty));
        Assert.Equal(1, under.GetInt(StencilMaterial.ReadMaskProperty));
        Assert.Equal(0, under.GetInt(StencilMaterial.WriteMaskProperty));
        // The pop instruction clears the stencil after the hole's children are drawn, so later
        // graphics are not cut by it.
        Assert.True(circle.CanvasRenderer.HasPopInstruction);
    }
}

