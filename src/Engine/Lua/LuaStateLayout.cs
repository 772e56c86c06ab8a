using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Where this liblua keeps what a pattern door reads on every call, so it can read it with a few loads instead of
/// calls into the library: the running call's first slot and the stack's top (a C function's arguments), a
/// string's tag, length and bytes, and the thread's hook mask. None of it is in Lua's API, so it is found once per
/// process by pushing known values on a fresh thread and looking for them, then checked inside a real C call
/// against what the API reads. Where anything does not fit there is no layout, and the doors read through the API.
/// </summary>
internal sealed unsafe class LuaStateLayout
{
    /// <summary>A stack slot: the value's eight bytes, then its tag byte.</summary>
    public const int SlotSize = 16;

    public const int TagOffset = 8;

    // Everything is looked for in the thread's first bytes (about 200 in 5.4): a little past it is still the
    // allocator's memory, and a stray match there fails the uniqueness and call checks below.
    private const int Scan = 240;
    private const long Magic = 0x5A17C3E9B24D6F01;

    /// <summary>Offset in a thread of its running call (whose first field is the called function's slot).</summary>
    public int CallInfo { get; private init; }

    /// <summary>Offset in a thread of its stack's top: a C function's arguments sit between its slot and this.</summary>
    public int Top { get; private init; }

    /// <summary>Offset in a thread of its hook mask (an int).</summary>
    public int HookMask { get; private init; }

    public byte ShortTag { get; private init; }

    public byte LongTag { get; private init; }

    /// <summary>Offset in a short string of its length (a byte).</summary>
    public int ShortLength { get; private init; }

    /// <summary>Offset in a long string of its length (eight bytes).</summary>
    public int LongLength { get; private init; }

    /// <summary>Offset in a string of its bytes (zero-terminated), short or long alike.</summary>
    public int Contents { get; private init; }

    /// <summary>The layout of the liblua <paramref name="L"/> runs on, or null when it cannot be found and confirmed.</summary>
    public static LuaStateLayout? Find(IntPtr L)
    {
        int top = lua_gettop(L);
        try
        {
            return Probe(L, lua_newthread(L));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// The bytes and length of argument <paramref name="idx"/> of the C function running on <paramref name="L"/> when
    /// it is a string, read as the doors read it; false for anything else (no argument there, or not a string).
    /// </summary>
    public bool TryReadString(IntPtr L, int idx, out byte* bytes, out long length)
    {
        byte* state = (byte*)L;
        byte* slot = *(byte**)*(byte**)(state + CallInfo) + (SlotSize * idx);
        bytes = null;
        length = 0;
        if (slot >= *(byte**)(state + Top))
        {
            return false;
        }
        byte tag = slot[TagOffset];
        byte* ts = *(byte**)slot;
        if (tag == ShortTag)
        {
            length = ts[ShortLength];
        }
        else if (tag == LongTag)
        {
            length = *(long*)(ts + LongLength);
        }
        else
        {
            return false;
        }
        bytes = ts + Contents;
        return true;
    }

    private static LuaStateLayout? Probe(IntPtr L, IntPtr t)
    {
        byte* b = (byte*)t;
        long[] before = Words(b);
        // An integer, then short and long strings of distinctive lengths (a short one is at most 40 bytes).
        long[] lengths = [23, 300, 37, 777];
        lua_pushinteger(t, Magic);
        foreach (long length in lengths)
        {
            PushString(t, new string('p', (int)length));
        }
        long[] after = Words(b);
        int pushed = 1 + lengths.Length;
        int top = Unique(Scan / 8, o => after[o] - before[o] == pushed * SlotSize) * 8;
        if (top < 0)
        {
            return null;
        }
        // At the top level a thread's running call is the base one, held in the thread itself, whose slot is
        // just below the first value.
        long func = after[top / 8] - ((pushed + 1) * SlotSize);
        int callInfo = Unique(Scan / 8, o => after[o] >= (long)b && after[o] <= (long)b + Scan - 8 && *(long*)after[o] == func) * 8;
        if (callInfo < 0)
        {
            return null;
        }
        byte* Slot(int idx) => (byte*)func + (SlotSize * idx);
        if (*(long*)Slot(1) != Magic)
        {
            return null;
        }
        byte*[] strings = new byte*[lengths.Length];
        int contents = -1;
        for (int i = 0; i < lengths.Length; i++)
        {
            strings[i] = *(byte**)Slot(i + 2);
            long at = (byte*)lua_tostringdirect(t, i + 2, null) - strings[i];
            if (at is < 8 or >= 64 || (contents >= 0 && at != contents))
            {
                return null;
            }
            contents = (int)at;
        }
        byte shortTag = Slot(2)[TagOffset];
        byte longTag = Slot(3)[TagOffset];
        if (Slot(4)[TagOffset] != shortTag || Slot(5)[TagOffset] != longTag || shortTag == longTag
            || shortTag == Slot(1)[TagOffset] || longTag == Slot(1)[TagOffset])
        {
            return null;
        }
        int shortLength = Unique(contents, o => strings[0][o] == lengths[0] && strings[2][o] == lengths[2]);
        int longLength = Unique(contents / 8, o => *(long*)(strings[1] + (o * 8)) == lengths[1] && *(long*)(strings[3] + (o * 8)) == lengths[3]) * 8;
        int hookMask = FindHookMask(t);
        if (shortLength < 0 || longLength < 0 || hookMask < 0)
        {
            return null;
        }
        var layout = new LuaStateLayout
        {
            CallInfo = callInfo,
            Top = top,
            HookMask = hookMask,
            ShortTag = shortTag,
            LongTag = longTag,
            ShortLength = shortLength,
            LongLength = longLength,
            Contents = contents,
        };
        return layout.Confirmed(t) ? layout : null;
    }

    /// <summary>The int that follows the masks set on a thread that runs nothing (so the hook is never called).</summary>
    private static int FindHookMask(IntPtr t)
    {
        byte* b = (byte*)t;
        var counts = new int[Scan / 4];
        int[] masks = [MaskCount, MaskCount | 2, 0];
        var seen = new int[masks.Length][];
        for (int m = 0; m < masks.Length; m++)
        {
            lua_sethook(t, masks[m] == 0 ? IntPtr.Zero : (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&NoHook, masks[m], masks[m] == 0 ? 0 : 1000);
            seen[m] = new int[Scan / 4];
            for (int o = 0; o < Scan / 4; o++)
            {
                seen[m][o] = *(int*)(b + (o * 4));
            }
        }
        return Unique(Scan / 4, o => seen[0][o] == masks[0] && seen[1][o] == masks[1] && seen[2][o] == masks[2]) * 4;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void NoHook(IntPtr L, IntPtr ar)
    {
    }

    /// <summary>
    /// Calls a C function with strings short and long (one with zeros inside), a number and a table, and looks past
    /// its arguments too. The function is told the layout and where to write its answer by its upvalues.
    /// </summary>
    private bool Confirmed(IntPtr t)
    {
        var self = GCHandle.Alloc(this);
        try
        {
            int answer = 0;
            lua_pushlightuserdata(t, GCHandle.ToIntPtr(self));
            lua_pushlightuserdata(t, (IntPtr)(&answer));
            lua_pushcclosure(t, &Check, 2);
            PushString(t, "short\0with a zero");
            PushString(t, new string('l', 100) + "\0" + new string('m', 20));
            lua_pushinteger(t, 42);
            lua_createtable(t, 0, 0);
            PushString(t, "");
            return lua_pcall(t, 5, 0, 0) == 0 && answer == 1;
        }
        finally
        {
            self.Free();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Check(IntPtr L)
    {
        var layout = (LuaStateLayout)GCHandle.FromIntPtr(lua_touserdata(L, UpvalueIndex(1))).Target!;
        int n = lua_gettop(L);
        bool ok = n == 5 && *(int*)((byte*)L + layout.HookMask) == lua_gethookmask(L);
        for (int i = 1; i <= n + 2 && ok; i++)
        {
            bool read = layout.TryReadString(L, i, out byte* bytes, out long length);
            if (lua_type(L, i) == TString)
            {
                nuint apiLength;
                byte* api = (byte*)lua_tostringdirect(L, i, &apiLength);
                ok = read && bytes == api && length == (long)apiLength && bytes[length] == 0;
            }
            else
            {
                ok = !read;
            }
        }
        *(int*)lua_touserdata(L, UpvalueIndex(2)) = ok ? 1 : 0;
        return 0;
    }

    private static long[] Words(byte* b)
    {
        var words = new long[Scan / 8];
        for (int o = 0; o < words.Length; o++)
        {
            words[o] = *(long*)(b + (o * 8));
        }
        return words;
    }

    /// <summary>The one index below <paramref name="count"/> that fits, or -1 when none or several do.</summary>
    private static int Unique(int count, Func<int, bool> fits)
    {
        int found = -1;
        for (int o = 0; o < count; o++)
        {
            if (fits(o))
            {
                if (found >= 0)
                {
                    return -1;
                }
                found = o;
            }
        }
        return found;
    }
}
