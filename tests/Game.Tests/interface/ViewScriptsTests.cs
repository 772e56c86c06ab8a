/*
 * Tests the bridge that passes view events from C# to the script view manager. Each test makes a
 * ViewFixture for its Lua environment but leaves the fixture's own script side unstarted, then
 * drives a separate ViewScripts. The order is Allow, Start, calls, Drop: a start without
 * permission does nothing, and calls without a script manager are skipped. Results are read from
 * the calls recorded in Lua or from the captured log.
 */
using Game.Core;
using Game.Interface;
using Game.Scripting;
using Game.Tests.Core;

namespace Game.Tests.Interface;

/// <summary>The view manager's script side on its own: one start per permission, every call, script errors, no scripts.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ViewScriptsTests
{
    /// <summary>
    /// Passed as the transform of OnInit; the test scripts take that argument but don't use it.
    /// </summary>
    private static readonly Transform NoTransform = null!;

    /// <summary>
    /// Pairs the name of a call with the note it leaves in the script. Each name must have a case
    /// in Make, and the error test also expects it in the log text.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "OnInit", "OnInit:6001" },
        { "OnShow", "OnShow:6001" },
        { "OnFinish", "OnFinish:6001" },
        { "OnHide", "OnHide:6001" },
        { "OnSimpleUnLock", "OnSimpleUnLock:6001:true" },
        { "UnloadFree", "UnloadFree:6001" },
        { "CallLuaFuncFloat", "Volume:6001:0.5" },
        { "CallLuaFunc", "Ping:6001" },
    };

    private static void Make(ViewScripts scripts, string call)
    {
        switch (call)
        {
            case "OnInit":
                scripts.OnInit(6001, NoTransform);
                break;
            case "OnShow":
                scripts.OnShow(6001, 6001, ["a"]);
                break;
            case "OnFinish":
                scripts.OnFinish(6001);
                break;
            case "OnHide":
                scripts.OnHide(6001);
                break;
            case "OnSimpleUnLock":
                scripts.OnSimpleUnLock(6001, true);
                break;
            case "UnloadFree":
                scripts.UnloadFree(6001);
                break;
            case "CallLuaFuncFloat":
                scripts.CallLuaFuncFloat(6001, "Volume", 0.5f);
                break;
            case "CallLuaFunc":
                scripts.CallLuaFunc(6001, "Ping", null);
                break;
            default:
                // A name added to Calls without a case here fails the test instead of passing
                // unnoticed.
                throw new ArgumentException(call);
        }
    }

    [Fact]
    public void The_start_runs_once_per_permission_and_starts_the_collection_loop_once()
    {
        using var f = new ViewFixture();
        var scripts = new ViewScripts();
        var timers = new LumTimerMgr();
        // No permission has been given, so this start must create neither a script manager nor a
        // timer.
        scripts.Start(() => timers, 1);
        Assert.Null(scripts.Current);
        Assert.Equal(0, timers.Count);

        scripts.Allow();
        scripts.Start(() => timers, 1);
        // The permission was used up by the start before, so this one adds no second Init and no
        // second timer.
        scripts.Start(() => timers, 1);
        Assert.NotNull(scripts.Current);
        Assert.Equal(["Init"], f.Calls());
        Assert.Equal(1, timers.Count);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_reaches_the_script_view_manager_with_its_arguments(string call, string note)
    {
        using var f = new ViewFixture();
        var scripts = new ViewScripts();
        scripts.Allow();
        // The timer source may answer null; the scripts still start, just without the collection
        // loop.
        scripts.Start(() => null, 1);
        // Drops the "Init" note, so that the call's own note is the only one expected.
        f.ClearCalls();
        Make(scripts, call);
        Assert.Equal([note], f.Calls());
        if (call == "OnShow")
        {
            // The arguments arrive as a C# array, which the script indexes from 0, and DoString
            // returns its results as an array too.
            Assert.Equal("a", f.Env.DoString("return showArgs[6001]")[0]);
        }
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_script_error_in_a_call_is_logged_with_the_calls_name_and_not_thrown(string call, string note)
    {
        // The shared data carries a note that this test doesn't need.
        _ = note;
        // Init works so that the start succeeds; the other methods raise an error that contains
        // their name, which ties the logged line to the call.
        using var f = new ViewFixture("""
            UIMgr = {}
            local ui = {}
            ui.__index = ui
            for _, name in ipairs({ "OnInit", "OnFinish", "OnDestroy", "OnSimpleUnLock", "OnShow", "OnHide", "UnloadFree", "CallLuaFuncFloat", "CallLuaFunc" }) do
              ui[name] = function() error("broken " .. name) end
            end
            function ui:Init() end
            function UIMgr.New() return setmetatable({}, ui) end
            return UIMgr
            """);
        var scripts = new ViewScripts();
        scripts.Allow();
        scripts.Start(() => null, 1);
        using var log = new LogRecorder("UIMgr.");
        Make(scripts, call);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("UIMgr." + call + " failed: ", StringComparison.Ordinal) && l.Text.Contains("broken " + call, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void Without_a_script_view_manager_every_call_is_skipped(string call, string note)
    {
        _ = note;
        // The module loads but has no New function, so the start can't create a manager.
        using var f = new ViewFixture("UIMgr = {} return UIMgr");
        var scripts = new ViewScripts();
        scripts.Allow();
        // The recorder opens before the start, because the one error expected comes from there.
        // The exact list also shows that the skipped call logs nothing.
        using var log = new LogRecorder("UIMgr.");
        scripts.Start(() => null, 1);
        Make(scripts, call);
        Assert.Null(scripts.Current);
        Assert.Equal([(LogLevel.Error, "UIMgr.New path is illegal!!!")], log.Lines);
    }

    [Fact]
    public void Dropping_tells_the_scripts_forgets_them_skips_later_calls_and_lets_the_start_run_again()
    {
        using var f = new ViewFixture();
        var scripts = new ViewScripts();
        scripts.Allow();
        scripts.Start(() => null, 1);
        scripts.Drop();
        // The hide comes after Drop, so it must leave no note behind "OnDestroy".
        scripts.OnHide(6001);
        Assert.Equal(["Init", "OnDestroy"], f.Calls());
        Assert.Null(scripts.Current);

        LumLuaMgr.Instance.OnDestroy();
        LumLuaMgr.Instance.OnNewLuaEnv();
        // There is no second Allow, so this start succeeds only because Drop renewed the
        // permission. The Lua environment was replaced first, so the manager comes from a fresh
        // one.
        scripts.Start(() => null, 1);
        Assert.NotNull(scripts.Current);
    }
}
