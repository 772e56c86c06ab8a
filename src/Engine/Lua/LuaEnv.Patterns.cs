using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// string.find, match, gmatch and gsub as host functions over <see cref="LuaPatternMatcher"/>: the same results
/// and messages as the library's, with the matcher's steps counted against the call's instruction budget and
/// gsub's result checked against the memory limit as it grows. They read the subject and pattern where Lua keeps
/// them, so an ordinary call costs what the library's does.
/// </summary>
[SkipLocalsInit]
public sealed unsafe partial class LuaEnv
{
    private const int OpFind = 0;
    private const int OpMatch = 1;
    private const int OpGmatch = 2;
    private const int OpGmatchStep = 3;
    private const int OpGsub = 4;

    // One trampolined entry for all four (and gmatch's iterator): the function is told by the low half of the
    // closure's first upvalue, as the registered functions are, but without a delegate in between.
    private static IntPtr patternEntry = -1;

    private static IntPtr PatternEntry
    {
        get
        {
            if (patternEntry == -1)
            {
                patternEntry = DirectEntry == IntPtr.Zero
                    ? IntPtr.Zero
                    : LuaErrorTrampoline.Build((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DispatchPattern);
            }
            return patternEntry;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DispatchPattern(IntPtr L) => Guarded(L, &RunPattern);

    private static int RunPattern(LuaEnv env, IntPtr L, int op)
    {
        // The matching loops have no handlers of their own (locals live across one cannot stay in registers, and
        // a native call inside one goes through a marshalling stub): the functions below are kept out of this
        // try by never being inlined. A match that reaches its step limit has used all the budget there was,
        // and ends the call here.
        try
        {
            return op switch
            {
                OpFind => env.FindAux(L, true),
                OpMatch => env.FindAux(L, false),
                OpGmatch => env.Gmatch(L),
                OpGmatchStep => env.GmatchStep(L),
                _ => env.Gsub(L),
            };
        }
        catch (LuaPatternMatcher.StepLimitReached)
        {
            env.Charge(L, env.BudgetLeft + 1);
            throw new LuaScriptException(env.PatternLimitMessage());
        }
    }

    private static readonly string[] PatternNames = ["find", "match", "gmatch", "", "gsub"];

    // Each function's door reading where the state keeps its arguments, then each reading through the API.
    private static readonly IntPtr[] PatternDoors = new IntPtr[2 * PatternNames.Length];
    private static LuaStateLayout? stateLayout;
    private static bool stateLayoutSought;

    /// <summary>
    /// Puts the four functions into the string table (which is also every string's method table): each behind a
    /// door that hands a call whose worst case is small to the library's own function (see <see cref="LuaPatternDoor"/>).
    /// </summary>
    private void InstallPatternFunctions(IntPtr L)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        RawGetField(L, -1, "string");
        int table = lua_gettop(L);
        foreach (int op in (int[])[OpFind, OpMatch, OpGmatch, OpGsub])
        {
            RawGetField(L, table, PatternNames[op]);
            IntPtr library = lua_tocfunction(L, -1);
            lua_pop(L, 1);
            PushPatternFunction(L, op, 0, Options.LibraryForBoundedPatterns ? Door(L, op, library, Options.PatternDoorsThroughApi) : IntPtr.Zero);
            RawSetField(L, table, PatternNames[op]);
        }
        lua_settop(L, top);
    }

    private static IntPtr Door(IntPtr L, int op, IntPtr library, bool throughApi)
    {
        lock (PatternDoors)
        {
            if (!stateLayoutSought && LuaNativeCode.Supported)
            {
                stateLayoutSought = true;
                stateLayout = LuaStateLayout.Find(L);
                if (stateLayout == null)
                {
                    Engine.Log.Warning("Lua: the state's layout was not found; pattern calls read their arguments through the API, a little slower.");
                }
            }
            int slot = throughApi ? PatternNames.Length + op : op;
            if (PatternDoors[slot] == IntPtr.Zero && PatternEntry != IntPtr.Zero)
            {
                PatternDoors[slot] = LuaPatternDoor.Build(library, PatternEntry, op == OpFind, anchors: op != OpGmatch, throughApi ? null : stateLayout);
            }
            return PatternDoors[slot];
        }
    }

    /// <summary>Pushes one of the pattern functions over the <paramref name="upvalues"/> values on top, through <paramref name="door"/> when given.</summary>
    private void PushPatternFunction(IntPtr L, int op, int upvalues, IntPtr door = 0)
    {
        IntPtr entry = door != IntPtr.Zero ? door : PatternEntry;
        if (entry == IntPtr.Zero)
        {
            PushWrappedPattern(L, op, upvalues);
            return;
        }
        lua_pushinteger(L, ((long)id << 32) | (uint)op);
        if (upvalues > 0)
        {
            lua_rotate(L, -(upvalues + 1), 1);
        }
        lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)entry, upvalues + 1);
    }

    // Apart, so the closure over the operation is made only where there is no trampoline.
    private void PushWrappedPattern(IntPtr L, int op, int upvalues) =>
        PushClosure(L, NewFunctionId((env, s) => RunPattern(env, s, op)), upvalues);

    private string PatternLimitMessage() =>
        $"pattern matching ran past the instruction limit of {Options.InstructionLimit} instructions per call (InstructionLimit)";

    /// <summary>Adds the match's steps to the budget; past it, the error that names the limit.</summary>
    private void ChargeSteps(IntPtr L, ref LuaPatternMatcher.State ms)
    {
        long steps = ms.Steps;
        ms.Steps = 0;
        if (!Charge(L, steps))
        {
            throw new LuaScriptException(PatternLimitMessage());
        }
        ms.StepLimit = BudgetLeft;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int FindAux(IntPtr L, bool find)
    {
        string fn = find ? "find" : "match";
        byte* s = LuaArgs.CheckString(L, 1, fn, out long ls);
        byte* p = LuaArgs.CheckString(L, 2, fn, out long lp);
        ulong init = LuaArgs.PosRelat(LuaArgs.OptInteger(L, 3, fn, 1), ls) - 1;
        if (init > (ulong)ls)
        {
            lua_pushnil(L);
            return 1;
        }
        long start = (long)init;
        // Plain text (asked for, or a pattern without special characters) is found without the matcher; the
        // match of such a pattern is the text itself.
        bool plain = find ? lua_toboolean(L, 4) != 0 || LuaPatternMatcher.NoSpecials(Span(p, lp)) : LuaPatternMatcher.IsLiteral(Span(p, lp));
        return plain ? FindPlain(L, find, s, ls, p, lp, start) : FindPattern(L, find, s, ls, p, lp, start);
    }

    private static int FindPlain(IntPtr L, bool find, byte* s, long ls, byte* p, long lp, long start)
    {
        long at = LuaPatternMatcher.FindPlain(Span(s + start, ls - start), Span(p, lp));
        if (at < 0)
        {
            lua_pushnil(L);
            return 1;
        }
        if (!find)
        {
            lua_pushlstring(L, s + start + at, (nuint)lp);
            return 1;
        }
        lua_pushinteger(L, start + at + 1);
        lua_pushinteger(L, start + at + lp);
        return 2;
    }

    private int FindPattern(IntPtr L, bool find, byte* s, long ls, byte* p, long lp, long start)
    {
        Unsafe.SkipInit(out LuaPatternMatcher.State ms);
        byte* s1 = s + start;
        bool anchor = *p == '^';
        if (anchor)
        {
            p++;
            lp--;
        }
        ms.Prepare(s, ls, p, lp, BudgetLeft);
        do
        {
            ms.Level = 0;
            byte* res = LuaPatternMatcher.Match(ref ms, s1, p);
            if (res != null)
            {
                ChargeSteps(L, ref ms);
                if (find)
                {
                    lua_pushinteger(L, s1 - s + 1);
                    lua_pushinteger(L, res - s);
                    return PushCaptures(L, ref ms, null, null) + 2;
                }
                return PushCaptures(L, ref ms, s1, res);
            }
        }
        while (s1++ < ms.SrcEnd && !anchor);
        ChargeSteps(L, ref ms);
        lua_pushnil(L);
        return 1;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Gmatch(IntPtr L)
    {
        LuaArgs.CheckString(L, 1, "gmatch", out long ls);
        byte* p = LuaArgs.CheckString(L, 2, "gmatch", out long lp);
        ulong init = LuaArgs.PosRelat(LuaArgs.OptInteger(L, 3, "gmatch", 1), ls) - 1;
        lua_settop(L, 2);
        if (init > (ulong)ls)
        {
            init = (ulong)ls + 1;
        }
        // The iterator keeps the subject and the pattern (so neither is collected), where the next search
        // starts, and where the last match ended (so an empty match right after it is not taken again).
        lua_pushinteger(L, (long)init);
        lua_pushinteger(L, -1);
        lua_pushboolean(L, lp > 0 && LuaPatternMatcher.IsLiteral(Span(p, lp)) ? 1 : 0);
        PushPatternFunction(L, OpGmatchStep, 5);
        return 1;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int GmatchStep(IntPtr L)
    {
        nuint ls;
        nuint lp;
        byte* s = (byte*)lua_tostringdirect(L, UpvalueIndex(2), &ls);
        byte* p = (byte*)lua_tostringdirect(L, UpvalueIndex(3), &lp);
        long src = lua_tointegerx(L, UpvalueIndex(4), null);
        long last = lua_tointegerx(L, UpvalueIndex(5), null);
        if (lua_toboolean(L, UpvalueIndex(6)) != 0)
        {
            // plain text: the next occurrence, and it is its own capture
            long at = src > (long)ls ? -1 : LuaPatternMatcher.FindPlain(Span(s + src, (long)ls - src), Span(p, (long)lp));
            if (at < 0)
            {
                return 0;
            }
            lua_pushinteger(L, src + at + (long)lp);
            lua_copy(L, -1, UpvalueIndex(4));
            lua_pop(L, 1);
            lua_pushlstring(L, s + src + at, lp);
            return 1;
        }
        Unsafe.SkipInit(out LuaPatternMatcher.State ms);
        ms.Prepare(s, (long)ls, p, (long)lp, BudgetLeft);
        for (long at = src; at <= (long)ls; at++)
        {
            ms.Level = 0;
            byte* e = LuaPatternMatcher.Match(ref ms, s + at, p);
            if (e != null && e - s != last)
            {
                ChargeSteps(L, ref ms);
                lua_pushinteger(L, e - s);
                lua_copy(L, -1, UpvalueIndex(4));
                lua_copy(L, -1, UpvalueIndex(5));
                lua_pop(L, 1);
                return PushCaptures(L, ref ms, s + at, e);
            }
        }
        ChargeSteps(L, ref ms);
        return 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Gsub(IntPtr L)
    {
        byte* src = LuaArgs.CheckString(L, 1, "gsub", out long srcl);
        byte* p = LuaArgs.CheckString(L, 2, "gsub", out long lp);
        int tr = lua_type(L, 3);
        long maxS = LuaArgs.OptInteger(L, 4, "gsub", srcl + 1);
        if (tr != TNumber && tr != TString && tr != TFunction && tr != TTable)
        {
            throw new LuaScriptException(LuaArgs.TypeError(L, 3, "gsub", "string/function/table"));
        }
        bool anchor = *p == '^';
        if (anchor)
        {
            p++;
            lp--;
        }
        Unsafe.SkipInit(out LuaPatternMatcher.State ms);
        ms.Prepare(src, srcl, p, lp, BudgetLeft);
        // A text replacement is read once (a number becomes its text in its slot, as the library does).
        byte* repl = null;
        nuint replLength = 0;
        bool replEscapes = false;
        if (tr == TString || tr == TNumber)
        {
            repl = tr == TString ? (byte*)lua_tostringdirect(L, 3, &replLength) : (byte*)lua_tolstring(L, 3, out replLength);
            replEscapes = Span(repl, (long)replLength).Contains((byte)'%');
        }
        // A rented buffer that an error leaves behind is simply collected.
        var b = new ScriptBytes(this, stackalloc byte[256]);
        byte* lastMatch = null;
        long n = 0;
        bool changed = false;
        // Plain text is found without the matcher; every match is a whole occurrence, never an empty one.
        bool literal = !anchor && lp > 0 && LuaPatternMatcher.IsLiteral(Span(p, lp));
        while (n < maxS)
        {
            byte* at;
            byte* e;
            if (literal)
            {
                long found = LuaPatternMatcher.FindPlain(Span(src, ms.SrcEnd - src), Span(p, lp));
                if (found < 0)
                {
                    break;
                }
                b.Add(src, found);
                at = src + found;
                e = at + lp;
                ms.Steps++;
            }
            else
            {
                ms.Level = 0;
                at = src;
                e = LuaPatternMatcher.Match(ref ms, src, p);
                if (e == null || e == lastMatch)
                {
                    if (src >= ms.SrcEnd)
                    {
                        break;
                    }
                    b.Add(*src++);
                    if (anchor)
                    {
                        break;
                    }
                    continue;
                }
            }
            n++;
            int added = 1;
            if (repl == null)
            {
                added = AddValue(L, ref ms, ref b, at, e, tr);
            }
            else if (replEscapes)
            {
                AddString(ref ms, ref b, Span(repl, (long)replLength), at, e);
            }
            else
            {
                b.Add(repl, (long)replLength);
            }
            if (added < 0)
            {
                b.Dispose();
                return RaiseTop(L);
            }
            changed |= added > 0;
            src = lastMatch = e;
            if (anchor)
            {
                break;
            }
        }
        ChargeSteps(L, ref ms);
        if (!changed)
        {
            lua_pushvalue(L, 1);
        }
        else
        {
            b.Add(src, ms.SrcEnd - src);
            b.Push(L);
        }
        b.Dispose();
        lua_pushinteger(L, n);
        return 2;
    }

    /// <summary>
    /// Adds what a function or table gives for one match; 1 when it changed the text, 0 when it kept it, -1 with
    /// the error on top.
    /// </summary>
    private int AddValue(IntPtr L, ref LuaPatternMatcher.State ms, ref ScriptBytes b, byte* s, byte* e, int tr)
    {
        if (tr == TFunction)
        {
            // The function is script code: it runs under the budget and the memory limit like any other.
            ChargeSteps(L, ref ms);
            lua_pushvalue(L, 3);
            int n = PushCaptures(L, ref ms, s, e);
            if (ScriptPCall(L, n, 1, 0) != 0)
            {
                return -1;
            }
            ms.StepLimit = BudgetLeft;
        }
        else
        {
            PushCapture(L, ref ms, 0, s, e);
            if (lua_getmetatable(L, 3) != 0)
            {
                // An __index may run script code, so the look-up is a protected call.
                lua_pop(L, 1);
                ChargeSteps(L, ref ms);
                int key = lua_gettop(L);
                PushHelper(L, "get");
                lua_pushvalue(L, 3);
                lua_rotate(L, key, 2);
                if (ScriptPCall(L, 2, 1, 0) != 0)
                {
                    return -1;
                }
                ms.StepLimit = BudgetLeft;
            }
            else
            {
                lua_rawget(L, 3);
            }
        }
        int t = lua_type(L, -1);
        if (t == TNil || (t == TBoolean && lua_toboolean(L, -1) == 0))
        {
            lua_pop(L, 1);
            b.Add(s, e - s);
            return 0;
        }
        if (t != TString && t != TNumber)
        {
            throw new LuaScriptException($"invalid replacement value (a {LuaArgs.TypeName(L, -1)})");
        }
        b.AddValue(L, -1);
        lua_pop(L, 1);
        return 1;
    }

    /// <summary>A replacement text with "%0" to "%9" and "%%" in it.</summary>
    private static void AddString(ref LuaPatternMatcher.State ms, ref ScriptBytes b, ReadOnlySpan<byte> rest, byte* s, byte* e)
    {
        while (true)
        {
            int esc = rest.IndexOf((byte)'%');
            if (esc < 0)
            {
                b.Add(rest);
                return;
            }
            b.Add(rest[..esc]);
            int c = esc + 1 < rest.Length ? rest[esc + 1] : 0;
            if (c == '%')
            {
                b.Add((byte)'%');
            }
            else if (c == '0')
            {
                b.Add(s, e - s);
            }
            else if (c is >= '1' and <= '9')
            {
                long l = LuaPatternMatcher.GetCapture(ref ms, c - '1', s, e, out byte* cap, out long position);
                if (l == LuaPatternMatcher.CapPosition)
                {
                    b.AddInteger(position);
                }
                else
                {
                    b.Add(cap, l);
                }
            }
            else
            {
                throw new LuaScriptException("invalid use of '%' in replacement string");
            }
            rest = rest[Math.Min(rest.Length, esc + 2)..];
        }
    }

    private static int PushCaptures(IntPtr L, ref LuaPatternMatcher.State ms, byte* s, byte* e)
    {
        int levels = ms.Level == 0 && s != null ? 1 : ms.Level;
        // A host function starts with 20 free slots; only many captures need more.
        if (levels > 16 && lua_checkstack(L, levels) == 0)
        {
            throw new LuaScriptException("stack overflow (too many captures)");
        }
        IntPtr many = PushMany;
        if (levels > 1 && many != IntPtr.Zero)
        {
            // Several captures cross into native code once.
            long* entries = stackalloc long[2 * levels];
            for (int i = 0; i < levels; i++)
            {
                long l = LuaPatternMatcher.GetCapture(ref ms, i, s, e, out byte* cap, out long position);
                entries[2 * i] = l == LuaPatternMatcher.CapPosition ? position : (long)cap;
                entries[(2 * i) + 1] = l == LuaPatternMatcher.CapPosition ? -1 : l;
            }
            ((delegate* unmanaged[Cdecl]<IntPtr, long*, int, void>)many)(L, entries, levels);
            return levels;
        }
        for (int i = 0; i < levels; i++)
        {
            PushCapture(L, ref ms, i, s, e);
        }
        return levels;
    }

    private static IntPtr pushMany = -1;

    private static IntPtr PushMany
    {
        get
        {
            if (pushMany == -1)
            {
                pushMany = DirectEntry == IntPtr.Zero ? IntPtr.Zero : LuaPatternDoor.BuildPushMany();
            }
            return pushMany;
        }
    }

    private static void PushCapture(IntPtr L, ref LuaPatternMatcher.State ms, int i, byte* s, byte* e)
    {
        long l = LuaPatternMatcher.GetCapture(ref ms, i, s, e, out byte* cap, out long position);
        if (l == LuaPatternMatcher.CapPosition)
        {
            lua_pushinteger(L, position);
        }
        else
        {
            lua_pushlstring(L, cap, (nuint)l);
        }
    }

    /// <summary>Raises the value on top from an exported function: the trampoline does it, or the Lua wrapper.</summary>
    private static int RaiseTop(IntPtr L)
    {
        if (DirectEntry != IntPtr.Zero)
        {
            return -1;
        }
        lua_pushlightuserdata(L, ErrorMarker);
        lua_rotate(L, -2, 1);
        lua_pushboolean(L, 1);
        return 3;
    }

    private static ReadOnlySpan<byte> Span(byte* p, long length) => new(p, checked((int)length));

    /// <summary>
    /// Bytes the host builds into a string for a script: each growth past the first stack buffer is checked
    /// against the memory the scripts have left, so a replacement that would make a huge text fails before the
    /// text exists.
    /// </summary>
    private ref struct ScriptBytes(LuaEnv env, Span<byte> first)
    {
        private Span<byte> buffer = first;
        private byte[]? rented;
        private int length;

        public void Add(byte c)
        {
            if (length == buffer.Length)
            {
                Reserve(1);
            }
            buffer[length++] = c;
        }

        public void Add(byte* p, long n) => Add(Span(p, n));

        public void Add(scoped ReadOnlySpan<byte> bytes)
        {
            if (bytes.Length > buffer.Length - length)
            {
                Reserve(bytes.Length);
            }
            bytes.CopyTo(buffer[length..]);
            length += bytes.Length;
        }

        public void AddInteger(long v)
        {
            Span<byte> digits = stackalloc byte[24];
            v.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
            Add(digits[..n]);
        }

        /// <summary>A string or number on the stack, in Lua's own text for numbers.</summary>
        public void AddValue(IntPtr L, int idx)
        {
            nuint n;
            IntPtr p = lua_type(L, idx) == TString ? lua_tostringdirect(L, idx, &n) : lua_tolstring(L, idx, out n);
            Add((byte*)p, (long)n);
        }

        public readonly void Push(IntPtr L)
        {
            fixed (byte* p = buffer)
            {
                byte dummy = 0;
                lua_pushlstring(L, p == null ? &dummy : p, (nuint)length);
            }
        }

        private void Reserve(int more)
        {
            long need = (long)length + more;
            env.EnsureScriptRoom(need);
            if (need > Array.MaxLength)
            {
                throw new LuaScriptException("resulting string too large");
            }
            byte[] next = ArrayPool<byte>.Shared.Rent((int)Math.Min(Array.MaxLength, Math.Max(need, buffer.Length * 2L)));
            buffer[..length].CopyTo(next);
            Dispose();
            rented = next;
            buffer = next;
        }

        public void Dispose()
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
                rented = null;
            }
        }
    }
}
