/*
 * Moves values between Lua stack slots and C#, both by direct calls and through expression trees.
 * Read and Push choose a conversion from the static type and return an expression that calls the
 * matching typed method through a cached MethodInfo; simple types are handled here, and the others
 * are passed to LuaEnv. The typed readers throw LuaScriptException when a slot holds an unsuitable
 * value. The PushResult variants serve values answered to a script and ask LuaEnv for room before
 * pushing large ones, while the plain pushers do not ask.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Conversions between Lua values and C# values. The typed readers and pushers are what compiled thunks call;
/// the object forms serve the slow paths (object parameters, overload scoring, table writes).
/// </summary>
internal static unsafe class LuaMarshal
{
    // ---- typed readers (the compiled thunks call these) ----

    public static long ToInt64(IntPtr L, int idx)
    {
        // Lua reports success through isnum, since a returned 0 may also be a real value. Integral
        // floats and numeric strings convert too: 3.0 and "3" both give 3, while 3.5 throws.
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        if (isnum != 0)
        {
            return v;
        }
        throw BadArgument(L, idx, "integer");
    }

    /// <summary>
    /// Keeps the low 32 bits without a range check, so 4294967295 becomes -1.
    /// </summary>
    public static int ToInt32(IntPtr L, int idx) => unchecked((int)ToInt64(L, idx));

    public static double ToDouble(IntPtr L, int idx)
    {
        int isnum;
        double v = lua_tonumberx(L, idx, &isnum);
        if (isnum != 0)
        {
            return v;
        }
        throw BadArgument(L, idx, "number");
    }

    public static float ToSingle(IntPtr L, int idx) => (float)ToDouble(L, idx);

    /// <summary>
    /// Follows Lua truth: nil, false and a missing argument are false, while 0 and the empty string
    /// are true. No type is refused.
    /// </summary>
    public static bool ToBool(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    public static string? ToStr(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // TNone and TNil are the lowest type codes, so this one test covers both a missing
        // argument and an explicit nil.
        if (t <= TNil)
        {
            return null;
        }
        if (t == TString || t == TNumber)
        {
            if (t == TNumber)
            {
                // Convert a copy: converting in place would turn the caller's number into a string.
                lua_pushvalue(L, idx);
                string? s = LuaNative.ToString(L, -1);
                // Removes the copy so the stack height is as the caller left it; s is already a
                // managed string.
                lua_pop(L, 1);
                return s;
            }
            return LuaNative.ToString(L, idx);
        }
        throw BadArgument(L, idx, "string");
    }

    public static byte[]? ToByteArray(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= TNil)
        {
            return null;
        }
        // A Lua string gives its bytes directly, with no text decoding; other values are converted
        // by the environment as arrays with byte elements.
        if (t == TString)
        {
            return LuaNative.ToBytes(L, idx);
        }
        return (byte[]?)env.ToArray(L, idx, typeof(byte));
    }

    public static T? ToRef<T>(LuaEnv env, IntPtr L, int idx)
        where T : class => (T?)env.ToTyped(L, idx, typeof(T));

    public static T ToValue<T>(LuaEnv env, IntPtr L, int idx)
        where T : struct
    {
        // A null answer becomes default(T), because a null cannot be unboxed to a plain struct.
        object? o = env.ToTyped(L, idx, typeof(T));
        return o is null ? default : (T)o;
    }

    public static object? ToObject(LuaEnv env, IntPtr L, int idx) => env.ToAny(L, idx);

    public static object Self(LuaEnv env, IntPtr L, Type type)
    {
        // Slot 1 is where a call with ':' puts the receiver. A call with '.' puts the first
        // ordinary argument there, which the type test below rejects unless it happens to be a
        // suitable object; derived types pass.
        object? o = env.ToUserdataObject(L, 1);
        if (o is null || !type.IsInstanceOfType(o))
        {
            throw new LuaScriptException("invalid self for " + type.Name + " (use ':' to call instance members)");
        }
        return o;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw BadArgument(...)"
    /// and the compiler sees that the path ends there.
    /// </summary>
    public static Exception BadArgument(IntPtr L, int idx, string expected) =>
        new LuaScriptException($"bad argument #{idx} ({expected} expected, got {TypeName(L, idx)})");

    public static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => lua_isinteger(L, idx) != 0 ? "integer" : "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        _ => "thread",
    };

    // ---- typed pushers ----

    public static void PushLong(IntPtr L, long v) => lua_pushinteger(L, v);

    public static void PushDouble(IntPtr L, double v) => lua_pushnumber(L, v);

    public static void PushBool(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushStr(IntPtr L, string? s) => LuaNative.PushString(L, s);

    public static void PushByteArray(IntPtr L, byte[]? b)
    {
        // Null is turned into nil here, so PushBytes is given only real arrays.
        if (b is null)
        {
            lua_pushnil(L);
        }
        else
        {
            LuaNative.PushBytes(L, b);
        }
    }

    public static void PushObject(LuaEnv env, IntPtr L, object? o) => env.PushAny(L, o);

    // ---- results handed to a script: what the host built for it is refused past the scripts' memory limit ----

    /// <summary>Texts shorter than this are pushed without a look at the limit (they cost less than the look).</summary>
    private const int CheckedLength = 4096;

    public static void PushResultStr(LuaEnv env, IntPtr L, string? s)
    {
        // The cheap test counts UTF-16 units, but the room asked for is counted in UTF-8 bytes:
        // 5000 letters "é" ask for 10000. A null string or one of exactly 4096 units skips the
        // check.
        if (s is { Length: > CheckedLength })
        {
            env.EnsureScriptRoom(System.Text.Encoding.UTF8.GetByteCount(s));
        }
        LuaNative.PushString(L, s);
    }

    public static void PushResultByteArray(LuaEnv env, IntPtr L, byte[]? b)
    {
        if (b is { Length: > CheckedLength })
        {
            env.EnsureScriptRoom(b.Length);
        }
        PushByteArray(L, b);
    }

    public static void PushResultObject(LuaEnv env, IntPtr L, object? o)
    {
        // The byte[] case has to stand before Array, which would match it as well. Other arrays
        // have their room checked and then leave the switch for PushAny, as do null and all
        // remaining objects, which get no check here.
        switch (o)
        {
            case string s:
                PushResultStr(env, L, s);
                return;
            case byte[] b:
                PushResultByteArray(env, L, b);
                return;
            case Array a:
                env.EnsureRoomForArray(a);
                break;
        }
        env.PushAny(L, o);
    }

    // ---- expressions ----

    private static MethodInfo M(string name) =>
        typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>
    /// These handles are looked up by name among public static methods. Adding an overload of one
    /// of them makes the lookup ambiguous, and making one non-public makes it return null, which
    /// fails only when an expression is built.
    /// </summary>
    private static readonly MethodInfo MToInt64 = M(nameof(ToInt64));
    private static readonly MethodInfo MToDouble = M(nameof(ToDouble));
    private static readonly MethodInfo MToBool = M(nameof(ToBool));
    private static readonly MethodInfo MToStr = M(nameof(ToStr));
    private static readonly MethodInfo MToByteArray = M(nameof(ToByteArray));
    /// <summary>
    /// ToRef and ToValue are open generic definitions here; Read closes them with MakeGenericMethod
    /// before calling them.
    /// </summary>
    private static readonly MethodInfo MToRef = M(nameof(ToRef));
    private static readonly MethodInfo MToValue = M(nameof(ToValue));
    private static readonly MethodInfo MToObject = M(nameof(ToObject));
    private static readonly MethodInfo MPushLong = M(nameof(PushLong));
    private static readonly MethodInfo MPushDouble = M(nameof(PushDouble));
    private static readonly MethodInfo MPushBool = M(nameof(PushBool));
    private static readonly MethodInfo MPushStr = M(nameof(PushStr));
    private static readonly MethodInfo MPushByteArray = M(nameof(PushByteArray));
    private static readonly MethodInfo MPushObject = M(nameof(PushObject));
    private static readonly MethodInfo MPushResultStr = M(nameof(PushResultStr));
    private static readonly MethodInfo MPushResultByteArray = M(nameof(PushResultByteArray));
    private static readonly MethodInfo MPushResultObject = M(nameof(PushResultObject));
    private static readonly MethodInfo MToTyped =
        typeof(LuaEnv).GetMethod(nameof(LuaEnv.ToTyped), BindingFlags.NonPublic | BindingFlags.Instance)!;
    internal static readonly MethodInfo MSelf = M(nameof(Self));

    /// <summary>
    /// Enums and nullable integers are not included, so callers that want enums test for them
    /// separately.
    /// </summary>
    public static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(uint) || t == typeof(ulong) || t == typeof(short) ||
        t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(char);

    public static Expression Read(Type t, Expression env, Expression L, Expression idx)
    {
        if (IsIntegral(t) || t.IsEnum)
        {
            // Expression.Convert does not check for overflow, so a value too large for the target
            // wraps: 300 read as a byte gives 44, and -1 read as ulong gives 18446744073709551615.
            return Expression.Convert(Expression.Call(MToInt64, L, idx), t);
        }
        if (t == typeof(double) || t == typeof(float))
        {
            return Expression.Convert(Expression.Call(MToDouble, L, idx), t);
        }
        if (t == typeof(bool))
        {
            return Expression.Call(MToBool, L, idx);
        }
        if (t == typeof(string))
        {
            return Expression.Call(MToStr, L, idx);
        }
        // The exact tests for string, byte[] and object must come before the general reference
        // case below, which would otherwise take them through ToRef.
        if (t == typeof(byte[]))
        {
            return Expression.Call(MToByteArray, env, L, idx);
        }
        if (t == typeof(object))
        {
            return Expression.Call(MToObject, env, L, idx);
        }
        // Nullable types are kept out because the struct constraint on ToValue rejects them, and
        // MakeGenericMethod would throw.
        if (t.IsValueType && Nullable.GetUnderlyingType(t) is null)
        {
            return Expression.Call(MToValue.MakeGenericMethod(t), env, L, idx);
        }
        if (!t.IsValueType)
        {
            return Expression.Call(MToRef.MakeGenericMethod(t), env, L, idx);
        }
        // What remains is Nullable<T>. ToTyped answers an object, and converting null to int?, for
        // example, gives an empty value instead of failing.
        return Expression.Convert(Expression.Call(env, MToTyped, L, idx, Expression.Constant(t)), t);
    }

    /// <summary>
    /// An expression that pushes <paramref name="value"/>; null for void. A <paramref name="result"/> (what an
    /// exported member answers a script) is refused past the memory limit; an argument the host passes is not.
    /// </summary>
    public static Expression? Push(Type t, Expression env, Expression L, Expression value, bool result)
    {
        if (t == typeof(void))
        {
            return null;
        }
        if (t == typeof(ulong) || t == typeof(uint) || t == typeof(long) || t == typeof(int) || t == typeof(short) ||
            t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(char))
        {
            // Expression.Call does not widen arguments by itself, so the conversion to long is
            // spelled out. A ulong above the signed range keeps its bits: 18446744073709551615 is
            // pushed as -1, the form LuaInt64Module works on.
            return Expression.Call(MPushLong, L, Expression.Convert(value, typeof(long)));
        }
        if (t.IsEnum)
        {
            // The enum is first converted to its underlying type, then widened to long.
            return Expression.Call(
                MPushLong, L, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        }
        if (t == typeof(double) || t == typeof(float))
        {
            return Expression.Call(MPushDouble, L, Expression.Convert(value, typeof(double)));
        }
        if (t == typeof(bool))
        {
            return Expression.Call(MPushBool, L, value);
        }
        if (t == typeof(string))
        {
            // Only strings, byte arrays and objects have a checked variant, since their size
            // varies; numbers and booleans are pushed the same way for results and arguments.
            return result ? Expression.Call(MPushResultStr, env, L, value) : Expression.Call(MPushStr, L, value);
        }
        if (t == typeof(byte[]))
        {
            return result ? Expression.Call(MPushResultByteArray, env, L, value) : Expression.Call(MPushByteArray, L, value);
        }
        // The conversion to object boxes value types, as the parameter requires. An empty nullable
        // boxes to null, and a filled one to its plain value.
        return Expression.Call(result ? MPushResultObject : MPushObject, env, L, Expression.Convert(value, typeof(object)));
    }
}
