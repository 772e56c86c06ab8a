/*
 * Checks from inside scripts what a LuaEnv lets them reach: which names are absent, which
 * libraries remain, and how load, require, metatables and host objects behave. Each case runs a
 * small chunk in a new environment and examines the returned values or the LuaScriptException.
 * Dog, Calc and Hidden are the host types the scripts are tried against.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public sealed class LuaSandboxTests : IDisposable
{
    private readonly LuaEnv env = TestBinding.NewEnv();

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData("io")]
    [InlineData("os.execute")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.exit")]
    [InlineData("os.getenv")]
    [InlineData("loadfile")]
    [InlineData("dofile")]
    [InlineData("package.loadlib")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.setmetatable")]
    [InlineData("debug.sethook")]
    [InlineData("debug.gethook")]
    [InlineData("Hidden")]
    [InlineData("Calc.GetType")]
    [InlineData("Calc.MakeHidden().Secret")]
    [InlineData("Dog().GetType")]
    [InlineData("Dog().MemberwiseClone")]
    public void Unsafe_names_are_absent(string expr)
    {
        // The expression is evaluated inside a pcall because absence shows in two ways: a missing
        // name reads as nil, while indexing or calling something missing raises an error. Either
        // counts as absent.
        Assert.Equal(true, env.DoString($"local ok, v = pcall(function() return {expr} end); return (not ok) or v == nil")[0]);
    }

    [Theory]
    [InlineData("return os.time() > 0")]
    [InlineData("return type(os.clock()) == 'number'")]
    [InlineData("return type(os.date('%Y')) == 'string'")]
    [InlineData("return string.format('%d', 3) == '3' and utf8.char(72) == 'H' and math.floor(2.5) == 2")]
    [InlineData("return table.concat({1, 2}, ',') == '1,2'")]
    [InlineData("return type(debug.traceback()) == 'string'")]
    [InlineData("return load('return 1 + 1')() == 2")]
    public void Libraries_a_game_script_needs_stay(string chunk)
    {
        Assert.Equal(true, env.DoString(chunk)[0]);
    }

    [Fact]
    public void Load_refuses_bytecode()
    {
        var r = env.DoString("local f, err = load(string.dump(function() return 1 end)); return f, err");
        Assert.Null(r[0]);
        Assert.Contains("binary", (string)r[1]!);
        // Asking for mode 'b' explicitly must not bring bytecode back.
        r = env.DoString("local f, err = load(string.dump(function() return 1 end), 'x', 'b'); return f, err");
        Assert.Null(r[0]);
    }

    [Fact]
    public void Load_keeps_its_environment_argument()
    {
        Assert.Equal(5L, env.DoString("return load('return x', 'c', 't', { x = 5 })()")[0]);
        // An explicit nil environment differs from a missing one: here the chunk's _ENV is nil,
        // while leaving the argument out would give it the globals.
        Assert.Equal(true, env.DoString("return load('return _ENV', 'c', 't', nil)() == nil")[0]);
    }

    [Fact]
    public void Require_cannot_reach_files_or_native_modules()
    {
        Assert.Throws<LuaScriptException>(() => env.DoString("require('io')"));
        Assert.Throws<LuaScriptException>(() => env.DoString("require('os.execute')"));
        Assert.Equal("", env.DoString("return package.path .. package.cpath")[0]);
    }

    [Fact]
    public void Metatables_of_host_objects_are_locked()
    {
        // Lua's getmetatable returns the __metatable field when there is one, and setmetatable
        // refuses to replace such a metatable, hence false here and the error below.
        Assert.Equal(false, env.DoString("return getmetatable(Dog())")[0]);
        Assert.Equal(false, env.DoString("return getmetatable(Calc)")[0]);
        Assert.Throws<LuaScriptException>(() => env.DoString("setmetatable(Calc, {})"));
    }

    [Fact]
    public void Unexported_objects_are_opaque_but_can_be_passed_around()
    {
        var r = env.DoString("local h = Calc.MakeHidden(); return h, tostring(h)");
        // The same host object comes back to C#, while its text in the script is only "object" and
        // gives away no type name.
        Assert.IsType<Hidden>(r[0]);
        Assert.Equal("object", r[1]);
    }

    [Fact]
    public void Type_arguments_accept_only_exported_class_tables()
    {
        Assert.Equal("Dog", env.DoString("return Calc.TypeName(Dog)")[0]);
        Assert.Throws<LuaScriptException>(() => env.DoString("return Calc.TypeName({})"));
    }

    [Fact]
    public void Exported_delegate_types_show_only_their_call()
    {
        var dog = new Dog { Name = "rex" };
        string? heard = null;
        // The lambda captures dog, so reading Target from a script would lead to the host object
        // that holds it.
        Calc.Notifier = s => heard = dog.Name + s;
        try
        {
            foreach (string member in new[] { "Target", "Method", "DynamicInvoke", "Clone", "GetInvocationList", "HasSingleTarget" })
            {
                Assert.Equal(true, env.DoString($"return Calc.Notifier.{member} == nil")[0]);
            }
            env.DoString("Calc.Notifier('!')");
            Assert.Equal("rex!", heard);
            env.DoString("Calc.Notifier:Invoke('?')");
            Assert.Equal("rex?", heard);
        }
        finally
        {
            // Notifier is static and outlives this test, so it is cleared even when an assert
            // fails.
            Calc.Notifier = null;
        }
    }
}
