/*
 * Checks that drawing and raycasting still find the right parts after a subtree is moved, copied
 * or destroyed. Park builds a chain of plain objects outside the canvas, and Probe counts how
 * often it is drawn. The tests change the hierarchy first and then call Build, so a live probe
 * should gain one count per Build. The last test turns to raycasts, with one canvas nested in
 * another.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UITests;

/// <summary>
/// The interface's walks go only where something can sort or be hit. Whatever the scene goes through (parking a
/// subtree away from every canvas, lending it back, adding or removing parts deep inside, destroying them), the
/// renderers drawn and the graphics hit must be those a walk over everything would find.
/// </summary>
public class WalkReachTests
{
    private sealed class Probe : InterfaceRenderer
    {
        /// <summary>
        /// A count rather than a flag, so a renderer drawn twice in one build fails the test just
        /// as a missed one does.
        /// </summary>
        public int Drawn;

        public override void Populate(DrawList list, Matrix4x4 worldToScreen) => Drawn++;
    }

    /// <summary>
    /// Builds pool, effect, mid and deep, each the parent of the next. The moves act on effect
    /// while the probes sit two levels lower, so a change must be noticed through the parents
    /// between. The pool is reached through the parent of Parked.
    /// </summary>
    private static (GameObject Parked, Transform Deep) Park()
    {
        var pool = new GameObject("pool");
        var parked = new GameObject("effect");
        parked.Transform.SetParent(pool.Transform, false);
        var mid = new GameObject("mid");
        mid.Transform.SetParent(parked.Transform, false);
        var deep = new GameObject("deep");
        deep.Transform.SetParent(mid.Transform, false);
        return (parked, deep.Transform);
    }

    /// <summary>
    /// These names select the cases of the switch below. "template copy" has no case of its own and
    /// is handled by the default branch, as any misspelt name would be.
    /// </summary>
    public static TheoryData<string> Moves() => ["added deep", "moved under the canvas", "moved back", "parked, added, lent", "template copy"];

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_renderer_is_drawn_wherever_its_subtree_went_and_however_it_came_there(string move)
    {
        using var scene = new UiScene();
        var (parked, deep) = Park();
        Probe probe;
        switch (move)
        {
            case "added deep":
                probe = deep.GameObject.AddComponent<Probe>();
                break;
            case "moved under the canvas":
                probe = deep.GameObject.AddComponent<Probe>();
                parked.Transform.SetParent(scene.Root, false);
                break;
            // Ends with no parent at all, neither the pool nor the canvas, and must still be
            // drawn, as a renderer outside every canvas is in "added deep".
            case "moved back":
                probe = deep.GameObject.AddComponent<Probe>();
                parked.Transform.SetParent(scene.Root, false);
                parked.Transform.SetParent(null, false);
                break;
            // The probe is added while the subtree hangs from nothing, so the pool, and then the
            // canvas, must learn of it when the subtree is attached.
            case "parked, added, lent":
                var pool = parked.Transform.Parent!;
                parked.Transform.SetParent(null, false);
                probe = deep.GameObject.AddComponent<Probe>();
                parked.Transform.SetParent(pool, false);
                parked.Transform.SetParent(scene.Root, false);
                break;
            // The probe that counts is the one in the copy. The pool is switched off after the
            // copy is made, which leaves the copy active and hides the original.
            default:
                deep.GameObject.AddComponent<Probe>();
                var copy = EngineObject.Instantiate(parked, scene.Root, false);
                probe = copy.GetComponentInChildren<Probe>()!;
                parked.Transform.Parent!.GameObject.SetActive(false);
                break;
        }
        scene.Build();
        Assert.Equal(1, probe.Drawn);
    }

    [Fact]
    public void A_renderer_taken_away_or_destroyed_with_its_object_is_no_longer_drawn_and_its_old_parents_forget_it()
    {
        using var scene = new UiScene();
        var (parked, deep) = Park();
        // Two probes on one object: removing the first must not make the walk lose the second.
        var probe = deep.GameObject.AddComponent<Probe>();
        var other = deep.GameObject.AddComponent<Probe>();
        EngineObject.DestroyImmediate(probe);
        scene.Build();
        Assert.Equal(0, probe.Drawn);
        Assert.Equal(1, other.Drawn);
        var pool = parked.Transform.Parent!;
        EngineObject.DestroyImmediate(deep.GameObject);
        scene.Build();
        // Still 1 from the build before: the second build no longer reaches the destroyed object.
        Assert.Equal(1, other.Drawn);
        // A renderer added later under the same parents is found again.
        var late = parked.AddComponent<Probe>();
        scene.Build();
        Assert.Equal(1, late.Drawn);
        // The pool's count must equal that of its child holding the late renderer, so the pool
        // keeps no surplus from what was destroyed below it.
        Assert.Equal(0, pool.DrawingUnits - late.Transform.DrawingUnits);
    }

    [Fact]
    public void A_canvas_without_a_raycaster_is_drawn_but_a_raycaster_on_a_canvas_inside_it_still_hits()
    {
        using var scene = new UiScene();
        var es = new GameObject("EventSystem").AddComponent<EventSystem>();
        var outer = new GameObject("outer");
        outer.AddComponent<RectTransform>();
        outer.AddComponent<Canvas>().SortingOrder = 10;
        var inner = UiScene.Rect("inner", outer.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var innerCanvas = inner.GameObject.AddComponent<Canvas>();
        // Lets the nested canvas use its own order, 20, instead of sorting with the outer one at
        // 10.
        innerCanvas.OverrideSorting = true;
        innerCanvas.SortingOrder = 20;
        inner.GameObject.AddComponent<GraphicRaycaster>();
        UiScene.Box("button", inner, Vector2.Zero, new Vector2(100, 100));
        var shown = UiScene.Box("shown", outer.Transform, new Vector2(300, 0), new Vector2(100, 100));
        scene.Build();
        // A depth of zero or more shows that the image took part in drawing, although its canvas
        // has no raycaster.
        Assert.True(shown.Depth >= 0);
        var results = new List<RaycastResult>();
        // Asks the event system directly at the screen's centre, where the button lies, so no
        // pointer input or frame step is needed.
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(540, 960) }, results);
        Assert.Contains(results, r => r.GameObject!.Name == "button");
        Assert.DoesNotContain(results, r => r.GameObject!.Name == "shown");
    }
}
