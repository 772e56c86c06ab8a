/*
 * Compares two routes to the same screen: one changed after it has been updated and hit-tested,
 * the other changed before its first update. Build makes the same tree for both, Apply makes one
 * named change, and HitGrid turns hits and transforms into text lines that can be compared as
 * lists. The order of calls is the point of the test, since the first route has to fill the caches
 * before the change is made.
 */
using Engine.UI;

namespace Engine.Tests.UITests;

/// <summary>
/// Transforms keep their world placement between frames. After hit tests have filled those caches, a change to a
/// transform or any parent must give the same hits as a screen built in its final shape from the start.
/// </summary>
public class RaycastAfterChangeTests
{
    private sealed record Screen(RectTransform Outer, RectTransform Inner, RectTransform Leaf, RectTransform Other);

    /// <summary>
    /// The chain root, outer, inner, leaf gives changes two levels of children to reach. "other" is
    /// a later sibling of outer and does not overlap it at the start, so a reparented inner moves
    /// to a different branch.
    /// </summary>
    private static Screen Build(UiScene scene)
    {
        var outer = (RectTransform)UiScene.Box("outer", scene.Root, new Vector2(-100, 0), new Vector2(300, 300)).Transform;
        var inner = (RectTransform)UiScene.Box("inner", outer, new Vector2(50, 50), new Vector2(100, 100)).Transform;
        var leaf = (RectTransform)UiScene.Box("leaf", inner, new Vector2(20, -10), new Vector2(40, 40)).Transform;
        var other = (RectTransform)UiScene.Box("other", scene.Root, new Vector2(250, -200), new Vector2(200, 200)).Transform;
        return new Screen(outer, inner, leaf, other);
    }

    /// <summary>
    /// Each name must match a case in Apply. An unknown name would change nothing, and the test
    /// would then fail on its before and after check.
    /// </summary>
    public static TheoryData<string> Changes => ["move", "scale", "rotate", "flatten", "reparent keeping world", "reparent keeping local", "move new parent", "anchor", "sibling"];

    private static void Apply(Screen s, string change)
    {
        switch (change)
        {
            case "move":
                s.Outer.LocalPosition += new Vector3(130, -40, 0);
                break;
            case "scale":
                s.Outer.LocalScale = new Vector3(1.5f, 0.5f, 1);
                break;
            case "rotate":
                // Parent and child turn in opposite directions, 30 degrees and -36 degrees, so the
                // leaf's placement depends on both being combined afresh.
                s.Inner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6);
                s.Outer.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 5);
                break;
            case "flatten":
                // A zero z scale leaves a matrix with no ordinary inverse, while x and y still
                // double.
                s.Outer.LocalScale = new Vector3(2, 2, 0);
                break;
            case "reparent keeping world":
                // The scale is set first so that keeping the world placement has to carry it over
                // to a parent that is not scaled.
                s.Outer.LocalScale = new Vector3(0.8f, 1.25f, 1);
                s.Inner.SetParent(s.Other, true);
                break;
            case "reparent keeping local":
                s.Inner.SetParent(s.Other, false);
                break;
            case "move new parent":
                s.Inner.SetParent(s.Other, false);
                // The new parent changes after inner has joined it, so inner and leaf have to
                // follow the new parent and not the old one.
                s.Other.LocalScale = new Vector3(0.5f, 2, 1);
                s.Other.AnchoredPosition = new Vector2(-200, 100);
                break;
            case "anchor":
                // Both anchors move to outer's lower left corner while the anchored position is
                // not written.
                s.Inner.AnchorMin = new Vector2(0, 0);
                s.Inner.AnchorMax = new Vector2(0, 0);
                break;
            case "sibling":
                // Inner keeps its place on screen but now lies under outer.
                s.Inner.SetParent(s.Other, true);
                s.Other.SetAsFirstSibling();
                break;
        }
    }

    /// <summary>Names of what each point of a grid over the screen's middle hits, topmost first.</summary>
    private static List<string> HitGrid(EventSystem es, Screen s)
    {
        var seen = new List<string>();
        var results = new List<RaycastResult>();
        // 41 by 41 points, 20 apart, reaching 400 to each side of the screen centre at (540, 960).
        for (var y = 560; y <= 1360; y += 20)
        {
            for (var x = 140; x <= 940; x += 20)
            {
                // One list serves the whole grid, so it is emptied to keep the last point's hits
                // out of this one.
                results.Clear();
                es.RaycastAll(new PointerEventData(es) { Position = new Vector2(x, y) }, results);
                // A point that hits nothing still adds its line, with nothing after the colon, so
                // the lists stay aligned point by point.
                seen.Add($"{x},{y}:" + string.Join("/", results.Select(r => r.GameObject!.Name)));
            }
        }
        // Placement is recorded too, which catches a stale matrix or rotation even where no grid
        // point changes its hits. The values are compared as text, so they must agree as printed.
        foreach (var t in new[] { s.Outer, s.Inner, s.Leaf, s.Other })
        {
            seen.Add($"{t.Name} {t.Rotation} {t.WorldToLocalMatrix} {t.Position}");
        }
        return seen;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void HitsAfterAChangeMatchAScreenBuiltThatWay(string change)
    {
        List<string> before, after, fresh;
        using (var scene = new UiScene())
        {
            var es = new GameObject("EventSystem").AddComponent<EventSystem>();
            var s = Build(scene);
            UISystem.PerformUpdate();
            // This call does two jobs: it records the unchanged screen and makes the transforms
            // work out their placement before the change.
            before = HitGrid(es, s);
            Apply(s, change);
            UISystem.PerformUpdate();
            after = HitGrid(es, s);
        }
        using (var scene = new UiScene())
        {
            var es = new GameObject("EventSystem").AddComponent<EventSystem>();
            var s = Build(scene);
            // No update or hit test has run on this scene yet, so its result serves as the
            // reference.
            Apply(s, change);
            UISystem.PerformUpdate();
            fresh = HitGrid(es, s);
        }
        // Without this, a change with no visible effect would pass the comparison below.
        Assert.NotEqual(before, after);
        Assert.Equal(fresh, after);
    }
}
