/*
 * Builds what scripts see of C# types: a global table per exported type for statics and
 * construction, and metatables for host objects. RegisterTypes walks the exported set through
 * PushClassTable, which also records each table in classTypes so that ToExportedType can map it
 * back to its Type. MetatableFor builds a metatable when first needed, keeps it as a registry
 * reference in metatables and returns that number. Both paths pass tables of functions to Lua
 * helpers, whose results become the __index and __newindex handlers.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>Exported classes as global tables and the metatables of host objects.</summary>
public sealed unsafe partial class LuaEnv
{
    // ---------------------------------------------------------------- types

    private void RegisterTypes(IntPtr L)
    {
        var exported = new HashSet<Type>(config.Exported);
        foreach (Type t in config.ExtensionClasses)
        {
            exported.Add(t);
        }
        // outer types first, so nested types can be hung on their outer table
        // Generic instantiations (a list of ints, say) have no script-facing name: their objects work, no global.
        foreach (Type t in exported.Where(t => !t.IsGenericType).OrderBy(Depth))
        {
            PushClassTable(L, t);
            Type? outer = t.DeclaringType;
            if (outer is not null && exported.Contains(outer))
            {
                // Walks from the globals to the outer type's table: for C inside A.B, field A is
                // read from the globals, then B from A. The stack then holds class table, globals,
                // outer table.
                lua_rawgeti(L, RegistryIndex, RidxGlobals);
                RawGetField(L, -1, GlobalPathOf(outer, exported).Split('.')[0]);
                foreach (string part in GlobalPathOf(outer, exported).Split('.').Skip(1))
                {
                    RawGetField(L, -1, part);
                    // Brings the parent table to the top so that the pop drops it and the child
                    // takes its place.
                    lua_rotate(L, -2, -1);
                    lua_pop(L, 1);
                }
                lua_pushvalue(L, -3);
                RawSetField(L, -2, t.Name);
                lua_pop(L, 3);
            }
            else
            {
                lua_rawgeti(L, RegistryIndex, RidxGlobals);
                lua_rotate(L, -2, 1);
                RawSetField(L, -2, t.Name);
                lua_pop(L, 1);
            }
        }
    }

    private static int Depth(Type t)
    {
        int d = 0;
        for (Type? o = t.DeclaringType; o is not null; o = o.DeclaringType)
        {
            d++;
        }
        return d;
    }

    /// <summary>
    /// The recursion ends at the first enclosing type that is not exported, as the choice in
    /// RegisterTypes does: A.B.C gives "A.B.C" when all three are exported, but "C" when B is not,
    /// even if A is.
    /// </summary>
    private static string GlobalPathOf(Type t, HashSet<Type> exported)
    {
        Type? outer = t.DeclaringType;
        return outer is not null && exported.Contains(outer) ? GlobalPathOf(outer, exported) + "." + t.Name : t.Name;
    }

    /// <summary>
    /// Leaves the finished class table on the stack for RegisterTypes to store. table and meta are
    /// absolute indices, so they stay valid while more values are pushed.
    /// </summary>
    private void PushClassTable(IntPtr L, Type t)
    {
        LuaTypeBinding b = config.GetBinding(t);
        lua_createtable(L, 0, b.StaticMethods.Count + b.EnumValues.Count);
        int table = lua_gettop(L);
        if (t.IsEnum)
        {
            foreach (var kv in b.EnumValues)
            {
                lua_pushinteger(L, kv.Value);
                RawSetField(L, table, kv.Key);
            }
        }
        foreach (var kv in b.StaticMethods)
        {
            LuaMethodGroup g = kv.Value;
            PushFunction(L, g.Invoke);
            RawSetField(L, table, kv.Key);
        }
        lua_createtable(L, 0, 6);
        int meta = lua_gettop(L);
        if (b.Constructor is { } ctor)
        {
            PushHelper(L, "ctorcall");
            PushFunction(L, ctor.Invoke);
            // A static member named New takes precedence over this alias for the constructor.
            if (!b.StaticMethods.ContainsKey("New") && !b.StaticGetters.ContainsKey("New"))
            {
                lua_pushvalue(L, -1);
                RawSetField(L, table, "New");
            }
            lua_pcall(L, 1, 1, 0);
            RawSetField(L, meta, "__call");
        }
        // The helper is called with the tables as arguments and returns the handler; pcall
        // consumes both, leaving that result for RawSetField to take.
        PushHelper(L, "sindex");
        PushThunkTable(L, b.StaticGetters);
        lua_pcall(L, 1, 1, 0);
        RawSetField(L, meta, "__index");
        PushHelper(L, "snewindex");
        PushThunkTable(L, b.StaticSetters);
        PushString(L, t.Name);
        lua_pcall(L, 2, 1, 0);
        RawSetField(L, meta, "__newindex");
        // With __metatable set to false, getmetatable answers false to a script and setmetatable
        // raises an error.
        lua_pushboolean(L, 0);
        RawSetField(L, meta, "__metatable");
        PushString(L, t.Name);
        RawSetField(L, meta, "__name");
        lua_setmetatable(L, table);

        // remember which type this table stands for (Type arguments accept exported class tables only)
        lua_rawgeti(L, RegistryIndex, classTablesRef);
        // The table itself is the key and its position in classTypes the value. The type is added
        // first, so Count - 1 is its index, 0 for the first one.
        lua_pushvalue(L, table);
        classTypes.Add(t);
        lua_pushinteger(L, classTypes.Count - 1);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>
    /// meta must be an absolute index, because the helpers and their arguments are stacked above
    /// it. Exported types and arrays both come through here.
    /// </summary>
    private void PushMemberMetamethods(
        IntPtr L, int meta, string name, Dictionary<string, LuaMethodGroup> methods, Dictionary<string, LuaThunk> getters,
        Dictionary<string, LuaThunk> setters, LuaThunk? itemGet, LuaThunk? itemSet)
    {
        PushHelper(L, "index");
        lua_createtable(L, 0, methods.Count);
        foreach (var kv in methods)
        {
            PushFunction(L, kv.Value.Invoke);
            RawSetField(L, -2, kv.Key);
        }
        PushThunkTable(L, getters);
        // Without an indexer this pushes nil, so the helper still gets the three arguments
        // announced to pcall.
        PushThunk(L, itemGet);
        lua_pcall(L, 3, 1, 0);
        RawSetField(L, meta, "__index");
        PushHelper(L, "newindex");
        PushThunkTable(L, setters);
        PushString(L, name);
        PushThunk(L, itemSet);
        lua_pcall(L, 3, 1, 0);
        RawSetField(L, meta, "__newindex");
    }

    private void PushThunk(IntPtr L, LuaThunk? thunk)
    {
        if (thunk is null)
        {
            lua_pushnil(L);
            return;
        }
        // The argument count is read at call time, from the height of the call's own stack.
        PushFunction(L, (env, s) => thunk(env, s, lua_gettop(s)));
    }

    private void PushThunkTable(IntPtr L, Dictionary<string, LuaThunk> thunks)
    {
        lua_createtable(L, 0, thunks.Count);
        foreach (var kv in thunks)
        {
            LuaThunk thunk = kv.Value;
            PushFunction(L, (env, s) => thunk(env, s, lua_gettop(s)));
            RawSetField(L, -2, kv.Key);
        }
    }

    /// <summary>
    /// Returns a registry reference and leaves the stack as it was; later objects of the same
    /// runtime type reuse the cached number.
    /// </summary>
    private int MetatableFor(IntPtr L, Type runtimeType)
    {
        if (metatables.TryGetValue(runtimeType, out int r))
        {
            return r;
        }
        Type? bound = BoundTypeOf(runtimeType);
        // An unexported subclass shares the metatable of its nearest exported base. With Animal
        // exported and its subclass Dog not, Dog is stored under Animal's reference, and the next
        // Dog is found by the first lookup.
        if (bound is not null && bound != runtimeType && metatables.TryGetValue(bound, out r))
        {
            metatables[runtimeType] = r;
            return r;
        }
        lua_createtable(L, 0, 8);
        int meta = lua_gettop(L);
        string name = bound?.Name ?? "object";
        // The array and delegate branches further down are reached when neither the type nor a
        // base class of it is exported.
        if (bound is not null)
        {
            LuaTypeBinding b = config.GetBinding(bound);
            PushMemberMetamethods(L, meta, name, b.InstanceMethods, b.InstanceGetters, b.InstanceSetters, b.ItemGetter, b.ItemSetter);
            if (typeof(Delegate).IsAssignableFrom(bound) && bound.GetMethod("Invoke") is { } exportedInvoke)
            {
                // An exported callback type is called like any other delegate a script is handed: d(args).
                LuaThunk call = LuaThunkCompiler.Method(exportedInvoke, true);
                PushFunction(L, (env, s) => call(env, s, lua_gettop(s)));
                RawSetField(L, meta, "__call");
            }
            foreach (var kv in b.Operators)
            {
                LuaMethodGroup op = kv.Value;
                if (kv.Key == "__unm")
                {
                    // Lua passes the operand of a unary operator twice.
                    PushFunction(L, (env, s) =>
                    {
                        // Drops the repeated operand, so that Invoke sees one argument.
                        lua_settop(s, 1);
                        return op.Invoke(env, s);
                    });
                }
                else
                {
                    PushFunction(L, op.Invoke);
                }
                RawSetField(L, meta, kv.Key);
            }
        }
        else if (runtimeType.IsArray && runtimeType.GetArrayRank() == 1 && LuaTypeBinding.BindableType(runtimeType))
        {
            // Arrays handed to scripts (a load callback's answer, say) index from 0 as in C#, with a Length.
            name = runtimeType.GetElementType()!.Name + "[]";
            Type at = runtimeType;
            var getters = new Dictionary<string, LuaThunk> { ["Length"] = LuaTypeBinding.Lazy(() => LuaThunkCompiler.Length(at)) };
            PushMemberMetamethods(L, meta, name, [], getters, [],
                LuaTypeBinding.Lazy(() => LuaThunkCompiler.Item(at, null, false)),
                LuaTypeBinding.Lazy(() => LuaThunkCompiler.Item(at, null, true)));
            PushFunction(L, static (env, s) =>
            {
                lua_pushinteger(s, env.ToUserdataObject(s, 1) is Array a ? a.Length : 0);
                return 1;
            });
            RawSetField(L, meta, "__len");
        }
        else if (typeof(Delegate).IsAssignableFrom(runtimeType) && runtimeType.GetMethod("Invoke") is { } invoke)
        {
            // A delegate an exported member handed out can be called like a function: d(args).
            name = "delegate";
            LuaThunk call = LuaThunkCompiler.Method(invoke, true);
            PushFunction(L, (env, s) => call(env, s, lua_gettop(s)));
            RawSetField(L, meta, "__call");
        }
        // Runs when Lua collects the userdata. ReleaseUserdata reports the bytes to give back,
        // which undoes the charge PushUserdata made for an array; 0 means there is nothing to
        // subtract.
        PushRawFunction(L, static (env, s) =>
        {
            IntPtr p = lua_touserdata(s, 1);
            if (p != IntPtr.Zero && ((int*)p)[0] == UserdataMagic)
            {
                long held = env.translator.ReleaseUserdata(((int*)p)[1]);
                if (held != 0 && env.limits != null)
                {
                    env.limits->Used -= held;
                }
            }
            return 0;
        });
        RawSetField(L, meta, "__gc");
        PushFunction(L, static (env, s) =>
        {
            object? o = env.ToUserdataObject(s, 1);
            PushString(s, o is null ? "null" : env.DescribeObject(o));
            return 1;
        });
        RawSetField(L, meta, "__tostring");
        // Class instances compare by reference, even if they override Equals. Structs compare by
        // Equals, because two pushes of one struct make two userdata that would otherwise differ.
        // Being set after the operators, this handler replaces an __eq found among them.
        PushFunction(L, static (env, s) =>
        {
            object? a = env.ToUserdataObject(s, 1);
            object? b = env.ToUserdataObject(s, 2);
            lua_pushboolean(s, a is not null && (ReferenceEquals(a, b) || (a.GetType().IsValueType && a.Equals(b))) ? 1 : 0);
            return 1;
        });
        RawSetField(L, meta, "__eq");
        lua_pushboolean(L, 0);
        RawSetField(L, meta, "__metatable");
        PushString(L, name);
        RawSetField(L, meta, "__name");
        r = luaL_ref(L, RegistryIndex);
        metatables[runtimeType] = r;
        // Files it under the exported base too, so that if a subclass instance came first, a later
        // instance of the base reuses this metatable.
        if (bound is not null)
        {
            metatables.TryAdd(bound, r);
        }
        return r;
    }

    /// <summary>
    /// An object without an exported type is described as "object" and its ToString is not called.
    /// A null from ToString falls back to the exported type's name.
    /// </summary>
    private string DescribeObject(object o)
    {
        Type? bound = BoundTypeOf(o.GetType());
        return bound is null ? "object" : o.ToString() ?? bound.Name;
    }

    /// <summary>The exported type whose members a host object shows: its own type or the nearest exported base.</summary>
    private Type? BoundTypeOf(Type t)
    {
        for (Type? b = t; b is not null; b = b.BaseType)
        {
            if (config.IsExported(b))
            {
                return b;
            }
        }
        return null;
    }

    internal bool IsScriptImplementable(Type t) => scriptImplementable.Contains(t);

    /// <summary>
    /// Matches by table identity, so a table with equal contents is not recognised. Anything but a
    /// registered class table gives null, not an error.
    /// </summary>
    internal Type? ToExportedType(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TTable)
        {
            return null;
        }
        lua_rawgeti(L, RegistryIndex, classTablesRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        // An unregistered table yields nil, which reads as 0 with isnum 0; without the isnum test
        // it would pass for the first class.
        int isnum;
        long i = lua_tointegerx(L, -1, &isnum);
        lua_pop(L, 2);
        return isnum != 0 && i >= 0 && i < classTypes.Count ? classTypes[(int)i] : null;
    }
}
