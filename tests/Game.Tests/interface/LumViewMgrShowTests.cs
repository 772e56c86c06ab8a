/*
 * Drives the view manager through show, preload, hide and loading-count requests, then checks the
 * script calls recorded, the stack, the input mask and the count. The constructor adds two view
 * rows and starts the scripts; a test then makes requests through f.Vm and steps time with
 * f.Frames or f.UntilReady. The Lua flags holdInit and holdShow keep a view from going on until
 * MinusRetainCount is called, so the states in between can be read. Id 997001 is the wait view
 * that goes with the loading count. xUnit builds a new instance, and so a new fixture, for each
 * test.
 */
using Game.Assets;
using Game.Assets.Config;
using Game.Core;
using Game.Interface;
using Game.Scripting;
using Game.Tests.Core;

namespace Game.Tests.Interface;

/// <summary>The road of one screen: loading count and wait view, template load, retain holds, stack and finish.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LumViewMgrShowTests : IDisposable
{
    private readonly ViewFixture f = new();

    public LumViewMgrShowTests()
    {
        // Both ids use the same template path, so caching that one template serves either of them.
        // Only 7001 is put on the TopView layer.
        ViewFixture.Row(6001, "View/T/Plain");
        ViewFixture.Row(7001, "View/T/Plain", LumViewLayer.TopView);
        f.StartScripts();
    }

    public void Dispose() => f.Dispose();

    private int Share(int id) => f.Vm.LoadingShareOf(id);

    [Fact]
    public void A_cached_view_the_scripts_do_not_hold_completes_the_whole_road_inside_the_show_call()
    {
        // With both templates cached, no frame has to pass: the asserts follow ShowEx without a
        // call to f.Frames, so a step put off to a later frame would fail here. ClearCalls empties
        // the record first because the call list is compared as a whole.
        f.Cache("View/T/Plain");
        f.Cache("View/W/Wait");
        f.ClearCalls();
        var order = new List<string>();
        f.Vm.ShowEx(6001, () => order.Add("loaded"), () => order.Add("finished"), "a");

        Assert.Equal(["loaded", "finished"], order);
        var calls = f.Calls();
        // The wait view is requested by the first count and hidden again when the count drops.
        Assert.Equal(["OnInit:997001", "OnShow:997001", "OnFinish:997001", "OnInit:6001", "OnShow:6001", "OnHide:997001", "OnFinish:6001"], calls);
        Assert.Equal(0, f.Vm.LoadingNum);
        Assert.False(f.Mask.BlocksRaycasts);
        Assert.True(f.Vm.GetViewActive(6001));
        Assert.Equal([6001], f.Vm.Stack);
        var node = f.Vm.NodeOf(6001)!;
        Assert.Equal(1f, node.CanvasGroup!.Alpha);
        Assert.True(node.CanvasGroup.BlocksRaycasts);
        Assert.Equal(LumLayerMask.UILayer, node.Obj!.Layer);
    }

    [Fact]
    public void While_a_view_loads_input_is_blocked_and_the_wait_view_gets_the_delay()
    {
        // The hold taken in OnInit keeps 6001 loading for as long as the test needs; without it
        // the view could finish within the three frames and the blocked state would be missed.
        f.Lua("holdInit[6001] = true");
        f.Vm.Show(6001);
        f.Frames(3);
        Assert.Equal(1, f.Vm.LoadingNum);
        Assert.True(f.Mask.BlocksRaycasts);
        Assert.True(f.Vm.GetViewSurvive(997001));
        Assert.False(f.Vm.GetViewActive(6001));
        Assert.True(f.Vm.GetViewActive(997001));
        f.Vm.MinusRetainCount(6001);
        f.UntilReady(6001);
        Assert.Equal(0, f.Vm.LoadingNum);
        Assert.False(f.Mask.BlocksRaycasts);
        Assert.Equal(LumHandleState.Hide, f.Vm.NodeOf(997001)!.HandleState);
        // Lua integers arrive as long, hence 800L. A show by view id hands the wait view 800,
        // while AddLoadingNum hands over the delay given by its caller.
        Assert.Equal(800L, f.Env.DoString("return showArgs[997001]")[0]);
    }

    [Fact]
    public void Two_show_requests_before_the_finish_add_two_and_the_finish_gives_both_back()
    {
        f.Lua("holdInit[6001] = true");
        f.Vm.Show(6001);
        f.Vm.Show(6001);
        Assert.Equal(2, f.Vm.LoadingNum);
        Assert.Equal(2, Share(6001));
        f.Vm.MinusRetainCount(6001);
        f.UntilReady(6001);
        Assert.Equal(0, f.Vm.LoadingNum);
        Assert.Equal(0, Share(6001));
        // The second Show joins the load already under way: it raises the count but does not
        // initialise the view again.
        Assert.Single(f.Calls(), c => c == "OnInit:6001");
    }

    [Fact]
    public void A_show_while_locked_or_for_id_zero_changes_nothing()
    {
        // The lock is taken off before ids 0 and -5 are tried, so those two are refused for their
        // value and not because of the lock.
        f.Vm.LockNode = true;
        f.Vm.Show(6001);
        f.Vm.LockNode = false;
        f.Vm.Show(0);
        f.Vm.Show(-5);
        Assert.Equal(0, f.Vm.LoadingNum);
        Assert.False(f.Vm.GetViewSurvive(6001));
        Assert.False(f.Vm.GetViewSurvive(997001));
    }

    [Fact]
    public void Holding_the_retain_count_in_OnInit_and_in_OnShow_delays_the_finish_and_the_end_of_the_count()
    {
        f.Lua("holdInit[6001] = true; holdShow[6001] = true");
        f.Vm.Show(6001);
        f.Frames(20);
        var node = f.Vm.NodeOf(6001)!;
        // Twenty frames change nothing while the OnInit hold stands: the record stays in Loading
        // and OnShow has not been called.
        Assert.Equal(LumObjectState.Loading, node.State);
        Assert.DoesNotContain("OnShow:6001", f.Calls());

        // Giving back the OnInit hold lets the next frame reach Ready and OnShow. OnShow then
        // takes its own hold, so the loading count stays at 1 although the view is Ready.
        f.Vm.MinusRetainCount(6001);
        f.Frames();
        Assert.Equal(LumObjectState.Ready, node.State);
        Assert.Contains("OnShow:6001", f.Calls());
        Assert.DoesNotContain("OnFinish:6001", f.Calls());
        Assert.Equal(1, f.Vm.LoadingNum);

        f.Frames(5);
        Assert.DoesNotContain("OnFinish:6001", f.Calls());
        f.Vm.MinusRetainCount(6001);
        f.Vm.MinusRetainCount(6001);
        // After both decreases the count must read exactly 0, not less; the finish is looked for
        // one frame later.
        Assert.Equal(0, node.RetainCount);
        f.Frames();
        Assert.Contains("OnFinish:6001", f.Calls());
        Assert.Equal(0, f.Vm.LoadingNum);
        Assert.True(f.Vm.GetViewActive(6001));
    }

    [Fact]
    public void Waits_that_belong_to_no_view_count_with_ids_above_9999998()
    {
        // No view row exists for this id, so the count and the mask work without a view behind
        // them. The 500 given here is what the wait view receives.
        f.Vm.AddLoadingNum(10000000, 1, 500);
        Assert.Equal(1, f.Vm.LoadingNum);
        Assert.True(f.Mask.BlocksRaycasts);
        f.UntilReady(997001);
        Assert.Equal(500L, f.Env.DoString("return showArgs[997001]")[0]);
        Assert.True(f.Vm.GetViewActive(997001));

        f.Vm.AddLoadingNum(10000000, -1, 500);
        Assert.Equal(0, f.Vm.LoadingNum);
        Assert.False(f.Mask.BlocksRaycasts);
        Assert.False(f.Vm.GetViewActive(997001));
        Assert.Equal(0, Share(10000000));
    }

    [Fact]
    public void A_counted_decrease_at_zero_shows_and_hides_the_wait_view_and_the_count_stays_zero()
    {
        // Nothing is outstanding here, so the count must stay at 0 and not fall to -1. That 997001
        // has a record at all, in state Hide, shows the wait view was still requested.
        f.Vm.AddLoadingNum(10000000, -1, 500);
        Assert.Equal(0, f.Vm.LoadingNum);
        Assert.False(f.Mask.BlocksRaycasts);
        Assert.Equal(LumHandleState.Hide, f.Vm.NodeOf(997001)!.HandleState);
        // Ignored ids and views without a share do not count.
        f.Vm.AddLoadingNum(4001, 1, 500);
        f.Vm.AddLoadingNum(6001, -1, 500);
        Assert.Equal(0, f.Vm.LoadingNum);
    }

    [Fact]
    public void A_view_shown_while_another_covers_it_is_pushed_again()
    {
        f.Vm.Show(6001);
        f.UntilReady(6001);
        f.Vm.Show(7001);
        f.UntilReady(7001);
        f.Vm.Show(6001);
        // A new show does not move or remove the earlier entry, so one id can stand in the stack
        // twice. OnShow runs for each of the two shows, OnInit only for the first.
        Assert.Equal([6001, 7001, 6001], f.Vm.Stack);
        Assert.Equal(2, f.Calls().Count(c => c == "OnShow:6001"));
        Assert.Equal(1, f.Calls().Count(c => c == "OnInit:6001"));
    }

    [Fact]
    public void A_preloaded_view_initialises_stays_hidden_and_a_later_show_skips_the_second_OnInit()
    {
        var preloaded = 0;
        f.Vm.PreLoadView(6001, () => preloaded++);
        // A preload takes no share of the loading count, so it neither blocks input nor calls up
        // the wait view.
        Assert.Equal(0, f.Vm.LoadingNum);
        f.UntilReady(6001);
        Assert.Equal(1, preloaded);
        Assert.True(f.Vm.IsFree(6001));
        Assert.Empty(f.Vm.Stack);
        Assert.Equal(0f, f.Vm.NodeOf(6001)!.CanvasGroup!.Alpha);

        var loaded = 0;
        f.Vm.ShowEx(6001, () => loaded++, null);
        // The loaded callback has run before any frame is stepped, because the preload already
        // left an initialised object behind.
        Assert.Equal(1, loaded);
        Assert.Single(f.Calls(), c => c == "OnInit:6001");
        Assert.Contains("OnShow:6001", f.Calls());
        Assert.True(f.Vm.GetViewActive(6001));
        Assert.False(f.Vm.IsFree(6001));
    }

    [Fact]
    public void Views_listed_for_preloading_load_with_the_view_and_stay_hidden()
    {
        // The list mixes a usable id with a negative one and one that has no row; the bad entries
        // must not stop 7001 or the view itself from loading.
        ViewFixture.Row(8001, "View/T/Plain", preload: [7001, -3, 9999]);
        f.Vm.Show(8001);
        f.UntilReady(8001);
        f.UntilReady(7001);
        Assert.True(f.Vm.IsFree(7001));
        Assert.Equal([8001], f.Vm.Stack);
        Assert.False(f.Vm.GetViewSurvive(9999));
    }

    /// <summary>
    /// The points at which a hide can overtake a show. Each one selects a different way to keep
    /// 6001 unfinished until Hide is called.
    /// </summary>
    public enum HideMoment
    {
        WhileTheTemplateLoads,
        WhileTheScriptsHoldOnInit,
        BetweenOnShowAndTheFinish,
    }

    [Theory]
    [InlineData(HideMoment.WhileTheTemplateLoads)]
    [InlineData(HideMoment.WhileTheScriptsHoldOnInit)]
    [InlineData(HideMoment.BetweenOnShowAndTheFinish)]
    public void A_view_hidden_before_its_show_finishes_gives_its_loading_share_back(HideMoment moment)
    {
        if (moment == HideMoment.WhileTheScriptsHoldOnInit)
        {
            f.Lua("holdInit[6001] = true");
        }
        if (moment == HideMoment.BetweenOnShowAndTheFinish)
        {
            f.Lua("holdShow[6001] = true");
        }
        // The root is static, so it is kept here and put back after the hide; the queued load
        // needs it to start.
        var root = LumSingle.root;
        if (moment == HideMoment.WhileTheTemplateLoads)
        {
            // Without a root object the load does not start: the record stays queued.
            LumSingle.root = null;
        }
        f.Vm.Show(6001);
        f.Frames(10);
        // This must hold in all three cases, or the later zero would prove nothing: the show has
        // taken its share and not yet given it back.
        Assert.Equal(1, f.Vm.LoadingNum);
        f.Vm.Hide(6001);
        LumSingle.root = root;
        // The next request starts the queued loads.
        f.Vm.PreLoadView(7001, null);
        f.Frames(10);
        Assert.Equal(0, f.Vm.LoadingNum);
        Assert.False(f.Mask.BlocksRaycasts);
        Assert.DoesNotContain("OnFinish:6001", f.Calls());
        // Hiding does not drop the record. It ends Ready and free even where OnInit took a hold,
        // although the test never calls MinusRetainCount.
        Assert.Equal(LumObjectState.Ready, f.Vm.NodeOf(6001)!.State);
        Assert.True(f.Vm.IsFree(6001));
        Assert.False(f.Vm.GetViewActive(6001));
    }

    [Fact]
    public void A_missing_template_logs_drops_the_record_and_gives_the_count_back()
    {
        // The row exists but its path leads to no template, so the failure comes from the load; an
        // id without any row is refused earlier.
        ViewFixture.Row(6101, "View/T/Nothing");
        using var log = new LogRecorder("");
        f.Vm.Show(6101);
        f.Frames(5);
        Assert.Contains(log.Lines, l => l.Text == "6101 未找到相应UI预制：View/T/Nothing");
        Assert.False(f.Vm.GetViewSurvive(6101));
        Assert.Equal(0, f.Vm.LoadingNum);
        Assert.False(f.Mask.BlocksRaycasts);
    }

    [Fact]
    public void An_id_without_a_row_warns_and_leaves_nothing_behind()
    {
        using var log = new LogRecorder("");
        f.Vm.Show(123001);
        // No frame is stepped before these checks, so the warning and the refusal must both happen
        // inside Show.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text == "123001");
        Assert.False(f.Vm.GetViewSurvive(123001));
        Assert.Equal(0, f.Vm.LoadingNum);
        Assert.Equal(0, Share(123001));
    }
}
