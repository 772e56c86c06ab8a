using System.Runtime.CompilerServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Typed pushes and reads for generic code: the type tests fold away for each value type the JIT instantiates, so
/// pushing an int costs one native call and no box. Same conversions as the compiled thunks' pushers and readers.
/// </summary>
internal static class LuaTyped
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaEnv env, IntPtr L, T v)
    {
        if (typeof(T) == typeof(int))
        {
            lua_pushinteger(L, Unsafe.As<T, int>(ref v));
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushinteger(L, Unsafe.As<T, long>(ref v));
        }
        else if (typeof(T) == typeof(uint))
        {
            lua_pushinteger(L, Unsafe.As<T, uint>(ref v));
        }
        else if (typeof(T) == typeof(ulong))
        {
            lua_pushinteger(L, unchecked((long)Unsafe.As<T, ulong>(ref v)));
        }
        else if (typeof(T) == typeof(double))
        {
            lua_pushnumber(L, Unsafe.As<T, double>(ref v));
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(L, Unsafe.As<T, float>(ref v));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        }
        else if (typeof(T) == typeof(string))
        {
            PushString(L, Unsafe.As<T, string?>(ref v));
        }
        else
        {
            // other integers, enumerations, byte arrays, objects, tables and functions: the general push
            env.PushAny(L, v);
        }
    }

    /// <summary>Numbers, booleans and text: pushing one cannot fail, and reading one fails only by its Lua type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsPlain<T>() =>
        typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(uint) || typeof(T) == typeof(ulong) ||
        typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(bool) || typeof(T) == typeof(string);

    /// <summary>
    /// The result of a callback of a plain type at the top of the stack; a value of the wrong kind is logged and
    /// read as the default, as the guarded path does with its conversion error.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe T ReadPlain<T>(LuaEnv env, IntPtr L)
    {
        int t = lua_type(L, -1);
        if (typeof(T) == typeof(bool))
        {
            bool b = lua_toboolean(L, -1) != 0;
            return Unsafe.As<bool, T>(ref b);
        }
        if (typeof(T) == typeof(string))
        {
            string? s = t == TString || t == TNumber ? LuaMarshal.ToStr(L, -1) : null;
            if (t > TNil && s is null)
            {
                BadResult(env, L, "string");
            }
            return Unsafe.As<string?, T>(ref s);
        }
        int isnum;
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float))
        {
            double d = lua_tonumberx(L, -1, &isnum);
            if (isnum == 0)
            {
                BadResult(env, L, "number");
            }
            if (typeof(T) == typeof(float))
            {
                float f = (float)d;
                return Unsafe.As<float, T>(ref f);
            }
            return Unsafe.As<double, T>(ref d);
        }
        long v = lua_tointegerx(L, -1, &isnum);
        if (isnum == 0)
        {
            BadResult(env, L, "integer");
        }
        if (typeof(T) == typeof(int))
        {
            int i = unchecked((int)v);
            return Unsafe.As<int, T>(ref i);
        }
        if (typeof(T) == typeof(uint))
        {
            uint u = unchecked((uint)v);
            return Unsafe.As<uint, T>(ref u);
        }
        return Unsafe.As<long, T>(ref v);
    }

    private static void BadResult(LuaEnv env, IntPtr L, string expected) =>
        env.LogCallbackFailure(null, LuaMarshal.BadArgument(L, -1, expected));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(LuaEnv env, IntPtr L, int idx)
    {
        if (typeof(T) == typeof(int))
        {
            int r = LuaMarshal.ToInt32(L, idx);
            return Unsafe.As<int, T>(ref r);
        }
        if (typeof(T) == typeof(long))
        {
            long r = LuaMarshal.ToInt64(L, idx);
            return Unsafe.As<long, T>(ref r);
        }
        if (typeof(T) == typeof(double))
        {
            double r = LuaMarshal.ToDouble(L, idx);
            return Unsafe.As<double, T>(ref r);
        }
        if (typeof(T) == typeof(float))
        {
            float r = LuaMarshal.ToSingle(L, idx);
            return Unsafe.As<float, T>(ref r);
        }
        if (typeof(T) == typeof(bool))
        {
            bool r = LuaMarshal.ToBool(L, idx);
            return Unsafe.As<bool, T>(ref r);
        }
        if (typeof(T) == typeof(string))
        {
            string? r = LuaMarshal.ToStr(L, idx);
            return Unsafe.As<string?, T>(ref r);
        }
        object? o = ReadOther(env, L, idx, typeof(T));
        return o is null ? default! : (T)o;
    }

    /// <summary>The other kinds, as the compiled readers take them (integers by truncation, nil as the default).</summary>
    private static object? ReadOther(LuaEnv env, IntPtr L, int idx, Type t)
    {
        if (t.IsEnum || LuaMarshal.IsIntegral(t))
        {
            long v = LuaMarshal.ToInt64(L, idx);
            return t.IsEnum ? Enum.ToObject(t, v) : env.ConvertResult(v, t);
        }
        if (t == typeof(byte[]))
        {
            return LuaMarshal.ToByteArray(env, L, idx);
        }
        if (t == typeof(object))
        {
            return env.ToAny(L, idx);
        }
        return env.ToTyped(L, idx, t);
    }
}
