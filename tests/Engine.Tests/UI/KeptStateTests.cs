/*
 * Guards the caches behind drawing, transforms, text, canvas groups and tweens. The tests share
 * one pattern: bring the system into a settled state by a build, a read or a few frames, change
 * something, and compare the outcome with values worked out by hand. The step before the change is
 * essential, since without it nothing would be cached and a stale value could not show up.
 * Theories name their cases by strings, which the test bodies turn into the setup and the change.
 */
using Engine.Tests.Tweens;
using Engine.Tween;
using Engine.UI;

namespace Engine.Tests.UITests;

/// <summary>
/// What the frame keeps from one frame to the next (a node's interface parts, stale world values, mesh and text
/// buffers, who hears a canvas group, the list of running tweens) must never show: every change drawn, moved,
/// switched or killed shows as if nothing were kept.
/// </summary>
public class KeptStateTests
{
    /// <summary>
    /// Builds first, then copies the colours into a new array, so that a result taken earlier can
    /// still be compared after a later build has refilled the list. The list's own count sets how
    /// many vertices are read.
    /// </summary>
    private static Color32[] Colours(UiScene scene)
    {
        scene.Build();
        var v = scene.List.Vertices;
        return [.. Enumerable.Range(0, scene.List.VertexCount).Select(i => v[i].Color)];
    }

    /// <summary>
    /// Each name is matched again as a string in the test: in the setup, in the switch that makes
    /// the change and in the one that picks the expected colours. A new name that is missing there
    /// falls into the default branches.
    /// </summary>
    public static TheoryData<string> PartChanges() =>
        ["image added", "image destroyed", "image switched off", "image switched on", "group added", "group destroyed", "node switched off", "node switched on"];

    [Theory]
    [MemberData(nameof(PartChanges))]
    public void The_draw_walk_follows_every_change_of_a_nodes_parts_after_it_was_drawn(string change)
    {
        using var scene = new UiScene();
        var node = UiScene.Rect("node", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 10), Vector2.Zero);
        // Every case but the one that adds the image starts with it in place; the conditions below
        // then bring the node into the state opposite to the one the change leads to.
        var image = change == "image added" ? null : node.GameObject.AddComponent<Image>();
        var group = change == "group destroyed" ? node.GameObject.AddComponent<CanvasGroup>() : null;
        if (group is not null)
        {
            group.Alpha = 0.5f;
        }
        if (change is "image switched on")
        {
            image!.Enabled = false;
        }
        if (change is "node switched on")
        {
            node.GameObject.SetActive(false);
        }
        // This build makes the system record the node's parts as they are now; the change has to
        // come after it.
        var before = Colours(scene);
        switch (change)
        {
            case "image added":
                node.GameObject.AddComponent<Image>();
                break;
            case "image destroyed":
                // Removed at once, so the next build must already do without the component.
                EngineObject.DestroyImmediate(image!);
                break;
            case "image switched off":
                image!.Enabled = false;
                break;
            case "image switched on":
                image!.Enabled = true;
                break;
            case "group added":
                node.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
                break;
            case "group destroyed":
                EngineObject.DestroyImmediate(group!);
                break;
            case "node switched off":
                node.GameObject.SetActive(false);
                break;
            default:
                node.GameObject.SetActive(true);
                break;
        }
        var after = Colours(scene);
        // The last arm serves the four changes that end in a plain white image: image added, image
        // switched on, group destroyed and node switched on.
        Color32[] shown = change switch
        {
            "image destroyed" or "image switched off" or "node switched off" => [],
            "group added" => [.. Enumerable.Repeat(new Color32(255, 255, 255, 128), 6)],
            _ => [.. Enumerable.Repeat(new Color32(255, 255, 255, 255), 6)],
        };
        Assert.Equal(shown, after);
        // Shows that the change really altered the picture; a case whose setup already matched the
        // result would prove nothing.
        Assert.NotEqual(before, after);
    }

    [Fact]
    public void A_colour_change_alone_shows_on_the_next_draw_for_an_image_and_a_label()
    {
        using var scene = new UiScene();
        var box = UiScene.Box("box", scene.Root, Vector2.Zero, new Vector2(10, 10));
        var label = UiScene.Rect("label", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 60), Vector2.Zero)
            .GameObject.AddComponent<Text>();
        label.Font = UiScene.LatinFont;
        label.FontSize = 30;
        label.TextValue = "-120";
        // Draws both once in their first colours, so that the new colours arrive with geometry
        // that has not changed.
        scene.Build();
        box.Color = new Color(1f, 0f, 0f, 1f);
        label.Color = new Color(0f, 0f, 1f, 1f);
        var colours = Colours(scene);
        Assert.Equal(6, colours.Count(c => c == new Color32(255, 0, 0, 255)));
        // Four characters, each a quad of six vertices in the list. Counting by colour avoids
        // relying on which of the two is drawn first.
        Assert.Equal(6 * 4, colours.Count(c => c == new Color32(0, 0, 255, 255)));
    }

    public static TheoryData<string> ReadsBetweenMoves() => ["nothing", "child position", "child rotation", "child inverse", "grandchild rotation"];

    // Moved, turned and scaled several times in one frame, with a reading in between that makes part of the
    // child's world values fresh again: the child must end where its parent's last placement puts it.
    [Theory]
    [MemberData(nameof(ReadsBetweenMoves))]
    public void A_subtree_moved_many_times_in_a_frame_ends_where_its_last_placement_puts_it(string read)
    {
        using var scene = new UiScene();
        var parent = new GameObject("parent").Transform;
        var child = new GameObject("child").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(2, 0, 0);
        var grandchild = new GameObject("grandchild").Transform;
        grandchild.SetParent(child, false);
        grandchild.LocalPosition = new Vector3(0, 1, 0);
        // Works out the world values down the whole chain, so that the moves below have something
        // to make stale.
        _ = grandchild.LocalToWorldMatrix;
        parent.LocalPosition = new Vector3(5, 0, 0);
        // The value is thrown away; the read matters because it refreshes one part of the cached
        // values between two moves. A later move must still mark the rest of the subtree as stale,
        // even where parts differ in freshness.
        _ = read switch
        {
            "child position" => child.Position.X,
            "child rotation" => child.Rotation.W,
            "child inverse" => child.WorldToLocalMatrix.M11,
            "grandchild rotation" => grandchild.Rotation.W,
            _ => 0f,
        };
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.LocalScale = new Vector3(2, 2, 2);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The child's (2, 0, 0) is scaled to (4, 0, 0), turned to (0, 4, 0) and moved by 5 in x.
        // The grandchild stands at (2, 1, 0) in the parent's space, which becomes (4, 2, 0), then
        // (-2, 4, 0), then (3, 4, 0).
        Assert.True(Vector3.Distance(new Vector3(5, 4, 0), child.Position) < 1e-4f, $"{child.Position}");
        Assert.True(Vector3.Distance(new Vector3(3, 4, 0), grandchild.Position) < 1e-4f, $"{grandchild.Position}");
        Assert.True(Quaternion.Dot(turn, grandchild.Rotation) > 0.9999f);
        // The way back checks the inverse matrix: (1, 4, 0) less (3, 4, 0) is (-2, 0, 0), turned
        // back (0, 2, 0), and halved (0, 1, 0).
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), grandchild.InverseTransformPoint(new Vector3(1, 4, 0))) < 1e-4f);
    }

    [Fact]
    public void Labels_that_take_turns_with_their_buffers_each_draw_their_own_text()
    {
        using var scene = new UiScene();
        Text Label(string name, float x)
        {
            var t = UiScene.Rect(name, scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(300, 60), new Vector2(x, 0))
                .GameObject.AddComponent<Text>();
            t.Font = UiScene.LatinFont;
            t.FontSize = 30;
            return t;
        }
        var a = Label("a", -200);
        var b = Label("b", 200);
        a.TextValue = "-1240";
        scene.Build();
        // One label gives up its text in the same build in which the other gets its first, so a
        // buffer let go by a may pass to b. When a gets text again, it must not return to arrays
        // that b now uses.
        a.TextValue = string.Empty;
        b.TextValue = "+60";
        scene.Build();
        Assert.Equal(0, a.CanvasRenderer.Mesh.VertexCount);
        a.TextValue = "-95";
        scene.Build();
        // Three characters at four vertices each; the mesh shares corners through its indices,
        // unlike the draw list.
        Assert.Equal(3 * 4, b.CanvasRenderer.Mesh.VertexCount);
        Assert.Equal(3 * 4, a.CanvasRenderer.Mesh.VertexCount);
        Assert.Equal(3 * 4, b.CachedTextGenerator.VertexCount);
        // Each label's quads lie on its own side of the canvas: no label draws from the other's arrays.
        Assert.All(a.CanvasRenderer.Mesh.VertexSpan.ToArray(), v => Assert.True(v.Position.X < 200, $"{v.Position}"));
        Assert.All(b.CanvasRenderer.Mesh.VertexSpan.ToArray(), v => Assert.True(v.Position.X > -200, $"{v.Position}"));
        // Compares the memory itself, so shared arrays are found even if the positions happen to
        // look right.
        Assert.False(a.CanvasRenderer.Mesh.VertexSpan.Overlaps(b.CanvasRenderer.Mesh.VertexSpan));
    }

    public static TheoryData<string> ListenerPlaces() => ["under the group", "deeper under the group", "moved under the group", "added after the group", "moved away"];

    [Theory]
    [MemberData(nameof(ListenerPlaces))]
    public void A_selectable_hears_the_groups_above_it_wherever_it_came_from(string place)
    {
        using var scene = new UiScene();
        var panel = UiScene.Rect("panel", scene.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var parent = place == "deeper under the group"
            ? UiScene.Rect("mid", panel, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero)
            : panel;
        var outside = UiScene.Rect("outside", scene.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // In two cases the node starts beside the group and is moved in later, so its link to the
        // group must come from the move or from adding the button, not from where it was created.
        var node = UiScene.Rect("button", place is "moved under the group" or "added after the group" ? outside : parent,
            new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 10), Vector2.Zero);
        Button? button = place == "added after the group" ? null : node.GameObject.AddComponent<Button>();
        switch (place)
        {
            case "moved under the group":
                node.SetParent(panel, false);
                break;
            case "added after the group":
                node.SetParent(panel, false);
                // The button arrives when the node is already in place, so it sees no change of
                // parent and has to find the group by itself.
                button = node.GameObject.AddComponent<Button>();
                break;
            case "moved away":
                node.SetParent(outside, false);
                break;
        }
        group.Interactable = false;
        // Asked with no frame in between, so the group's change has to take effect at once. A
        // button moved away is no longer under the group and stays interactable.
        Assert.Equal(place == "moved away", button!.IsInteractable());
        group.Interactable = true;
        Assert.True(button.IsInteractable());
    }

    [Fact]
    public void Tweens_killed_or_played_again_from_other_tweens_callbacks_keep_their_turns()
    {
        using var scene = new UiScene();
        // The running tweens are shared by the whole process, and leftovers from elsewhere would
        // upset the totals below. The full name is needed because Tweens alone means the namespace
        // Engine.Tests.Tweens here.
        Engine.Tween.Tweens.KillAll();
        var order = new List<string>();
        float a = 0, b = 0, c = 0, d = 0;
        // d runs first, then a, b and c; a's completion kills b, whose turn is later in the same pass, and d,
        // whose turn has passed.
        var td = Engine.Tween.Tweens.To(() => d, v => d = v, 1f, 1f).SetEaseLinear();
        td.OnUpdate(() => order.Add("d"));
        // Declared ahead because a's callback captures it; it is assigned before the first frame
        // runs, so the callback finds it set.
        Tweener<float>? tb = null;
        var ta = Engine.Tween.Tweens.To(() => a, v => a = v, 1f, 0.05f).SetEaseLinear();
        ta.OnUpdate(() => order.Add("a")).OnComplete(() =>
        {
            tb!.Kill();
            td.Kill();
        });
        tb = Engine.Tween.Tweens.To(() => b, v => b = v, 1f, 1f).SetEaseLinear();
        tb.OnUpdate(() => order.Add("b"));
        var tc = Engine.Tween.Tweens.To(() => c, v => c = v, 1f, 1f).SetEaseLinear();
        tc.OnUpdate(() => order.Add("c"));
        scene.Host.StepFrames(2);
        // Two frames do not use up a's 0.05 seconds, so all four still take their turns in the
        // order they were created.
        Assert.Equal(["d", "a", "b", "c", "d", "a", "b", "c"], order);
        order.Clear();
        scene.Host.StepFrames(1);
        // a ends in this frame and takes b and d with it; c goes on alone.
        Assert.False(tb.IsActive);
        Assert.False(td.IsActive);
        // In the third frame d has had its turn before a ends, so it is still listed, while b is
        // killed before its turn comes. Removing entries on both sides of a during the pass must
        // not make c lose its turn.
        Assert.Equal(["d", "a", "c"], order);
        Assert.Equal(1, Engine.Tween.Tweens.TotalPlaying);
        Assert.True(tc.IsActive);
        // Played again at once, the ended ones run after the one still running, in the order they were played.
        td.Reuse(2f, 1f).OnUpdate(() => order.Add("d"));
        tb.Reuse(2f, 1f).OnUpdate(() => order.Add("b"));
        order.Clear();
        scene.Host.StepFrames(2);
        // Each name appears once a frame although OnUpdate was given a second time, so the
        // callback from before the kill does not fire as well.
        Assert.Equal(["c", "d", "b", "c", "d", "b"], order);
        Assert.Equal(3, Engine.Tween.Tweens.TotalPlaying);
    }
}
