using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>A C# function reachable from Lua: reads its arguments from the stack and returns the result count.</summary>
internal delegate int LuaCFunction(LuaEnv env, IntPtr L);

/// <summary>
/// One Lua state with the binding installed: the sandboxed standard libraries, the exported classes as global
/// tables, the native modules ("int64", "socket.core", "socket", "pb") and the custom module loaders. Everything
/// runs on the thread that created it.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private const int UserdataMagic = 0x4C554121;
    private static readonly IntPtr ErrorMarker = 0x4C4545;
    private static LuaEnv?[] envs = new LuaEnv?[8];
    private static int generations;

    internal IntPtr MainState;
    private readonly KeraLua.Lua lua;
    private readonly int id;
    private readonly LuaBindingConfig config;
    private readonly LuaObjectTranslator translator = new();
    private readonly List<LuaCFunction> functions = [];
    private readonly Dictionary<Type, int> metatables = [];
    private readonly List<Type> classTypes = [];
    private readonly HashSet<Type> scriptImplementable;
    private readonly Dictionary<int, WeakReference<LuaRef>> liveRefs = [];
    private readonly ConcurrentQueue<int> pendingUnrefs = new();
    private readonly ConditionalWeakTable<Delegate, LuaFunction> delegateOrigins = new();
    private int helpersRef;
    private int tracebackRef;
    private int identityRef;
    private int userdataCacheRef;
    private int classTablesRef;
    private int searcherCount;

    public LuaEnv(LuaBindingConfig config, LuaEnvOptions? options = null)
    {
        this.config = config;
        Options = options ?? new LuaEnvOptions();
        scriptImplementable = [.. config.ScriptImplemented];
        Generation = Interlocked.Increment(ref generations);
        lua = new KeraLua.Lua(openLibs: true);
        MainState = lua.Handle;
        id = Register(this);
        try
        {
            Boot();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public LuaEnvOptions Options { get; }

    public bool IsDisposed { get; private set; }

    internal int Generation { get; }

    internal LuaBindingConfig Config => config;

    /// <summary>Host objects currently held by scripts (reference objects only); for leak checks.</summary>
    public int HeldObjectCount => translator.Count;

    /// <summary>Memory in use by the state, in kilobytes.</summary>
    public int MemoryKb => IsDisposed ? 0 : lua_gc(MainState, GcCount, 0);

    private static int Register(LuaEnv env)
    {
        lock (typeof(LuaEnv))
        {
            for (int i = 1; i < envs.Length; i++)
            {
                if (envs[i] is null)
                {
                    envs[i] = env;
                    return i;
                }
            }
            int n = envs.Length;
            Array.Resize(ref envs, n * 2);
            envs[n] = env;
            return n;
        }
    }

    // ---------------------------------------------------------------- boot

    private void Boot()
    {
        IntPtr L = MainState;
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(LuaBoot.Helpers), "=binding", "t") != 0)
        {
            throw new LuaScriptException("binding boot failed: " + LuaNative.ToString(L, -1));
        }
        lua_pushlightuserdata(L, ErrorMarker);
        if (lua_pcall(L, 1, 1, 0) != 0)
        {
            throw new LuaScriptException("binding boot failed: " + LuaNative.ToString(L, -1));
        }
        helpersRef = luaL_ref(L, RegistryIndex);

        PushHelper(L, "traceback");
        tracebackRef = luaL_ref(L, RegistryIndex);

        // function/table -> registry reference, weak keys so scripts can still drop what C# no longer holds
        lua_createtable(L, 0, 0);
        NewWeakMetatable(L, "k");
        identityRef = luaL_ref(L, RegistryIndex);
        lua_createtable(L, 0, 0);
        NewWeakMetatable(L, "v");
        userdataCacheRef = luaL_ref(L, RegistryIndex);
        lua_createtable(L, 0, 0);
        NewWeakMetatable(L, "k");
        classTablesRef = luaL_ref(L, RegistryIndex);

        PushHelper(L, "sandbox");
        PushFunction(L, (env, s) =>
        {
            int n = lua_gettop(s);
            var parts = new string[n];
            for (int i = 1; i <= n; i++)
            {
                parts[i - 1] = env.ToDisplayString(s, i);
            }
            Engine.Log.Info(string.Join("\t", parts));
            return 0;
        });
        ProtectedCall(L, 1, 0);

        RegisterTypes(L);
        LuaModules.Install(this);
    }

    private static void NewWeakMetatable(IntPtr L, string mode)
    {
        lua_createtable(L, 0, 1);
        PushString(L, mode);
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
    }

    private void PushHelper(IntPtr L, string name)
    {
        lua_rawgeti(L, RegistryIndex, helpersRef);
        RawGetField(L, -1, name);
        lua_rotate(L, -2, 1);
        lua_pop(L, 1);
    }

    /// <summary>Calls the function under the arguments with the traceback handler; throws on a script error.</summary>
    private void ProtectedCall(IntPtr L, int nargs, int nresults)
    {
        int fnIndex = lua_gettop(L) - nargs;
        lua_rawgeti(L, RegistryIndex, tracebackRef);
        lua_rotate(L, fnIndex, 1);
        int status = lua_pcall(L, nargs, nresults, fnIndex);
        if (status != 0)
        {
            string msg = ToDisplayString(L, -1);
            lua_settop(L, fnIndex - 1);
            throw new LuaScriptException(msg);
        }
        // drop the handler under the results
        lua_rotate(L, fnIndex, -1);
        lua_pop(L, 1);
    }

    // ---------------------------------------------------------------- C functions

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L)
    {
        long up = lua_tointegerx(L, UpvalueIndex(1), null);
        int envId = (int)(up >> 32);
        LuaEnv?[] table = envs;
        LuaEnv? env = (uint)envId < (uint)table.Length ? table[envId] : null;
        if (env is null || env.IsDisposed)
        {
            return Fail(L, "Lua environment is disposed");
        }
        try
        {
            return env.functions[(int)up](env, L);
        }
        catch (LuaScriptException e)
        {
            return Fail(L, e.Message);
        }
        catch (Exception e)
        {
            return Fail(L, e.GetType().Name + ": " + e.Message);
        }
    }

    private static int Fail(IntPtr L, string message)
    {
        try
        {
            lua_pushlightuserdata(L, ErrorMarker);
            PushString(L, message);
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    private long NewFunctionId(LuaCFunction f)
    {
        functions.Add(f);
        return ((long)id << 32) | (uint)(functions.Count - 1);
    }

    /// <summary>Pushes a C# function as a raw closure (it must not fail: used for finalizers).</summary>
    private void PushRawFunction(IntPtr L, LuaCFunction f)
    {
        lua_pushinteger(L, NewFunctionId(f));
        lua_pushcclosure(L, &Dispatch, 1);
    }

    /// <summary>Pushes a C# function wrapped so that its failures become Lua errors.</summary>
    internal void PushFunction(IntPtr L, LuaCFunction f)
    {
        PushHelper(L, "wrap");
        PushRawFunction(L, f);
        if (lua_pcall(L, 1, 1, 0) != 0)
        {
            throw new LuaScriptException("wrap failed: " + LuaNative.ToString(L, -1));
        }
    }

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
                lua_rawgeti(L, RegistryIndex, RidxGlobals);
                RawGetField(L, -1, GlobalPathOf(outer, exported).Split('.')[0]);
                foreach (string part in GlobalPathOf(outer, exported).Split('.').Skip(1))
                {
                    RawGetField(L, -1, part);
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

    private static string GlobalPathOf(Type t, HashSet<Type> exported)
    {
        Type? outer = t.DeclaringType;
        return outer is not null && exported.Contains(outer) ? GlobalPathOf(outer, exported) + "." + t.Name : t.Name;
    }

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
            if (!b.StaticMethods.ContainsKey("New") && !b.StaticGetters.ContainsKey("New"))
            {
                lua_pushvalue(L, -1);
                RawSetField(L, table, "New");
            }
            lua_pcall(L, 1, 1, 0);
            RawSetField(L, meta, "__call");
        }
        PushHelper(L, "sindex");
        PushThunkTable(L, b.StaticGetters);
        lua_pcall(L, 1, 1, 0);
        RawSetField(L, meta, "__index");
        PushHelper(L, "snewindex");
        PushThunkTable(L, b.StaticSetters);
        PushString(L, t.Name);
        lua_pcall(L, 2, 1, 0);
        RawSetField(L, meta, "__newindex");
        lua_pushboolean(L, 0);
        RawSetField(L, meta, "__metatable");
        PushString(L, t.Name);
        RawSetField(L, meta, "__name");
        lua_setmetatable(L, table);

        // remember which type this table stands for (Type arguments accept exported class tables only)
        lua_rawgeti(L, RegistryIndex, classTablesRef);
        lua_pushvalue(L, table);
        classTypes.Add(t);
        lua_pushinteger(L, classTypes.Count - 1);
        lua_rawset(L, -3);
        lua_pop(L, 1);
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

    private int MetatableFor(IntPtr L, Type runtimeType)
    {
        if (metatables.TryGetValue(runtimeType, out int r))
        {
            return r;
        }
        Type? bound = BoundTypeOf(runtimeType);
        if (bound is not null && bound != runtimeType && metatables.TryGetValue(bound, out r))
        {
            metatables[runtimeType] = r;
            return r;
        }
        lua_createtable(L, 0, 8);
        int meta = lua_gettop(L);
        string name = bound?.Name ?? "object";
        if (bound is not null)
        {
            LuaTypeBinding b = config.GetBinding(bound);
            PushHelper(L, "index");
            lua_createtable(L, 0, b.InstanceMethods.Count);
            foreach (var kv in b.InstanceMethods)
            {
                PushFunction(L, kv.Value.Invoke);
                RawSetField(L, -2, kv.Key);
            }
            PushThunkTable(L, b.InstanceGetters);
            lua_pcall(L, 2, 1, 0);
            RawSetField(L, meta, "__index");
            PushHelper(L, "newindex");
            PushThunkTable(L, b.InstanceSetters);
            PushString(L, name);
            lua_pcall(L, 2, 1, 0);
            RawSetField(L, meta, "__newindex");
        }
        PushRawFunction(L, static (env, s) =>
        {
            IntPtr p = lua_touserdata(s, 1);
            if (p != IntPtr.Zero && ((int*)p)[0] == UserdataMagic)
            {
                env.translator.ReleaseUserdata(((int*)p)[1]);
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
        if (bound is not null)
        {
            metatables.TryAdd(bound, r);
        }
        return r;
    }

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

    internal Type? ToExportedType(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TTable)
        {
            return null;
        }
        lua_rawgeti(L, RegistryIndex, classTablesRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        int isnum;
        long i = lua_tointegerx(L, -1, &isnum);
        lua_pop(L, 2);
        return isnum != 0 && i >= 0 && i < classTypes.Count ? classTypes[(int)i] : null;
    }

    // ---------------------------------------------------------------- objects

    internal void PushUserdata(IntPtr L, object o)
    {
        bool shared = !o.GetType().IsValueType;
        int oid;
        if (shared && translator.TryGetId(o, out oid))
        {
            lua_rawgeti(L, RegistryIndex, userdataCacheRef);
            if (lua_rawgeti(L, -1, oid) == TUserData)
            {
                lua_copy(L, -1, -2);
                lua_pop(L, 1);
                return;
            }
            lua_pop(L, 2);
        }
        else
        {
            oid = translator.Add(o, shared);
        }
        int meta = MetatableFor(L, o.GetType());
        int* p = (int*)lua_newuserdatauv(L, 8, 0);
        p[0] = UserdataMagic;
        p[1] = oid;
        translator.AddUserdata(oid);
        lua_rawgeti(L, RegistryIndex, meta);
        lua_setmetatable(L, -2);
        if (shared)
        {
            lua_rawgeti(L, RegistryIndex, userdataCacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, oid);
            lua_pop(L, 1);
        }
    }

    internal object? ToUserdataObject(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TUserData)
        {
            return null;
        }
        int* p = (int*)lua_touserdata(L, idx);
        return p != null && p[0] == UserdataMagic ? translator.Get(p[1]) : null;
    }

    /// <summary>Puts a changed struct back into the slot of the userdata at index 1.</summary>
    internal void ReplaceSelf(IntPtr L, object value)
    {
        int* p = (int*)lua_touserdata(L, 1);
        if (p != null && p[0] == UserdataMagic)
        {
            translator.Replace(p[1], value);
        }
    }

    internal void PushAny(IntPtr L, object? o)
    {
        switch (o)
        {
            case null:
                lua_pushnil(L);
                return;
            case string s:
                PushString(L, s);
                return;
            case int i:
                lua_pushinteger(L, i);
                return;
            case long l:
                lua_pushinteger(L, l);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case uint ui:
                lua_pushinteger(L, ui);
                return;
            case ulong ul:
                lua_pushinteger(L, unchecked((long)ul));
                return;
            case short sh:
                lua_pushinteger(L, sh);
                return;
            case ushort us:
                lua_pushinteger(L, us);
                return;
            case byte by:
                lua_pushinteger(L, by);
                return;
            case sbyte sb:
                lua_pushinteger(L, sb);
                return;
            case char c:
                lua_pushinteger(L, c);
                return;
            case Enum e:
                lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case byte[] bytes:
                PushBytes(L, bytes);
                return;
            case LuaRef r:
                if (r.Env == this)
                {
                    r.PushSelf(L);
                }
                else
                {
                    lua_pushnil(L);
                }
                return;
            case Delegate del when delegateOrigins.TryGetValue(del, out LuaFunction? fn) && fn.Env == this:
                fn.PushSelf(L);
                return;
            default:
                PushUserdata(L, o);
                return;
        }
    }

    internal void RememberDelegate(Delegate d, LuaFunction fn) => delegateOrigins.AddOrUpdate(d, fn);

    /// <summary>The natural C# value of a Lua value: integers as long, floats as double.</summary>
    internal object? ToAny(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TBoolean:
                return lua_toboolean(L, idx) != 0;
            case TNumber:
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : (object)lua_tonumberx(L, idx, null);
            case TString:
                return LuaNative.ToString(L, idx);
            case TTable:
                return GetRef(L, idx, static (e, r) => new LuaTable(e, r));
            case TFunction:
                return GetRef(L, idx, static (e, r) => new LuaFunction(e, r));
            case TUserData:
                return ToUserdataObject(L, idx);
            default:
                return null;
        }
    }

    internal string ToDisplayString(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TNil:
            case TNone:
                return "nil";
            case TBoolean:
                return lua_toboolean(L, idx) != 0 ? "true" : "false";
            case TNumber:
            {
                if (lua_isinteger(L, idx) != 0)
                {
                    return lua_tointegerx(L, idx, null).ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
                double d = lua_tonumberx(L, idx, null);
                return d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            }
            case TString:
                return LuaNative.ToString(L, idx) ?? "";
            case TUserData:
                return ToUserdataObject(L, idx) is { } o ? DescribeObject(o) : "userdata";
            default:
                return LuaMarshal.TypeName(L, idx);
        }
    }

    /// <summary>Converts the Lua value at <paramref name="idx"/> to <paramref name="t"/>; the slow, general path.</summary>
    internal object? ToTyped(IntPtr L, int idx, Type t)
    {
        int lt = lua_type(L, idx);
        if (lt <= TNil)
        {
            return null;
        }
        if (t == typeof(object))
        {
            return ToAny(L, idx);
        }
        Type u = Nullable.GetUnderlyingType(t) ?? t;
        switch (lt)
        {
            case TNumber:
                if (u.IsEnum)
                {
                    return Enum.ToObject(u, LuaMarshal.ToInt64(L, idx));
                }
                if (u == typeof(double))
                {
                    return lua_tonumberx(L, idx, null);
                }
                if (u == typeof(float))
                {
                    return (float)lua_tonumberx(L, idx, null);
                }
                if (LuaMarshal.IsIntegral(u))
                {
                    return IntegralFrom(LuaMarshal.ToInt64(L, idx), u);
                }
                if (u == typeof(string))
                {
                    return LuaMarshal.ToStr(L, idx);
                }
                break;
            case TString:
                if (u == typeof(string))
                {
                    return LuaNative.ToString(L, idx);
                }
                if (u == typeof(byte[]))
                {
                    return LuaNative.ToBytes(L, idx);
                }
                if (LuaMarshal.IsIntegral(u) || u == typeof(double) || u == typeof(float))
                {
                    int isnum;
                    double d = lua_tonumberx(L, idx, &isnum);
                    if (isnum != 0)
                    {
                        return u == typeof(double) ? d : u == typeof(float) ? (float)d : IntegralFrom(LuaMarshal.ToInt64(L, idx), u);
                    }
                }
                break;
            case TBoolean:
                if (u == typeof(bool))
                {
                    return lua_toboolean(L, idx) != 0;
                }
                break;
            case TFunction:
                if (t == typeof(LuaFunction))
                {
                    return ToAny(L, idx);
                }
                if (typeof(Delegate).IsAssignableFrom(t))
                {
                    return ((LuaFunction)ToAny(L, idx)!).ToDelegate(t);
                }
                break;
            case TTable:
                if (t == typeof(LuaTable))
                {
                    return ToAny(L, idx);
                }
                if (t.IsArray)
                {
                    return ToArray(L, idx, t.GetElementType()!);
                }
                if (t == typeof(Type))
                {
                    return ToExportedType(L, idx);
                }
                if (t.IsInterface && IsScriptImplementable(t))
                {
                    return ((LuaTable)ToAny(L, idx)!).Cast(t);
                }
                break;
            case TUserData:
            {
                object? o = ToUserdataObject(L, idx);
                if (o is not null && u.IsInstanceOfType(o))
                {
                    return o;
                }
                break;
            }
        }
        throw LuaMarshal.BadArgument(L, idx, t.Name);
    }

    private static object IntegralFrom(long v, Type u) => unchecked(
        u == typeof(int) ? (int)v :
        u == typeof(long) ? v :
        u == typeof(uint) ? (uint)v :
        u == typeof(ulong) ? (ulong)v :
        u == typeof(short) ? (short)v :
        u == typeof(ushort) ? (ushort)v :
        u == typeof(byte) ? (byte)v :
        u == typeof(sbyte) ? (sbyte)v :
        (object)(char)v);

    internal Array? ToArray(IntPtr L, int idx, Type elementType)
    {
        int lt = lua_type(L, idx);
        if (lt <= TNil)
        {
            return null;
        }
        if (lt == TUserData && ToUserdataObject(L, idx) is Array a && a.GetType().GetElementType() == elementType)
        {
            return a;
        }
        if (lt != TTable)
        {
            throw LuaMarshal.BadArgument(L, idx, elementType.Name + "[]");
        }
        idx = AbsIndex(L, idx);
        int n = (int)lua_rawlen(L, idx);
        var arr = Array.CreateInstance(elementType, n);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try
            {
                arr.SetValue(ToTyped(L, -1, elementType), i);
            }
            finally
            {
                lua_pop(L, 1);
            }
        }
        return arr;
    }

    /// <summary>Converts a value already in C# form (a call result) to the type the caller wants.</summary>
    internal object? ConvertResult(object? v, Type t)
    {
        if (v is null || t == typeof(object) || t.IsInstanceOfType(v))
        {
            return v;
        }
        Type u = Nullable.GetUnderlyingType(t) ?? t;
        if (v is LuaFunction f && typeof(Delegate).IsAssignableFrom(u))
        {
            return f.ToDelegate(u);
        }
        if (v is LuaTable table && u.IsInterface)
        {
            return table.Cast(u);
        }
        if (u.IsEnum && v is long el)
        {
            return Enum.ToObject(u, el);
        }
        if (v is long l && LuaMarshal.IsIntegral(u))
        {
            return IntegralFrom(l, u);
        }
        if (v is long or double && (u == typeof(double) || u == typeof(float) || LuaMarshal.IsIntegral(u)))
        {
            return Convert.ChangeType(v, u, System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidCastException($"cannot convert {v.GetType().Name} to {t.Name}");
    }

    // ---------------------------------------------------------------- references

    private T GetRef<T>(IntPtr L, int idx, Func<LuaEnv, int, T> make)
        where T : LuaRef
    {
        DrainUnrefs(L);
        idx = AbsIndex(L, idx);
        lua_rawgeti(L, RegistryIndex, identityRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        int isnum;
        long known = lua_tointegerx(L, -1, &isnum);
        lua_pop(L, 1);
        if (isnum != 0 && liveRefs.TryGetValue((int)known, out var weak) && weak.TryGetTarget(out LuaRef? existing) && existing is T typed)
        {
            lua_rawgeti(L, RegistryIndex, known);
            bool same = lua_rawequal(L, -1, idx) != 0;
            lua_pop(L, 1);
            if (same)
            {
                lua_pop(L, 1);
                return typed;
            }
        }
        lua_pushvalue(L, idx);
        int r = luaL_ref(L, RegistryIndex);
        lua_pushvalue(L, idx);
        lua_pushinteger(L, r);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        T created = make(this, r);
        liveRefs[r] = new WeakReference<LuaRef>(created);
        return created;
    }

    internal void QueueUnref(int reference) => pendingUnrefs.Enqueue(reference);

    private void DrainUnrefs(IntPtr L)
    {
        while (pendingUnrefs.TryDequeue(out int r))
        {
            if (liveRefs.TryGetValue(r, out var w) && w.TryGetTarget(out _))
            {
                continue;
            }
            liveRefs.Remove(r);
            luaL_unref(L, RegistryIndex, r);
        }
    }

    // ---------------------------------------------------------------- public surface

    /// <summary>Runs a text chunk; a syntax or runtime error throws <see cref="LuaScriptException"/>.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") =>
        DoBytes(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);

    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName = "chunk")
    {
        IntPtr L = EnsureUsable();
        int top = lua_gettop(L);
        if (LoadBuffer(L, StripBom(chunk), chunkName, "t") != 0)
        {
            string msg = ToDisplayString(L, -1);
            lua_settop(L, top);
            throw new LuaScriptException(msg);
        }
        ProtectedCall(L, 0, MultRet);
        return PopResults(L, top);
    }

    private static ReadOnlySpan<byte> StripBom(ReadOnlySpan<byte> b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b[3..] : b;

    private object?[] PopResults(IntPtr L, int top)
    {
        int n = lua_gettop(L) - top;
        var results = new object?[n];
        for (int i = 0; i < n; i++)
        {
            results[i] = ToAny(L, top + 1 + i);
        }
        lua_settop(L, top);
        return results;
    }

    /// <summary>Reads a dotted global path such as "Game.New"; nil anywhere along it gives null.</summary>
    public object? GetGlobal(string path)
    {
        IntPtr L = EnsureUsable();
        int top = lua_gettop(L);
        PushHelper(L, "getpath");
        PushString(L, path);
        ProtectedCall(L, 1, 1);
        object? v = ToAny(L, -1);
        lua_settop(L, top);
        return v;
    }

    public void SetGlobal(string name, object? value)
    {
        IntPtr L = EnsureUsable();
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushAny(L, value);
        RawSetField(L, -2, name);
        lua_pop(L, 1);
    }

    public LuaTable NewTable()
    {
        IntPtr L = EnsureUsable();
        lua_createtable(L, 0, 0);
        var t = (LuaTable)ToAny(L, -1)!;
        lua_pop(L, 1);
        return t;
    }

    /// <summary>
    /// Adds a module searcher after the preload searcher: it gets the name as written in <c>require</c> and
    /// returns the module's text, or null to let the next searcher try.
    /// </summary>
    public void AddLoader(Func<string, byte[]?> loader)
    {
        IntPtr L = EnsureUsable();
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        RawGetField(L, -1, "package");
        RawGetField(L, -1, "searchers");
        int searchers = lua_gettop(L);
        PushFunction(L, (env, s) =>
        {
            string name = LuaMarshal.ToStr(s, 1) ?? "";
            byte[]? bytes = loader(name);
            if (bytes is null)
            {
                PushString(s, "\n\tno asset for module '" + name + "'");
                return 1;
            }
            if (LoadBuffer(s, StripBom(bytes), "@" + name, "t") != 0)
            {
                throw new LuaScriptException(env.ToDisplayString(s, -1));
            }
            return 1;
        });
        searcherCount++;
        lua_rawseti(L, searchers, 1 + searcherCount);
        lua_settop(L, top);
    }

    /// <summary>A full collection of the state; host objects the scripts dropped are released by it.</summary>
    public void FullGc()
    {
        if (IsDisposed)
        {
            return;
        }
        DrainUnrefs(MainState);
        lua_gc(MainState, GcCollect, 0);
    }

    private IntPtr EnsureUsable()
    {
        if (IsDisposed)
        {
            throw new ObjectDisposedException(nameof(LuaEnv), "the Lua environment has been disposed");
        }
        return MainState;
    }

    // ---------------------------------------------------------------- calls from C#

    internal object?[] CallFunction(LuaFunction fn, object?[] args, int nresults)
    {
        if (IsDisposed)
        {
            throw new LuaScriptException("call into a disposed Lua environment");
        }
        IntPtr L = MainState;
        int top = lua_gettop(L);
        if (lua_checkstack(L, args.Length + 3) == 0)
        {
            throw new LuaScriptException("Lua stack overflow");
        }
        fn.PushSelf(L);
        foreach (object? a in args)
        {
            PushAny(L, a);
        }
        ProtectedCall(L, args.Length, nresults);
        return PopResults(L, top);
    }

    internal object? CallTableMethod(LuaTable t, string name, object?[] args, Type resultType)
    {
        if (IsDisposed)
        {
            throw new LuaScriptException("call into a disposed Lua environment (" + name + ")");
        }
        IntPtr L = MainState;
        int top = lua_gettop(L);
        if (lua_checkstack(L, args.Length + 5) == 0)
        {
            throw new LuaScriptException("Lua stack overflow");
        }
        PushHelper(L, "callmethod");
        t.PushSelf(L);
        PushString(L, name);
        foreach (object? a in args)
        {
            PushAny(L, a);
        }
        ProtectedCall(L, args.Length + 2, 1);
        try
        {
            return resultType == typeof(void) ? null : ToTyped(L, -1, resultType);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal object? TableGet(LuaTable t, object key)
    {
        if (IsDisposed)
        {
            Engine.Log.Error("read of a table from a disposed Lua environment");
            return null;
        }
        IntPtr L = MainState;
        t.PushSelf(L);
        PushAny(L, key);
        lua_rawget(L, -2);
        object? v = ToAny(L, -1);
        lua_pop(L, 2);
        return v;
    }

    internal void TableSet(LuaTable t, object key, object? value)
    {
        if (IsDisposed)
        {
            Engine.Log.Error("write to a table of a disposed Lua environment");
            return;
        }
        IntPtr L = MainState;
        t.PushSelf(L);
        PushAny(L, key);
        PushAny(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    internal Dictionary<object, object?> TableToDictionary(LuaTable t)
    {
        var d = new Dictionary<object, object?>();
        if (IsDisposed)
        {
            return d;
        }
        IntPtr L = MainState;
        int top = lua_gettop(L);
        t.PushSelf(L);
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            object? k = ToAny(L, -2);
            if (k is not null)
            {
                d[k] = ToAny(L, -1);
            }
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return d;
    }

    // Delegate calls: compiled delegates call these three around their typed pushes.

    internal int BeginCallback(LuaFunction fn, int nargs)
    {
        if (IsDisposed)
        {
            Engine.Log.Error("Lua 回调已失效：脚本环境已销毁 (callback from a disposed Lua environment)");
            return -1;
        }
        IntPtr L = MainState;
        int top = lua_gettop(L);
        if (lua_checkstack(L, nargs + 3) == 0)
        {
            Engine.Log.Error("Lua stack overflow in callback");
            return -1;
        }
        lua_rawgeti(L, RegistryIndex, tracebackRef);
        lua_rawgeti(L, RegistryIndex, fn.Reference);
        return top;
    }

    internal bool EndCallback(LuaFunction fn, int top, int nargs, int nresults)
    {
        if (lua_pcall(MainState, nargs, nresults, top + 1) == 0)
        {
            return true;
        }
        Engine.Log.Error("Lua 回调出错 (script callback failed): " + ToDisplayString(MainState, -1));
        return false;
    }

    internal void RestoreTop(int top)
    {
        if (!IsDisposed)
        {
            lua_settop(MainState, top);
        }
    }

    internal void LogCallbackFailure(LuaFunction fn, Exception e) =>
        Engine.Log.Error("Lua 回调出错 (script callback failed): " + e.Message);

    // ---------------------------------------------------------------- teardown

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        try
        {
            lua.Close();
        }
        finally
        {
            lock (typeof(LuaEnv))
            {
                envs[id] = null;
            }
            translator.Clear();
            liveRefs.Clear();
            functions.Clear();
            MainState = IntPtr.Zero;
        }
    }
}
