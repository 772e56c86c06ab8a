/*
 * Exercises the life of the script host: start, running, teardown and rebuild of the Lua
 * environment, and what scripts can reach from inside it. A test registers Lua sources with the
 * fixture, calls OnInit, which loads the Game module and calls its New factory, and reads Lua
 * globals back through Eval. Modules have to be registered before OnInit. After OnDestroy,
 * OnNewLuaEnv supplies a fresh environment, which OnInit must then start. The event dispatcher and
 * the slots used here are static, so tests undo what they register from C#.
 */
using Engine.Lua;
using Game.Assets;
using Game.Core;
using Game.Scripting;
using Game.Tests.Core;

namespace Game.Tests.Scripting;

[Collection(StaticStateCollection.Name)]
public sealed class LumLuaMgrTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so each case gets its own fixture and
    /// Dispose ends it.
    /// </summary>
    private readonly ScriptHostFixture f = new();

    public void Dispose() => f.Dispose();

    private static LumLuaMgr Mgr => ScriptHostFixture.Mgr;

    [Fact]
    public void Game_starts_with_its_modules_looked_up_by_the_name_as_written()
    {
        // gameStarted is taken from util.yes here, so it turns true only if require found and ran
        // game.util under exactly that name.
        f.Module("Game", "local util = require('game.util'); " + ScriptHostFixture.MinimalGame.Replace("gameStarted = true", "gameStarted = util.yes"))
         .Module("game.util", "return { yes = true }");
        Mgr.OnInit();
        Assert.Equal(true, f.Eval("return gameStarted"));
        Assert.Equal(false, f.Eval("return gameDebug"));
        Assert.True(File.Exists(f.BundleFileOf("game.util")));
        Assert.NotNull(Mgr.Game);
        // Stands for no collection so far. Measured from it, the first throttled request is far
        // more than 30 seconds late and passes.
        Assert.Equal(float.MinValue, Mgr.FullTime);
    }

    /// <summary>
    /// The scripts have no New, a New that returns nil, and a New that is a number. All three end
    /// the same way: one log line, a null Game and no exception.
    /// </summary>
    [Theory]
    [InlineData("Game = {}")]
    [InlineData("Game = { New = function() return nil end }")]
    [InlineData("Game = { New = 5 }")]
    public void Missing_factory_is_logged_and_the_start_goes_on(string script)
    {
        using var log = new LogRecorder("Game.New path is illegal!!!");
        f.Module("Game", script);
        Mgr.OnInit();
        Assert.Single(log.Lines);
        Assert.Null(Mgr.Game);
        Assert.Equal(float.MinValue, Mgr.FullTime);
    }

    [Fact]
    public void Missing_interface_function_surfaces_as_an_exception()
    {
        // The factory succeeds here, so there is an object to call; the failure comes only when
        // OnInit is looked up in the empty table.
        f.Module("Game", "Game = { New = function() return {} end }");
        var e = Assert.Throws<LuaScriptException>(() => Mgr.OnInit());
        Assert.StartsWith("no such function OnInit", e.Message);
    }

    /// <summary>
    /// The first script compiles and fails while running, the second fails to compile. Both surface
    /// as LuaScriptException from OnInit.
    /// </summary>
    [Theory]
    [InlineData("error('broken game')", "broken game")]
    [InlineData("local x = = 1", "unexpected symbol")]
    public void Script_errors_in_the_start_reach_the_caller(string script, string fragment)
    {
        f.Module("Game", script);
        var e = Assert.Throws<LuaScriptException>(() => Mgr.OnInit());
        Assert.Contains(fragment, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Missing_game_module_is_reported_as_not_found()
    {
        var e = Assert.Throws<LuaScriptException>(() => Mgr.OnInit());
        Assert.Contains("module 'Game' not found", e.Message);
    }

    [Fact]
    public void Throttled_collection_runs_at_most_once_per_30_seconds()
    {
        f.Module("Game", ScriptHostFixture.MinimalGame);
        Mgr.OnInit();
        // The first request passes at 100 and stamps FullTime. At 129.5 only 29.5 seconds have
        // gone by, so the UnAsset below is turned away and the stamp stays.
        f.StepAt(100);
        Mgr.OnFullGameGc();
        Assert.Equal(100f, Mgr.FullTime);
        f.StepAt(129.5);
        Mgr.UnAsset();
        Assert.Equal(100f, Mgr.FullTime);
        f.StepAt(130);
        // This collection reports success but leaves the stamp at 100. The request at 130.25 is
        // thus measured from 100, giving 30.25 seconds, and passes; had this call moved the stamp
        // to 130, it would be refused.
        Assert.True(Mgr.OnFullLuaGc());
        Assert.Equal(100f, Mgr.FullTime);
        f.StepAt(130.25);
        Mgr.OnFullGameGc();
        Assert.Equal(130.25f, Mgr.FullTime);
    }

    [Fact]
    public void Configuration_reset_requests_a_throttled_collection()
    {
        f.Module("Game", ScriptHostFixture.MinimalGame);
        Mgr.OnInit();
        f.StepAt(50);
        // The asset side reaches the script host through this static delegate. The stamp of 50
        // shows that the request took the throttled path.
        LumExplorerMgr.ScriptHostUnAsset!();
        Assert.Equal(50f, Mgr.FullTime);
    }

    [Fact]
    public void Collection_releases_host_objects_scripts_dropped()
    {
        f.Module("Game", ScriptHostFixture.MinimalGame);
        Mgr.OnInit();
        // The 50 vectors are locals and become garbage at once, while the global keep holds on to
        // the GameObject. After the collection one host object is left.
        f.Eval("for i = 1, 50 do local v = Vector3(i, 0, 0) end; keep = GameObject('kept')");
        Mgr.OnGcCollect();
        Assert.Equal(1, f.Env.HeldObjectCount);
    }

    [Fact]
    public void Teardown_then_rebuild_and_stale_callbacks_only_log()
    {
        using var destroyed = new LogRecorder("game destroyed marker");
        using var stale = new LogRecorder("disposed");
        // The listener and the loop timer are registered while the module loads. They sit in the
        // C# dispatcher and timer manager, so they outlast the Lua environment they call into.
        f.Module("Game", "LumLuaUtils.AddListener(1001, function(msg) heard = msg end)\nLumLuaUtils.AddLoopTimer(function() return true end, 0, 0.01, 0, 0)\n" + ScriptHostFixture.MinimalGame);
        Mgr.OnInit();
        // Kept from before the teardown, because Mgr.Env is null afterwards and the rebuilt
        // environment is another object.
        var oldEnv = f.Env;
        f.Eval("marker = 'old'");
        Mgr.OnDestroy();
        Assert.Single(destroyed.Lines);
        Assert.Null(Mgr.Env);
        Assert.True(oldEnv.IsDisposed);

        // The dispatcher and the timers still hold callbacks into the dead environment. Calling
        // them has to end in a log line and not in an exception, or one stale listener would break
        // the dispatch for the rest.
        LumEventDispatcher.Dispatch(1001u, "late");
        ScriptHostFixture.TickTimers(3);
        Assert.NotEmpty(stale.Lines);

        Mgr.OnNewLuaEnv();
        Mgr.OnInit();
        Assert.Equal(true, f.Eval("return gameStarted"));
        // A global set in the old environment is gone, which shows that the new one did not
        // inherit its state.
        Assert.Null(f.Eval("return marker"));
    }

    [Fact]
    public void Teardown_raised_by_a_script_closes_the_environment_after_the_script_returns()
    {
        f.Module("Game", ScriptHostFixture.MinimalGame);
        Mgr.OnInit();
        var oldEnv = f.Env;
        // Runs while a script of the old environment is still on the call stack, because that
        // script raises event 4001 itself.
        Action<object?> teardown = _ =>
        {
            Mgr.OnDestroy();
            Mgr.OnNewLuaEnv();
        };
        LumEventDispatcher.AddListener(4001u, teardown);
        // After the dispatch the chunk still fills a table, which needs a living Lua state; only
        // the next call into C# reports the environment as disposed. Closing the state inside the
        // handler would take it away from under the running script, so the close waits until
        // DoString unwinds.
        var e = Assert.Throws<LuaScriptException>(() =>
            oldEnv.DoString("LumLuaUtils.Dispatch(4001, nil); local t = {} for i = 1, 100 do t[i] = {} end; LumLuaUtils.GetTimeGuid()"));
        Assert.Contains("disposed", e.Message);
        Assert.True(oldEnv.IsDisposed);
        LumEventDispatcher.RemoveListener(4001u, teardown);

        // The handler has already called OnNewLuaEnv, so OnInit alone is enough to start again.
        Mgr.OnInit();
        Assert.Equal(true, f.Eval("return gameStarted"));
    }

    /// <summary>
    /// The first line raises the event from the game's own OnInit, in the middle of Mgr.OnInit. The
    /// second leaves an unreachable table whose finalizer raises it whenever a collection runs.
    /// </summary>
    [Theory]
    [InlineData("function g:OnInit() gameStarted = true; LumLuaUtils.Dispatch(4002, nil) end")]
    [InlineData("setmetatable({}, { __gc = function() LumLuaUtils.Dispatch(4002, nil) end })")]
    public void Teardown_from_inside_the_start_or_a_finalizer_of_the_host_collection_is_contained(string line)
    {
        using var log = new LogRecorder("torn down during its start");
        // The line goes in just before the module returns, so it runs as part of loading Game.
        f.Module("Game", ScriptHostFixture.MinimalGame.Replace("return Game", line + "\nreturn Game")).Module("DataMgr", "DataMgr = { New = function() return nil end }");
        Action<object?> teardown = _ =>
        {
            Mgr.OnDestroy();
            Mgr.OnNewLuaEnv();
        };
        LumEventDispatcher.AddListener(4002u, teardown);
        try
        {
            // Neither start may throw, although the handler replaces the environment during them.
            Mgr.OnInit();
            LumDataMgr.Instance.OnInit();
        }
        finally
        {
            LumEventDispatcher.RemoveListener(4002u, teardown);
        }
        // The environment now in place is the rebuilt one, which has not been started. The
        // interrupted start must not mark it as running.
        Assert.False(Mgr.IsStarted);
        // the rebuilt environment starts as usual
        Mgr.OnInit();
        Assert.True(Mgr.IsStarted);
        Assert.Equal(true, f.Eval("return gameStarted"));
    }

    [Fact]
    public void Failing_script_teardown_still_disposes_the_environment()
    {
        using var log = new LogRecorder("teardown broke");
        // Swaps the log call in the minimal game's teardown for a Lua error, so the script side of
        // OnDestroy fails.
        f.Module("Game", ScriptHostFixture.MinimalGame.Replace("LumLuaUtils.Error(\"game destroyed marker\")", "error('teardown broke')"));
        Mgr.OnInit();
        var env = f.Env;
        // The error is logged once and goes no further; disposal must follow regardless, or the
        // Lua state would leak.
        Mgr.OnDestroy();
        Assert.True(env.IsDisposed);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Lua_timers_run_on_the_global_timer_manager_and_end_with_their_owner()
    {
        f.Module("Game", ScriptHostFixture.MinimalGame);
        Mgr.OnInit();
        f.Eval("""
            owner = LumLuaUtils.GetTimeGuid()
            once, loops = 0, 0
            onceId = LumLuaUtils.AddOnceTimer(function() once = once + 1 end, 0.05, owner)
            loopId = LumLuaUtils.AddLoopTimer(function() loops = loops + 1; return true end, 0, 0.016, 0, owner)
            """);
        Assert.True((long)f.Eval("return onceId")! > 0);
        ScriptHostFixture.TickTimers(10);
        Assert.Equal(1L, f.Eval("return once"));
        long loops = (long)f.Eval("return loops")!;
        // Ten ticks give about one loop each at 0.016. The range leaves room for timing
        // differences instead of pinning one count.
        Assert.InRange(loops, 8, 11);
        f.Eval("LumLuaUtils.RemoveOwenTimer(owner)");
        ScriptHostFixture.TickTimers(10);
        // The loop timer is ended through its owner id alone; its own id is not needed. Ten more
        // ticks leave the count unchanged.
        Assert.Equal(loops, f.Eval("return loops"));
    }

    [Fact]
    public void Loop_timer_ends_when_its_callback_returns_false()
    {
        f.Module("Game", ScriptHostFixture.MinimalGame);
        Mgr.OnInit();
        // The callback returns true at n = 1 and n = 2 and false at n = 3, so the remaining ticks
        // of the ten add nothing.
        f.Eval("n = 0; LumLuaUtils.AddLoopTimer(function() n = n + 1; return n < 3 end, 0, 0.016, 0, 0)");
        ScriptHostFixture.TickTimers(10);
        Assert.Equal(3L, f.Eval("return n"));
    }

    [Fact]
    public void Remove_listener_with_the_same_function_removes_it()
    {
        f.Module("Game", ScriptHostFixture.MinimalGame);
        Mgr.OnInit();
        // The function is kept in a global so that both calls pass the same Lua value. Removal
        // works only if the bridge leads it back to the listener that was added.
        f.Eval("fn = function(msg) got = msg end; LumLuaUtils.AddListener(1002, fn)");
        Assert.Equal(1, LumEventDispatcher.ListenerCount(1002));
        LumEventDispatcher.Dispatch(1002u, "hello");
        Assert.Equal("hello", f.Eval("return got"));
        f.Eval("LumLuaUtils.RemoveListener(1002, fn)");
        Assert.Equal(0, LumEventDispatcher.ListenerCount(1002));
    }

    [Fact]
    public void Failing_lua_listener_is_logged_with_a_traceback_and_the_rest_still_run()
    {
        using var log = new LogRecorder("listener exploded");
        f.Module("Game", ScriptHostFixture.MinimalGame);
        Mgr.OnInit();
        // The failing listener is added first, so a value in second proves that the dispatch went
        // on past the error.
        f.Eval("LumLuaUtils.AddListener(1003, function(m) error('listener exploded') end); LumLuaUtils.AddListener(1003, function(m) second = m end)");
        LumEventDispatcher.Dispatch(1003u, 7);
        Assert.Equal(7L, f.Eval("return second"));
        Assert.Contains(log.Lines, l => l.Text.Contains("stack traceback"));
    }

    /// <summary>
    /// The cases cover Lua's file, process and debug functions, binary chunks, host classes that
    /// are not exported, and reflection through exported objects. Exporting a class or member more
    /// widely may turn one of them reachable.
    /// </summary>
    [Theory]
    [InlineData("io")]
    [InlineData("os.execute")]
    [InlineData("os.remove")]
    [InlineData("loadfile")]
    [InlineData("dofile")]
    [InlineData("load(string.dump(function() end))")]
    [InlineData("LumLuaMgr")]
    [InlineData("LumTimerMgr")]
    [InlineData("LumEventDispatcher")]
    [InlineData("LumGenConfig")]
    [InlineData("LumSingle.GetType")]
    [InlineData("GameObject('x').GetType")]
    [InlineData("System")]
    [InlineData("CS")]
    [InlineData("Activator")]
    [InlineData("Assembly")]
    [InlineData("Type")]
    [InlineData("debug.getinfo")]
    [InlineData("debug.getupvalue")]
    [InlineData("package.loadlib")]
    [InlineData("require('/etc/passwd')")]
    [InlineData("Time.SetFrameForTests")]
    [InlineData("Log.Snapshot().Count")]
    [InlineData("Log.Snapshot().GetType")]
    [InlineData("GameObject('x').Transform.Children.Count")]
    [InlineData("LumDataMgr.Instance.GetType")]
    public void Scripts_cannot_reach_the_host_beyond_the_exported_classes(string expr)
    {
        f.Module("Game", ScriptHostFixture.MinimalGame);
        Mgr.OnInit();
        // An expression counts as unreachable if it raises an error or gives nil. A missing global
        // such as System reads as nil without an error, while indexing a missing value raises one,
        // so both outcomes are accepted.
        Assert.Equal(true, f.Eval($"local ok, v = pcall(function() return {expr} end); return (not ok) or v == nil"));
    }

    /// <summary>
    /// Results are compared as text so that one signature fits all cases. In Lua 0/0 is NaN: the X
    /// it is given for becomes 0.0 while the other coordinate is kept. GetDataAsset reads as nil,
    /// so that member stays out of reach.
    /// </summary>
    [Theory]
    [InlineData("return type(LumLuaUtils.AddListener)", "function")]
    [InlineData("return type(ZbLuaExtensions.IsNull)", "function")]
    [InlineData("return tostring(ZbLuaExtensions.IsNull(nil))", "true")]
    [InlineData("return type(LumDataMgr.Instance)", "userdata")]
    [InlineData("return tostring(DataID.SkillAssociation)", "101")]
    [InlineData("local g = GameObject('probe'); return tostring(g:IsNull())", "false")]
    [InlineData("local t = GameObject('probe').Transform; t:SetPosXY(0/0, 2); return tostring(t.LocalPosition.X) .. ',' .. tostring(t.LocalPosition.Y)", "0.0,2.0")]
    [InlineData("return tostring(LumDataMgr.Instance.GetDataAsset)", "nil")]
    [InlineData("return type(GameObject('t').Transform.TweenMoveX)", "function")]
    [InlineData("local r = GameObject('rect'):AddComponent(RectTransform); r:SetSize(0/0, 40); return tostring(r.SizeDelta.X) .. ',' .. tostring(r.SizeDelta.Y)", "0.0,40.0")]
    public void Exported_classes_are_reachable(string chunk, string expected)
    {
        f.Module("Game", ScriptHostFixture.MinimalGame);
        Mgr.OnInit();
        Assert.Equal(expected, f.Eval(chunk));
    }

    [Fact]
    public void Scripts_start_routines_through_the_registry_slot()
    {
        f.Module("Game", ScriptHostFixture.MinimalGame);
        Mgr.OnInit();
        System.Collections.IEnumerator? started = null;
        // The slot is filled with a delegate that only captures the routine, so the test can step
        // it by hand without frames.
        LumSingle.StartCoroutine = routine =>
        {
            started = routine;
            return null!;
        };
        try
        {
            f.Eval("LumSingle.StartCoroutine(function() coroutine.yield(); steps = 1 end)");
            Assert.NotNull(started);
            // The first step runs to coroutine.yield and answers true. The second runs the rest,
            // sets steps and answers false, as an enumerator does at its end.
            Assert.True(started!.MoveNext());
            Assert.False(started.MoveNext());
            Assert.Equal(1L, f.Eval("return steps"));
        }
        finally
        {
            // The slot is static, so it is emptied even when an assertion fails.
            LumSingle.StartCoroutine = null;
        }
    }

    [Fact]
    public void Destroyed_engine_object_reads_as_null()
    {
        f.Module("Game", ScriptHostFixture.MinimalGame);
        Mgr.OnInit();
        var go = new GameObject("doomed");
        f.Env.SetGlobal("go", go);
        Assert.Equal(false, f.Eval("return go:IsNull()"));
        // The C# object behind the Lua value still exists after this, so the value is not nil in
        // Lua. IsNull has to ask whether the engine object is alive, both as a method and as a
        // plain function.
        EngineObject.DestroyImmediate(go);
        Assert.Equal(true, f.Eval("return go:IsNull() and ZbLuaExtensions.IsNull(go)"));
    }
}
