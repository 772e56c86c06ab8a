/*
 * Runs short Lua chunks against the types exported by TestBinding and checks what crosses between
 * script and host: calls, numbers, delegates, interfaces, coroutines and object lifetime. Each
 * test has its own LuaEnv, and Eval returns the first result of a chunk, so many tests are one
 * script line and one expected value. Bus and Calc are static and outlive the environment, so
 * Dispose empties Bus, and tests that assign Calc members put them back.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public sealed class LuaBindingTests : IDisposable
{
    private readonly LuaEnv env = TestBinding.NewEnv();

    public void Dispose()
    {
        env.Dispose();
        Bus.Clear();
    }

    /// <summary>
    /// Returns null both for a chunk without results and for one whose first result is nil, so a
    /// null here cannot tell the two apart.
    /// </summary>
    private object? Eval(string chunk) => env.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    [Fact]
    public void Static_call_with_two_ints()
    {
        Assert.Equal(7L, Eval("return Calc.Add(3, 4)"));
    }

    /// <summary>
    /// Lua's integer and float subtypes steer the choice, so 2.0 picks double although its value is
    /// whole. A Dog takes the more derived overload. Calls that return an int are wrapped in
    /// tostring because the expected values are strings.
    /// </summary>
    [Theory]
    [InlineData("Calc.Pick(1)", "int")]
    [InlineData("Calc.Pick(1.5)", "double")]
    [InlineData("Calc.Pick(2.0)", "double")]
    [InlineData("Calc.Pick('x')", "string")]
    [InlineData("Calc.Pick(Dog())", "dog")]
    [InlineData("Calc.Pick(Animal())", "animal")]
    [InlineData("Calc.Pick(1, 2)", "two")]
    [InlineData("Calc.PickEnum(Color.Green)", "enum Green")]
    [InlineData("Calc.Kind(5)", "Int64")]
    [InlineData("Calc.Kind(5.5)", "Double")]
    [InlineData("Calc.Nil(nil)", "null")]
    [InlineData("Calc.Join({1, 'a', true})", "1,a,True")]
    [InlineData("tostring(Calc.CountArgs(1, 2, 3))", "3")]
    [InlineData("tostring(Calc.Optional(1))", "11")]
    [InlineData("tostring(Calc.Optional(1, 2))", "3")]
    [InlineData("Calc.TypeName(Dog)", "Dog")]
    public void Overloads_resolve_by_count_and_lua_type(string call, string expected)
    {
        Assert.Equal(expected, Eval("return " + call));
    }

    [Fact]
    public void Enums_are_number_tables()
    {
        // An enum member reaches the script as its plain number, Green as 2, and the same number
        // is converted back when assigned to an enum property.
        Assert.Equal(2L, Eval("return Color.Green"));
        Assert.Equal(2L, Eval("return Calc.Favorite"));
        Eval("Calc.Favorite = Color.Red");
        Assert.Equal(Color.Red, Calc.Favorite);
        Calc.Favorite = Color.Green;
    }

    /// <summary>
    /// The third value is 2^53 + 1, which a double cannot hold, so a conversion that passed through
    /// floating point would show up here.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(9007199254740993L)]
    public void Signed_64_bit_values_stay_exact(long v)
    {
        env.SetGlobal("v", v);
        Assert.Equal(v, Eval("return Calc.Echo64(v)"));
        Assert.Equal(true, Eval("return Calc.Echo64(v) == v and math.type(v) == 'integer'"));
    }

    [Fact]
    public void Unsigned_64_bit_values_keep_their_bits()
    {
        // Lua integers are signed, so the largest ulong keeps its bits but would print as -1;
        // utostring reads the same bits as unsigned. A uint fits into 64 bits and stays an
        // ordinary positive number.
        Assert.Equal("18446744073709551615", Eval("return require('int64').utostring(Calc.MaxU64)"));
        env.SetGlobal("big", 18446744073709551000UL);
        Assert.Equal("18446744073709551000", Eval("return require('int64').utostring(Calc.EchoU64(big))"));
        Assert.Equal(4294967295L, Eval("return Calc.EchoU32(4294967295)"));
        env.SetGlobal("u", uint.MaxValue);
        Assert.Equal(4294967295L, Eval("return u"));
    }

    [Fact]
    public void Instance_members_use_colon_and_fields_and_properties_read_and_write()
    {
        var r = env.DoString("local d = Dog(); d.Name = 'rex'; d.Legs = 3; return d:Speak(), d.Name, d.Legs, d:Shout(), d");
        Assert.Equal("woof", r[0]);
        Assert.Equal("rex", r[1]);
        Assert.Equal(3L, r[2]);
        Assert.Equal("WOOF!", r[3]);
        var dog = Assert.IsType<Dog>(r[4]);
        Assert.Equal(3, dog.Legs);
    }

    [Fact]
    public void Members_that_hide_a_base_member_win()
    {
        // Legs and Speak resolve on Puppy and find the hiding members, while Shout takes an Animal
        // and so ends in Dog's override.
        var r = env.DoString("local p = Puppy(); return p.Legs, p:Speak(), p:Shout()");
        Assert.Equal(2L, r[0]);
        Assert.Equal("yip", r[1]);
        Assert.Equal("WOOF!", r[2]);
    }

    [Fact]
    public void Calling_an_instance_method_with_a_dot_is_a_clear_error()
    {
        // With a dot no self is passed, and the message has to point the script writer to the
        // colon.
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("local d = Dog(); return d.Speak()"));
        Assert.Contains("use ':'", e.Message);
    }

    [Fact]
    public void Host_object_keeps_its_identity()
    {
        // The rawequal call bypasses any __eq metamethod, so this passes only if the very same Lua
        // value comes back.
        Assert.Equal(true, Eval("local a = Animal(); return rawequal(Calc.Same(a), a)"));
    }

    [Fact]
    public void Structs_are_values_with_settable_fields()
    {
        // The field write changes the script's own value: Sum gives 5 + 2 = 7. Calling Point
        // without arguments gives zeroed fields.
        var r = env.DoString("local p = Point(1, 2); p.X = 5; return p.X, p:Sum(), Point().Y");
        Assert.Equal(5.0, r[0]);
        Assert.Equal(7.0, r[1]);
        Assert.Equal(0.0, r[2]);
    }

    [Fact]
    public void Delegate_field_set_to_a_lua_function_is_called()
    {
        var r = env.DoString("local d = Dog(); local got; d.OnHit = function(n) got = n end; d:Hit(42); return got");
        Assert.Equal(42L, r[0]);
        Eval("Calc.Combiner = function(a, b) return a * b end");
        Assert.Equal(42, Calc.Combine(6, 7));
        Calc.Combiner = null;
    }

    [Fact]
    public void Same_lua_function_becomes_the_same_delegate()
    {
        env.DoString("f = function(x) end; Bus.AddListener(f); Bus.AddListener(f)");
        // Bus refuses equal delegates, so a count of 1 after two adds shows that both conversions
        // of f gave equal delegates. Removal depends on the same rule.
        Assert.Equal(1, Bus.ListenerCount);
        env.DoString("Bus.RemoveListener(f)");
        Assert.Equal(0, Bus.ListenerCount);
    }

    [Fact]
    public void Failing_callback_logs_with_traceback_and_others_still_run()
    {
        using var log = new LogRecorder();
        env.DoString("""
            hits = 0
            Bus.AddListener(function(x) error("listener broke") end)
            Bus.AddListener(function(x) hits = hits + x end)
            """);
        // The error is logged inside the first delegate and does not leave it; otherwise Dispatch
        // would stop before the second listener raises hits from 0 to 5.
        Bus.Dispatch(5L);
        Assert.Equal(5L, Eval("return hits"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("listener broke") && l.Text.Contains("stack traceback"));
    }

    [Fact]
    public void Host_exceptions_become_lua_errors_a_script_can_catch()
    {
        var r = env.DoString("return pcall(Calc.Throw)");
        Assert.Equal(false, r[0]);
        Assert.Contains("boom", (string)r[1]!);
    }

    [Fact]
    public void Interface_table_calls_name_with_self_and_reports_missing_functions()
    {
        // Missing is left out of the table on purpose: the cast still succeeds, and the error
        // comes only when that member is called.
        var t = (LuaTable)Eval("return { prefix = 'hi ', Greet = function(self, n) return self.prefix .. n end, Count = function(self, a, b) return a + b end }")!;
        var g = t.Cast<IGreeter>();
        // Casting the same table twice gives one wrapper, so host code can compare interface
        // objects by reference.
        Assert.Same(g, t.Cast<IGreeter>());
        Assert.Equal("hi bob", g.Greet("bob"));
        Assert.Equal(5, g.Count(2, 3));
        var e = Assert.Throws<LuaScriptException>(() => g.Missing());
        Assert.StartsWith("no such function Missing", e.Message);
    }

    [Fact]
    public void Script_table_passed_where_an_interface_is_expected()
    {
        Assert.Equal("yo ann", Eval("return Calc.Greet({ Greet = function(self, n) return 'yo ' .. n end }, 'ann')"));
    }

    [Fact]
    public void Class_tables_with_metatables_work_as_interface_objects()
    {
        // Greet is not in the returned table itself but is found through __index, so the lookup
        // must follow metatables.
        var t = (LuaTable)Eval("""
            local M = {}; M.__index = M
            function M:Greet(n) return 'meta ' .. n end
            return setmetatable({}, M)
            """)!;
        Assert.Equal("meta x", t.Cast<IGreeter>().Greet("x"));
    }

    [Fact]
    public void Calls_inside_coroutines_work()
    {
        Assert.Equal(3L, Eval("return coroutine.wrap(function() coroutine.yield(Calc.Add(1, 2)) end)()"));
    }

    [Fact]
    public void Host_calling_back_into_lua_from_inside_a_coroutine_works()
    {
        // The host dispatch runs inside co and calls back into Lua before the coroutine yields.
        // The first resume hands out p.X as 1.0, and the second finishes with 2 + 3 = 5.
        var r = env.DoString("""
            Bus.AddListener(function(x) heard = x end)
            local co = coroutine.create(function()
              Bus.Dispatch(9)
              local p = Point(1, 2)
              coroutine.yield(p.X)
              return Calc.Add(2, 3)
            end)
            local ok1, a = coroutine.resume(co)
            local ok2, b = coroutine.resume(co)
            return heard, a, b, ok1 and ok2
            """);
        Assert.Equal(9L, r[0]);
        Assert.Equal(1.0, r[1]);
        Assert.Equal(5L, r[2]);
        Assert.Equal(true, r[3]);
    }

    [Fact]
    public void Lua_function_runs_as_a_routine_over_steps()
    {
        // A Lua function is accepted where an IEnumerator is expected, and each yield becomes one
        // MoveNext. Three yields count as three, and the final return adds none.
        Assert.Equal(3L, Eval("steps = 0; return Calc.DriveCount(function() for i = 1, 3 do steps = steps + 1; coroutine.yield(i) end end)"));
        Assert.Equal(3L, Eval("return steps"));
        // The yielded struct arrives as Current, and a yield without a value arrives as null.
        var seen = (List<object?>)Eval("return Calc.Drive(function() coroutine.yield(Point(1, 1)); coroutine.yield() end)")!;
        Assert.IsType<Point>(seen[0]);
        Assert.Null(seen[1]);
        // The first step succeeds; the error is raised on the second and travels through the host
        // loop back to the caller.
        Assert.Throws<LuaScriptException>(() => env.DoString("Calc.DriveCount(function() coroutine.yield(); error('routine broke') end)"));
    }

    [Fact]
    public void Host_delegates_handed_to_scripts_can_be_called()
    {
        Calc.Combiner = (a, b) => a - b;
        try
        {
            Assert.Equal(7L, Eval("return Calc.Combiner(10, 3)"));
        }
        finally
        {
            Calc.Combiner = null;
        }
    }

    [Fact]
    public void Generic_methods_over_a_bounded_argument_are_called_over_the_bound()
    {
        // Twin is bound over Animal, yet the copy still barks because the runtime type is created.
        // Make has no argument to infer from, so scripts see nil.
        var r = env.DoString("local d = Dog(); d.Name = 'rex'; local c = Calc.Twin(d); return c.Name, c:Speak(), rawequal(c, d), Calc.Make");
        Assert.Equal("rex(Clone)", r[0]);
        Assert.Equal("woof", r[1]);
        Assert.Equal(false, r[2]);
        Assert.Null(r[3]);
        Assert.Throws<LuaScriptException>(() => env.DoString("Calc.Twin(Calc.MakeHidden())"));
    }

    [Fact]
    public void Arrays_and_int_indexers_read_from_zero()
    {
        // Host arrays start at zero, unlike Lua tables, and # gives the full length of 3. The
        // write goes into the host's own array, which is why LastNumbers is reset at the end.
        var r = env.DoString("local a = Calc.Numbers(); a[1] = 5; return a[0], #a, a.Length, a[1]");
        Assert.Equal([10L, 3L, 3L, 5L], r);
        Assert.Equal(5, Calc.LastNumbers[1]);
        Assert.Throws<LuaScriptException>(() => env.DoString("return Calc.Numbers()[3]"));
        Assert.Equal("x!", Eval("local got; Calc.Load('x', function(objs) got = objs[0] end); return got"));
        // The list starts as [7], becomes [7, 4] after Add and [8, 4] after the indexed write.
        r = env.DoString("local l = Calc.MakeList(); l:Add(4); l[0] = 8; return l[0], l[1], l.Count");
        Assert.Equal([8L, 4L, 2L], r);
        Assert.Null(Eval("return List"));
        Calc.LastNumbers = [10, 20, 30];
    }

    [Fact]
    public void Operators_work_on_host_values()
    {
        // Here v is (2, 3, 4), so doubling gives Y = 6 from either side, negation gives Z = -4,
        // and the dot product is 1 + 2 + 3 = 6.
        var r = env.DoString("""
            local a, b = Vector3(1, 2, 3), Vector3(1, 1, 1)
            local v = a + b
            return v.X, (v * 2).Y, (2 * v).Y, (-v).Z, (a - b).X, a == Vector3(1, 2, 3), Vector3.Dot(a, b)
            """);
        Assert.Equal([2.0, 6.0, 6.0, -4.0, 0.0, true, 6.0], r);
    }

    [Fact]
    public void Tables_written_from_csharp_keep_integer_kinds()
    {
        var t = env.NewTable();
        t["Owner"] = 1234567890123456789L;
        // The ulong keeps its bits and reads as -1 in Lua, while the other whole numbers stay
        // integers instead of turning into floats.
        t["Gid"] = ulong.MaxValue;
        t["Timer"] = 1.5f;
        t["Id"] = 7;
        env.SetGlobal("T", t);
        var r = env.DoString("return math.type(T.Owner), T.Owner, T.Gid, T.Timer, math.type(T.Id)");
        Assert.Equal("integer", r[0]);
        Assert.Equal(1234567890123456789L, r[1]);
        Assert.Equal(-1L, r[2]);
        Assert.Equal(1.5, r[3]);
        Assert.Equal("integer", r[4]);
        Assert.Equal(1234567890123456789L, t["Owner"]);
    }

    [Fact]
    public void Lua_function_called_from_csharp_and_errors_throw_with_traceback()
    {
        var f = (LuaFunction)Eval("return function(a, b) if a == 0 then error('zero') end return a + b end")!;
        Assert.Equal(5L, f.Call(2, 3)[0]);
        Assert.Equal(5, f.Call<int>(2, 3));
        var e = Assert.Throws<LuaScriptException>(() => f.Call(0, 1));
        Assert.Contains("zero", e.Message);
        Assert.Contains("stack traceback", e.Message);
    }

    [Fact]
    public void Dropped_host_objects_are_released_by_a_full_collection()
    {
        env.DoString("for i = 1, 100 do local a = Animal() end");
        env.FullGc();
        env.FullGc();
        Assert.Equal(0, env.HeldObjectCount);
    }

    [Fact]
    public void A_stream_of_fresh_objects_passed_into_lua_is_released_as_it_goes_and_what_lua_keeps_stays()
    {
        var f = (LuaFunction)Eval("""
            kept = {}
            return function(a, i) if i % 1000 == 0 then kept[#kept + 1] = a end end
            """)!;
        // Tracks the peak after every call, because the final count alone would not reveal objects
        // piling up along the way.
        var most = 0;
        for (var i = 1; i <= 20_000; i++)
        {
            f.Call(new Animal { Name = "a" + i }, i);
            most = Math.Max(most, env.HeldObjectCount);
        }
        // No full collection asked for: the collector keeps pace with the host objects, not only with Lua's bytes.
        Assert.InRange(most, 0, 2_000);
        Assert.Equal("a1000 a20000", Eval("return kept[1].Name .. ' ' .. kept[#kept].Name"));
        env.FullGc();
        // One object in every 1000 is stored in kept, so 20,000 calls leave exactly 20 alive after
        // a full collection.
        Assert.Equal(20, env.HeldObjectCount);
    }

    [Fact]
    public void A_collector_a_script_stopped_stays_stopped_while_fresh_objects_are_passed_in()
    {
        // The script's choice to stop the collector must win over the pacing for host objects, so
        // all 5,000 objects stay held.
        var f = (LuaFunction)Eval("collectgarbage('stop') return function(a) end")!;
        for (var i = 0; i < 5_000; i++)
        {
            f.Call(new Animal());
        }
        Assert.Equal(false, Eval("return collectgarbage('isrunning')"));
        Assert.True(env.HeldObjectCount >= 5_000, $"{env.HeldObjectCount} held");
        Eval("collectgarbage('restart')");
    }

    [Fact]
    public void Print_goes_to_the_log()
    {
        using var log = new LogRecorder();
        env.DoString("print('hello from lua', 5)");
        // Arguments are joined by a tab, as Lua's standard print does.
        Assert.True(log.Has(LogLevel.Info, "hello from lua\t5"));
    }

    [Fact]
    public void Extension_is_null_treats_destroyed_objects_as_null()
    {
        var a = new Animal();
        env.SetGlobal("a", a);
        Assert.Equal(false, Eval("return a:IsNull()"));
        // The flag changes on the host after the object was handed over, so the second call must
        // read the live object.
        a.Destroyed = true;
        Assert.Equal(true, Eval("return a:IsNull()"));
    }
}
