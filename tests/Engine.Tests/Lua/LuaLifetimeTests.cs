/*
 * Checks how a Lua environment ends and how it finds modules and globals. Tables, functions,
 * delegates and listeners taken from an environment outlive it; after Dispose they answer with
 * defaults or null, while DoString throws ObjectDisposedException. Disposal may also be asked for
 * by a script that is still running, which must unwind before the state can go. The loader tests
 * register a callback with AddLoader and reach it through require.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public sealed class LuaLifetimeTests
{
    [Fact]
    public void Everything_from_a_disposed_environment_fails_softly()
    {
        using var log = new LogRecorder();
        var env = TestBinding.NewEnv();
        env.DoString("Bus.AddListener(function(x) end)");
        var table = (LuaTable)env.DoString("return { OnInit = function(self) end }")[0]!;
        var fn = (LuaFunction)env.DoString("return function() return 1 end")[0]!;
        var del = fn.ToDelegate<Func<int>>();
        env.Dispose();

        // Bus is static and still holds the listener from the disposed environment, so dispatching
        // to it must not throw.
        Bus.Dispatch(1L); // stale listener
        Assert.Equal(0, del());
        Assert.True(log.Has(LogLevel.Error, "disposed"));
        Assert.Null(table.CallMethod("OnInit"));
        Assert.Empty(fn.Call());
        Assert.Equal(0, fn.Call<int>());
        Assert.True(log.Has(LogLevel.Error, "call of OnInit on a table from a disposed Lua environment"));
        Assert.Null(table["x"]);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        // Collection and a second Dispose must both be harmless on an environment that is already
        // gone.
        env.FullGc();
        env.Dispose();
        // Without this the dead listener would stay in the static Bus for tests that run later in
        // the process.
        Bus.Clear();
    }

    [Fact]
    public void Disposal_asked_for_by_a_running_script_waits_until_the_call_returns()
    {
        var env = TestBinding.NewEnv();
        env.SetGlobal("teardown", (Action)env.Dispose);
        // The loop allocates 1000 tables after teardown, so the state must still be alive at that
        // point; the exported Calc.Add is then what fails with the disposed message.
        var e = Assert.Throws<LuaScriptException>(() =>
            env.DoString("teardown(); local t = {} for i = 1, 1000 do t[i] = {} end; return Calc.Add(1, 2)"));
        Assert.Contains("disposed", e.Message);
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));

        // The same from inside a callback the host runs: its failure is logged and the host goes on.
        using var log = new LogRecorder();
        var other = TestBinding.NewEnv();
        other.SetGlobal("teardown", (Action)other.Dispose);
        var callback = ((LuaFunction)other.DoString("return function() teardown(); return Calc.Add(1, 2) end")[0]!).ToDelegate<Func<int>>();
        Assert.Equal(0, callback());
        Assert.True(other.IsDisposed);
        Assert.True(log.Has(LogLevel.Error, "disposed"));
        // The first call ended with the environment disposed, so this one starts on a dead state
        // and still answers the default.
        Assert.Equal(0, callback());

        using var fresh = TestBinding.NewEnv();
        Assert.Equal(3L, fresh.DoString("return Calc.Add(1, 2)")[0]);
    }

    [Fact]
    public void A_new_environment_after_disposal_works()
    {
        var first = TestBinding.NewEnv();
        first.DoString("x = Calc.Add(1, 1)");
        first.Dispose();
        using var second = TestBinding.NewEnv();
        Assert.Equal(2L, second.DoString("return Calc.Add(1, 1)")[0]);
        // The global x was set in the first environment only; nil here shows that globals do not
        // carry over.
        Assert.Null(second.DoString("return x")[0]);
    }

    [Fact]
    public void Loader_gets_the_name_as_written_and_missing_modules_are_not_found()
    {
        using var env = TestBinding.NewEnv();
        var asked = new List<string>();
        env.AddLoader(name =>
        {
            asked.Add(name);
            // The dot in the name reaches the loader unchanged. Lua passes the module name to the
            // module's chunk, so the varargs there give ui.main; null means this loader has no
            // such module.
            return name == "ui.main" ? "return { name = ... }"u8.ToArray() : null;
        });
        Assert.Equal("ui.main", env.DoString("return require('ui.main').name")[0]);
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("require('nope')"));
        Assert.Contains("module 'nope' not found", e.Message);
        Assert.Equal(["ui.main", "nope"], asked);
    }

    [Fact]
    public void Loader_refuses_precompiled_modules()
    {
        using var env = TestBinding.NewEnv();
        // ESC followed by the letters Lua is the mark by which Lua tells a precompiled chunk from
        // source text.
        byte[] bytecode = [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00, 0x19, 0x93, 0x0D, 0x0A, 0x1A, 0x0A];
        env.AddLoader(_ => bytecode);
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("require('compiled')"));
        Assert.Contains("binary", e.Message);
    }

    [Fact]
    public void Global_paths_read_through_tables()
    {
        using var env = TestBinding.NewEnv();
        env.DoString("Game = { New = function() return { v = 1 } end }");
        Assert.IsType<LuaFunction>(env.GetGlobal("Game.New"));
        Assert.Null(env.GetGlobal("Game.Old"));
        // Here the first step of the path is already missing, and the lookup still answers null
        // instead of failing on the index.
        Assert.Null(env.GetGlobal("Nothing.New"));
    }
}
