using BenchmarkDotNet.Attributes;
using Engine.Lua;

namespace Benchmarks;

public static class LuaBenchTarget
{
    public static int Add(int a, int b) => a + b;
}

/// <summary>Cost of one crossing of the script boundary in each direction.</summary>
[MemoryDiagnoser]
public class LuaBenchmarks
{
    private const int Calls = 1000;
    private LuaEnv env = null!;
    private Action runStaticCalls = null!;
    private Action runLuaCalls = null!;
    private Func<int, int, int> callback = null!;

    [GlobalSetup]
    public void Setup()
    {
        var config = new LuaBindingConfig().Export(typeof(LuaBenchTarget));
        env = new LuaEnv(config);
        env.DoString($$"""
            local Add = LuaBenchTarget.Add
            function staticCalls() for i = 1, {{Calls}} do Add(i, 2) end end
            local function luaAdd(a, b) return a + b end
            function luaCalls() for i = 1, {{Calls}} do luaAdd(i, 2) end end
            function cb(a, b) return a + b end
            """);
        runStaticCalls = ((LuaFunction)env.GetGlobal("staticCalls")!).ToDelegate<Action>();
        runLuaCalls = ((LuaFunction)env.GetGlobal("luaCalls")!).ToDelegate<Action>();
        callback = ((LuaFunction)env.GetGlobal("cb")!).ToDelegate<Func<int, int, int>>();
    }

    [GlobalCleanup]
    public void Cleanup() => env.Dispose();

    /// <summary>A Lua-to-C# static call with two int arguments and an int result.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToCSharpStaticCall() => runStaticCalls();

    /// <summary>The same loop calling a Lua function, to show what the loop itself costs.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToLuaCallBaseline() => runLuaCalls();

    /// <summary>A C#-to-Lua callback through a delegate made from a Lua function.</summary>
    [Benchmark]
    public int CSharpToLuaCallback() => callback(3, 4);
}
