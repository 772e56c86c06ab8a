/*
 * Exercises a tutorial guide manager against a fixture that supplies a menu view with list nodes
 * A, B and C, simulated presses, stepped frames and a log of events such as "finish:1". A step is
 * registered first, then a highlight, effect node or tips is requested for it. Nodes waiting for a
 * tap sit in NodeMap under the step's id until a tap or a manual call finishes them; completion is
 * a separate state change with its own event. Many requests go through the static LumGuideLogic
 * while results are read from the fixture's manager, which ties these tests to shared static
 * state.
 */
using Engine.Tween;
using Engine.UI;
using Game.Assets.Config;
using Game.Core;
using Game.Interface;
using Game.Interface.Guide;
using Game.Tests.Core;

namespace Game.Tests.Interface;

/// <summary>Guide steps over a live view: conditions, blocking and pass-through taps, lifted nodes, completion.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LumGuideMgrTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the records, events and node
    /// map of one case do not reach the next through this field.
    /// </summary>
    private readonly GuideFixture g = new();

    public void Dispose() => g.Dispose();

    private LumGuideMgr Guide => g.Guide;

    /// <summary>
    /// The defaults describe a step without delay that finishes on the press, so a test names only
    /// what it varies. Registering creates the record that GetGuideData returns and shows nothing
    /// by itself.
    /// </summary>
    private void Register(int id, float delay = 0, bool isUp = false, string des = "Tap B", int gestures = GuideFixture.Finger, int posType = 1) =>
        Guide.ParsingConditions(id, 0.7f, delay, posType, 0, 0.2f, des, isUp, gestures);

    [Fact]
    public void Registering_a_step_twice_replaces_the_record_and_a_completed_step_can_complete_again()
    {
        Register(1);
        Guide.OnComplete(1);
        Assert.Equal(LumGuideMgr.GuideStateType.Complete, Guide.GetGuideData(1)!.StateType);
        // The record is already Complete, so this second call must add no event; only registering
        // again, which puts the state back to Start, lets the step report completion once more.
        Guide.OnComplete(1);
        Assert.Equal(["complete:1"], g.Events);
        Register(1);
        Assert.Equal(LumGuideMgr.GuideStateType.Start, Guide.GetGuideData(1)!.StateType);
        Guide.OnComplete(1);
        Assert.Equal(["complete:1", "complete:1"], g.Events);
    }

    [Fact]
    public void Step_zero_completes_without_an_event_and_stays_at_start()
    {
        Register(0);
        Guide.OnComplete(0);
        Assert.Empty(g.Events);
        Assert.Equal(LumGuideMgr.GuideStateType.Start, Guide.GetGuideData(0)!.StateType);
        // Neither a manual call on step 0 nor executing the unregistered step 42 may throw, and
        // looking up 42 afterwards must not have created a record.
        Guide.OnManualGuide(0, 2);
        Guide.OnExecuteGuide(42);
        Assert.Null(Guide.GetGuideData(42));
    }

    [Fact]
    public void A_blocking_highlight_blocks_at_once_shows_after_the_delay_and_lifts_the_node_with_a_placeholder_that_keeps_its_gap()
    {
        g.OpenMenu();
        Register(1, delay: 1f);
        var list = g.Node("A").Parent!;
        var b = g.Node("B");
        var c = g.Node("C");
        // The layout is settled before C's position is recorded; otherwise the later comparison
        // could measure the first layout pass instead of the effect of lifting B.
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)list);
        var cBefore = c.AnchoredPosition;
        var bScreen = GuideFixture.Centre(b);

        // The second argument picks the mode: 1 blocks the screen and lifts the node into the
        // overlay, 2 marks it in place. The path is relative to view 6001.
        LumGuideLogic.OnEnableMask(1, 1, 6001, 500, "List/B");
        Assert.True(Guide.IsActiveMaskRaycasts);
        Assert.Equal(0f, Guide.OverlayData.ViewGroup!.Alpha);
        // Four frames fall short of the 1 s delay and two more pass it. The overlay already
        // swallows input in between, so the user cannot tap something else while nothing is
        // visible yet.
        g.Views.Frames(4);
        Assert.Equal(0f, Guide.OverlayData.ViewGroup.Alpha);
        g.Views.Frames(2);
        Assert.Equal(1f, Guide.OverlayData.ViewGroup.Alpha);
        Assert.Same(Guide.OverlayData.ViewVessel, b.Parent);
        var placeholder = list.GetChild(1);
        Assert.Equal("B", placeholder.GameObject.Name);
        Assert.NotSame(b, placeholder);
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)list);
        Assert.Equal(cBefore, c.AnchoredPosition);
        Assert.True(Vector2.Distance(bScreen, GuideFixture.Centre(b)) < 0.5f, $"{bScreen} moved to {GuideFixture.Centre(b)}, size {b.Rect.Size}, anchors {b.AnchorMin} {b.AnchorMax}");
        // Input waits Delay + 0.2 s before the node takes taps.
        Assert.True(Guide.OverlayData.MaskGroup!.BlocksRaycasts);
        Assert.False(Guide.NodeMap.ContainsKey(1));
        g.Views.Frames(12);
        Assert.True(Guide.NodeMap.ContainsKey(1));
        Assert.False(Guide.OverlayData.MaskGroup.BlocksRaycasts);

        // A press beside the node executes the step and pulses the silhouette; a press on it finishes the tap.
        g.Press(bScreen + new Vector2(0, 400));
        Assert.Equal(LumGuideMgr.GuideStateType.Execute, Guide.GetGuideData(1)!.StateType);
        Assert.True(Guide.Pulsing);
        Assert.Empty(g.Events);
        g.Press(bScreen);
        Assert.Equal(["finish:1"], g.Events);
        Assert.False(Guide.NodeMap.ContainsKey(1));

        // Putting it back returns B to its slot and completes the step once.
        Guide.OnActiveGuide();
        Assert.Same(list, b.Parent);
        Assert.Equal(1, b.GetSiblingIndex());
        Assert.Equal(["finish:1", "complete:1"], g.Events);
        // A frame is stepped before counting so that a placeholder whose destruction waits for the
        // frame's end is gone. The three children are A, B and C; a leftover would make four.
        g.Views.Frames(1);
        Assert.Equal(3, list.ChildCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IsUpFinish_decides_whether_the_press_or_the_release_finishes(bool isUp)
    {
        g.OpenMenu();
        Register(1, isUp: isUp);
        var b = g.Node("B");
        var p = GuideFixture.Centre(b);
        // A non-blocking highlight marks the node in place and lets input through.
        LumGuideLogic.OnEnableMask(1, 2, 6001, 0, "List/B");
        Assert.False(Guide.IsActiveMaskRaycasts);
        Assert.Same(g.Node("A").Parent, b.Parent);
        // With isUp false the press reports the finish and the release must not repeat it; with
        // isUp true the press stays silent and the release reports it. Both cases therefore end
        // with exactly one event.
        g.Press(p);
        Assert.Equal(isUp ? [] : ["finish:1"], g.Events);
        g.Release(p);
        Assert.Equal(["finish:1"], g.Events);
    }

    [Fact]
    public void No_taps_are_examined_while_the_guide_is_disabled()
    {
        g.OpenMenu();
        Register(1);
        LumGuideLogic.OnEnableMask(1, 2, 6001, 0, "List/B");
        // Disabled only after the node is waiting, so the missing event comes from the switch and
        // not from a request that was never carried out.
        Guide.IsEnable = false;
        g.Press(GuideFixture.Centre(g.Node("B")));
        Assert.Empty(g.Events);
    }

    [Fact]
    public void A_completed_step_does_not_finish_or_complete_again_on_later_taps()
    {
        g.OpenMenu();
        Register(1);
        LumGuideLogic.OnEnableMask(1, 2, 6001, 0, "List/B");
        var p = GuideFixture.Centre(g.Node("B"));
        Guide.OnComplete(1);
        // On a step in progress a press beside the node would set Execute. Here the state must
        // still be Complete at the end, so a finished step is not reopened by a miss.
        g.Press(p + new Vector2(0, 400));
        g.Press(p);
        g.Release(p);
        Guide.OnComplete(1);
        Assert.Equal(["complete:1"], g.Events);
        Assert.Equal(LumGuideMgr.GuideStateType.Complete, Guide.GetGuideData(1)!.StateType);
    }

    [Fact]
    public void An_effect_node_runs_the_scripts_callback_on_a_press_and_is_never_destroyed_when_put_back()
    {
        g.OpenMenu();
        Register(3);
        var c = g.Node("C");
        var ran = 0;
        // The action passed here takes the place of the step's own tap handling: it ignores a
        // release, runs on the press, and the entry then leaves NodeMap.
        Guide.OnAddNodeEffect(3, 6001, 2, c, () => ran++);
        g.Release(GuideFixture.Centre(c));
        Assert.Equal(0, ran);
        g.Press(GuideFixture.Centre(c));
        Assert.Equal(1, ran);
        Assert.False(Guide.NodeMap.ContainsKey(3));

        // An effect-node record (no placeholder, TargetPos 0) and an empty record put back destroy nothing.
        Guide.OnAddNodeEffect(3, 6001, 2, c, null);
        Guide.OnManualFinish(3);
        // Step 4 is asked for once before it has a record and once after. The first call must be
        // harmless, and by the end both its finish and its completion have been reported.
        Guide.OnManualGuide(4, 1);
        Register(4);
        Guide.OnManualGuide(4, 1);
        g.Views.Frames(1);
        Assert.True(c.IsAlive);
        Assert.Contains("finish:4", g.Events);
        Assert.Contains("complete:4", g.Events);
    }

    [Fact]
    public void Closing_the_guide_puts_a_lifted_node_back_into_its_view()
    {
        g.OpenMenu();
        Register(1);
        var b = g.Node("B");
        var list = b.Parent!;
        LumGuideLogic.OnEnableMask(1, 1, 6001, 0, "List/B");
        g.Views.Frames(5);
        Assert.Same(Guide.OverlayData.ViewVessel, b.Parent);
        // Closing in the middle of a step must undo the lift: B goes back to its list, the
        // placeholder disappears, and input is no longer blocked.
        Guide.OnCloseView();
        g.Views.Frames(1);
        Assert.True(b.IsAlive);
        Assert.Same(list, b.Parent);
        Assert.Equal(3, list.ChildCount);
        Assert.False(Guide.IsActiveMaskRaycasts);
    }

    [Fact]
    public void The_tips_dialog_types_its_text_then_the_finger_appears_and_completion_recycles_both()
    {
        g.OpenMenu();
        Register(1, des: "Tap <color=#ff0000>B</color> now", posType: 2);
        var b = g.Node("B");
        LumGuideLogic.OnEnableMask(1, 2, 6001, 0, "List/B");
        var tips = Guide.TipsMap[1];
        Assert.Same(b, tips.Back!.Parent);
        // The vertical offset follows the node's height: for a node 100 high it would be 50 - 350
        // = -300, below the node's centre.
        Assert.Equal(b.Rect.Height / 2 - 350, tips.Back.AnchoredPosition.Y);
        Assert.Equal(string.Empty, tips.TxtTips!.TextValue);
        g.Views.Frames(10);
        // The finished text must still hold its colour tags whole, since typing passes through
        // rich text and not only visible characters.
        Assert.Equal("Tap <color=#ff0000>B</color> now", tips.TxtTips.TextValue);
        var record = Guide.GetGuideData(1)!;
        Assert.Same(b, record.GesturesRoot);
        Assert.Same(b, record.GesturesNode!.Parent);

        // The record was fetched before completion, so its cleared GesturesNode shows that the
        // finger was taken back. The dialog panel likewise returns from B to its own view and is
        // hidden.
        Guide.OnComplete(1);
        Assert.False(Guide.TipsMap.ContainsKey(1));
        Assert.Same(tips.TipsView!.Transform, tips.Back.Parent);
        Assert.Equal(0f, tips.ViewGroup!.Alpha);
        Assert.Null(record.GesturesNode);
    }

    [Fact]
    public void A_request_for_a_view_still_loading_is_carried_out_when_the_view_shows()
    {
        Register(1);
        // The script flag holds the view in its loading state, and MinusRetainCount below lets it
        // go on. The request made in between has no node to find yet, so it has to be kept until
        // the show.
        g.Views.Lua("holdInit[6001] = true");
        g.Views.Vm.Show(6001);
        LumGuideLogic.OnEnableMask(1, 2, 6001, 0, "List/B");
        Assert.False(Guide.NodeMap.ContainsKey(1));
        g.Views.Vm.MinusRetainCount(6001);
        g.Views.Frames(2);
        Assert.True(Guide.NodeMap.ContainsKey(1));
        Assert.Same(g.Node("B"), Guide.NodeMap[1].NodeTransform);
    }

    [Fact]
    public void Requests_are_replayed_when_a_view_is_shown_again_after_an_unload_but_not_after_a_hide()
    {
        // With this release type, hiding the view unloads it, which GetViewSurvive confirms below.
        ViewFixture.Row(6001, "View/T/Menu", release: ZbUIReleaseType.TimelyRelease);
        g.OpenMenu();
        Register(1);
        LumGuideLogic.OnEnableMask(1, 2, 6001, 0, "List/B");
        Assert.True(Guide.TipsMap.ContainsKey(1));
        g.Views.Vm.Hide(6001);
        Assert.False(g.Views.Vm.GetViewSurvive(6001));
        // The unload recycled the step's tips; the request stays for the next show.
        Assert.False(Guide.TipsMap.ContainsKey(1));
        // The old entry is dropped by hand, so an entry found after reopening can only come from
        // the replayed request.
        Guide.NodeMap.Clear();
        g.OpenMenu();
        Assert.True(Guide.TipsMap.ContainsKey(1));
        Assert.Same(g.Node("B"), Guide.NodeMap[1].NodeTransform);

        // A second request of the step is ignored: the first stays.
        LumGuideLogic.OnEnableMask(1, 2, 6001, 0, "List/C");
        Assert.Same(g.Node("B"), Guide.NodeMap[1].NodeTransform);
    }

    [Fact]
    public void A_callback_that_changes_the_waiting_nodes_does_not_break_the_walk()
    {
        g.OpenMenu();
        Register(1);
        Register(2);
        var b = g.Node("B");
        LumGuideLogic.OnEnableMask(1, 2, 6001, 0, "List/B");
        // Both steps wait on the same node, and this callback removes step 1 while the press is
        // still going through the waiting nodes. The press must get to its end and leave the map
        // empty.
        Guide.OnAddNodeEffect(2, 6001, 2, b, () => Guide.OnManualFinish(1));
        g.Press(GuideFixture.Centre(b));
        Assert.Contains("finish:1", g.Events);
        Assert.Empty(Guide.NodeMap);
    }

    [Fact]
    public void A_missing_node_releases_the_overlay_instead_of_locking_the_screen()
    {
        g.OpenMenu();
        Register(1);
        // The screen is blocked beforehand, so the failed lookup has a lock to release. If it
        // stayed, the user would face a blocked screen with nothing to tap.
        Guide.OnActiveMask(1);
        Assert.True(Guide.IsActiveMaskRaycasts);
        LumGuideLogic.OnEnableMask(1, 1, 6001, 0, "List/Nothing");
        Assert.False(Guide.IsActiveMaskRaycasts);
    }

    [Fact]
    public void View_tips_with_no_duration_complete_at_once_and_show_nothing()
    {
        Register(5);
        LumGuideLogic.OnEnableViewTips(5, 1, 0, "hello", "");
        Assert.Equal(["complete:5"], g.Events);
        Register(6);
        // The duration of 300 runs out within four frames, which the delayed highlight above shows
        // to be less than 1 s, so it is not counted in seconds. A GuideId of 0 afterwards means no
        // tips are running.
        LumGuideLogic.OnEnableViewTips(6, 2, 300, "hello", "");
        Assert.Equal(6, Guide.ViewTipsData.GuideId);
        g.Views.Frames(4);
        Assert.Contains("complete:6", g.Events);
        Assert.Equal(0, Guide.ViewTipsData.GuideId);
    }
}
