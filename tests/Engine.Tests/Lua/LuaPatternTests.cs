/*
 * Runs the same pattern calls in four Lua states and requires one answer from them: three LuaEnv
 * set up differently and one plain KeraLua state that serves as the reference. The constructor
 * loads the Probe script into each state, then Ours and Library turn a call into one line of text,
 * so results and error messages compare as strings. Chosen cases, unusual arguments and seeded
 * random patterns take that path. Other tests build environments with small instruction or memory
 * limits and check which calls are stopped, or check replacement errors and method calls on the
 * default environment.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// The scripts' string.find, match, gmatch and gsub against the Lua library's own, on a plain state: the same
/// results and the same error messages, for a table of chosen cases and for many generated ones. Then what the
/// library could not do: stop a backtracking pattern.
/// </summary>
public sealed partial class LuaPatternTests : IDisposable
{
    // Runs one operation and turns its results (or its error, without the position) into one line of text.
    private const string Probe = """
        local function ser(...)
          local n = select('#', ...)
          local out = {}
          for i = 1, n do
            local v = select(i, ...)
            out[#out + 1] = type(v) .. ':' .. tostring(v)
          end
          return table.concat(out, ',')
        end
        local repls = {
          s = '<%0|%1>', pct = '%%', pos = '[%1]', t = { a = 'A', ['1'] = 1.5, b = false },
          f = function(a, b) if a == 'b' then return nil end return '{' .. tostring(a) .. tostring(b) .. '}' end,
          n = 7, bad = '%z', tail = 'x%',
        }
        function probe(op, s, p, a, b)
          local ok, r = pcall(function()
            if op == 'find' then return ser(string.find(s, p, a, b)) end
            if op == 'match' then return ser(string.match(s, p, a)) end
            if op == 'gmatch' then
              local out, n = {}, 0
              for x, y in string.gmatch(s, p, a) do
                n = n + 1
                out[#out + 1] = ser(x, y)
                if n > 40 then break end
              end
              return table.concat(out, ';')
            end
            return ser(string.gsub(s, p, repls[a] or a, b))
          end)
          return (ok and 'ok ' or 'error ') .. tostring(r)
        end
        function run(chunk)
          return ser(pcall(load('return ' .. chunk)))
        end
        """;

    private readonly LuaEnv env = TestBinding.NewEnv();
    /// <summary>
    /// With the library route switched off, the counted matcher answers alone. Ours and the
    /// unusual-argument test take its answer as the one the other two environments must repeat.
    /// </summary>
    private readonly LuaEnv counted = TestBinding.NewEnv(new LuaEnvOptions { LibraryForBoundedPatterns = false });
    private readonly LuaEnv throughApi = TestBinding.NewEnv(new LuaEnvOptions { PatternDoorsThroughApi = true });
    /// <summary>
    /// The reference state has the standard libraries and no limits, so a pattern handed to it must
    /// finish by itself: nothing here can stop a runaway match.
    /// </summary>
    private readonly KeraLua.Lua library = new(openLibs: true);
    private readonly LuaFunction probe;
    private readonly LuaFunction countedProbe;
    private readonly LuaFunction throughApiProbe;

    /// <summary>
    /// xunit makes a new instance for each test case, so a case never sees globals or spent budgets
    /// left by another. The generated test is a single case and keeps the same four states for all
    /// its rounds.
    /// </summary>
    public LuaPatternTests()
    {
        env.DoString(Probe, "probe");
        probe = (LuaFunction)env.GetGlobal("probe")!;
        counted.DoString(Probe, "probe");
        countedProbe = (LuaFunction)counted.GetGlobal("probe")!;
        throughApi.DoString(Probe, "probe");
        throughApiProbe = (LuaFunction)throughApi.GetGlobal("probe")!;
        Assert.Equal(KeraLua.LuaStatus.OK, library.LoadString(Probe, "probe"));
        // Loading only compiles the chunk and leaves it on the stack. Running it is what defines
        // the globals probe and run, and asking for 0 results leaves the stack empty for the first
        // call.
        Assert.Equal(KeraLua.LuaStatus.OK, library.PCall(0, 0, 0));
    }

    public void Dispose()
    {
        env.Dispose();
        counted.Dispose();
        throughApi.Dispose();
        library.Dispose();
    }

    /// <summary>
    /// Matches the place Lua puts before an error message, such as [string "probe"]:21: with its
    /// trailing space. It is removed because these tests compare what a message says, not where it
    /// was raised. A chunk name that itself holds a double quote would not match.
    /// </summary>
    [GeneratedRegex("""\[string "[^"]*"\]:\d+: """)]
    private static partial Regex Position();

    // The scripts' functions as they stand (a bounded call may go to the library, its door reading the arguments
    // where the state keeps them or through the API) must answer as the counted matcher alone does, so each case
    // is run every way.
    private string Ours(string op, string s, string p, object? a, object? b)
    {
        string alone = Position().Replace((string)countedProbe.Call(op, s, p, a, b)[0]!, "");
        // The probe catches script errors and returns them as text starting with "error ", so a
        // failing call is compared here like any other. A disagreement between the environments
        // fails at these asserts, before the caller compares anything with the library.
        Assert.Equal(alone, Position().Replace((string)probe.Call(op, s, p, a, b)[0]!, ""));
        Assert.Equal(alone, Position().Replace((string)throughApiProbe.Call(op, s, p, a, b)[0]!, ""));
        return alone;
    }

    /// <summary>
    /// The script's run compiles "return " plus the call and runs it under pcall, so the text
    /// starts with boolean:true or boolean:false. For example string.find(12345, 34) gives
    /// boolean:true,number:3,number:4. The call must be a valid expression: for a syntax error load
    /// returns nil, and pcall then reports only that a nil value was called.
    /// </summary>
    private static string Run(LuaEnv e, string call) => Position().Replace((string)((LuaFunction)e.GetGlobal("run")!).Call(call)[0]!, "");

    private string Library(string op, string s, string p, object? a, object? b)
    {
        // The function goes on the stack first and its five arguments follow in the order probe
        // declares them. A missing a or b is still pushed, as nil, because PCall below counts on
        // exactly five.
        library.GetGlobal("probe");
        library.PushString(op);
        library.PushBuffer(Encoding.UTF8.GetBytes(s));
        library.PushBuffer(Encoding.UTF8.GetBytes(p));
        PushValue(a);
        PushValue(b);
        Assert.Equal(KeraLua.LuaStatus.OK, library.PCall(5, 1, 0));
        string r = Encoding.UTF8.GetString(library.ToBuffer(-1));
        // PCall replaced the function and its arguments with one result. Popping that keeps the
        // stack level, which matters in the generated test, where this method runs 3000 times on
        // one state.
        library.Pop(1);
        return Position().Replace(r, "");
    }

    private void PushValue(object? v)
    {
        // The type of the boxed value decides the Lua type, and Lua treats an integer and a float
        // differently: 1.5 as a start position is an error case. An int matches no case and would
        // fail the string cast at the end, which is why the cases write 6L and the generator casts
        // to long.
        switch (v)
        {
            case null:
                library.PushNil();
                break;
            case long l:
                library.PushInteger(l);
                break;
            case double d:
                library.PushNumber(d);
                break;
            case bool b:
                library.PushBoolean(b);
                break;
            default:
                library.PushString((string)v);
                break;
        }
    }

    /// <summary>
    /// Each row is an operation, a subject, a pattern and the arguments a and b. For gsub, a is the
    /// replacement, either a key into the script's repls table or, when no key matches, the value
    /// itself, and b is the most replacements to make. For the others a is the start position, and
    /// only find reads b, as its plain flag. With "hello" and an empty pattern, start 6 is just
    /// past the end and still matches, while 7 gives nil.
    /// </summary>
    public static TheoryData<string, string, string, object?, object?> Cases => new()
    {
        { "find", "hello world", "o w", null, null },
        { "find", "hello world", "o", 6L, null },
        { "find", "hello world", "o", -3L, null },
        { "find", "hello world", "o", 0L, null },
        { "find", "hello world", "o", 40L, null },
        { "find", "hello", "", 6L, null },
        { "find", "hello", "", 7L, null },
        { "find", "a.b", ".", 1L, true },
        { "find", "a+b", "+", null, null },
        { "find", "*a-b+c", "*a-b+c", null, null },
        { "match", "2024-01-31", "(%d+)-(%d+)", null, null },
        { "match", "x-y--z", "()-*(-)", null, null },
        { "find", "a**b", "a**", null, null },
        { "find", "key = value", "^(%w+)%s*=%s*(%w+)$", null, null },
        { "find", "  x  ", "^%s*(.-)%s*$", null, null },
        { "find", "THE (quick) fox", "%((%a+)%)", null, null },
        { "find", "f(a(b)c)d", "%b()", null, null },
        { "find", "THE (quick) fox", "%f[%a]%a+", 5L, null },
        { "find", "hello hello", "(h%a+) %1", null, null },
        { "find", "abc", "()b()", null, null },
        { "find", "aaa", "a-b", null, null },
        { "find", "aaab", "a-b", null, null },
        { "find", "x = 1.5e3", "[%d%.e]+", null, null },
        { "find", "a]b", "[]]", null, null },
        { "find", "a-b", "[a%-]+", null, null },
        { "find", "caf\u00e9", "[\u0080-\u00ff]+", null, null },
        { "find", "a\0b", "%z", null, null },
        { "find", "a\0b", "\0", null, null },
        { "find", "line\r\nnext", "%c+", null, null },
        { "find", "$5", "$", null, null },
        { "find", "a$b", "a$b", null, null },
        { "match", "2024-01-31", "(%d+)-(%d+)-(%d+)", null, null },
        { "match", "hello", ".-", null, null },
        { "match", "hello", "()ll()", null, null },
        { "match", "  trim  ", "^%s*(.-)%s*$", null, null },
        { "match", "name=", "(%w+)=(%w*)", null, null },
        { "match", "AbC", "%u%l%U", null, null },
        { "match", "a,b;c", "%p", 2L, null },
        { "match", "0x1F", "%x+", 3L, null },
        { "match", "tab\there", "%g+", null, null },
        { "gmatch", "one two  three", "%a+", null, null },
        { "gmatch", "k1=v1, k2=v2", "(%w+)=(%w+)", null, null },
        { "gmatch", "abc", "", null, null },
        { "gmatch", "abc", "()", null, null },
        { "gmatch", "a,,b", "([^,]*)", null, null },
        { "gmatch", "abcabc", "b", 3L, null },
        { "gmatch", "^a^a", "^a", null, null },
        { "gsub", "hello world", "o", "s", null },
        { "gsub", "aaaa", "aa", "s", null },
        { "gsub", "abcabc", "bc", "f", 1L },
        { "gsub", "a b a", "a", "t", null },
        { "gsub", "x)y", ")", "s", null },
        { "gmatch", "abcabc", "bc", 4L, null },
        { "gmatch", "aaaa", "aa", null, null },
        { "match", "xyz", "y", null, null },
        { "match", "abc", "c", -1L, null },
        { "find", "x)y", ")", null, null },
        { "gsub", "hello world", "(o)", "pos", null },
        { "gsub", "hello world", "o", "pct", null },
        { "gsub", "hello world", "%w+", "s", 1L },
        { "gsub", "hello world", "", "-", null },
        { "gsub", "abc", "%w", "f", null },
        { "gsub", "a b 1", "%w", "t", null },
        { "gsub", "a1b", "%d", "n", null },
        { "gsub", "abc", "^a", "s", null },
        { "gsub", "abc", "x*", "-", null },
        { "gsub", "abc", "()", "pos", null },
        { "gsub", "abc", "b", "bad", null },
        { "gsub", "abc", "b", "tail", null },
        { "find", "x", "%", null, null },
        { "find", "x", "[a", null, null },
        { "find", "x", "[a%", null, null },
        { "find", "x", "(x", null, null },
        { "find", "x", "x)", null, null },
        { "find", "x", "%1", null, null },
        { "find", "xx", "(x)%2", null, null },
        { "find", "x", "%b", null, null },
        { "find", "x", "%fx", null, null },
        { "match", "x", "((((((((((((((((((((((((((((((((((x))))))))))))))))))))))))))))))))))", null, null },
        { "gsub", "abc", "b", "%2", null },
        { "find", "abc", "b", 1.5, null },
        { "find", "abc", "b", "x", null },
        { "gsub", "abc", "b", true, null },
    };

    /// <summary>
    /// The library's answer is the expected value, so no result is written out in the table: a new
    /// case needs only its arguments. Malformed patterns belong here too, since their error text is
    /// compared in the same way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pattern_operation_answers_as_the_library_does(string op, string s, string p, object? a, object? b) =>
        Assert.Equal(Library(op, s, p, a, b), Ours(op, s, p, a, b));

    // Arguments the doors read another way than a short string: numbers (turned into their text in their slot),
    // long strings, strings with zeros inside, other values and missing ones (the library's own messages).
    [Theory]
    [InlineData("string.find(12345, 34)")]
    [InlineData("string.find('a1.5b', 1.5)")]
    [InlineData("string.match(2^53, '(%d)(%d*)')")]
    [InlineData("string.match(-0.25, '^%-?0?%.(%d+)$')")]
    [InlineData("string.gsub(1e15, '0+', 'x')")]
    [InlineData("string.gsub(123, 2, 9)")]
    [InlineData("select(2, string.gmatch(123123, 23)())")]
    [InlineData("string.find(('ab'):rep(30) .. 'c', ('ab'):rep(25) .. '(c?)$')")]
    [InlineData("string.match(('key'):rep(20) .. '=value', '^(%w-)=(%w+)$')")]
    [InlineData("string.find(('x'):rep(64), ('x?'):rep(32))")]
    [InlineData("string.find(('x'):rep(70), ('x'):rep(65))")]
    [InlineData("string.find('a\0b\0\0c', '\0+c')")]
    [InlineData("string.match('k\0=v\0', '^(.-)=(.-)%z$')")]
    [InlineData("string.gsub(('\0a'):rep(30), '%z(a)', '%1')")]
    [InlineData("string.find({}, 'a')")]
    [InlineData("string.find({}, 'a*')")]
    [InlineData("string.find('a', {})")]
    [InlineData("string.match('a', nil)")]
    [InlineData("string.gmatch(true, 'a+')")]
    [InlineData("string.gsub('a', 'a')")]
    [InlineData("string.find('a')")]
    [InlineData("string.match()")]
    public void Unusual_arguments_answer_as_the_library_does(string call)
    {
        // The whole call is handed over as source text, so its arguments are made inside each
        // state and can be tables, numbers, or absent altogether, which the fixed parameters of
        // probe cannot express.
        string alone = Run(counted, call);
        Assert.Equal(alone, Run(env, call));
        Assert.Equal(alone, Run(throughApi, call));
        library.GetGlobal("run");
        library.PushString(call);
        Assert.Equal(KeraLua.LuaStatus.OK, library.PCall(1, 1, 0));
        string expected = Position().Replace(Encoding.UTF8.GetString(library.ToBuffer(-1)), "");
        library.Pop(1);
        // This comes last on purpose: a failure here means the counted matcher differs from the
        // library, while a failure above means the environments differ among themselves.
        Assert.Equal(expected, alone);
    }

    /// <summary>
    /// Builds 3000 random pattern and subject pairs and compares the library with the environments
    /// on each. Only differences from the library are collected; a disagreement between the
    /// environments throws inside Ours and ends the test at once.
    /// </summary>
    [Fact]
    public void Generated_patterns_answer_as_the_library_does()
    {
        // Each of these matches a single character, so a repetition suffix may follow it.
        string[] items = ["a", "b", ".", "%a", "%d", "%s", "%w", "%p", "%A", "[ab]", "[^a]", "[a-c1]", "%%", "%.", " "];
        // These get no suffix. Parentheses are drawn one at a time, so many patterns are
        // unbalanced or refer to a capture that does not exist, and then it is the error messages
        // that are compared.
        string[] wholes = ["(", ")", "()", "%1", "%b()", "%f[%a]", "%f[%A]"];
        // The empty suffix is listed twice, so an item stays single two times in six and repeats
        // four times in six.
        string[] suffixes = ["", "", "*", "+", "-", "?"];
        string[] ops = ["find", "match", "gmatch", "gsub"];
        string[] repls = ["s", "pos", "f", "t"];
        // The fixed seed gives the same sequence in each run on the same runtime, so a reported
        // difference can be reproduced. Adding, removing or reordering a draw below changes every
        // case after it.
        var random = new Random(36);
        var differences = new List<string>();
        for (int n = 0; n < 3000; n++)
        {
            var p = new StringBuilder();
            if (random.Next(4) == 0)
            {
                p.Append('^');
            }
            int pieces = random.Next(1, 6);
            for (int i = 0; i < pieces; i++)
            {
                if (random.Next(5) == 0)
                {
                    p.Append(wholes[random.Next(wholes.Length)]);
                }
                else
                {
                    p.Append(items[random.Next(items.Length)]).Append(suffixes[random.Next(suffixes.Length)]);
                }
            }
            if (random.Next(5) == 0)
            {
                p.Append('$');
            }
            var s = new StringBuilder();
            // The upper bound is exclusive, so a subject has 0 to 13 characters. With at most five
            // pieces in a pattern, that keeps backtracking short in the library state, which has
            // no limit to stop it.
            int length = random.Next(0, 14);
            for (int i = 0; i < length; i++)
            {
                // The 13 is the length of this alphabet and must change with it. The letters a and
                // b and the space stand in it twice, so they come up more often and repetitions
                // have something to match.
                s.Append("aab b(c)1 2.,"[random.Next(13)]);
            }
            string op = ops[random.Next(ops.Length)];
            // For gsub this is a key into repls, never absent. For the others it is a start
            // position from -3 to 5 in one case out of three, so negative, zero and past-the-end
            // starts all occur, and otherwise nil.
            object? a = op == "gsub" ? repls[random.Next(repls.Length)] : random.Next(3) == 0 ? (long)random.Next(-3, 6) : null;
            string expected = Library(op, s.ToString(), p.ToString(), a, null);
            string actual = Ours(op, s.ToString(), p.ToString(), a, null);
            if (expected != actual)
            {
                differences.Add($"{op}(\"{s}\", \"{p}\", {a}): library {expected}, ours {actual}");
            }
        }
        // Collecting first and showing at most 20 lets one run reveal a common cause without
        // flooding the output.
        Assert.True(differences.Count == 0, string.Join("\n", differences.Take(20)));
    }

    /// <summary>
    /// Each chunk needs far more work than the limit allows. In the '%b()' case none of the 20000
    /// opening parentheses is ever closed, so every starting position scans to the end, about 200
    /// million characters in all against a limit of 2,000,000.
    /// </summary>
    [Theory]
    [InlineData("return string.find(('a'):rep(20000), ('a*'):rep(12) .. 'b')")]
    [InlineData("return string.match(('a'):rep(20000), ('a-'):rep(12) .. 'b')")]
    [InlineData("return select('#', string.gsub(('a'):rep(20000), ('(a*)'):rep(8) .. 'b', '%1'))")]
    [InlineData("for x in string.gmatch(('a'):rep(20000), ('a?'):rep(30) .. 'b') do end")]
    [InlineData("return ('('):rep(20000):find(('%b()'):rep(3) .. 'x')")]
    [InlineData("local s = ('a'):rep(100000) for i = 1, 100000 do s:find('a*b') end")]
    public void A_backtracking_pattern_stops_at_the_instruction_limit(string chunk)
    {
        // A delay of 0 has the call counted from its start, so no repeating pattern goes to the
        // library, where it could not be stopped.
        using var limited = TestBinding.NewEnv(new LuaEnvOptions { InstructionLimit = 2_000_000, InstructionWatchDelay = 0 });
        var e = Assert.Throws<LuaScriptException>(() => limited.DoString(chunk));
        Assert.Contains("pattern matching ran past the instruction limit", e.Message);
        Assert.Contains("InstructionLimit", e.Message);
        // The limit ends the call, not the environment: the next script runs normally and finds
        // "123", of length 3.
        Assert.Equal(3L, limited.DoString("return #string.match('x123y', '%d+')")[0]);
    }

    // A short repeating match goes to the library only while its worst case is small and its call is not yet
    // counted; the counted matcher alone is charged for the same call, past a small limit.
    [Theory]
    [InlineData("return string.find(('a'):rep(12), 'a*a*a*b')", true)]
    [InlineData("return string.match(('a'):rep(30), '^a*a*a*b')", true)]
    [InlineData("return string.find(('a'):rep(200), 'a*a*a*b')", false)]
    [InlineData("return string.find(('a'):rep(20000), 'a*b')", false)]
    [InlineData("return string.find(('a'):rep(200), '(a*)(a*)(a*)b')", false)]
    [InlineData("return string.find(('a'):rep(200), 'a-a-a-b')", false)]
    [InlineData("return string.find(('a'):rep(200), '[a-]*[a-]*[a-]*b')", false)]
    [InlineData("for x in string.gmatch(('a'):rep(10), 'a*a*a*b') do end", true)]
    [InlineData("for x in string.gmatch(('a'):rep(40), 'a*a*a*b') do end", false)]
    public void A_short_match_outside_a_counted_call_costs_the_budget_nothing(string chunk, bool bounded)
    {
        // The long delay keeps the watch from counting during these calls, so the route depends on
        // the bound alone, (n + 1)^(k + 1) for k repetitions, or ^k when anchored, against 32768.
        // Twelve characters with three repetitions give 13^4 = 28561, and thirty anchored give
        // 31^3 = 29791, so both are bounded. Forty in gmatch give 41^4, over 2.8 million, and are
        // not.
        var options = new LuaEnvOptions { InstructionLimit = 2_000, InstructionWatchDelay = 100_000 };
        using var doors = TestBinding.NewEnv(options);
        using var alone = TestBinding.NewEnv(new LuaEnvOptions { InstructionLimit = 2_000, InstructionWatchDelay = 100_000, LibraryForBoundedPatterns = false });
        // Checked for every chunk, bounded or not: it shows the work really exceeds the small
        // limit when charged, so a bounded chunk that passes below did so because it was not
        // charged.
        Assert.Contains("InstructionLimit", Assert.Throws<LuaScriptException>(() => alone.DoString(chunk)).Message);
        if (bounded)
        {
            doors.DoString(chunk);
        }
        else
        {
            Assert.Contains("InstructionLimit", Assert.Throws<LuaScriptException>(() => doors.DoString(chunk)).Message);
        }
    }

    /// <summary>
    /// Each match here is small enough for the library, 21^3 = 9261, so no single call is ever
    /// refused. The loop can only be stopped by the watch, which starts counting after its delay
    /// while the script is already running.
    /// </summary>
    [Fact]
    public void A_loop_of_short_matches_stops_at_the_limit_once_the_watch_counts_it()
    {
        using var watched = TestBinding.NewEnv(new LuaEnvOptions { InstructionLimit = 50_000_000, InstructionWatchDelay = 20 });
        var e = Assert.Throws<LuaScriptException>(() => watched.DoString("""
            local s = ('a'):rep(20)
            for i = 1, 1e12 do s:find('a*a*b') end
            """));
        Assert.Contains("InstructionLimit", e.Message);
    }

    [Fact]
    public void A_caught_limit_error_does_not_let_the_script_match_on()
    {
        // The pcall swallows each error, so the limit must end the whole DoString even though the
        // script caught it. Otherwise each of the million rounds could spend a budget of its own.
        using var limited = TestBinding.NewEnv(new LuaEnvOptions { InstructionLimit = 1_000_000, InstructionWatchDelay = 100_000 });
        var e = Assert.Throws<LuaScriptException>(() => limited.DoString("""
            local s = ('a'):rep(5000)
            for i = 1, 1000000 do pcall(string.find, s, 'a*a*a*b') end
            """));
        Assert.Contains("InstructionLimit", e.Message);
    }

    [Fact]
    public void A_replacement_past_the_memory_limit_fails_before_the_text_is_built()
    {
        // The result would take 100000 times 1000 bytes, 100 million, against a limit of 8 MiB.
        using var small = TestBinding.NewEnv(new LuaEnvOptions { MemoryLimit = 8L * 1024 * 1024 });
        var e = Assert.Throws<LuaScriptException>(() => small.DoString("return string.gsub(('a'):rep(100000), 'a', ('b'):rep(1000))"));
        Assert.Contains("MemoryLimit", e.Message);
        Assert.InRange(small.MemoryBytes, 1, 8L * 1024 * 1024);
        // The environment stays usable after the refusal. The extra parentheses keep only the text
        // and drop the replacement count that gsub also returns.
        Assert.Equal("xbbx", small.DoString("return (string.gsub('xax', 'a', 'bb'))")[0]);
    }

    [Fact]
    public void A_replacement_function_failure_reaches_the_script_as_its_own_error()
    {
        // The error value is a table and must arrive at pcall as that table, not turned into a
        // string on its way through gsub.
        Assert.Equal("table", env.DoString("""
            local ok, e = pcall(string.gsub, 'abc', 'b', function() error({ code = 1 }) end)
            return type(e)
            """)[0]);
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("string.gsub('abc', 'b', function() error('inside the replacement') end)"));
        Assert.Contains("inside the replacement", e.Message);
        // A replacement table is read with its metamethods: a raw lookup of 'b' would find nothing
        // and leave "abc" unchanged.
        Assert.Equal("aXc", env.DoString("return (string.gsub('abc', 'b', setmetatable({}, { __index = function(t, k) return 'X' end })))")[0]);
    }

    [Fact]
    public void Method_calls_on_strings_reach_the_same_functions()
    {
        Assert.Equal(new object?[] { 3L, 4L, "ll" }, env.DoString("return ('hello'):find('(l+)')"));
        // In a method call the subject is the hidden self and is not counted, so the pattern is
        // reported as argument #1 although it is the second parameter of string.find.
        Assert.Equal("bad argument #1 to 'find' (string expected, got nil)", Position().Replace(
            (string)env.DoString("return select(2, pcall(function() return ('x'):find(nil) end))")[0]!, ""));
    }
}
