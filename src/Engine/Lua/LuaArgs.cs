using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Argument checks for the host functions that stand in for standard library ones, with the library's own
/// wording ("bad argument #1 to 'find' (string expected, got nil)"), so a script sees the messages it would
/// have seen before.
/// </summary>
internal static unsafe class LuaArgs
{
    /// <summary>Room for a lua_Debug record (it is well under this on every platform).</summary>
    public const int DebugRecordSize = 256;

    /// <summary>The library's "bad argument" message: the function's name from its caller, the self argument not counted.</summary>
    public static string ArgError(IntPtr L, int arg, string fallbackName, string extra)
    {
        byte* ar = stackalloc byte[DebugRecordSize];
        // Behind a Lua wrapper the name the script called is the wrapper's, one level up.
        if (lua_getstack(L, LuaEnv.UsesWrappers ? 1 : 0, ar) == 0)
        {
            return $"bad argument #{arg} ({extra})";
        }
        byte* what = stackalloc byte[] { (byte)'n', 0 };
        lua_getinfo(L, what, ar);
        // lua_Debug: int event; const char *name; const char *namewhat; ...
        string? name = Marshal.PtrToStringUTF8(*(IntPtr*)(ar + 8));
        string? namewhat = Marshal.PtrToStringUTF8(*(IntPtr*)(ar + 16));
        if (namewhat == "method")
        {
            arg--;
            if (arg == 0)
            {
                return $"calling '{name}' on bad self ({extra})";
            }
        }
        return $"bad argument #{arg} to '{name ?? fallbackName}' ({extra})";
    }

    public static string TypeError(IntPtr L, int arg, string fallbackName, string expected) =>
        ArgError(L, arg, fallbackName, $"{expected} expected, got {TypeName(L, arg)}");

    /// <summary>The library's name for the value's type: its metatable's __name, "light userdata", or the plain name.</summary>
    public static string TypeName(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if ((t == TTable || t == TUserData) && lua_getmetatable(L, idx) != 0)
        {
            int top = lua_gettop(L);
            bool named = RawGetField(L, -1, "__name") == TString;
            string? name = named ? LuaNative.ToString(L, -1) : null;
            lua_settop(L, top - 1);
            if (name is not null)
            {
                return name;
            }
        }
        return t switch
        {
            TNone => "no value",
            TNil => "nil",
            TBoolean => "boolean",
            TLightUserData => "light userdata",
            TNumber => "number",
            TString => "string",
            TTable => "table",
            TFunction => "function",
            TUserData => "userdata",
            _ => "thread",
        };
    }

    /// <summary>A string or number argument as bytes (a number is turned into text in its slot, as the library does).</summary>
    public static byte* CheckString(IntPtr L, int arg, string fn, out long length)
    {
        int t = lua_type(L, arg);
        nuint len;
        if (t == TString)
        {
            byte* s = (byte*)lua_tostringdirect(L, arg, &len);
            length = (long)len;
            return s;
        }
        if (t != TNumber)
        {
            throw new LuaScriptException(TypeError(L, arg, fn, "string"));
        }
        IntPtr p = lua_tolstring(L, arg, out len);
        length = (long)len;
        return (byte*)p;
    }

    /// <summary>An optional integer argument: the default when absent or nil.</summary>
    public static long OptInteger(IntPtr L, int arg, string fn, long fallback)
    {
        if (lua_type(L, arg) <= TNil)
        {
            return fallback;
        }
        int isnum;
        long v = lua_tointegerx(L, arg, &isnum);
        if (isnum != 0)
        {
            return v;
        }
        lua_tonumberx(L, arg, &isnum);
        throw new LuaScriptException(isnum != 0
            ? ArgError(L, arg, fn, "number has no integer representation")
            : TypeError(L, arg, fn, "number"));
    }

    /// <summary>A relative string position as the library reads it: negative from the end, clipped to 1.</summary>
    public static ulong PosRelat(long pos, long len)
    {
        if (pos > 0)
        {
            return (ulong)pos;
        }
        if (pos == 0 || pos < -len)
        {
            return 1;
        }
        return (ulong)(len + pos + 1);
    }
}
