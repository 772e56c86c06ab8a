/*
 * Declares the Lua C API as native imports and builds small helpers on them for strings, chunks
 * and raw table fields. Values pass through the Lua stack of the given state, so callers have to
 * keep count of what a call pushes and pops. The imports form two groups, with suppressed and with
 * normal GC transitions; a function that can allocate or run Lua code belongs in the second.
 * Export hands out raw function addresses for library openers and generated native code.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// Direct entry points into the Lua library that KeraLua ships. The binding's hot path calls these instead of
/// KeraLua's wrapper so a call costs one transition per API function. Functions marked with
/// <see cref="SuppressGCTransitionAttribute"/> neither allocate nor run metamethods, so they can never call back
/// into managed code (a finalizer, for instance) while the transition is suppressed.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index below the range of real stack slots: it names the registry table, and
    /// AbsIndex passes it through unchanged.
    /// </summary>
    public const int RegistryIndex = -1001000;

    /// <summary>Stack slots Lua keeps free for C code (LUA_MINSTACK).</summary>
    public const int MinStack = 20;
    public const int RidxGlobals = 2;
    public const int MultRet = -1;

    /// <summary>
    /// lua_type gives this for an index past the top, such as an argument the script left out; TNil
    /// means a nil is really there.
    /// </summary>
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserData = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserData = 7;
    public const int TThread = 8;

    public const int GcCollect = 2;
    public const int GcCount = 3;
    public const int GcStep = 5;
    public const int GcIsRunning = 9;

    public const int LuaYield = 1;
    public const int ErrMem = 4;
    public const int MaskCount = 8;

    /// <summary>
    /// Upvalues count from 1 and lie just below the registry index, so the first is -1001001.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_gettop(IntPtr L);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_settop(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_type(IntPtr L, int idx);

    /// <summary>
    /// Returns 0 for a value that does not convert as well as for a real 0; isnum tells the two
    /// apart and may be null.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr L, int idx);

    /// <summary>
    /// Tests the number's subtype, not its value: true for 3, false for 3.0 and for the string "3".
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial IntPtr lua_touserdata(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr L, long n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawgeti(IntPtr L, int idx, long n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawequal(IntPtr L, int a, int b);

    /// <summary>
    /// A positive n rotates the slots from idx to the top in the direction of the top; with idx -2
    /// and n 1 it swaps the top two.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_rotate(IntPtr L, int idx, int n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_copy(IntPtr L, int from, int to);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial IntPtr lua_topointer(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial ulong lua_rawlen(IntPtr L, int idx);

    /// <summary>
    /// Pushes nothing and returns 0 when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_getmetatable(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial IntPtr lua_pushlightuserdata(IntPtr L, IntPtr p);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_gethookcount(IntPtr L);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_gethookmask(IntPtr L);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial IntPtr lua_tothread(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial IntPtr lua_gethook(IntPtr L);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_sethook(IntPtr L, IntPtr hook, int mask, int count);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_status(IntPtr L);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_getstack(IntPtr L, int level, byte* ar);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial IntPtr lua_getallocf(IntPtr L, IntPtr* ud);

    /// <summary>lua_tolstring for a value already known to be a string: it converts nothing, so it cannot allocate.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static partial IntPtr lua_tostringdirect(IntPtr L, int idx, nuint* len);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial IntPtr lua_tocfunction(IntPtr L, int idx);

    // Everything below may allocate (and so run a finalizer that calls back into managed code) or run Lua code.

    [LibraryImport(Lib)]
    public static partial int lua_checkstack(IntPtr L, int n);

    /// <summary>
    /// Turns a number into a string in its own slot, which would confuse lua_next if done to a key
    /// during a traversal. The pointer is good only while Lua keeps the string alive.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial IntPtr lua_tolstring(IntPtr L, int idx, out nuint len);

    [LibraryImport(Lib)]
    public static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);

    [LibraryImport(Lib)]
    public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    /// <summary>
    /// Pops the function and its arguments. Success leaves the results; failure returns a nonzero
    /// status and leaves one error object.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    [LibraryImport(Lib)]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);

    [LibraryImport(Lib)]
    public static partial IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    [LibraryImport(Lib)]
    public static partial int lua_setmetatable(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial void lua_rawseti(IntPtr L, int idx, long n);

    [LibraryImport(Lib)]
    public static partial void lua_rawset(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_rawget(IntPtr L, int idx);

    [LibraryImport(Lib)]
    public static partial int lua_next(IntPtr L, int idx);

    /// <summary>
    /// Pops the top value and returns an integer key for it in table t; the value stays reachable
    /// there until luaL_unref gives the key back.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int luaL_ref(IntPtr L, int t);

    [LibraryImport(Lib)]
    public static partial void luaL_unref(IntPtr L, int t, int r);

    [LibraryImport(Lib)]
    public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    [LibraryImport(Lib)]
    public static partial int lua_resume(IntPtr L, IntPtr from, int nargs, int* nresults);

    [LibraryImport(Lib)]
    public static partial int lua_closethread(IntPtr L, IntPtr from);

    [LibraryImport(Lib)]
    public static partial IntPtr lua_newthread(IntPtr L);

    [LibraryImport(Lib)]
    public static partial int lua_getinfo(IntPtr L, byte* what, byte* ar);

    [LibraryImport(Lib)]
    public static partial int lua_getfield(IntPtr L, int idx, byte* k);

    [LibraryImport(Lib)]
    public static partial int lua_gc(IntPtr L, int what, int arg);

    /// <summary>
    /// The allocator gets its ud, the block, the old size and the new size; a new size of zero
    /// means free. It has to stay callable until lua_close returns.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial IntPtr lua_newstate(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr> f, IntPtr ud);

    [LibraryImport(Lib)]
    public static partial void lua_close(IntPtr L);

    [LibraryImport(Lib)]
    public static partial void luaL_where(IntPtr L, int level);

    [LibraryImport(Lib)]
    public static partial void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    [LibraryImport(Lib)]
    public static partial void luaL_requiref(IntPtr L, byte* modname, IntPtr openf, int glb);

    private static IntPtr library;

    /// <summary>An exported function of the Lua library by name (the library openers).</summary>
    public static IntPtr Export(string name)
    {
        // Loaded on first use under the same name and assembly as the imports, then kept. A
        // missing library or export throws, which LuaPatternDoor turns into a zero address.
        if (library == IntPtr.Zero)
        {
            library = NativeLibrary.Load(Lib, typeof(LuaNative).Assembly, null);
        }
        return NativeLibrary.GetExport(library, name);
    }

    /// <summary>Opens one standard library through its opener; <paramref name="global"/> also sets the global of its name.</summary>
    public static void RequireLibrary(IntPtr L, string name, string opener, bool global)
    {
        byte[] n = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = n)
        {
            // The module is left on the stack, so the caller has one value to pop.
            luaL_requiref(L, p, Export(opener), global ? 1 : 0);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc) =>
        lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    public static void PushString(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        // UTF-8 needs at most 3 bytes per UTF-16 unit, so 170 characters (510 bytes) still use the
        // stack buffer and 171 (513) take the heap path. An empty string gets a 1-byte buffer and
        // is pushed with length 0.
        int max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max == 0 ? 1 : max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes)
            {
                lua_pushlstring(L, p, (nuint)bytes.Length);
            }
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // Pinning an empty span yields null; the dummy gives Lua a real address to go with
            // length 0.
            byte dummy = 0;
            lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>Reads a string or number as text; numbers are converted on the stack as Lua itself does.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        return p == IntPtr.Zero ? null : System.Text.Encoding.UTF8.GetString((byte*)p, (int)len);
    }

    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        // Copied out, because Lua may collect the string once nothing refers to it. Unlike
        // ToString this decodes nothing, so binary data comes through unchanged.
        return p == IntPtr.Zero ? null : new ReadOnlySpan<byte>((byte*)p, (int)len).ToArray();
    }

    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string name, string mode)
    {
        // Lua reads name and mode as C strings, hence the added zero; the chunk goes with an
        // explicit length and may contain zeros.
        byte[] nameBytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        byte[] modeBytes = System.Text.Encoding.ASCII.GetBytes(mode + "\0");
        fixed (byte* c = chunk)
        fixed (byte* n = nameBytes)
        fixed (byte* m = modeBytes)
        {
            byte dummy = 0;
            return luaL_loadbufferx(L, c == null ? &dummy : c, (nuint)chunk.Length, n, m);
        }
    }

    /// <summary>
    /// With 5 values on the stack, -1 becomes 5 and -2 becomes 4. Positive indices and
    /// pseudo-indices, such as the registry or an upvalue, come back as they are.
    /// </summary>
    public static int AbsIndex(IntPtr L, int idx) => idx > 0 || idx <= RegistryIndex ? idx : lua_gettop(L) + idx + 1;

    /// <summary>t[key] = top of stack, without metamethods; pops the value.</summary>
    public static void RawSetField(IntPtr L, int tableIdx, string key)
    {
        // Resolved before the key is pushed, since the push shifts relative indices: a table at -2
        // would then be at -3.
        int t = AbsIndex(L, tableIdx);
        PushString(L, key);
        // lua_rawset wants the key below the value, but the key was pushed last; this swaps them.
        lua_rotate(L, -2, 1);
        lua_rawset(L, t);
    }

    /// <summary>Pushes t[key] without metamethods and returns its type.</summary>
    public static int RawGetField(IntPtr L, int tableIdx, string key)
    {
        int t = AbsIndex(L, tableIdx);
        // lua_rawget replaces this key with the value, so the stack grows by one slot, holding nil
        // for a missing key.
        PushString(L, key);
        return lua_rawget(L, t);
    }
}
