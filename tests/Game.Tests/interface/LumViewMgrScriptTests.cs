/*
 * Checks the link between the view manager and the Lua scripts in both directions. OnInitLua runs
 * the scripts once, creates the script-side manager and starts a timer for garbage collection;
 * OnRestView undoes this so that a new start is possible. Other tests call the manager from Lua,
 * or give it scripts that lack a factory or raise an error. Each test builds its own fixture, as
 * some need a different script or a camera.
 */
using Game.Assets;
using Game.Assets.Config;
using Game.Core;
using Game.Interface;
using Game.Scripting;
using Game.Tests.Core;

namespace Game.Tests.Interface;

/// <summary>The script side of the view manager: "UIMgr" start, the collection loop, the reset, and Lua callers.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LumViewMgrScriptTests
{
    [Fact]
    public void The_script_start_runs_Game_DataMgr_and_UIMgr_once_and_starts_the_collection_loop()
    {
        using var f = new ViewFixture();
        f.StartScripts();
        Assert.Equal(["Init"], f.Calls());
        Assert.Equal(true, f.Env.GetGlobal("gameStarted"));
        Assert.Equal(true, f.Env.GetGlobal("dataStarted"));
        var timers = ViewFixture.Timers.Count;
        // A second start must add neither an Init call nor another timer, or two collection loops
        // would run side by side.
        f.Vm.OnInitLua();
        Assert.Equal(["Init"], f.Calls());
        Assert.Equal(timers, ViewFixture.Timers.Count);

        // The loop's first run comes at 5 s, and collects because the start reset the throttle.
        Assert.Equal(float.MinValue, LumLuaMgr.Instance.FullTime);
        // With frames of a tenth of a second this is 4.9 s, and the two frames after it lead to
        // 5.1 s, just past the first run.
        f.Frames(49);
        Assert.Equal(float.MinValue, LumLuaMgr.Instance.FullTime);
        f.Frames(2);
        Assert.NotEqual(float.MinValue, LumLuaMgr.Instance.FullTime);
    }

    [Fact]
    public void The_reset_calls_OnDestroy_removes_the_loop_and_lets_the_start_run_again()
    {
        using var f = new ViewFixture();
        f.StartScripts();
        var timers = ViewFixture.Timers.Count;
        // The reset comes before the Lua environment is replaced, since OnDestroy has to be called
        // on the script manager living in the old one.
        f.Vm.OnRestView();
        Assert.Equal(["Init", "OnDestroy"], f.Calls());
        // The one timer that goes is the collection loop.
        Assert.Equal(timers - 1, ViewFixture.Timers.Count);
        Assert.Null(f.Vm.ScriptViewMgr);
        LumLuaMgr.Instance.OnDestroy();
        LumLuaMgr.Instance.OnNewLuaEnv();
        f.Vm.OnInitLua();
        Assert.NotNull(f.Vm.ScriptViewMgr);
        Assert.Equal(timers, ViewFixture.Timers.Count);
    }

    [Fact]
    public void Without_a_factory_the_start_logs_and_views_still_load_without_script_calls()
    {
        // This script defines UIMgr but no New function, so no script-side manager can be created.
        using var f = new ViewFixture("UIMgr = {} return UIMgr");
        ViewFixture.Row(6001, "View/T/Plain");
        using var log = new LogRecorder("UIMgr.New");
        var timers = ViewFixture.Timers.Count;
        f.StartScripts();
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text == "UIMgr.New path is illegal!!!");
        // Without a script manager the collection loop is not started either.
        Assert.Equal(timers, ViewFixture.Timers.Count);
        f.Vm.Show(6001);
        f.UntilReady(6001);
        Assert.True(f.Vm.GetViewActive(6001));
    }

    [Fact]
    public void Scripts_open_and_close_views_through_the_exported_manager()
    {
        using var f = new ViewFixture();
        ViewFixture.Row(6001, "View/T/Plain");
        f.StartScripts();
        f.Lua("""
            LumViewMgr.Instance:ShowEx(6001, function() loadedCb = true end, function() finishedCb = true end, "x", 2)
            """);
        f.UntilReady(6001);
        Assert.Equal(true, f.Env.GetGlobal("loadedCb"));
        Assert.Equal(true, f.Env.GetGlobal("finishedCb"));
        Assert.Equal("x", f.Env.DoString("return showArgs[6001]")[0]);
        // View's base of -1800, slot 0 and the 50 for the view. Lua integers arrive in C# as long,
        // hence the suffix.
        Assert.Equal(-1750L, f.Env.DoString("return LumViewMgr.Instance:GetViewSorting(6001)")[0]);
        f.Lua("LumViewMgr.Instance:Hide(6001)");
        Assert.False(f.Vm.GetViewActive(6001));
        f.Lua("LumViewMgr.Instance:AddLoadingNum(10000001, 1, 300)");
        Assert.Equal(1, f.Vm.LoadingNum);
    }

    [Fact]
    public void A_script_error_in_one_views_OnShow_is_logged_and_the_show_still_finishes()
    {
        // The replaced text must match the fixture's script exactly. If it did not, nothing would
        // be replaced, no error raised, and the check for log lines would fail.
        using var f = new ViewFixture(ViewFixture.TestUIMgr.Replace("note(\"OnShow:\" .. id)", "if id == 6001 then error('boom') end note(\"OnShow:\" .. id)", StringComparison.Ordinal));
        ViewFixture.Row(6001, "View/T/Plain");
        f.StartScripts();
        using var log = new LogRecorder("boom");
        f.Vm.Show(6001);
        f.UntilReady(6001);
        Assert.NotEmpty(log.Lines);
        Assert.True(f.Vm.GetViewActive(6001));
        // The loading count must return to 0 despite the error, or the view would go on counting
        // as loading.
        Assert.Equal(0, f.Vm.LoadingNum);
    }

    /// <summary>
    /// A speed of 0 still counts as a valid shake; only a negative one stops it.
    /// </summary>
    [Theory]
    [InlineData(2f, 40f, 1.5f, true)]
    [InlineData(1f, 0f, 0.5f, true)]
    [InlineData(2f, -1f, 1.5f, false)]
    public void A_script_shake_restarts_the_camera_shake_with_its_values_and_a_negative_speed_only_stops_it(float size, float speed, float duration, bool runs)
    {
        using var f = new ViewFixture(camera: true);
        f.StartScripts();
        var shake = f.Vm.ViewCamera!.GameObject.AddComponent<ShakeController>();
        shake.EnableShake(1f, 30f, 10f);
        // The first shake has to run for a while, so that the timer being back at 0 proves a
        // restart.
        f.Frames(3);
        Assert.True(shake.m_timer > 0f);

        // Invariant formatting keeps the decimal point. With a decimal comma, Lua would read 1,5
        // as two arguments.
        f.Lua(FormattableString.Invariant($"LumViewMgr.Instance:EnableShake({size}, {speed}, {duration})"));
        Assert.Equal(runs, shake.Enabled);
        if (runs)
        {
            // Started again from its beginning with the script's values.
            Assert.Equal((size, speed, duration, 0f), (shake.m_size, shake.m_speed, shake.m_duration, shake.m_timer));
            f.Frames(1);
            Assert.True(shake.Enabled);
        }
        else
        {
            // The refused values are not stored, so the fields still hold those of the first
            // shake.
            Assert.Equal((1f, 30f, 10f), (shake.m_size, shake.m_speed, shake.m_duration));
        }
    }
}
