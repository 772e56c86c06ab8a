/*
 * Checks how GuideTapRouter hands presses and releases to waiting nodes, and how it hooks onto a
 * touch view. Most routing tests fill the shared node map and the set of ids that count as hit,
 * then compare the ordered log written by the hit tests and callbacks. The geometry tests call the
 * static Inside directly with real rects. The binding tests use a touch view object, one of them
 * with simulated pointer input and raycasts.
 */
using Engine.UI;
using Game.Core;
using Game.Interface;
using Game.Interface.Guide;
using Game.Tests.Core;

namespace Game.Tests.Interface;

/// <summary>Routing the touch view's presses and releases to the nodes waiting for a tap.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class GuideTapRouterTests : IDisposable
{
    private readonly WidgetScene scene = new();
    /// <summary>
    /// The router is given this same map, so nodes a test adds or removes later, even from inside a
    /// callback, are seen by it.
    /// </summary>
    private readonly Map<int, LumGuideMgr.GuideNodeData> nodes = new(30);
    private readonly HashSet<int> hits = [];
    private readonly List<string> runs = [];
    private readonly GuideTapRouter router;

    public GuideTapRouterTests()
    {
        // Both hit tests write to the log before they answer, so a node that was tested and missed
        // can be told from one that was not tested. They read the hit set when called, which lets
        // a test fill it after construction.
        router = new GuideTapRouter(nodes, (id, _, _) => { runs.Add("press-test:" + id); return hits.Contains(id); }, (id, _, _) => { runs.Add("release-test:" + id); return hits.Contains(id); });
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// TargetPos repeats the id, so a log entry such as "down:3/3" proves that the callback
    /// received the record belonging to its own id.
    /// </summary>
    private void Wait(int id, Action<int, LumGuideMgr.GuideNodeData>? onPress = null, Action<int, LumGuideMgr.GuideNodeData>? onRelease = null) =>
        nodes[id] = new LumGuideMgr.GuideNodeData
        {
            TargetPos = id,
            DownComplete = onPress ?? ((i, r) => runs.Add("down:" + i + "/" + r.TargetPos)),
            UpComplete = onRelease ?? ((i, r) => runs.Add("up:" + i + "/" + r.TargetPos)),
        };

    [Fact]
    public void A_press_tests_every_waiting_node_in_the_maps_order_and_runs_the_press_result_of_those_it_hits()
    {
        Wait(1);
        Wait(2);
        Wait(3);
        hits.UnionWith([1, 3]);
        router.Press(Vector2.Zero, null);
        // Node 2 is tested but not hit, so it leaves only its test entry. Each callback runs
        // straight after its own test, before the next node is tested.
        Assert.Equal(["press-test:1", "down:1/1", "press-test:2", "press-test:3", "down:3/3"], runs);
        runs.Clear();
        router.Release(Vector2.Zero, null);
        Assert.Equal(["release-test:1", "up:1/1", "release-test:2", "release-test:3", "up:3/3"], runs);
    }

    [Fact]
    public void A_result_that_takes_a_later_node_out_skips_it_and_a_node_added_meanwhile_waits_for_the_next_tap()
    {
        // Changes the map while the router is still walking through it. Node 2 must then be
        // skipped without even a hit test, and node 4 must not join the current walk although it
        // already counts as hit.
        Wait(1, onPress: (i, _) =>
        {
            runs.Add("down:" + i);
            nodes.Remove(2);
            Wait(4);
        });
        Wait(2);
        Wait(3);
        hits.UnionWith([1, 2, 3, 4]);
        router.Press(Vector2.Zero, null);
        Assert.Equal(["press-test:1", "down:1", "press-test:3", "down:3/3"], runs);
        runs.Clear();
        router.Press(Vector2.Zero, null);
        // The second press runs node 1's callback again, which writes node 4 anew, so only the
        // presence of node 4's entry is checked and not the whole log.
        Assert.Contains("down:4/4", runs);
    }

    [Fact]
    public void A_node_without_a_result_for_the_gesture_is_tested_and_passed_over()
    {
        // UpComplete is left null, so the release may log its hit test but must not try to run a
        // callback.
        nodes[5] = new LumGuideMgr.GuideNodeData { DownComplete = (i, _) => runs.Add("down:" + i) };
        hits.Add(5);
        router.Release(Vector2.Zero, null);
        router.Press(Vector2.Zero, null);
        Assert.Equal(["release-test:5", "press-test:5", "down:5"], runs);
    }

    [Theory]
    [InlineData(500f, 500f, true)]
    [InlineData(599f, 549f, true)]
    [InlineData(601f, 500f, false)]
    [InlineData(500f, 551f, false)]
    public void The_hit_test_converts_the_screen_point_into_the_nodes_rect(float x, float y, bool inside)
    {
        // The rect is centred on (500, 500) and spans 400 to 600 across and 450 to 550 up, so the
        // cases lie one unit to either side of its right and top edges.
        var node = scene.Rect("node", new Vector2(500, 500), new Vector2(200, 100));
        Assert.Equal(inside, GuideTapRouter.Inside(node, new Vector2(x, y), null));
    }

    [Fact]
    public void A_missing_or_destroyed_node_is_never_hit()
    {
        var node = scene.Rect("node", new Vector2(500, 500), new Vector2(200, 100));
        Assert.False(GuideTapRouter.Inside(null, new Vector2(500, 500), null));
        // The variable still holds a reference after the object is destroyed, so a plain null
        // check in Inside would not be enough for this case.
        EngineObject.Destroy(node.GameObject);
        scene.Frames(1);
        Assert.False(GuideTapRouter.Inside(node, new Vector2(500, 500), null));
    }

    [Fact]
    public void The_touch_views_check_reports_presses_and_releases_without_taking_them()
    {
        var touch = scene.Rect("GuideTouchView", new Vector2(540, 960), new Vector2(1080, 1920));
        // Bind looks for the touch check on the "ViewVessel" child, not on the touch view itself,
        // so the name and the parent both matter here.
        var check = scene.Rect("ViewVessel", new Vector2(540, 960), new Vector2(1080, 1920), touch).GameObject.AddComponent<LumTouchCheck>();
        var button = scene.Rect("button", new Vector2(300, 300), new Vector2(100, 100));
        button.GameObject.AddComponent<Image>();
        var seen = new List<string>();
        router.Bind(touch.GameObject, (p, _) => seen.Add("press " + p), (p, _) => seen.Add("release " + p));
        Assert.Same(touch.GameObject, router.TouchView);

        var raycaster = scene.Root.GameObject.GetComponent<GraphicRaycaster>()!;
        var results = new List<RaycastResult>();
        scene.Pointer(new Vector2(300, 300), true);
        // The button's graphic has to be brought up to date before the raycast can find it.
        UISystem.PerformUpdate();
        raycaster.Raycast(new Vector2(300, 300), results);
        // The touch view covers the whole canvas, the button included, yet only the button is in
        // the results: the press is reported and still reaches what lies beneath.
        Assert.Equal(["button"], results.ConvertAll(r => r.GameObject!.Name));
        scene.Pointer(new Vector2(300, 300), false);
        results.Clear();
        raycaster.Raycast(new Vector2(300, 300), results);
        Assert.Equal(["press <300, 300>", "release <300, 300>"], seen);
        Assert.NotNull(check.DownAction);

        router.Unbind();
        Assert.Null(router.TouchView);
    }

    [Fact]
    public void A_touch_view_without_its_vessel_binds_nothing()
    {
        // There is no "ViewVessel" child here. Bind must get through without an exception and
        // still remember the touch view.
        var touch = new GameObject("GuideTouchView");
        router.Bind(touch, (_, _) => { }, (_, _) => { });
        Assert.Same(touch, router.TouchView);
    }
}
