/*
 * Drives LumGameCore, the root behaviour, on a HostFixture without the full game around it. Each
 * test wakes a root by adding the component to a new object, then steps frames, taps keys or
 * changes focus through the host and reads the effect from the root, the static services or the
 * event dispatcher. The tests share static state, such as LumGameCore.Instance and the listeners,
 * so they run in one collection and Dispose destroys the root before the host.
 */
using Engine.UI;
using Game.Assets;
using Game.Assets.Pools;
using Game.Battle;
using Game.Core;
using Game.Interface;
using Game.Interface.Guide;
using Game.Shell.Platform;
using Game.Shell;
using Game.Shell.Net;
using Game.Tests.Core;

namespace Game.Tests.Shell;

/// <summary>The root behaviour on a bare host: its wake-up order and settings, its frame, focus and back key.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LumGameCoreTests : IDisposable
{
    private readonly HostFixture host;
    /// <summary>
    /// Types in the order LumSingle reports making them, which is how the wake-up order is
    /// observed.
    /// </summary>
    private readonly List<Type> made = [];
    private readonly List<string> seen = [];

    /// <summary>
    /// Subscribes after the host is up and before a test wakes its root, so services made while the
    /// fixture is built are not recorded.
    /// </summary>
    public LumGameCoreTests()
    {
        host = new HostFixture(prefs: false);
        LumSingle.Made += made.Add;
    }

    /// <summary>
    /// The handler comes off a static event, which would otherwise go on holding this instance. The
    /// pattern skips a root that was never woken or is already destroyed.
    /// </summary>
    public void Dispose()
    {
        LumSingle.Made -= made.Add;
        if (LumGameCore.Instance is { IsAlive: true } core)
        {
            EngineObject.DestroyImmediate(core.GameObject);
        }
        host.Dispose();
    }

    /// <summary>
    /// The wake-up runs inside AddComponent, so the tests can check its results as soon as this
    /// returns.
    /// </summary>
    private static LumGameCore Wake() => new GameObject("GameRoot").AddComponent<LumGameCore>();

    [Fact]
    public void Waking_registers_the_root_then_takes_every_service_in_its_order_and_sets_the_frame_settings()
    {
        var core = Wake();

        Assert.Same(core, LumGameCore.Instance);
        Assert.Same(core.GameObject, LumSingle.root);
        Assert.NotNull(LumSingle.RoutineStarter);
        Assert.True(core.GameObject.DontDestroyOnLoad);
        Assert.True(core.IgnoreFocus);
        Assert.Same(LumViewMgr.Instance, core.ViewMgr);
        Assert.Same(LumSingle.GetSingle<LumTimerMgr>(), core.TimerAgent);
        Assert.Same(LumSingle.GetSingle<LumClientCore>(), core.ClientAgent);
        Assert.Same(LumSingle.GetSingle<LumExplorerMgr>(), core.ExplorerMgr);
        Assert.Same(LumSingle.GetSingle<LumBattleController>(), core.BattleController);
        Type[] order =
        [
            typeof(LumViewGesturesMgr), typeof(LumTimerMgr), typeof(LumClientCore), typeof(LumExplorerMgr),
            typeof(LumBattleController), typeof(LumEffectControlPool), typeof(DynamicFontTextureRebuildTracker),
            typeof(LumPoolMgr), typeof(LumMobileHandler),
        ];
        // IndexOf gives -1 for a service that was not made. The next check rules that out first,
        // because a leading -1 would still count as ascending order. Other services may stand
        // between the listed ones; only their relative order is fixed.
        var positions = order.Select(t => made.IndexOf(t)).ToArray();
        Assert.All(positions, p => Assert.True(p >= 0, string.Join(", ", made.Select(t => t.Name))));
        Assert.Equal(positions.Order(), positions);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(-1, Screen.SleepTimeout);
    }

    [Fact]
    public void A_second_root_destroys_itself_before_it_takes_anything()
    {
        var first = Wake();
        // Drops the first root's services, so whatever is in the list afterwards was made by the
        // second.
        made.Clear();

        var second = Wake();

        Assert.False(second.GameObject.IsAlive);
        Assert.Empty(made);
        Assert.Same(first, LumGameCore.Instance);
    }

    /// <summary>
    /// At 1080 / 2340, about 0.46, the width stays 1080 and the height is 1080 divided by the
    /// ratio, 2340. From 0.56 up the height is 1920 and the expected width is 1080 times the ratio:
    /// 0.56 gives 604.8 and 1536 / 2048 = 0.75 gives 810. The row at 0.56 pins the boundary to the
    /// second branch.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1080f, 2340f)]
    [InlineData(560, 1000, 604.8f, 1920f)]
    [InlineData(1536, 2048, 810f, 1920f)]
    [InlineData(1080, 1920, 607.5f, 1920f)]
    public void The_canvas_keeps_1080_wide_on_narrow_screens_and_1920_high_from_a_ratio_of_056(int width, int height, float canvasWidth, float canvasHeight)
    {
        // Comes before Wake so that the wake-up already sees this screen size.
        Screen.SetResolution(width, height);

        var core = Wake();

        Assert.Equal(width / (float)height, core.ScreenRatio);
        Assert.Equal(canvasWidth, core.CanvasRealWidth, 2);
        Assert.Equal(canvasHeight, core.CanvasRealHeight, 2);
    }

    /// <summary>
    /// Five frames of 0.1 s reach 0.5 s and give 5 / 0.5 = 10.0 with nothing left over. Two frames
    /// of 0.3 s reach 0.6 s and give 2 / 0.6 = 3.3, and the 0.1 s past the half second is carried
    /// into the next sample instead of being dropped.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5, "Fps:10.0", 0f)]
    [InlineData(0.3f, 2, "Fps:3.3", 0.1f)]
    public void The_frame_rate_is_sampled_every_half_second_of_unscaled_time_and_written_to_the_settings_text(float delta, int frames, string shown, float carried)
    {
        var core = Wake();
        var text = new GameObject("Fps").AddComponent<Text>();
        LumCoreSetting.TxtFps = text;
        text.TextValue = string.Empty;
        // At half speed, five frames of 0.1 s are only 0.25 s of scaled time, so a sampler using
        // scaled time would still show nothing after the last step.
        Time.TimeScale = 0.5f;

        // Steps all frames but the last, and the text has to stay empty until the half second is
        // reached.
        for (var i = 1; i < frames; i++)
        {
            host.Host.Step(delta);
            Assert.Equal(string.Empty, text.TextValue);
        }
        host.Host.Step(delta);

        Assert.Equal(shown, text.TextValue);
        // The carried time is private and is read by its name, so renaming _TimeCount breaks this
        // test when it runs, not when it compiles.
        var timeCount = (float)typeof(LumGameCore).GetField("_TimeCount", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(core)!;
        Assert.Equal(carried, timeCount, 3);
    }

    [Fact]
    public void An_unchanged_frame_rate_keeps_its_text_and_a_new_one_is_written()
    {
        Wake();
        var text = new GameObject("Fps").AddComponent<Text>();
        LumCoreSetting.TxtFps = text;
        host.Host.StepFrames(5, 0.1f);
        var first = text.TextValue;
        Assert.Equal("Fps:10.0", first);
        host.Host.StepFrames(5, 0.1f);
        // Compares references, not characters: a newly formatted string with the same content
        // would fail here.
        Assert.Same(first, text.TextValue);
        // Ten frames of 0.05 s fill one half second, and 10 / 0.5 gives 20.0.
        host.Host.StepFrames(10, 0.05f);
        Assert.Equal("Fps:20.0", text.TextValue);
    }

    [Fact]
    public void The_global_timers_run_before_the_back_key_which_raises_10005_once_per_press()
    {
        var core = Wake();
        core.TimerAgent!.AddIntsTimer(() =>
        {
            seen.Add("timer");
            return true;
        }, 0, 0, 0, 0);
        // Discards anything logged while the timer was being added, so the list covers just the
        // two steps below.
        seen.Clear();
        // Starts as something other than null, so the last check can tell that the listener ran
        // and was given null.
        object? payload = "unset";
        LumEventDispatcher.AddListener((uint)LumEventType.InitiativeExit, p =>
        {
            payload = p;
            seen.Add("back");
        });

        host.Host.Input.TapKey(KeyCode.Escape);
        host.Host.Step();
        host.Host.Step();

        Assert.Equal(["timer", "back", "timer"], seen);
        Assert.Null(payload);
    }

    [Fact]
    public void Focus_is_reported_only_from_a_payment_start_to_the_next_return()
    {
        var core = Wake();
        var notices = new List<object?>();
        LumEventDispatcher.AddListener((uint)LumEventType.ApplicationFocusNotice, notices.Add);

        host.Host.SetFocus(false);
        host.Host.SetFocus(true);
        Assert.Empty(notices);

        // Starting the payment itself reports false, the loss of focus reports false again, and
        // the return reports true and closes the window. The second loss and return are then
        // silent, which leaves three notices for the whole sequence.
        core.OnLaunchFocus();
        Assert.False(core.IgnoreFocus);
        host.Host.SetFocus(false);
        host.Host.SetFocus(true);
        host.Host.SetFocus(false);
        host.Host.SetFocus(true);

        Assert.Equal([false, false, true], notices);
        Assert.True(core.IgnoreFocus);
        Assert.Equal(true, LumEngineTools.Msg);
    }

    [Fact]
    public void A_payment_through_the_host_starts_the_focus_window()
    {
        var core = Wake();
        var notices = new List<object?>();
        LumEventDispatcher.AddListener((uint)LumEventType.ApplicationFocusNotice, notices.Add);

        // The host is not told of any focus loss here, so the false comes from the payment call
        // and the true from the return below.
        LumSingle.GetSingle<LumMobileHandler>()!.OnWeChatPay("app", "partner", "prepay", "pkg", "nonce", "1", "sign");
        host.Host.SetFocus(true);

        Assert.Equal([false, true], notices);
        Assert.True(core.IgnoreFocus);
    }

    [Fact]
    public void The_update_listeners_join_after_GameDependencies_and_leave_with_the_root()
    {
        var core = Wake();
        var order = new List<string>();
        LumEventDispatcher.AddListener(LumEventType.GameDependencies, () => order.Add("1"));

        core.OnStartCore();

        Assert.Equal(["1"], order);
        Assert.Equal(1, Listeners(LumEventType.DownResSucceed));
        Assert.Equal(1, Listeners(LumEventType.UnZipResSucceed));
        Assert.Equal(1, Listeners(LumEventType.UpResSucceed));
        // Destroying the root has to take its three listeners off the static dispatcher, or later
        // events would still call a destroyed object.
        EngineObject.DestroyImmediate(core.GameObject);
        Assert.Equal(0, Listeners(LumEventType.DownResSucceed));
        Assert.Equal(0, Listeners(LumEventType.UnZipResSucceed));
        Assert.Equal(0, Listeners(LumEventType.UpResSucceed));
    }

    private static int Listeners(LumEventType id) => LumEventDispatcher.ListenerCount((uint)id);
}
