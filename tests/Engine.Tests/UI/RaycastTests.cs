/*
 * Sends points and taps at small canvases and checks which objects are hit, in what order, and
 * which handlers then run. HitsAt asks the EventSystem, which gathers hits from the raycasters,
 * while one test also asks single raycasters directly. The click and drag tests go through the
 * host instead: they set the pointer, step a frame, and read what small recording components
 * noted. Boxes are placed from the canvas centre, which is screen point (540, 960) at scale 1.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UITests;

public class RaycastTests
{
    /// <summary>
    /// Sits on a parent and refuses all points, to show that a filter also counts for graphics
    /// beneath it in the tree.
    /// </summary>
    private sealed class Veto : Behaviour, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => false;
    }

    /// <summary>
    /// Refuses through the graphic's own test, where Veto does it through a separate component.
    /// </summary>
    private sealed class NeverHit : Image
    {
        public override bool Raycast(Vector2 screenPoint, Camera? eventCamera) => false;
    }

    /// <summary>
    /// The two handlers note different objects: the press notes what lay under the pointer, the
    /// click notes the object that holds the press. The difference makes bubbling visible.
    /// </summary>
    private sealed class Clicks : Behaviour, IPointerClickHandler, IPointerDownHandler
    {
        public List<string> Seen { get; } = [];

        public void OnPointerClick(PointerEventData eventData) => Seen.Add("click " + eventData.PointerPress?.Name);

        public void OnPointerDown(PointerEventData eventData) => Seen.Add("down " + eventData.PointerCurrentRaycast.GameObject?.Name);
    }

    private static List<string> HitsAt(UiScene scene, EventSystem es, Vector2 p)
    {
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = p }, results);
        return results.Select(r => r.GameObject!.Name).ToList();
    }

    [Fact]
    public void FlattenedScaleStillMapsPointsAndTakesHits()
    {
        // Scripts scale interface objects with z set to 0; such an object and its children stay touchable.
        using var scene = new UiScene();
        var es = new GameObject("EventSystem").AddComponent<EventSystem>();
        var panel = UiScene.Box("panel", scene.Root, new Vector2(100, 0), new Vector2(100, 100));
        panel.Transform.LocalScale = new Vector3(2, 2, 0);
        var child = UiScene.Box("child", panel.Transform, new Vector2(20, 0), new Vector2(10, 10));
        // The panel's centre is at (640, 960) and its scale is 2, so 60 and 20 pixels become 30
        // and 10 local units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)panel.Transform, new Vector2(540 + 100 + 60, 960 + 20), null, out var local));
        Assert.Equal(new Vector2(30, 10), local);
        // The child's offset of 20 is doubled to 40 pixels, so this point is its centre; being
        // drawn later, it comes before its parent.
        Assert.Equal(["child", "panel"], HitsAt(scene, es, new Vector2(540 + 100 + 40, 960)));
        // Scaled up, the panel reaches 100 pixels from its centre. An offset of 90 is inside it
        // but clear of the child, and 110 in the next check is outside.
        Assert.Equal(["panel"], HitsAt(scene, es, new Vector2(540 + 100 - 90, 960 + 90)));
        Assert.Empty(HitsAt(scene, es, new Vector2(540 + 100 + 110, 960)));
        _ = child;
    }

    /// <summary>
    /// Most boxes share the canvas centre, so one point tests the exclusions together. Any
    /// exclusion that failed would add its name to the expected list.
    /// </summary>
    [Fact]
    public void TopmostFirstSkippingNonBlockingGroupsVetoesAndOverrides()
    {
        using var scene = new UiScene();
        var es = new GameObject("EventSystem").AddComponent<EventSystem>();
        UiScene.Box("under", scene.Root, Vector2.Zero, new Vector2(200, 200));
        var ghostPanel = UiScene.Rect("ghosts", scene.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        ghostPanel.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UiScene.Box("ghost", ghostPanel, Vector2.Zero, new Vector2(200, 200));
        var vetoPanel = UiScene.Rect("vetoing", scene.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        vetoPanel.GameObject.AddComponent<Veto>();
        UiScene.Box("vetoed", vetoPanel, Vector2.Zero, new Vector2(200, 200));
        var passive = UiScene.Rect("passive", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 200), Vector2.Zero);
        passive.GameObject.AddComponent<NeverHit>();
        var off = UiScene.Box("notTarget", scene.Root, Vector2.Zero, new Vector2(200, 200));
        off.RaycastTarget = false;
        UiScene.Box("mid", scene.Root, Vector2.Zero, new Vector2(50, 50));
        // A second canvas above: its graphic is hit first.
        var top = new GameObject("Top");
        top.AddComponent<RectTransform>();
        top.AddComponent<Canvas>().SortingOrder = 10;
        top.AddComponent<GraphicRaycaster>();
        // Covers x 430 to 490, so it misses the centre point. At x 460 it lies over "under" (440
        // to 640) while "mid" (515 to 565) is out of reach.
        UiScene.Box("overlay", top.Transform, new Vector2(-80, 0), new Vector2(60, 60));

        Assert.Equal(["mid", "under"], HitsAt(scene, es, new Vector2(540, 960)));
        Assert.Equal(["overlay", "under"], HitsAt(scene, es, new Vector2(540 - 80, 960)));
        Assert.Empty(HitsAt(scene, es, new Vector2(10, 10)));

        // A group that ignores its parents restores blocking below a non-blocking one.
        var inner = UiScene.Rect("inner", ghostPanel, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var g = inner.GameObject.AddComponent<CanvasGroup>();
        g.IgnoreParentGroups = true;
        // Covers x 625 to 635, which is clear of "mid" but still over "under".
        UiScene.Box("revived", inner, new Vector2(90, 0), new Vector2(10, 10));
        Assert.Equal(["revived", "under"], HitsAt(scene, es, new Vector2(540 + 90, 960)));
    }

    /// <summary>
    /// The canvases interleave because "nested" sits between a1 and a2 among the root's children.
    /// The draw order is a1, b1, b2, b3, a2: b3 is created last, but its place in the tree puts it
    /// before a2.
    /// </summary>
    [Fact]
    public void Each_raycaster_finds_its_own_canvas_graphics_topmost_first_when_nested_canvases_interleave()
    {
        using var scene = new UiScene();
        UiScene.Box("a1", scene.Root, Vector2.Zero, new Vector2(100, 100));
        var nested = UiScene.Rect("nested", scene.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        nested.GameObject.AddComponent<Canvas>();
        var nestedCaster = nested.GameObject.AddComponent<GraphicRaycaster>();
        UiScene.Box("b1", nested, Vector2.Zero, new Vector2(100, 100));
        UiScene.Box("b2", nested, Vector2.Zero, new Vector2(100, 100));
        UiScene.Box("a2", scene.Root, Vector2.Zero, new Vector2(100, 100));
        var inner = UiScene.Rect("inner", nested, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        UiScene.Box("b3", inner, Vector2.Zero, new Vector2(100, 100));
        var centre = new Vector2(540, 960);

        // Asks a single raycaster and checks that the hits name it as their module.
        List<string> Hits(GraphicRaycaster caster)
        {
            var results = new List<RaycastResult>();
            caster.Raycast(centre, results);
            Assert.All(results, r => Assert.Same(caster, r.Module));
            return results.Select(r => r.GameObject!.Name).ToList();
        }

        Assert.Equal(["a2", "a1"], Hits(scene.Raycaster));
        Assert.Equal(["b3", "b2", "b1"], Hits(nestedCaster));
        var es = new GameObject("EventSystem").AddComponent<EventSystem>();
        // The combined result follows the draw order across both canvases, not one canvas after
        // the other.
        Assert.Equal(["a2", "b3", "b2", "b1", "a1"], HitsAt(scene, es, centre));

        // A canvas left out of the next walk has no graphics to hit, not those of the walk before: they now
        // belong to the canvas above.
        nested.GameObject.GetComponent<Canvas>()!.Enabled = false;
        // No update runs before the next hit test, so the raycast itself has to work from the new
        // order.
        UISystem.MarkOrderDirty();
        Assert.Equal(["a2", "b3", "b2", "b1", "a1"], HitsAt(scene, es, centre));
        Assert.Empty(Hits(nestedCaster));
        Assert.Equal(["a2", "b3", "b2", "b1", "a1"], Hits(scene.Raycaster));
    }

    [Fact]
    public void ClickBubblesToFirstHandlerAndButtonFires()
    {
        using var scene = new UiScene();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var button = UiScene.Box("button", scene.Root, new Vector2(100, 100), new Vector2(100, 60));
        var b = button.GameObject.AddComponent<Button>();
        var clicked = 0;
        b.OnClick.AddListener(() => clicked++);
        // Lies on top of the button and takes the press, so the button is reached through the
        // label's parent chain.
        var label = UiScene.Box("label", button.Transform, Vector2.Zero, new Vector2(40, 20));
        var parentHandler = UiScene.Box("panel", scene.Root, new Vector2(-200, 0), new Vector2(100, 100));
        var rec = parentHandler.GameObject.AddComponent<Clicks>();
        UiScene.Box("child", parentHandler.Transform, Vector2.Zero, new Vector2(20, 20));

        // Press and release each get a frame of their own. Without the first step, the release
        // would overwrite the press before any frame had seen it.
        void Tap(Vector2 p)
        {
            scene.Host.Input.SetPointer(p, true);
            scene.Host.Step();
            scene.Host.Input.SetPointer(p, false);
            scene.Host.Step();
        }

        Tap(new Vector2(640, 1060)); // on the label, inside the button
        Assert.Equal(1, clicked);
        // A button that is not interactable must leave the count at 1.
        b.Interactable = false;
        Tap(new Vector2(640, 1060));
        Assert.Equal(1, clicked);
        b.Interactable = true;
        // The button can be pressed again but has no listeners, so the count must still not move.
        b.OnClick.RemoveAllListeners();
        Tap(new Vector2(640, 1060));
        Assert.Equal(1, clicked);

        Tap(new Vector2(340, 960));
        // The press bubbles from the child to the panel's handler. The panel then holds the press,
        // so the click names it and not the child.
        Assert.Equal(["down child", "click panel"], rec.Seen);
        _ = label;
    }

    [Fact]
    public void DragMovesPastThresholdAndEndsWithDrop()
    {
        using var scene = new UiScene();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var box = UiScene.Box("box", scene.Root, Vector2.Zero, new Vector2(400, 400));
        var log = box.GameObject.AddComponent<DragLog>();
        var input = scene.Host.Input;
        input.SetPointer(new Vector2(540, 960), true);
        scene.Host.Step();
        // Five pixels from the press point is still under the drag threshold, so this frame logs
        // nothing.
        input.SetPointer(new Vector2(545, 960), true);
        scene.Host.Step();
        // Twenty pixels from the press point starts the drag; begin and the first drag arrive in
        // the same frame, with the same position.
        input.SetPointer(new Vector2(560, 960), true);
        scene.Host.Step();
        input.SetPointer(new Vector2(580, 960), false);
        scene.Host.Step();
        // The release at 580 adds no further drag entry, and the drop comes before the end of the
        // drag.
        Assert.Equal(["begin 560", "drag 560", "drop", "end"], log.Seen);
    }

    /// <summary>
    /// The box is both the dragged object and the drop target, so one list shows how the two kinds
    /// of event are ordered.
    /// </summary>
    private sealed class DragLog : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public List<string> Seen { get; } = [];

        public void OnBeginDrag(PointerEventData e) => Seen.Add("begin " + e.Position.X);

        public void OnDrag(PointerEventData e) => Seen.Add("drag " + e.Position.X);

        public void OnEndDrag(PointerEventData e) => Seen.Add("end");

        public void OnDrop(PointerEventData e) => Seen.Add("drop");
    }
}
