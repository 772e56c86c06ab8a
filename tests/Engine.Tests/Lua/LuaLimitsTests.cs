/*
 * Runs scripts that would loop, grow or fail without end and checks that each one stops with an
 * error while the environment stays usable. The shared env has a low instruction limit counted
 * from the start of a call and a memory limit of 8 MB; tests that need other limits build their
 * own environment. Most tests follow one path: run the bad chunk, look for the limit's name in the
 * exception or the log, then run a small script on the same state. The remaining tests cover
 * finalizers, coroutines, table conversion and protobuf map keys, where an error must also come
 * back as an ordinary script error.
 */
using Engine.Lua;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Engine.Tests.Lua;

/// <summary>One bad script (an endless loop, unbounded growth, a hostile error object) ends in an error, never a hang or an abort.</summary>
public sealed class LuaLimitsTests : IDisposable
{
    /// <summary>
    /// With a watch delay of 0 the small loops here are counted at once, without having to outlast
    /// a delay first. The limit of 200,000 still leaves room for the 1000-step loops that serve as
    /// follow-up checks.
    /// </summary>
    private readonly LuaEnv env = TestBinding.NewEnv(new LuaEnvOptions { InstructionLimit = 200_000, InstructionWatchDelay = 0, MemoryLimit = 8L * 1024 * 1024 });

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Each row hides the loop where a plain count could miss it: in tail calls, coroutines,
    /// metamethods, message handlers, finalizers or __close. The pcall row catches the error and
    /// loops again, so the limit must keep failing until the host call ends. In the rows that start
    /// many coroutines each one runs only 1000 steps, far below 200,000, so the count has to add up
    /// across coroutines.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("local function f() return f() end f()")]
    [InlineData("local co = coroutine.create(function() while true do end end) local ok, e = coroutine.resume(co) error(e, 0)")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("string.gsub(('x'):rep(100), '.', function() while true do end end)")]
    [InlineData("local t = setmetatable({}, { __index = function(t, k) while true do end end }) return t.x")]
    [InlineData("xpcall(function() while true do end end, function() while true do end end)")]
    [InlineData("xpcall(function() while true do end end, function(e) return xpcall(function() while true do end end, function() while true do end end) end)")]
    [InlineData("local t = setmetatable({}, { __gc = true }) getmetatable(t).__gc = function() while true do end end t = nil collectgarbage()")]
    [InlineData("setmetatable({}, { __gc = setmetatable({}, { __call = function() while true do end end }) }) collectgarbage()")]
    [InlineData("local n = 0 while true do coroutine.wrap(function() for i = 1, 1000 do n = n + i end end)() end")]
    [InlineData("local n = 0 while true do local co = coroutine.create(function() for i = 1, 1000 do n = n + i end coroutine.yield() end) coroutine.resume(co) coroutine.resume(co) end")]
    [InlineData("while true do local co = coroutine.create(function() local x <close> = setmetatable({}, { __close = function() local n = 0 for i = 1, 1000 do n = n + i end end }) coroutine.yield() end) coroutine.resume(co) coroutine.close(co) end")]
    public void An_endless_script_fails_with_the_named_limit_and_the_state_goes_on(string chunk)
    {
        var e = Assert.Throws<LuaScriptException>(() => env.DoString(chunk));
        Assert.Contains("InstructionLimit", e.Message);
        // A loop of 1000 steps fits a fresh budget; it would fail if the used-up count of the
        // stopped call were carried over.
        Assert.Equal(3L, env.DoString("local n = 0 for i = 1, 1000 do n = n + 1 end return 1 + 2")[0]);
    }

    /// <summary>
    /// Here counting starts only after the call has run for a while, so it must reach whatever is
    /// running by then: a coroutine resumed for the second time, one that has just called the host,
    /// or the innermost of the 21 nested calls made by deep(20).
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("local co = coroutine.create(function() coroutine.yield() while true do end end) coroutine.resume(co) local ok, e = coroutine.resume(co) error(e, 0)")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("xpcall(function() while true do end end, function() while true do end end)")]
    [InlineData("local t = setmetatable({}, { __gc = true }) getmetatable(t).__gc = function() while true do end end t = nil collectgarbage()")]
    [InlineData("local n = 0 while true do coroutine.wrap(function() for i = 1, 10000 do n = n + i end end)() end")]
    [InlineData("local function deep(d) if d == 0 then while true do end end coroutine.wrap(deep)(d - 1) end deep(20)")]
    [InlineData("local co = coroutine.wrap(function() Calc.CountArgs(0) while true do end end) co()")]
    public void A_call_that_outlives_the_watch_delay_is_counted_and_stopped(string chunk)
    {
        // The nonzero delay is the point of this test; the shared env counts from the start and
        // would not exercise the late switch to counting.
        using var watched = TestBinding.NewEnv(new LuaEnvOptions { InstructionLimit = 1_000_000, InstructionWatchDelay = 20 });
        var e = Assert.Throws<LuaScriptException>(() => watched.DoString(chunk));
        Assert.Contains("InstructionLimit", e.Message);
        // the next call runs unhooked: far past the limit in total, but each call short
        Assert.Equal(1000000L, watched.DoString("local n = 0 for i = 1, 1000000 do n = n + 1 end return n")[0]);
    }

    [Fact]
    public void The_budget_is_per_host_call_not_per_state()
    {
        env.DoString("function spin(n) local x = 0 for i = 1, n do x = x + i end return x end");
        var spin = (LuaFunction)env.GetGlobal("spin")!;
        // Each call is well inside the limit; together they are far past it.
        for (int i = 0; i < 50; i++)
        {
            // The sum of 1 to 1000 is 1000 * 1001 / 2 = 500500, so a call cut short would also
            // show in the value.
            Assert.Equal(500500L, spin.Call(1000)[0]);
        }
        // Ten million steps in one call pass the limit of 200,000; the short call after it must
        // succeed again with its own budget.
        Assert.Throws<LuaScriptException>(() => spin.Call(10_000_000));
        Assert.Equal(500500L, spin.Call(1000)[0]);
    }

    [Fact]
    public void An_endless_callback_is_logged_and_the_host_goes_on()
    {
        using var log = new LogRecorder();
        env.DoString("function cb() while true do end end");
        var cb = ((LuaFunction)env.GetGlobal("cb")!).ToDelegate<Action>();
        // The delegate is an Action with no result to inspect, so returning at all and the log
        // entry are the only evidence.
        cb();
        Assert.True(log.Has(LogLevel.Error, "InstructionLimit"));
    }

    /// <summary>
    /// Describing an error object runs its __tostring, which is script code again and needs a limit
    /// of its own. When that loops, the message falls back to naming the type of the value.
    /// </summary>
    [Fact]
    public void An_error_object_whose_tostring_loops_gives_a_plain_description()
    {
        var e = Assert.Throws<LuaScriptException>(() =>
            env.DoString("error(setmetatable({}, { __tostring = function() while true do end end }))"));
        Assert.Contains("error object is a table value", e.Message);
        Assert.Equal(1L, env.DoString("return 1")[0]);
    }

    [Fact]
    public void An_error_object_with_a_working_tostring_keeps_its_text()
    {
        var e = Assert.Throws<LuaScriptException>(() =>
            env.DoString("error(setmetatable({}, { __tostring = function() return 'custom failure' end }))"));
        Assert.Contains("custom failure", e.Message);
    }

    /// <summary>
    /// Two tables await finalization, one with an endless __gc and one that sets a global. Stopping
    /// the first must not keep the second from running, and FullGc itself must not throw, so the
    /// failure is looked for in the log.
    /// </summary>
    [Fact]
    public void A_finalizer_that_loops_is_stopped_and_logged_during_the_host_collection()
    {
        using var log = new LogRecorder();
        env.DoString("setmetatable({}, { __gc = function() while true do end end })");
        env.DoString("local mt = { __gc = function(o) collected = true end } setmetatable({}, mt)");
        env.FullGc();
        Assert.True(log.Has(LogLevel.Error, "InstructionLimit"));
        Assert.Equal(true, env.GetGlobal("collected"));
        Assert.Equal(2L, env.DoString("return 2")[0]);
    }

    [Fact]
    public void A_finalizer_due_outside_a_call_waits_for_the_end_of_the_next_call_and_its_budget()
    {
        using var log = new LogRecorder();
        // The tables are dropped as soon as they are made, and the chunk returns _G so that the
        // host can read globals later without running a script.
        var globals = (LuaTable)env.DoString("""
            setmetatable({}, { __gc = function() while true do end end })
            setmetatable({}, { __gc = function() finalized = (finalized or 0) + 1 end })
            return _G
            """)[0]!;
        // The host's own work on the state, outside any call: a collection step there runs no script code.
        LuaNative.lua_gc(env.MainState, LuaNative.GcCollect, 0);
        // Read through the table on purpose: a DoString would itself be a call, and its end would
        // run the finalizers that are waiting.
        Assert.Null(globals["finalized"]);
        // This call gives back its own result although the endless finalizer runs at its end; that
        // failure goes to the log only.
        Assert.Equal(1L, env.DoString("return 1")[0]);
        // Exactly 1 shows that the counting finalizer ran, and ran only once.
        Assert.Equal(1L, globals["finalized"]);
        Assert.True(log.Has(LogLevel.Error, "InstructionLimit"));
        Assert.Equal(2L, env.DoString("return 2")[0]);
    }

    [Fact]
    public void A_finalizer_sees_the_metatable_its_table_has_when_it_goes()
    {
        // Lua marks a table for finalization only if __gc is present when setmetatable is called,
        // but looks up its value when the table is collected. The placeholder false therefore
        // marks t, and the function assigned afterwards is what runs, with the late name still
        // readable. The second table has a callable table as its __gc, which must be called as
        // well.
        var globals = (LuaTable)env.DoString("""
            local mt = { __gc = false }
            local t = setmetatable({}, mt)
            mt.__gc = function(o) seen = o.name end
            t.name = 'late'
            setmetatable({ name = 'callable' }, { __gc = setmetatable({}, { __call = function(self, o) called = o.name end }) })
            setmetatable({ name = 'never' }, {}).x = 1
            t = nil
            collectgarbage() collectgarbage()
            return _G
            """)[0]!;
        Assert.Equal("late", globals["seen"]);
        Assert.Equal("callable", globals["called"]);
        // a protected metatable is still refused, and a table set without __gc is never finalized
        Assert.Contains("cannot change a protected metatable", Assert.Throws<LuaScriptException>(() => env.DoString(
            "local t = setmetatable({}, { __metatable = 'locked' }) setmetatable(t, { __gc = function() end })")).Message);
    }

    /// <summary>
    /// These rows hold resume, wrap, close and status to the behaviour and messages of the standard
    /// library. In the value row, resume passes 1 and 2 in and yield hands out 3; the second resume
    /// passes 10, the coroutine returns 20 and ends dead.
    /// </summary>
    [Theory]
    [InlineData("return pcall(function() return coroutine.resume(nil) end)", "bad argument #1 to 'resume' (coroutine expected, got nil)")]
    [InlineData("local co = coroutine.create(function() end) coroutine.resume(co) return coroutine.resume(co)", "cannot resume dead coroutine")]
    [InlineData("local co co = coroutine.create(function() return coroutine.resume(co) end) return select(2, coroutine.resume(co))", "cannot resume non-suspended coroutine")]
    [InlineData("local co co = coroutine.create(function() return coroutine.close(co) end) return coroutine.resume(co)", "cannot close a running coroutine")]
    [InlineData("local co = coroutine.wrap(function() error('inside') end) return pcall(co)", "inside")]
    [InlineData("local co = coroutine.create(function(a, b) local c = coroutine.yield(a + b) return c * 2 end) local _, x = coroutine.resume(co, 1, 2) local _, y = coroutine.resume(co, 10) return x, y, coroutine.status(co)", "3 20 dead")]
    [InlineData("local co = coroutine.create(function() local x <close> = setmetatable({}, { __close = function() error('closing') end }) coroutine.yield() end) coroutine.resume(co) return coroutine.close(co)", "closing")]
    public void Coroutines_resume_and_close_as_the_library_does(string chunk, string expected)
    {
        var r = env.DoString(chunk);
        // Results are written as Lua would show them, with nil and lower-case booleans. The check
        // is for a substring, so a leading true or false from pcall or resume need not appear in
        // the expected text.
        string shown = string.Join(" ", r.Select(v => v switch { null => "nil", bool b => b ? "true" : "false", _ => v.ToString() }));
        Assert.Contains(expected, shown);
    }

    /// <summary>
    /// The large values are made by host functions, not by Lua code. Two rows pass 4 MB with a
    /// single string: 5 MB of x, and 2 * 1024 * 1024 characters of three UTF-8 bytes each, which is
    /// 6 MB. The rows with a keep table use pieces of a smaller size, so there only the running
    /// total can pass the limit.
    /// </summary>
    [Theory]
    [InlineData("return Calc.Repeat('x', 5 * 1024 * 1024)")]
    [InlineData("return Calc.Repeat('\\u{4e2d}', 2 * 1024 * 1024)")]
    [InlineData("local keep = {} for i = 1, 100 do keep[i] = Calc.Repeat('x', 512 * 1024) end")]
    [InlineData("return Calc.Numbers(2 * 1024 * 1024)")]
    [InlineData("local keep = {} for i = 1, 100 do keep[i] = Calc.Numbers(256 * 1024) end")]
    public void What_the_host_builds_for_a_script_is_refused_past_the_memory_limit(string chunk)
    {
        using var small = TestBinding.NewEnv(new LuaEnvOptions { MemoryLimit = 4L * 1024 * 1024 });
        var e = Assert.Throws<LuaScriptException>(() => small.DoString(chunk));
        Assert.Contains("MemoryLimit", e.Message);
        small.FullGc();
        // After a full collection the count must be back under the limit, so what was refused or
        // dropped is no longer charged. The lower bound of 1 keeps a count that fell to zero or
        // below from passing.
        Assert.InRange(small.MemoryBytes, 1, 4L * 1024 * 1024);
        Assert.Equal(1000L, small.DoString("return #Calc.Repeat('x', 1000)")[0]);
    }

    [Fact]
    public void A_host_array_counts_against_the_scripts_while_they_hold_it()
    {
        long before = env.MemoryBytes;
        env.DoString("held = Calc.Numbers(100000)");
        // 100,000 numbers of four bytes make 400,000 bytes; the range leaves up to 100,000 more
        // for overhead.
        Assert.InRange(env.MemoryBytes - before, 400_000, 500_000);
        env.DoString("held = nil");
        env.FullGc();
        // The tolerance goes both ways because the collection may also free garbage that was there
        // before the first measurement.
        Assert.InRange(env.MemoryBytes - before, -100_000, 100_000);
    }

    /// <summary>
    /// The rows grow by many small integers, by one doubling string and by many small tables. The
    /// string reaches 4 MB after 22 doublings (2^22 = 4,194,304), so there a single request breaks
    /// the limit instead of a slow climb.
    /// </summary>
    [Theory]
    [InlineData("local t = {} local i = 0 while true do i = i + 1 t[i] = i end")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    [InlineData("local t = {} while true do t[#t + 1] = {} end")]
    public void Unbounded_growth_is_a_memory_error_for_the_script_and_the_state_goes_on(string chunk)
    {
        var lowMemory = TestBinding.NewEnv(new LuaEnvOptions { MemoryLimit = 4L * 1024 * 1024 });
        try
        {
            var e = Assert.Throws<LuaScriptException>(() => lowMemory.DoString(chunk));
            Assert.Contains("MemoryLimit", e.Message);
            lowMemory.FullGc();
            Assert.InRange(lowMemory.MemoryBytes, 1, 4L * 1024 * 1024);
            Assert.Equal("ok", lowMemory.DoString("local t = {} for i = 1, 100 do t[i] = tostring(i) end return 'ok'")[0]);
        }
        finally
        {
            lowMemory.Dispose();
        }
    }

    [Fact]
    public void Host_work_is_never_refused_memory_even_past_the_limit()
    {
        var lowMemory = TestBinding.NewEnv(new LuaEnvOptions { MemoryLimit = 2L * 1024 * 1024 });
        try
        {
            // The host pushes a result bigger than the whole limit: it arrives; the script's own next growth fails.
            lowMemory.SetGlobal("big", new string('x', 3 * 1024 * 1024));
            Assert.Equal((long)(3 * 1024 * 1024), lowMemory.DoString("return #big")[0]);
            // Joining the 3 MB string to itself asks for 6 MB on behalf of the script, and this
            // request is refused.
            Assert.Throws<LuaScriptException>(() => lowMemory.DoString("return big .. big"));
        }
        finally
        {
            lowMemory.Dispose();
        }
    }

    /// <summary>
    /// The loop over k sets 27 keys, of which 1, 2, 4 and 8 also lie in 1 to 8, so 27 + 8 - 4 + 5 =
    /// 36 entries. Lua may answer any border as the length, and 2^26 is one because the key after
    /// it is nil. Sizing a host array by that answer would take 67,108,864 slots for 36 values, so
    /// the conversion must refuse before it allocates.
    /// </summary>
    [Fact]
    public void A_table_whose_length_far_exceeds_what_it_holds_is_refused_at_once()
    {
        // Keys 1 to 8, the powers of two up to 2^26 and five names: the length operator answers 2^26 for 36 entries.
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("""
            local t = {}
            for k = 0, 26 do t[1 << k] = 'x' end
            for i = 1, 8 do t[i] = 'x' end
            for k = 1, 5 do t['k' .. k] = 'y' end
            assert(#t == 1 << 26)
            return Calc.Join(t)
            """));
        Assert.Contains("not a sequence", e.Message);
        Assert.Equal("a,b", env.DoString("return Calc.Join({ 'a', 'b' })")[0]);
    }

    [Fact]
    public void A_long_real_sequence_still_converts()
    {
        // A result of 5000, not 1, shows that the entries of the table were passed as the
        // arguments. The check on odd lengths must not reject a table this long when it has no
        // gaps.
        Assert.Equal(5000L, env.DoString("local t = {} for i = 1, 5000 do t[i] = i end return Calc.CountArgs(t)")[0]);
    }

    [Fact]
    public void The_host_lookup_of_a_path_does_not_use_the_scripts_string_library()
    {
        // First gmatch is made to raise an error, then the whole string table is removed; a lookup
        // that split the path with script functions would fail either way.
        env.DoString("Game = { New = 42 } string.gmatch = function() error('replaced') end string = nil");
        Assert.Equal(42L, env.GetGlobal("Game.New"));
    }

    [Fact]
    public void Host_failures_raised_many_times_leave_the_process_sound()
    {
        // Each failure of an exported function becomes a Lua error raised after the host frame returned; were it
        // raised over managed frames the runtime would fail at the next collection or exception.
        var r = env.DoString("""
            local caught, where = 0, nil
            for i = 1, 5000 do
              local ok, e = pcall(function() local v = Calc.Add('x', 1) return v end)
              if not ok then caught = caught + 1; where = e end
            end
            return caught, where
            """);
        Assert.Equal(5000L, r[0]);
        // The failing call is on the third line of the chunk. The position prefix shows that the
        // error is attributed to the script line that made the call.
        Assert.Matches("^\\[string \"chunk\"\\]:3: bad argument", (string)r[1]!);
        // A forced collection and a thrown and caught exception both make the runtime walk the
        // stack, which is where damage from the 5000 errors would show.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Throws<InvalidOperationException>(static void () => throw new InvalidOperationException("managed exceptions still unwind"));
        Assert.Equal(3L, env.DoString("return Calc.Add(1, 2)")[0]);
    }

    /// <summary>
    /// The first item chooses the key type that MapSchema builds; the second is the encoded
    /// m.Holder message to decode against that schema.
    /// </summary>
    public static TheoryData<string, byte[]> BadMapEntries => new()
    {
        // key field 1 (double) = NaN, value field 2 = 7
        { "double", [0x0A, 0x0B, 0x09, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0xF8, 0xFF, 0x10, 0x07] },
        // an entry without its key: a message-typed key stays nil
        { "message", [0x0A, 0x02, 0x10, 0x07] },
    };

    /// <summary>
    /// Lua accepts neither nil nor NaN as a table key, so storing such an entry raises an error
    /// inside the decoder. It must be one that pcall can catch, and the loop of allocations and
    /// collections afterwards looks for damage left behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadMapEntries))]
    public void A_map_entry_with_a_NaN_or_nil_key_is_an_ordinary_script_error(string keyType, byte[] message)
    {
        env.SetGlobal("schema", MapSchema(keyType));
        env.SetGlobal("bytes", message);
        var r = env.DoString("""
            local pb = require('pb')
            pb.load(schema)
            local ok, e = pcall(pb.decode, 'm.Holder', bytes)
            return ok, e
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("nil or NaN", (string)r[1]!);
        // ordinary work afterwards: allocation, collection, more calls
        for (int i = 0; i < 20; i++)
        {
            env.DoString("local t = {} for i = 1, 1000 do t[i] = {i} end");
            env.FullGc();
            GC.Collect();
        }
        Assert.Equal(6L, env.DoString("return 1 + 5")[0]);
    }

    /// <summary>
    /// Builds the descriptor set for a message m.Holder with one map field, values. A map is
    /// encoded as a repeated field of a nested entry message with key = 1 and value = 2, and the
    /// MapEntry option is what marks that message as a map entry.
    /// </summary>
    private static byte[] MapSchema(string keyType)
    {
        var opt = FieldDescriptorProto.Types.Label.Optional;
        var entry = new DescriptorProto { Name = "ValuesEntry", Options = new MessageOptions { MapEntry = true } };
        // The protobuf compiler does not accept a message as a map key. Building the descriptor in
        // code allows it, and so gives a key that has no default value to fall back on.
        entry.Field.Add(keyType == "double"
            ? new FieldDescriptorProto { Name = "key", Number = 1, Type = FieldDescriptorProto.Types.Type.Double, Label = opt }
            : new FieldDescriptorProto { Name = "key", Number = 1, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".m.Key", Label = opt });
        entry.Field.Add(new FieldDescriptorProto { Name = "value", Number = 2, Type = FieldDescriptorProto.Types.Type.Int32, Label = opt });
        var holder = new DescriptorProto { Name = "Holder" };
        holder.NestedType.Add(entry);
        holder.Field.Add(new FieldDescriptorProto
        {
            Name = "values", Number = 1, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".m.Holder.ValuesEntry",
            Label = FieldDescriptorProto.Types.Label.Repeated,
        });
        var file = new FileDescriptorProto { Name = "m.proto", Package = "m", Syntax = "proto3" };
        // Key has no fields; it exists so that the type name .m.Key resolves.
        file.MessageType.Add(new DescriptorProto { Name = "Key" });
        file.MessageType.Add(holder);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }
}
