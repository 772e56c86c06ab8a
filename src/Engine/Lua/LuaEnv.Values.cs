/*
 * Moves values between C# and Lua. PushAny sends primitives by value and other objects through
 * PushUserdata, as userdata holding a translator slot id. ToAny, ToTyped and ToArray read values
 * back, and ConvertResult adapts those already in C# form. Tables and functions come out as LuaRef
 * wrappers from GetRef, which returns the same wrapper for the same Lua value while that wrapper
 * is alive. Registry slots given up through QueueUnref are freed when GetRef next runs.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>Host objects as userdata, and conversions between Lua values and C# values.</summary>
public sealed unsafe partial class LuaEnv
{
    // ---------------------------------------------------------------- objects

    internal void PushUserdata(IntPtr L, object o)
    {
        // A class instance keeps one slot and is pushed as its cached userdata, so identity holds
        // in Lua. A struct gets a new slot at each push, so ReplaceSelf on one copy leaves the
        // others alone.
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
            // The object still has its slot but no cached userdata. A new userdata is made for the
            // old id, and neither array bytes nor pacing are charged again.
            lua_pop(L, 2);
        }
        else
        {
            oid = translator.Add(o, shared);
            if (o is Array a)
            {
                // A host array a script holds counts against the scripts' memory until they let it go.
                long bytes = ArrayBytes(a);
                translator.SetHeldBytes(oid, bytes);
                limits->Used += bytes;
            }
            PaceCollector(L);
        }
        int meta = MetatableFor(L, o.GetType());
        // Eight bytes hold two ints: the magic that marks the block as made here, then the slot
        // id.
        int* p = (int*)lua_newuserdatauv(L, 8, 0);
        p[0] = UserdataMagic;
        p[1] = oid;
        // Done before the metatable is set, because from then on __gc can run for this userdata
        // and release the slot.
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

    // A host object costs the state an 8-byte userdata, so the collector, paced by what the state allocates, sees
    // next to nothing of a stream of fresh objects (a record for every report, say) and lets tens of thousands of
    // them, and the slots holding them, pile up between its cycles, each cycle longer than the one before as the
    // slot tables grow. Each fresh slot is counted as this much allocation, so a cycle ends after a few thousand.
    private const int HostObjectCost = 256;
    private const int PaceBatch = 16;
    private int freshSlots;

    private void PaceCollector(IntPtr L)
    {
        if (++freshSlots < PaceBatch)
        {
            return;
        }
        freshSlots = 0;
        // A collector a script stopped stays stopped (a step would run it). Inside a finalizer the state refuses.
        if (lua_gc(L, GcIsRunning, 0) == 1)
        {
            // The step size is in kilobytes: 16 slots of 256 bytes make 4096, so 4. A step for a
            // single slot would round down to 0.
            lua_gc(L, GcStep, PaceBatch * HostObjectCost / 1024);
        }
    }

    /// <summary>
    /// A value of another Lua type, or a userdata without the magic, gives null, so callers must
    /// handle null.
    /// </summary>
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

    /// <summary>
    /// Pushes one value for any input. The cases for byte[] and for delegates made from Lua
    /// functions must come before the default, which would wrap them as userdata.
    /// </summary>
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
                // Keeps the bits, not the value: ulong.MaxValue arrives in Lua as -1.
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
                // A reference number has meaning in the registry of its own environment, so a
                // wrapper from another one becomes nil.
                if (r.Env == this)
                {
                    r.PushSelf(L);
                }
                else
                {
                    lua_pushnil(L);
                }
                return;
            // A delegate made from a Lua function goes back as that function, so a round trip adds
            // no wrapper and Lua equality still holds.
            case Delegate del when delegateOrigins.TryGetValue(del, out LuaFunction? fn) && fn.Env == this:
                fn.PushSelf(L);
                return;
            default:
                PushUserdata(L, o);
                return;
        }
    }

    /// <summary>
    /// Recording the same delegate again replaces its entry.
    /// </summary>
    internal void RememberDelegate(Delegate d, LuaFunction fn) => delegateOrigins.AddOrUpdate(d, fn);

    /// <summary>The natural C# value of a Lua value: integers as long, floats as double.</summary>
    internal object? ToAny(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TBoolean:
                return lua_toboolean(L, idx) != 0;
            case TNumber:
                // Without the casts to object the conditional would convert the long to double,
                // and the integer 1 would come out as 1.0.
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

    /// <summary>A routine for the engine's scheduler that runs the script function as a coroutine.</summary>
    private LuaRoutine NewRoutine(IntPtr L, int idx)
    {
        // The helper turns the script function into the step function that drives the routine. The
        // saved top is restored on both paths, so a failure leaves nothing on the stack.
        int top = lua_gettop(L);
        PushHelper(L, "routine");
        lua_pushvalue(L, idx);
        if (lua_pcall(L, 1, 1, 0) != 0)
        {
            string msg = ToDisplayString(L, -1);
            lua_settop(L, top);
            throw new LuaScriptException(msg);
        }
        var step = (LuaFunction)ToAny(L, -1)!;
        lua_settop(L, top);
        return new LuaRoutine(step);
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
                    // The round-trip format prints a whole float without a fraction, so 1.0 shows
                    // as 1.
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
        // Cases that find no match break out to the BadArgument throw at the end. Nil and an
        // absent argument give null even when t is a value type, which is left to the caller.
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
                    // Numeric strings are accepted: "12" gives 12 for an int, while "abc" leaves
                    // isnum at 0 and ends in BadArgument.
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
                if (t == typeof(System.Collections.IEnumerator))
                {
                    return NewRoutine(L, idx);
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
                    // A table that is not a class table gives null here instead of an error.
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

    /// <summary>
    /// Wraps without an overflow check: 300 becomes 44 as a byte, -1 becomes 4294967295 as a uint.
    /// The object cast on the last arm makes the whole chain object, so each value is boxed in its
    /// exact type. An unlisted type would come out as char, so callers test IsIntegral first.
    /// </summary>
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
        // A host array is returned itself, not copied. Element types must be equal, since
        // covariance would otherwise let a string[] pass as an object[].
        if (lt == TUserData && ToUserdataObject(L, idx) is Array a && a.GetType().GetElementType() == elementType)
        {
            return a;
        }
        if (lt != TTable)
        {
            throw LuaMarshal.BadArgument(L, idx, elementType.Name + "[]");
        }
        // SequenceLength walks the table with a key on the stack, which would shift a relative
        // index.
        idx = AbsIndex(L, idx);
        int n = SequenceLength(L, idx);
        var arr = Array.CreateInstance(elementType, n);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try
            {
                // A nil hole converts to null, which SetValue stores as the element type's
                // default: 1, nil, 3 as int[] gives 1, 0, 3.
                arr.SetValue(ToTyped(L, -1, elementType), i);
            }
            finally
            {
                lua_pop(L, 1);
            }
        }
        return arr;
    }

    /// <summary>
    /// The length of the table as an array. A table's length operator can answer a border far beyond what the table
    /// holds (keys 1, 2, 4, ... 2^26 give 2^26 for 27 entries); such a table is refused rather than turned into an
    /// array of millions of empty slots, so the cost follows what the table holds.
    /// </summary>
    private static int SequenceLength(IntPtr L, int idx)
    {
        ulong n = lua_rawlen(L, idx);
        // Up to 64 the length is accepted uncounted, as the array stays small even for a sparse
        // table.
        if (n <= 64)
        {
            return (int)n;
        }
        ulong held = 0;
        lua_pushnil(L);
        // Counts entries under any kind of key and stops once n are found. If lua_next runs out
        // first, it has already popped the last key; if the count is reached first, that key is
        // still on the stack, hence the pop after the throw. A length of 100 with 27 entries ends
        // with held at 27 and throws.
        while (held < n && lua_next(L, idx) != 0)
        {
            lua_pop(L, 1);
            held++;
        }
        if (held < n)
        {
            throw new LuaScriptException($"table is not a sequence: its length is {n} but it holds {held} entries");
        }
        lua_pop(L, 1);
        if (n > int.MaxValue)
        {
            throw new LuaScriptException($"table too long for an array: {n} entries");
        }
        return (int)n;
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
            // A long for an integral target was wrapped above, so here such a target gets a
            // double. ChangeType rounds halves to even and throws on overflow: 2.5 gives 2 as an
            // int, 300.0 as a byte throws.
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
        // The identity table maps a Lua value to the registry number of its wrapper.
        lua_rawgeti(L, RegistryIndex, identityRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        int isnum;
        long known = lua_tointegerx(L, -1, &isnum);
        lua_pop(L, 1);
        if (isnum != 0 && liveRefs.TryGetValue((int)known, out var weak) && weak.TryGetTarget(out LuaRef? existing) && existing is T typed)
        {
            // luaL_ref hands out freed numbers again while the identity table keeps its old entry,
            // so the number may by now belong to another value. Comparing the two values rules
            // that out.
            lua_rawgeti(L, RegistryIndex, known);
            bool same = lua_rawequal(L, -1, idx) != 0;
            lua_pop(L, 1);
            if (same)
            {
                lua_pop(L, 1);
                return typed;
            }
        }
        // With no live wrapper to reuse, the value gets a new registry slot and its identity entry
        // is overwritten with the new number.
        lua_pushvalue(L, idx);
        int r = luaL_ref(L, RegistryIndex);
        lua_pushvalue(L, idx);
        lua_pushinteger(L, r);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        T created = make(this, r);
        // Held weakly, so this table does not keep an unused wrapper alive.
        liveRefs[r] = new WeakReference<LuaRef>(created);
        return created;
    }

    /// <summary>
    /// Touches no Lua state; the slot stays taken until DrainUnrefs runs.
    /// </summary>
    internal void QueueUnref(int reference) => pendingUnrefs.Enqueue(reference);

    private void DrainUnrefs(IntPtr L)
    {
        while (pendingUnrefs.TryDequeue(out int r))
        {
            // A live wrapper under this number still needs the slot. Freeing it would let luaL_ref
            // reuse the number, and the wrapper would then stand for another value.
            if (liveRefs.TryGetValue(r, out var w) && w.TryGetTarget(out _))
            {
                continue;
            }
            liveRefs.Remove(r);
            luaL_unref(L, RegistryIndex, r);
        }
    }
}
