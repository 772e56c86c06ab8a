using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Lua;

namespace Benchmarks;

/// <summary>
/// Ordinary pattern calls of game scripts (short texts, the usual patterns), each a loop in Lua, made with the Lua
/// library's own find, match, gmatch and gsub (the baseline: what scripts had before the matcher counted its
/// steps) and with the scripts' counted ones, in one state with one allocator. Each pair runs back to back, so a
/// shared machine's load falls on both alike; read the Ratio column. Run with --inProcess for a ratio worth
/// reading: a state's heap and string table alone move these calls' times by up to a third from one process to
/// the next, which a ratio between two processes cannot tell from the functions' own cost, so in one process every
/// benchmark runs over the same state.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaPatternBenchmarks
{
    private const int Calls = 1000;

    private static readonly (string Name, string Loop)[] Cases =
    [
        ("plainFind", "find('hello world foo', 'wor')"),
        ("captureFind", "find('key = value', '^(%w+)%s*=%s*(%w+)$')"),
        ("dateMatch", "match('2024-01-31', '(%d+)-(%d+)-(%d+)')"),
        ("trimMatch", "match('  padded text  ', '^%s*(.-)%s*$')"),
        ("wordsGmatch", "for w in gmatch('one two three four', '%a+') do end"),
        ("textGsub", "gsub('hello world', 'o', '0')"),
        ("spacesGsub", "gsub('a  b   c d', '%s+', ' ')"),
        ("functionGsub", "gsub('a,b,c', '%w', same)"),
    ];

    // Made once for every benchmark of the run (each gets a fresh instance of this class).
    private static readonly Dictionary<string, Action> loops = [];
    private static LuaEnv? env;

    [GlobalSetup]
    public unsafe void Setup()
    {
        if (env != null)
        {
            return;
        }
        env = new LuaEnv(new LuaBindingConfig());
        // The library's own functions, in a table of their own beside the scripts' string table.
        byte[] name = "libstring\0"u8.ToArray();
        fixed (byte* n = name)
        {
            LuaNative.luaL_requiref(env.MainState, n, LuaNative.Export("luaopen_string"), 1);
        }
        LuaNative.lua_pop(env.MainState, 1);
        foreach (var (lib, suffix) in new[] { ("libstring", "Library"), ("string", "Counted") })
        {
            var chunk = new System.Text.StringBuilder($"local find, match, gmatch, gsub = {lib}.find, {lib}.match, {lib}.gmatch, {lib}.gsub\n");
            chunk.Append("local function same(c) return c end\n");
            foreach (var (caseName, loop) in Cases)
            {
                chunk.Append($"function {caseName}{suffix}() for i = 1, {Calls} do {loop} end end\n");
            }
            env.DoString(chunk.ToString());
            foreach (var (caseName, _) in Cases)
            {
                loops[caseName + suffix] = ((LuaFunction)env.GetGlobal(caseName + suffix)!).ToDelegate<Action>();
            }
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("find plain text")]
    public void PlainFindLibrary() => loops["plainFindLibrary"]();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("find plain text")]
    public void PlainFindCounted() => loops["plainFindCounted"]();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("find, anchored, two captures")]
    public void CaptureFindLibrary() => loops["captureFindLibrary"]();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("find, anchored, two captures")]
    public void CaptureFindCounted() => loops["captureFindCounted"]();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("match a date, three captures")]
    public void DateMatchLibrary() => loops["dateMatchLibrary"]();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("match a date, three captures")]
    public void DateMatchCounted() => loops["dateMatchCounted"]();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("match that trims")]
    public void TrimMatchLibrary() => loops["trimMatchLibrary"]();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("match that trims")]
    public void TrimMatchCounted() => loops["trimMatchCounted"]();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("gmatch over four words")]
    public void WordsGmatchLibrary() => loops["wordsGmatchLibrary"]();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("gmatch over four words")]
    public void WordsGmatchCounted() => loops["wordsGmatchCounted"]();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("gsub of a character by a text")]
    public void TextGsubLibrary() => loops["textGsubLibrary"]();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("gsub of a character by a text")]
    public void TextGsubCounted() => loops["textGsubCounted"]();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("gsub of runs of spaces")]
    public void SpacesGsubLibrary() => loops["spacesGsubLibrary"]();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("gsub of runs of spaces")]
    public void SpacesGsubCounted() => loops["spacesGsubCounted"]();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("gsub through a Lua function")]
    public void FunctionGsubLibrary() => loops["functionGsubLibrary"]();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("gsub through a Lua function")]
    public void FunctionGsubCounted() => loops["functionGsubCounted"]();
}
