/*
 * Follows views from hiding to unloading. Each test writes config rows with a release policy,
 * starts the scripts, opens views and then hides, clears or removes them, stepping frames to let
 * timed releases happen. GetViewSurvive and the instance tell whether a view is still loaded, and
 * the calls recorded from the scripts tell what they were told. The remaining tests cover locking,
 * switching views on and off, closing by layer, and retain counts.
 */
using Game.Assets;
using Game.Assets.Config;
using Game.Core;
using Game.Interface;
using Game.Scripting;
using Game.Tests.Core;

namespace Game.Tests.Interface;

/// <summary>Hiding, the release policies over time, shared templates, the clears and the stack operations.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LumViewMgrReleaseTests : IDisposable
{
    private readonly ViewFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Show only starts the load. Waiting here lets the tests use the view's transform, node and
    /// canvas group straight away.
    /// </summary>
    private void Open(int id)
    {
        f.Vm.Show(id);
        f.UntilReady(id);
    }

    /// <summary>
    /// The first flag is the state right after Hide, the second the state after thirty seconds.
    /// TimelyRelease goes at once, HideRelease when the time is up, and the other two stay.
    /// </summary>
    [Theory]
    [InlineData(ZbUIReleaseType.SwitchSceneRelease, false, false)]
    [InlineData(ZbUIReleaseType.NoRelease, false, false)]
    [InlineData(ZbUIReleaseType.HideRelease, false, true)]
    [InlineData(ZbUIReleaseType.TimelyRelease, true, true)]
    public void Release_policies_over_thirty_seconds_after_a_hide(ZbUIReleaseType release, bool goneAtHide, bool goneAfter30s)
    {
        ViewFixture.Row(6001, "View/T/Plain", release: release);
        f.StartScripts();
        Open(6001);
        var instance = f.Vm.GetViewTransform(6001)!.GameObject;
        // Drops the calls made while opening, so that the first one recorded is the hide.
        f.ClearCalls();
        f.Vm.Hide(6001);
        Assert.Equal(!goneAtHide, f.Vm.GetViewSurvive(6001));
        // A frame is a tenth of a second here, so 290 frames stop just short of the thirty seconds
        // and the next 15 pass them.
        f.Frames(290);
        Assert.Equal(!goneAtHide, f.Vm.GetViewSurvive(6001));
        f.Frames(15);
        Assert.Equal(!goneAfter30s, f.Vm.GetViewSurvive(6001));
        Assert.Equal(!goneAfter30s, instance.IsAlive);
        var calls = f.Calls();
        Assert.Equal("OnHide:6001", calls[0]);
        Assert.Equal(goneAfter30s, calls.Contains("UnloadFree:6001"));

        // A release by hand spares views that are not released on hide.
        f.Vm.HideReleaseUI(6001);
        // For the two policies that stay, this shows that the manual release leaves them alone;
        // the other two are already gone.
        Assert.Equal(!goneAfter30s, f.Vm.GetViewSurvive(6001));
    }

    [Fact]
    public void A_view_shown_again_within_thirty_seconds_keeps_its_instance()
    {
        ViewFixture.Row(6001, "View/T/Plain", release: ZbUIReleaseType.HideRelease);
        f.StartScripts();
        Open(6001);
        var instance = f.Vm.GetViewTransform(6001)!.GameObject;
        f.Vm.Hide(6001);
        f.Frames(200);
        f.Vm.Show(6001);
        // This ends 400 frames after the hide, well past the 300 at which a release still pending
        // from it would have struck.
        f.Frames(200);
        Assert.True(instance.IsAlive);
        Assert.True(f.Vm.GetViewActive(6001));
        // A second OnInit would mean that the view had been loaded again.
        Assert.Single(f.Calls(), c => c == "OnInit:6001");
    }

    [Fact]
    public void A_hide_released_view_takes_its_hidden_preload_views_along()
    {
        ViewFixture.Row(6001, "View/T/Plain", release: ZbUIReleaseType.HideRelease, preload: [7001]);
        ViewFixture.Row(7001, "View/T/Plain");
        f.StartScripts();
        Open(6001);
        f.UntilReady(7001);
        // The preloaded view is loaded but has never been shown, so it has no hide of its own that
        // could start its release. It goes only because 6001 does.
        Assert.True(f.Vm.IsFree(7001));
        f.Vm.Hide(6001);
        f.Frames(305);
        Assert.False(f.Vm.GetViewSurvive(6001));
        Assert.False(f.Vm.GetViewSurvive(7001));
    }

    [Fact]
    public void A_hide_released_view_not_hidden_since_it_loaded_is_not_released_by_hand()
    {
        ViewFixture.Row(6001, "View/T/Plain", release: ZbUIReleaseType.HideRelease);
        f.StartScripts();
        // Preloading brings the view in without showing it, so no hide has taken place. The policy
        // alone is not enough for the manual release.
        f.Vm.PreLoadView(6001, null);
        f.UntilReady(6001);
        f.Vm.HideReleaseUI(6001);
        Assert.True(f.Vm.GetViewSurvive(6001));
    }

    [Fact]
    public void Views_sharing_a_template_release_it_with_the_last_of_them_and_only_then_ask_for_a_collection()
    {
        ViewFixture.Row(6001, "View/S/Shared", share: 7, release: ZbUIReleaseType.TimelyRelease);
        ViewFixture.Row(7001, "View/S/Shared", LumViewLayer.TopView, share: 7, release: ZbUIReleaseType.TimelyRelease);
        f.StartScripts();
        Open(6001);
        Open(7001);
        // Forty seconds at a tenth of a second per frame.
        f.Frames(400);
        // Let the start's own collection age past the 30 s throttle so the next request collects.
        var before = LumLuaMgr.Instance.FullTime;

        f.Vm.Hide(6001);
        f.Frames(3);
        Assert.False(f.Vm.GetViewSurvive(6001));
        // View 7001 still uses the shared template, so its bundle must stay open and no collection
        // may be asked for.
        Assert.True(ViewFixture.BundleOpen("Explorer/View/S"));
        Assert.Equal(before, LumLuaMgr.Instance.FullTime);

        f.Vm.Hide(7001);
        // The collection does not run inside Hide; it comes in one of the frames that follow,
        // after the last user has gone.
        Assert.Equal(before, LumLuaMgr.Instance.FullTime);
        f.Frames(3);
        Assert.False(ViewFixture.BundleOpen("Explorer/View/S"));
        Assert.True(LumLuaMgr.Instance.FullTime > before);
    }

    [Fact]
    public void Clear_unloads_hidden_views_of_every_type_but_not_a_view_still_loading()
    {
        ViewFixture.Row(6001, "View/T/Plain", release: ZbUIReleaseType.NoRelease);
        ViewFixture.Row(7001, "View/T/Plain", LumViewLayer.TopView);
        ViewFixture.Row(8001, "View/T/Plain", LumViewLayer.PopView);
        f.StartScripts();
        Open(6001);
        f.Vm.Hide(6001);
        Open(7001);
        // Holds back the script side of the view's start, so that 8001 is still loading when Clear
        // runs.
        f.Lua("holdInit[8001] = true");
        f.Vm.Show(8001);
        f.Frames(2);
        Assert.Equal(1, f.Vm.LoadingNum);

        f.Vm.Clear();
        Assert.False(f.Vm.GetViewSurvive(6001));
        // This view was still open when Clear ran, so being shown does not protect it.
        Assert.False(f.Vm.GetViewSurvive(7001));
        Assert.True(f.Vm.GetViewSurvive(8001));
        Assert.Empty(f.Vm.Stack);
        // The total is reset although the loading view keeps its own share, as the check of 8001
        // below shows. Giving that share back later must not take the total below zero.
        Assert.Equal(0, f.Vm.LoadingNum);
        Assert.False(f.Mask.BlocksRaycasts);
        Assert.False(f.Vm.LockNode);
        Assert.Equal(1, f.Vm.LoadingShareOf(8001));

        // Clear removed the manager's polls: the held view completes only when a new poll runs for it.
        f.Vm.MinusRetainCount(8001);
        f.Frames(5);
        Assert.Equal(LumObjectState.Loading, f.Vm.NodeOf(8001)!.State);
        Assert.Equal(0, f.Vm.LoadingNum);
    }

    [Fact]
    public void ClearNode_destroys_every_known_view_without_hiding_it()
    {
        ViewFixture.Row(6001, "View/T/Plain");
        f.StartScripts();
        Open(6001);
        var instance = f.Vm.GetViewTransform(6001)!.GameObject;
        f.ClearCalls();
        f.Vm.ClearNode();
        f.Frames();
        Assert.False(instance.IsAlive);
        Assert.False(f.Vm.GetViewSurvive(6001));
        Assert.Empty(f.Vm.Stack);
        // The scripts hear of the unloading but not of a hide, so clean-up placed only in OnHide
        // does not run on this path.
        Assert.Contains("UnloadFree:6001", f.Calls());
        Assert.DoesNotContain("OnHide:6001", f.Calls());
    }

    [Fact]
    public void RemoveFromStage_hides_and_unloads_the_view_and_its_preload_views_once()
    {
        ViewFixture.Row(6001, "View/T/Plain", preload: [7001]);
        ViewFixture.Row(7001, "View/T/Plain");
        f.StartScripts();
        Open(6001);
        f.UntilReady(7001);
        f.ClearCalls();
        f.Vm.RemoveFromStage(6001);
        Assert.False(f.Vm.GetViewSurvive(6001));
        Assert.False(f.Vm.GetViewSurvive(7001));
        var calls = f.Calls();
        Assert.Equal(1, calls.Count(c => c == "UnloadFree:6001"));
        Assert.Equal(1, calls.Count(c => c == "UnloadFree:7001"));
        // A second removal finds nothing to do and makes no further script call.
        f.Vm.RemoveFromStage(6001);
        Assert.Equal(calls.Count, f.Calls().Count);
        Assert.Equal([1001, 160001, 997001, 999001], f.Vm.GetRemoveFromStageIgnoreList());
    }

    [Fact]
    public void SimpleActive_false_locks_the_view_as_it_stands_and_true_unlocks_and_switches_it_on()
    {
        ViewFixture.Row(6001, "View/T/Plain");
        ViewFixture.Row(7001, "View/T/Plain", LumViewLayer.TopView);
        f.StartScripts();
        Open(6001);
        Open(7001);
        var group = f.Vm.NodeOf(6001)!.CanvasGroup!;
        f.ClearCalls();

        f.Vm.SimpleActive(6001, false);
        Assert.True(f.Vm.NodeOf(6001)!.IsLock);
        // No view has id 0, so none is spared. View 7001 goes dark while the locked 6001 keeps its
        // alpha of 1.
        f.Vm.OnTempActive(false, 0);
        // Passing false does not open the lock, and the scripts are not told anything.
        f.Vm.SimpleActiveUnLock(6001, false);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0f, f.Vm.NodeOf(7001)!.CanvasGroup!.Alpha);
        Assert.DoesNotContain("OnSimpleUnLock:6001:false", f.Calls());

        f.Vm.SimpleActive(6001, true);
        Assert.False(f.Vm.NodeOf(6001)!.IsLock);
        Assert.Equal(1f, group.Alpha);
        Assert.Contains("OnSimpleUnLock:6001:true", f.Calls());

        using var log = new LogRecorder("illegal");
        f.Vm.SimpleActive(4242, true);
        Assert.Contains(log.Lines, l => l.Text == "The id of UI is illegal :4242");
    }

    [Fact]
    public void OnTempActive_switches_every_view_on_the_stack_except_the_one_to_remain()
    {
        ViewFixture.Row(5001, "View/T/Plain");
        ViewFixture.Row(6001, "View/T/Plain", LumViewLayer.NextView);
        ViewFixture.Row(7001, "View/T/Plain", LumViewLayer.TopView);
        f.StartScripts();
        Open(5001);
        Open(6001);
        Open(7001);
        // Switching off sets alpha to 0 and stops raycasts but leaves the views on the stack, so
        // the call with true can reach them again.
        f.Vm.OnTempActive(false, 5001);
        Assert.Equal(1f, f.Vm.NodeOf(5001)!.CanvasGroup!.Alpha);
        Assert.Equal(0f, f.Vm.NodeOf(6001)!.CanvasGroup!.Alpha);
        Assert.False(f.Vm.NodeOf(7001)!.CanvasGroup!.BlocksRaycasts);
        f.Vm.OnTempActive(true, 5001);
        Assert.All(new[] { 5001, 6001, 7001 }, id => Assert.Equal(1f, f.Vm.NodeOf(id)!.CanvasGroup!.Alpha));
    }

    [Fact]
    public void The_stack_operations_close_views_by_layer_and_find_the_active_window()
    {
        ViewFixture.Row(4001, "View/T/Plain", LumViewLayer.Window);
        ViewFixture.Row(6001, "View/T/Plain");
        // Drawn in TopView but with Tips as its logic layer, so the two ways of closing by layer
        // can be told apart.
        ViewFixture.Row(7001, "View/T/Plain", LumViewLayer.TopView, logic: LumViewLayer.Tips);
        ViewFixture.Row(8001, "View/T/Plain", LumViewLayer.PopView);
        f.StartScripts();
        // With an empty stack the answer is 0, not an error.
        Assert.Equal(0, f.Vm.GetActiveWindow());
        Open(6001);
        Open(7001);
        // Only views of layers View and TopView: the top answers.
        Assert.Equal(7001, f.Vm.GetActiveWindow());
        Open(4001);
        Open(8001);
        // The Window view answers although 8001 was opened after it, so the top of the stack does
        // not always win.
        Assert.Equal(4001, f.Vm.GetActiveWindow());

        f.Vm.HideLogicActiveWindow(LumViewLayer.Tips);
        // Closing by logic layer finds 7001 through Tips, although it is drawn in TopView. The
        // others keep the order in which they were opened.
        Assert.Equal([6001, 4001, 8001], f.Vm.Stack);
        f.Vm.HideActiveView();
        // The view in layer View is closed, even though it is at the bottom of the stack.
        Assert.Equal([4001, 8001], f.Vm.Stack);
        f.Vm.HideActiveWindow(LumViewLayer.PopView);
        Assert.Equal([4001], f.Vm.Stack);
    }

    [Fact]
    public void Retain_changes_are_ignored_for_a_view_being_hidden_and_never_go_below_zero()
    {
        ViewFixture.Row(6001, "View/T/Plain");
        f.StartScripts();
        Open(6001);
        var node = f.Vm.NodeOf(6001)!;
        f.Vm.MinusRetainCount(6001);
        // The count was already 0, so the surplus decrease is dropped.
        Assert.Equal(0, node.RetainCount);
        f.Vm.Hide(6001);
        f.Vm.AddRetainCount(6001);
        Assert.Equal(0, node.RetainCount);
        // An unknown id is ignored; the test only needs the call not to throw.
        f.Vm.AddRetainCount(4242);
    }

    [Fact]
    public void Forwarded_calls_reach_the_scripts_only_for_views_on_the_stack_or_hidden()
    {
        ViewFixture.Row(6001, "View/T/Plain");
        f.StartScripts();
        f.Vm.CallLuaFunc(6001, "Ping");
        f.Vm.CallLuaFuncFloat(6001, "Volume", 0.5f);
        Open(6001);
        f.Vm.CallLuaFunc(6001, "Ping");
        var calls = f.Calls();
        // Two plain calls were made, and the one before the view was opened is dropped.
        Assert.Single(calls, c => c == "Ping:6001");
        // The only call with a float was made before the view was opened, and it still reaches the
        // scripts, unlike the plain call beside it.
        Assert.Contains("Volume:6001:0.5", calls);
    }
}
