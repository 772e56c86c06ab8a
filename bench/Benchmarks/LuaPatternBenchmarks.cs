using BenchmarkDotNet.Attributes;
using Engine.Lua;

namespace Benchmarks;

/// <summary>
/// Ordinary pattern calls of game scripts (short texts, the usual patterns), each a loop in Lua, made once with
/// the Lua library's own find, match, gmatch and gsub ("library", what scripts had before the matcher counted
/// its steps) and once with the scripts' counted ones ("counted"), in the same state with the same allocator.
/// </summary>
[MemoryDiagnoser]
public class LuaPatternBenchmarks
{
    private const int Calls = 1000;
    private LuaEnv env = null!;
    private Action plainFind = null!;
    private Action captureFind = null!;
    private Action dateMatch = null!;
    private Action trimMatch = null!;
    private Action wordsGmatch = null!;
    private Action textGsub = null!;
    private Action spacesGsub = null!;
    private Action functionGsub = null!;

    [Params("library", "counted")]
    public string Matcher { get; set; } = "counted";

    [GlobalSetup]
    public unsafe void Setup()
    {
        env = new LuaEnv(new LuaBindingConfig());
        // The library's own functions, in a table of their own beside the scripts' string table.
        byte[] name = "libstring\0"u8.ToArray();
        fixed (byte* n = name)
        {
            LuaNative.luaL_requiref(env.MainState, n, LuaNative.Export("luaopen_string"), 1);
        }
        LuaNative.lua_pop(env.MainState, 1);
        string lib = Matcher == "library" ? "libstring" : "string";
        env.DoString($$"""
            local lib = {{lib}}
            local find, match, gmatch, gsub = lib.find, lib.match, lib.gmatch, lib.gsub
            function plainFind() for i = 1, {{Calls}} do find("hello world foo", "wor") end end
            function captureFind() for i = 1, {{Calls}} do find("key = value", "^(%w+)%s*=%s*(%w+)$") end end
            function dateMatch() for i = 1, {{Calls}} do match("2024-01-31", "(%d+)-(%d+)-(%d+)") end end
            function trimMatch() for i = 1, {{Calls}} do match("  padded text  ", "^%s*(.-)%s*$") end end
            function wordsGmatch() for i = 1, {{Calls}} do for w in gmatch("one two three four", "%a+") do end end end
            function textGsub() for i = 1, {{Calls}} do gsub("hello world", "o", "0") end end
            function spacesGsub() for i = 1, {{Calls}} do gsub("a  b   c d", "%s+", " ") end end
            local function same(c) return c end
            function functionGsub() for i = 1, {{Calls}} do gsub("a,b,c", "%w", same) end end
            """);
        plainFind = Get("plainFind");
        captureFind = Get("captureFind");
        dateMatch = Get("dateMatch");
        trimMatch = Get("trimMatch");
        wordsGmatch = Get("wordsGmatch");
        textGsub = Get("textGsub");
        spacesGsub = Get("spacesGsub");
        functionGsub = Get("functionGsub");
    }

    private Action Get(string name) => ((LuaFunction)env.GetGlobal(name)!).ToDelegate<Action>();

    [GlobalCleanup]
    public void Cleanup() => env.Dispose();

    /// <summary>find of plain text: "wor" in "hello world foo".</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void PlainFind() => plainFind();

    /// <summary>find with an anchored pattern and two captures.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void CaptureFind() => captureFind();

    /// <summary>match of a date into three captures.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void DateMatch() => dateMatch();

    /// <summary>match that trims the spaces round a text.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void TrimMatch() => trimMatch();

    /// <summary>gmatch over four words.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void WordsGmatch() => wordsGmatch();

    /// <summary>gsub of one character by a text.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void TextGsub() => textGsub();

    /// <summary>gsub of runs of spaces by one.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void SpacesGsub() => spacesGsub();

    /// <summary>gsub through a Lua function.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void FunctionGsub() => functionGsub();
}
