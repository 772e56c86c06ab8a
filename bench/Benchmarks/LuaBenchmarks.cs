using BenchmarkDotNet.Attributes;
using Engine.Lua;

namespace Benchmarks;

public static class LuaBenchTarget
{
    public static int Add(int a, int b) => a + b;
}

/// <summary>A record made new for every report to a script, as the battle's statistics are.</summary>
public sealed class LuaBenchRecord
{
    public long Damage;
}

/// <summary>
/// Cost of one crossing of the script boundary in each direction, beside the same crossing made with KeraLua's
/// own API on a plain state (a registered function, a protected call): the ratio between the two is what the
/// binding adds.
/// </summary>
[MemoryDiagnoser]
public class LuaBenchmarks
{
    private const int Calls = 1000;
    private LuaEnv env = null!;
    private Action runStaticCalls = null!;
    private Action runLuaCalls = null!;
    private Func<int, int, int> callback = null!;
    private Action<LuaBenchRecord> report = null!;
    private int mostHeld;
    private KeraLua.Lua raw = null!;
    private KeraLua.LuaFunction rawAdd = null!;
    private long rawCallbackRef;

    [GlobalSetup]
    public void Setup()
    {
        var config = new LuaBindingConfig().Export(typeof(LuaBenchTarget)).Export(typeof(LuaBenchRecord));
        env = new LuaEnv(config);
        env.DoString($$"""
            local Add = LuaBenchTarget.Add
            function staticCalls() for i = 1, {{Calls}} do Add(i, 2) end end
            local function luaAdd(a, b) return a + b end
            function luaCalls() for i = 1, {{Calls}} do luaAdd(i, 2) end end
            function cb(a, b) return a + b end
            reported = 0
            function report(r) reported = reported + r.Damage end
            """);
        report = ((LuaFunction)env.GetGlobal("report")!).ToDelegate<Action<LuaBenchRecord>>();
        runStaticCalls = ((LuaFunction)env.GetGlobal("staticCalls")!).ToDelegate<Action>();
        runLuaCalls = ((LuaFunction)env.GetGlobal("luaCalls")!).ToDelegate<Action>();
        callback = ((LuaFunction)env.GetGlobal("cb")!).ToDelegate<Func<int, int, int>>();

        raw = new KeraLua.Lua(openLibs: true);
        rawAdd = RawAdd;
        raw.Register("RawAdd", rawAdd);
        if (raw.DoString($$"""
            local Add = RawAdd
            function staticCalls() for i = 1, {{Calls}} do Add(i, 2) end end
            function cb(a, b) return a + b end
            """))
        {
            throw new InvalidOperationException(raw.ToString(-1));
        }
        raw.GetGlobal("cb");
        rawCallbackRef = raw.Ref(KeraLua.LuaRegistry.Index);
    }

    private int RawAdd(IntPtr state)
    {
        long a = raw.ToInteger(1);
        long b = raw.ToInteger(2);
        raw.PushInteger((int)a + (int)b);
        return 1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (mostHeld > 0)
        {
            Console.WriteLine($"// fresh records: at most {mostHeld:N0} held by the scripts at the end of an invocation, {env.HeldObjectCount:N0} at the end");
        }
        env.Dispose();
        raw.Dispose();
    }

    /// <summary>A Lua-to-C# static call with two int arguments and an int result.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToCSharpStaticCall() => runStaticCalls();

    /// <summary>The same loop calling a function registered with KeraLua on a plain state: the raw cost.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToCSharpStaticCallRaw()
    {
        raw.GetGlobal("staticCalls");
        raw.PCall(0, 0, 0);
    }

    /// <summary>The same loop calling a Lua function, to show what the loop itself costs.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToLuaCallBaseline() => runLuaCalls();

    /// <summary>A C#-to-Lua callback through a delegate made from a Lua function.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public int CSharpToLuaCallback()
    {
        int sum = 0;
        for (int i = 0; i < Calls; i++)
        {
            sum += callback(i, 4);
        }
        return sum;
    }

    /// <summary>The same call with KeraLua's own API on a plain state: the function from a registry reference, push, protected call, read, pop.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public long CSharpToLuaCallbackRaw()
    {
        long sum = 0;
        for (int i = 0; i < Calls; i++)
        {
            raw.RawGetInteger(KeraLua.LuaRegistry.Index, rawCallbackRef);
            raw.PushInteger(i);
            raw.PushInteger(4);
            raw.PCall(2, 1, 0);
            sum += raw.ToInteger(-1);
            raw.Pop(1);
        }
        return sum;
    }

    /// <summary>A C#-to-Lua report carrying a record made new for the call; the script reads it and drops it.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void CSharpToLuaFreshRecord()
    {
        for (int i = 0; i < Calls; i++)
        {
            report(new LuaBenchRecord { Damage = i });
        }
        mostHeld = Math.Max(mostHeld, env.HeldObjectCount);
    }
}
