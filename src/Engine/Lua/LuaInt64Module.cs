/*
 * Supplies the name and callback pairs for 64-bit arithmetic in scripts, where one Lua integer
 * stands for a signed or an unsigned value with the same 64 bits. Most callbacks read their
 * arguments through From, which accepts numbers and text; the two parse entries take text through
 * LuaMarshal.ToStr. The unsigned operations reinterpret the bits as ulong, compute, and cast back
 * unchecked. Push or a direct lua_push call leaves the answer on the stack, and input that cannot
 * be read throws LuaScriptException.
 */
using System.Globalization;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Helpers for 64-bit values on top of Lua 5.4's native integers: signed values need nothing, unsigned ones are
/// carried in the same bits and need their own text form, parsing, comparison and division.
/// </summary>
internal static unsafe class LuaInt64Module
{
    public static IEnumerable<(string, LuaCFunction)> Functions()
    {
        yield return ("new", static (env, L) => Push(L, From(L, 1)));
        yield return ("parse", static (env, L) => Push(L, ParseSigned(LuaMarshal.ToStr(L, 1))));
        // Text above the signed range wraps to a negative integer: "18446744073709551615" gives
        // -1, which utostring turns back into the same digits.
        yield return ("uparse", static (env, L) => Push(L, unchecked((long)ParseUnsigned(LuaMarshal.ToStr(L, 1)))));
        yield return ("tostring", static (env, L) =>
        {
            PushString(L, From(L, 1).ToString(CultureInfo.InvariantCulture));
            return 1;
        }
        );
        yield return ("utostring", static (env, L) =>
        {
            PushString(L, unchecked((ulong)From(L, 1)).ToString(CultureInfo.InvariantCulture));
            return 1;
        }
        );
        yield return ("tohex", static (env, L) =>
        {
            // Sixteen digits of two's complement: 255 gives 0x00000000000000ff and -1 gives
            // 0xffffffffffffffff.
            PushString(L, "0x" + From(L, 1).ToString("x16", CultureInfo.InvariantCulture));
            return 1;
        }
        );
        yield return ("tonumber", static (env, L) =>
        {
            lua_pushnumber(L, From(L, 1));
            return 1;
        }
        );
        yield return ("utonumber", static (env, L) =>
        {
            lua_pushnumber(L, unchecked((ulong)From(L, 1)));
            return 1;
        }
        );
        yield return ("ucompare", static (env, L) =>
        {
            // Compared as unsigned, a negative integer ranks above the non-negative ones: -1
            // against 1 answers 1, not -1.
            ulong a = unchecked((ulong)From(L, 1));
            ulong b = unchecked((ulong)From(L, 2));
            return Push(L, a.CompareTo(b));
        }
        );
        yield return ("ult", static (env, L) =>
        {
            lua_pushboolean(L, unchecked((ulong)From(L, 1) < (ulong)From(L, 2)) ? 1 : 0);
            return 1;
        }
        );
        yield return ("udiv", static (env, L) =>
        {
            ulong b = unchecked((ulong)From(L, 2));
            // Tested before dividing so that the script gets a LuaScriptException instead of
            // .NET's DivideByZeroException.
            if (b == 0)
            {
                throw new LuaScriptException("int64.udiv by zero");
            }
            return Push(L, unchecked((long)((ulong)From(L, 1) / b)));
        }
        );
        yield return ("umod", static (env, L) =>
        {
            ulong b = unchecked((ulong)From(L, 2));
            if (b == 0)
            {
                throw new LuaScriptException("int64.umod by zero");
            }
            return Push(L, unchecked((long)((ulong)From(L, 1) % b)));
        }
        );
        // The shift is done on ulong so zeros come in from the left: high of -1 is 4294967295,
        // where a signed shift would leave -1.
        yield return ("high", static (env, L) => Push(L, (long)(unchecked((ulong)From(L, 1)) >> 32)));
        yield return ("low", static (env, L) => Push(L, (long)(unchecked((ulong)From(L, 1)) & 0xFFFFFFFF)));
        // Only the low 32 bits of each argument count. The uint cast also stops a negative low
        // half from spreading its sign over the high one: make(1, -1) gives 8589934591.
        yield return ("make", static (env, L) =>
            Push(L, unchecked((long)(((ulong)(uint)From(L, 1) << 32) | (uint)From(L, 2)))));
    }

    private static int Push(IntPtr L, long v)
    {
        lua_pushinteger(L, v);
        return 1;
    }

    /// <summary>An integer, an integral float or a decimal/hex text (unsigned values above the signed range too).</summary>
    private static long From(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TString)
        {
            // A minus sign selects the signed parser; other text is read as unsigned, so it may
            // reach 18446744073709551615 and wrap.
            string s = LuaNative.ToString(L, idx)!.Trim();
            return s.StartsWith('-') ? ParseSigned(s) : unchecked((long)ParseUnsigned(s));
        }
        if (t == TNumber && lua_isinteger(L, idx) == 0)
        {
            double d = lua_tonumberx(L, idx, null);
            // The accepted range runs from -2^63 inclusive to 2^64 exclusive, the union of the
            // signed and unsigned ranges.
            if (double.IsNaN(d) || double.IsInfinity(d) || d >= 18446744073709551616.0 || d < -9223372036854775808.0)
            {
                throw new LuaScriptException("number out of 64-bit range");
            }
            // From 2^63 up the value fits only ulong, so it is cast there first and its bits
            // reused: 2^63 becomes the smallest long. Below that a fraction is cut toward zero,
            // -2.7 to -2.
            return d >= 9223372036854775808.0 ? unchecked((long)(ulong)d) : (long)Math.Truncate(d);
        }
        return LuaMarshal.ToInt64(L, idx);
    }

    private static long ParseSigned(string? s)
    {
        s = s?.Trim() ?? throw new LuaScriptException("int64: text expected");
        // Hexadecimal text names bits rather than a signed amount, so "0xffffffffffffffff" is
        // accepted and gives -1, while decimal text must fit the signed range.
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            return unchecked((long)ParseUnsigned(s));
        }
        return long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)
            ? v
            : throw new LuaScriptException("int64: not a 64-bit integer: " + s);
    }

    private static ulong ParseUnsigned(string? s)
    {
        s = s?.Trim() ?? throw new LuaScriptException("int64: text expected");
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            // The prefix is cut off because AllowHexSpecifier does not accept it; "0x" alone or
            // more than 64 bits of value throws.
            return ulong.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong h)
                ? h
                : throw new LuaScriptException("int64: not a hexadecimal 64-bit integer: " + s);
        }
        return ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong v)
            ? v
            : throw new LuaScriptException("int64: not an unsigned 64-bit integer: " + s);
    }
}
