using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Lua;
using static Engine.Lua.LuaNative;

namespace Engine.Tests.Lua;

/// <summary>
/// Which way the pattern doors send a call, seen directly: doors built in front of two stand-ins that only say
/// which of them was reached, each door in every form it can take: reading where the state keeps its arguments or
/// through the API (as where the state's layout is not found), scanning 32 bytes at a time (AVX2) or 16.
/// </summary>
public sealed unsafe class LuaPatternDoorTests : IDisposable
{
    private static readonly Dictionary<(string Op, int Form), IntPtr> Doors = [];

    private static readonly (bool Layout, bool Wide)[] Forms =
        [.. from layout in (bool[])[true, false] from wide in (bool[])[true, false]
            where !wide || System.Runtime.Intrinsics.X86.Avx2.IsSupported select (layout, wide)];

    private readonly LuaEnv env = TestBinding.NewEnv();

    public LuaPatternDoorTests()
    {
        LuaStateLayout? layout = LuaStateLayout.Find(env.MainState);
        // Found on the liblua the project ships: without it every pattern call pays for reading through the API.
        Assert.NotNull(layout);
        lock (Doors)
        {
            foreach (string op in (string[])["find", "match", "gmatch"])
            {
                for (int form = 0; form < Forms.Length; form++)
                {
                    if (!Doors.ContainsKey((op, form)))
                    {
                        Doors[(op, form)] = LuaPatternDoor.Build(
                            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Library,
                            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Counted,
                            find: op == "find", anchors: op != "gmatch", Forms[form].Layout ? layout : null, Forms[form].Wide);
                    }
                }
                SetDoors(env, op);
            }
        }
    }

    public void Dispose() => env.Dispose();

    private static void SetDoors(LuaEnv e, string op)
    {
        IntPtr L = e.MainState;
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        for (int form = 0; form < Forms.Length; form++)
        {
            IntPtr door = Doors[(op, form)];
            Assert.NotEqual(IntPtr.Zero, door);
            lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)door, 0);
            RawSetField(L, -2, op + form);
        }
        lua_pop(L, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Library(IntPtr L)
    {
        PushString(L, "library");
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Counted(IntPtr L)
    {
        PushString(L, "counted");
        return 1;
    }

    private static string Route(LuaEnv e, string op, string args)
    {
        string first = (string)e.DoString($"return {op}0({args})")[0]!;
        for (int form = 1; form < Forms.Length; form++)
        {
            Assert.Equal(first, (string)e.DoString($"return {op}{form}({args})")[0]!);
        }
        return first;
    }

    [Theory]
    // the bound, at its edges: (n + 1)^(k + 1), ^k anchored, never anchored for gmatch
    [InlineData("find", "('a'):rep(180), 'a*b'", "library")]
    [InlineData("find", "('a'):rep(181), 'a*b'", "counted")]
    [InlineData("find", "('a'):rep(12), 'a*a-a+b'", "library")]
    [InlineData("find", "('a'):rep(13), 'a*a-a+b'", "counted")]
    [InlineData("match", "('a'):rep(32767), '^a?b'", "library")]
    [InlineData("match", "('a'):rep(32768), '^a?b'", "counted")]
    [InlineData("gmatch", "('a'):rep(181), '^a*b'", "counted")]
    [InlineData("find", "'a', ('a?'):rep(14)", "library")]
    [InlineData("find", "'a', ('a?'):rep(15)", "counted")]
    [InlineData("find", "'', ('a?'):rep(32)", "library")]
    [InlineData("find", "'a', ('a?'):rep(32)", "counted")]
    // what repeats: not an escaped character, nor one with nothing before it; after an escaped '%' or parenthesis, yes
    [InlineData("find", "('a'):rep(100000), 'a%-b%*c%?d%+'", "library")]
    [InlineData("find", "('a'):rep(100000), '*a(*)(+)(-)(?)'", "library")]
    [InlineData("find", "('a'):rep(200), 'x%%-'", "counted")]
    [InlineData("find", "('a'):rep(200), '%(*'", "counted")]
    [InlineData("find", "('a'):rep(200), '%)?'", "counted")]
    [InlineData("find", "('a'):rep(200), 'a\\0*'", "counted")]
    [InlineData("find", "('a'):rep(100000), 'a\\0b\\0c%z'", "library")]
    // balance and back references, unless find searches plainly
    [InlineData("find", "'x', '%b()'", "counted")]
    [InlineData("find", "'x', '(x)%1'", "counted")]
    [InlineData("find", "'x', '%b()', 1, true", "library")]
    [InlineData("match", "'x', '%b()', 1, true", "counted")]
    // patterns longer than a short string, up to the longest the library gets
    [InlineData("find", "('a'):rep(200), ('x'):rep(40) .. 'a*'", "counted")]
    [InlineData("find", "('a'):rep(100000), ('x'):rep(64)", "library")]
    [InlineData("find", "('a'):rep(100000), ('x'):rep(65)", "counted")]
    [InlineData("find", "('a'):rep(100000), ''", "library")]
    // numbers are read as their text, as the library reads them
    [InlineData("find", "1234567, '%d*%d*%d*%d*%d*x'", "counted")]
    [InlineData("find", "123, '%d*%d*%d*%d*%d*x'", "library")]
    [InlineData("find", "('1'):rep(100000), 11", "library")]
    [InlineData("find", "('1'):rep(200), 1.5", "library")]
    // anything else reaches a function that gives the library's message (a text is only read for a repeating pattern)
    [InlineData("find", "{}, 'a*'", "counted")]
    [InlineData("find", "{}, 'a'", "library")]
    [InlineData("find", "'a', {}", "counted")]
    [InlineData("find", "nil, 'a*'", "counted")]
    [InlineData("find", "'a'", "counted")]
    [InlineData("match", "", "counted")]
    public void A_call_goes_to_the_library_only_while_its_worst_case_is_bounded(string op, string args, string expected) =>
        Assert.Equal(expected, Route(env, op, args));

    // Every place a repetition or a "%b" can take in the 64 bytes, across the 16-byte chunks the door reads.
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(23)]
    [InlineData(24)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(39)]
    [InlineData(47)]
    [InlineData(48)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(57)]
    public void A_repetition_or_balance_anywhere_in_the_pattern_is_seen(int at)
    {
        string before = $"('x'):rep({at})";
        Assert.Equal("counted", Route(env, "find", $"('a'):rep(200), {before} .. 'a*'"));
        Assert.Equal("counted", Route(env, "find", $"'a', {before} .. '%b()'"));
        Assert.Equal("counted", Route(env, "find", $"'a', {before} .. '%1'"));
        Assert.Equal("library", Route(env, "find", $"('a'):rep(100000), {before} .. '%+%-%(b'"));
    }

    [Fact]
    public void A_call_being_counted_sends_every_repeating_pattern_to_ours()
    {
        using var watched = TestBinding.NewEnv(new LuaEnvOptions { InstructionWatchDelay = 0 });
        SetDoors(watched, "find");
        Assert.Equal("counted", Route(watched, "find", "'aab', 'a*b'"));
        Assert.Equal("library", Route(watched, "find", "('a'):rep(100000), 'ab'"));
    }
}
