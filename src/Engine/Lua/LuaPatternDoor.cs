namespace Engine.Lua;

/// <summary>
/// A few bytes of native code in front of each pattern function, so ordinary calls cost what they did: a call
/// whose worst case is small goes straight to the Lua library's own function, any other to ours, which counts its
/// steps. The library's matcher only runs away through repetition (<c>* + - ?</c>), balance (%b) and back
/// references (%1 to %9). With k repetitions and no balance or back reference, a pattern of m bytes tries each of
/// the n + 1 starts of an n-byte text in at most (n + 1)^k ways of at most m steps each (one start when anchored),
/// so the door bounds the whole call before it runs: a pattern of at most 64 bytes with no repetition is linear in
/// its text, like every other string function, and one with repetitions goes to the library only while
/// (n + 1)^(k + 1) (or ^k, anchored) stays within <see cref="MaxLibraryTries"/> (a short text, the usual case in
/// game scripts: at most a few million steps) and the call it runs in is not yet being counted. Once the watch has
/// armed the call's count hook (the call outlived its delay, or every call counts), every repeating pattern goes
/// to ours, so a loop of short matches is charged like any other work and cannot outrun the budget. The test is
/// deliberately coarse where coarse is safe: a repetition character counts unless nothing can stand before it to
/// repeat (at the start, after a parenthesis, where Lua reads it as a character of its own) or it is escaped, so a
/// "-" inside a set or the second of two repetitions counts, which only sends a call to ours sooner. find's plain
/// search of a short needle is linear as well. The door scans a whole chunk of the pattern at once rather than
/// byte by byte, bounds the text with one look-up and, where the state's layout is known, reads its arguments
/// without a call into the library, so what it adds to an ordinary call is a few nanoseconds.
/// </summary>
internal static class LuaPatternDoor
{
    /// <summary>Longest pattern the library gets: its plain search and its matcher cost up to this per step.</summary>
    public const int MaxLibraryPattern = 64;

    /// <summary>Most ways a repeating pattern may try over its text and still go to the library.</summary>
    public const int MaxLibraryTries = 1 << 15;

    private static readonly byte[] Je = [0x0F, 0x84];
    private static readonly byte[] Jne = [0x0F, 0x85];
    private static readonly byte[] Ja = [0x0F, 0x87];
    private static readonly byte[] Jae = [0x0F, 0x83];
    private static readonly byte[] Jmp = [0xE9];

    // The scan's constants, each a 32-byte row (the bytes it looks for, and the two that tell digits), then the
    // longest text the library gets for each exponent of the bound. Never freed: doors live as long as the process.
    private const int Row = 32;
    private const int RowRepetitions = 0;
    private const int RowPercent = 4 * Row;
    private const int RowParentheses = 5 * Row;
    private const int RowB = 7 * Row;
    private const int RowDigitShift = 8 * Row;
    private const int RowDigitLimit = 9 * Row;
    private const int LongestTexts = 10 * Row;
    private const int MaxExponent = 16;

    private static readonly IntPtr Constants = MakeConstants();

    private static unsafe IntPtr MakeConstants()
    {
        byte* c = (byte*)System.Runtime.InteropServices.NativeMemory.AlignedAlloc(LongestTexts + ((MaxExponent + 1) * 8), Row);
        byte[] rows = [(byte)'*', (byte)'+', (byte)'-', (byte)'?', (byte)'%', (byte)'(', (byte)')', (byte)'b',
            // a byte plus 0x50 is below 0x8A, taken as signed, only for '0' to '9' (0x80 to 0x89)
            0x50, 0x8A];
        for (int row = 0; row < rows.Length; row++)
        {
            new Span<byte>(c + (row * Row), Row).Fill(rows[row]);
        }
        long* longest = (long*)(c + LongestTexts);
        longest[0] = long.MaxValue;
        for (int e = 1; e <= MaxExponent; e++)
        {
            // the longest n with (n + 1)^e within the bound; past 15 only an empty text (1^e) is
            long n = 0;
            while (Power(n + 2, e) <= MaxLibraryTries)
            {
                n++;
            }
            longest[e] = n;
        }
        return (IntPtr)c;
    }

    private static long Power(long b, int e)
    {
        long r = 1;
        for (int i = 0; i < e && r <= MaxLibraryTries; i++)
        {
            r *= b;
        }
        return r;
    }

    /// <summary>
    /// The door as a Lua C function, or zero where no native code can be placed. <paramref name="anchors"/>: the
    /// function treats a leading "^" as an anchor (gmatch does not). With a <paramref name="layout"/> the door reads
    /// the arguments and the hook mask where the state keeps them; without one, through the API.
    /// </summary>
    public static IntPtr Build(IntPtr library, IntPtr counted, bool find, bool anchors, LuaStateLayout? layout) =>
        Build(library, counted, find, anchors, layout, System.Runtime.Intrinsics.X86.Avx2.IsSupported);

    /// <summary>As above, scanning 32 bytes at a time (<paramref name="wide"/>, with AVX2) or 16 (SSE2).</summary>
    public static IntPtr Build(IntPtr library, IntPtr counted, bool find, bool anchors, LuaStateLayout? layout, bool wide)
    {
        if (library == IntPtr.Zero || counted == IntPtr.Zero || !System.Runtime.Intrinsics.X86.Popcnt.X64.IsSupported
            || (wide && !System.Runtime.Intrinsics.X86.Avx2.IsSupported))
        {
            return IntPtr.Zero;
        }
        try
        {
            return LuaNativeCode.Place(Code(library, counted, find, anchors, layout, wide));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>
    /// door(L), System V x64. The pattern (argument 2) and the text (argument 1) must be strings or numbers
    /// (lua_tolstring turns a number into its text in its slot, as the library's own check would); anything else
    /// goes to ours, which says why. The pattern, of at most 64 bytes, is scanned 32 or 16 bytes at a time into one bit a
    /// byte for each of: repetition characters, "%", parentheses, "b" or a digit. Then, for every byte at once: a
    /// "%" before "b" or a digit is a balance or back reference (always ours, unless find's plain flag, argument 4,
    /// asks for the library's linear search); a repetition character counts unless it is the first byte or
    /// follows an unescaped "%" (it is escaped) or an unescaped parenthesis (it is a character of its own). That
    /// over-counts only where it is safe (a run of repetitions, "%%(" before one, which only sends a call to ours
    /// sooner) and never misses one that repeats. Both ways out restore the stack as it was on entry and jump, so
    /// the function taken returns (or raises) straight to Lua.
    /// </summary>
    private static byte[] Code(IntPtr library, IntPtr counted, bool find, bool anchors, LuaStateLayout? layout, bool wide)
    {
        byte width = wide ? (byte)32 : (byte)16;
        var a = new LuaAssembler();
        a.Emit(0x53);                               // push rbx
        a.Emit(0x41, 0x54);                         // push r12
        a.Emit(0x48, 0x83, 0xEC, 0x18);             // sub rsp, 24            (aligned for the calls; [rsp] a length)
        a.Emit(0x48, 0x89, 0xFB);                   // mov rbx, rdi           L
        ReadString(a, layout, 2);                   // rsi the pattern, rcx its length
        a.Emit(0x48, 0x83, 0xF9, MaxLibraryPattern); // cmp rcx, 64
        a.JumpNear(Ja, "counted");
        a.Emit(0x48, 0x85, 0xC9);                   // test rcx, rcx          the empty pattern matches at once
        a.JumpNear(Je, "library");
        a.Emit(0x49, 0x89, 0xCC);                   // mov r12, rcx           the length
        a.Emit(0x49, 0xBA);                         // mov r10, Constants
        a.Emit(BitConverter.GetBytes((long)Constants));
        // Aligned loads never leave the pages the pattern's own bytes are on; the first is shifted right by the
        // pattern's place in it, the others left by their distance from the pattern's start.
        a.Emit(0x48, 0x89, 0xF2);                   // mov rdx, rsi
        a.Emit(0x48, 0x83, 0xE2, (byte)-width);     // and rdx, -width
        a.Emit(0x89, 0xF1);                         // mov ecx, esi
        a.Emit(0x83, 0xE1, (byte)(width - 1));      // and ecx, width - 1
        Chunk(a, first: true, wide);
        a.Emit(0xF7, 0xD9);                         // neg ecx
        a.Emit(0x83, 0xC1, width);                  // add ecx, width         where the next chunk starts in the pattern
        a.Label("chunk");
        a.Emit(0x4C, 0x39, 0xE1);                   // cmp rcx, r12
        a.JumpNear(Jae, "scanned");
        a.Emit(0x48, 0x83, 0xC2, width);            // add rdx, width
        Chunk(a, first: false, wide);
        a.Emit(0x83, 0xC1, width);                  // add ecx, width
        a.JumpNear(Jmp, "chunk");

        // r8 repetitions, r9 '%', r11 parentheses, rdi 'b' or a digit; bits past the pattern are not its own.
        a.Label("scanned");
        if (wide)
        {
            a.Emit(0xC5, 0xF8, 0x77);               // vzeroupper             (the library's code is SSE)
        }
        a.Emit(0x48, 0xC7, 0xC0, 0xFF, 0xFF, 0xFF, 0xFF); // mov rax, -1
        a.Emit(0xB9, 0x40, 0x00, 0x00, 0x00);       // mov ecx, 64
        a.Emit(0x44, 0x29, 0xE1);                   // sub ecx, r12d
        a.Emit(0x48, 0xD3, 0xE8);                   // shr rax, cl            the pattern's bytes
        a.Emit(0x48, 0x89, 0xFA);                   // mov rdx, rdi
        a.Emit(0x48, 0xD1, 0xEA);                   // shr rdx, 1             (the byte after the last is the terminating zero)
        a.Emit(0x4C, 0x21, 0xCA);                   // and rdx, r9
        a.Emit(0x48, 0x21, 0xC2);                   // and rdx, rax           a '%' before 'b' or a digit
        a.JumpNear(Jne, "backtracks");
        a.Emit(0x4C, 0x89, 0xCA);                   // mov rdx, r9
        a.Emit(0x4C, 0x09, 0xDA);                   // or rdx, r11
        a.Emit(0x48, 0xD1, 0xE2);                   // shl rdx, 1             after a '%' or a parenthesis...
        a.Emit(0x4C, 0x89, 0xC9);                   // mov rcx, r9
        a.Emit(0x48, 0xC1, 0xE1, 0x02);             // shl rcx, 2
        a.Emit(0x48, 0xF7, 0xD1);                   // not rcx
        a.Emit(0x48, 0x21, 0xCA);                   // and rdx, rcx           ...that no '%' escapes
        a.Emit(0x48, 0xF7, 0xD2);                   // not rdx
        a.Emit(0x49, 0x21, 0xD0);                   // and r8, rdx
        a.Emit(0x49, 0x21, 0xC0);                   // and r8, rax
        a.Emit(0x49, 0x83, 0xE0, 0xFE);             // and r8, -2             nothing before the first byte
        a.Emit(0xF3, 0x4D, 0x0F, 0xB8, 0xC0);       // popcnt r8, r8          repetitions
        a.JumpNear(Je, "library");                  // nothing repeats: linear in the text
        a.Emit(0x49, 0xFF, 0xC0);                   // inc r8                 the starts
        if (anchors)
        {
            a.Emit(0x80, 0x3E, (byte)'^');          // cmp byte [rsi], '^'
            a.JumpNear(Jne, "exponent");
            a.Emit(0x49, 0xFF, 0xC8);               // dec r8                 anchored: one start
        }
        a.Label("exponent");
        a.Emit(0x49, 0x83, 0xF8, MaxExponent);      // cmp r8, 16
        a.Emit(0xB8, MaxExponent, 0x00, 0x00, 0x00); // mov eax, 16           (past it only an empty text fits)
        a.Emit(0x4C, 0x0F, 0x47, 0xC0);             // cmova r8, rax
        a.Emit(0x4D, 0x89, 0xC4);                   // mov r12, r8
        // find's plain flag is left to whichever function the bound picks: both honour it.
        if (layout != null)
        {
            a.Emit(0xF6, 0x83);                     // test byte [rbx + HookMask], LUA_MASKCOUNT
            a.Emit(BitConverter.GetBytes(layout.HookMask));
            a.Emit(0x08);
        }
        else
        {
            a.Emit(0x48, 0x89, 0xDF);               // mov rdi, rbx
            a.Call(LuaNative.Export("lua_gethookmask")); // lua_gethookmask(L)
            a.Emit(0xA8, 0x08);                     // test al, LUA_MASKCOUNT
        }
        a.JumpNear(Jne, "counted");                 // a call being counted counts its matching too
        ReadString(a, layout, 1);                   // rcx the text's length
        a.LoadRax(Constants);
        a.Emit(0x4A, 0x3B, 0x8C, 0xE0);             // cmp rcx, [rax + r12*8 + LongestTexts]
        a.Emit(BitConverter.GetBytes(LongestTexts));
        a.JumpNear(Ja, "counted");
        a.JumpNear(Jmp, "library");                 // (n + 1)^exponent within the bound

        a.Label("backtracks");
        if (find)
        {
            // find with its plain flag (argument 4) is a plain search, linear whatever the pattern holds.
            a.Emit(0x48, 0x89, 0xDF);               // mov rdi, rbx
            a.Emit(0xBE, 0x04, 0x00, 0x00, 0x00);   // mov esi, 4
            a.Call(LuaNative.Export("lua_toboolean")); // lua_toboolean(L, 4)
            a.Emit(0x85, 0xC0);                     // test eax, eax
            a.JumpNear(Jne, "library");
        }
        a.Label("counted");
        Leave(a);
        a.TailJump(counted);
        a.Label("library");
        Leave(a);
        a.TailJump(library);
        return a.Code();
    }

    /// <summary>
    /// rsi the bytes and rcx the length of argument <paramref name="idx"/> (L in rbx), or on to "counted" when it is
    /// neither a string nor a number. A string is read where the state keeps it; a number, or any string where the
    /// layout is unknown, through lua_tolstring.
    /// </summary>
    private static void ReadString(LuaAssembler a, LuaStateLayout? layout, int idx)
    {
        string api = $"api{idx}";
        string read = $"read{idx}";
        if (layout != null)
        {
            string isLong = $"long{idx}";
            a.Emit(0x48, 0x8B, 0x83);               // mov rax, [rbx + CallInfo]
            a.Emit(BitConverter.GetBytes(layout.CallInfo));
            a.Emit(0x48, 0x8B, 0x00);               // mov rax, [rax]         the function's slot
            a.Emit(0x48, 0x83, 0xC0, (byte)(LuaStateLayout.SlotSize * idx)); // add rax, the argument's offset
            a.Emit(0x48, 0x3B, 0x83);               // cmp rax, [rbx + Top]
            a.Emit(BitConverter.GetBytes(layout.Top));
            a.JumpNear(Jae, api);                   // no such argument
            a.Emit(0x0F, 0xB6, 0x50, LuaStateLayout.TagOffset); // movzx edx, byte [rax + 8]
            a.Emit(0x48, 0x8B, 0x30);               // mov rsi, [rax]         the string
            a.Emit(0x80, 0xFA, layout.ShortTag);    // cmp dl, ShortTag
            a.JumpNear(Jne, isLong);
            a.Emit(0x0F, 0xB6, 0x8E);               // movzx ecx, byte [rsi + ShortLength]
            a.Emit(BitConverter.GetBytes(layout.ShortLength));
            a.Emit(0x48, 0x81, 0xC6);               // add rsi, Contents
            a.Emit(BitConverter.GetBytes(layout.Contents));
            a.JumpNear(Jmp, read);
            a.Label(isLong);
            a.Emit(0x80, 0xFA, layout.LongTag);     // cmp dl, LongTag
            a.JumpNear(Jne, api);
            a.Emit(0x48, 0x8B, 0x8E);               // mov rcx, [rsi + LongLength]
            a.Emit(BitConverter.GetBytes(layout.LongLength));
            a.Emit(0x48, 0x81, 0xC6);               // add rsi, Contents
            a.Emit(BitConverter.GetBytes(layout.Contents));
            a.JumpNear(Jmp, read);
        }
        a.Label(api);
        a.Emit(0x48, 0x89, 0xDF);                   // mov rdi, rbx
        a.Emit(0xBE, (byte)idx, 0x00, 0x00, 0x00);  // mov esi, idx
        a.Emit(0x48, 0x89, 0xE2);                   // mov rdx, rsp
        a.Call(LuaNative.Export("lua_tolstring"));  // lua_tolstring(L, idx, &len)
        a.Emit(0x48, 0x85, 0xC0);                   // test rax, rax          not a string: ours says why
        a.JumpNear(Je, "counted");
        a.Emit(0x48, 0x89, 0xC6);                   // mov rsi, rax
        a.Emit(0x48, 0x8B, 0x0C, 0x24);             // mov rcx, [rsp]
        a.Label(read);
    }

    /// <summary>
    /// One chunk at rdx (r10 the constants) into the four masks, shifted by cl: right for the first chunk (which
    /// starts the masks), left for the others (which add to them). Wide: ymm registers, AVX2's three operands.
    /// </summary>
    private static void Chunk(LuaAssembler a, bool first, bool wide)
    {
        if (wide)
        {
            a.Emit(0xC5, 0xFD, 0x6F, 0x02);         // vmovdqa ymm0, [rdx]
        }
        else
        {
            a.Emit(0x66, 0x0F, 0x6F, 0x02);         // movdqa xmm0, [rdx]
        }
        Compare(a, wide, 0x74, 1, RowRepetitions);  // pcmpeqb 1, '*'
        for (int row = 1; row < 4; row++)
        {
            Compare(a, wide, 0x74, 2, RowRepetitions + (row * Row)); // pcmpeqb 2, '+' '-' '?'
            Or(a, wide);
        }
        Mask(a, first, wide, 0xC0);                 // r8
        Compare(a, wide, 0x74, 1, RowPercent);      // pcmpeqb 1, '%'
        Mask(a, first, wide, 0xC1);                 // r9
        Compare(a, wide, 0x74, 1, RowParentheses);  // pcmpeqb 1, '('
        Compare(a, wide, 0x74, 2, RowParentheses + Row); // pcmpeqb 2, ')'
        Or(a, wide);
        Mask(a, first, wide, 0xC3);                 // r11
        Compare(a, wide, 0x74, 1, RowB);            // pcmpeqb 1, 'b'
        if (wide)
        {
            Vex(a, 0xFC, 0, RowDigitShift);         // vpaddb ymm0, ymm0, 0x50
            Vex(a, 0x6F, 2, RowDigitLimit);         // vmovdqa ymm2, 0x8A
            a.Emit(0xC5, 0xED, 0x64, 0xD0);         // vpcmpgtb ymm2, ymm2, ymm0   a digit
        }
        else
        {
            Sse(a, 0xFC, 0, RowDigitShift);         // paddb xmm0, 0x50
            Sse(a, 0x6F, 2, RowDigitLimit);         // movdqa xmm2, 0x8A
            a.Emit(0x66, 0x0F, 0x64, 0xD0);         // pcmpgtb xmm2, xmm0     a digit
        }
        Or(a, wide);
        Mask(a, first, wide, 0xC7, rex: 0x48);      // rdi
    }

    /// <summary>Register <paramref name="reg"/> (1 or 2) is the chunk compared with a row of the constants.</summary>
    private static void Compare(LuaAssembler a, bool wide, byte op, int reg, int row)
    {
        if (wide)
        {
            Vex(a, op, reg, row);                   // vpcmpeqb ymm(reg), ymm0, [r10 + row]
            return;
        }
        a.Emit(0x66, 0x0F, 0x6F, (byte)(0xC0 | (reg << 3))); // movdqa xmm(reg), xmm0
        Sse(a, op, reg, row);                       // pcmpeqb xmm(reg), [r10 + row]
    }

    /// <summary>por xmm1, xmm2 or vpor ymm1, ymm1, ymm2.</summary>
    private static void Or(LuaAssembler a, bool wide)
    {
        if (wide)
        {
            a.Emit(0xC5, 0xF5, 0xEB, 0xCA);
        }
        else
        {
            a.Emit(0x66, 0x0F, 0xEB, 0xCA);
        }
    }

    /// <summary>An SSE2 operation (66 0F op) of xmm<paramref name="reg"/> with a row of the constants, [r10 + row].</summary>
    private static void Sse(LuaAssembler a, byte op, int reg, int row)
    {
        a.Emit(0x66, 0x41, 0x0F, op, (byte)(0x82 | (reg << 3)));
        a.Emit(BitConverter.GetBytes(row));
    }

    /// <summary>An AVX2 operation (VEX.256.66.0F op) of ymm<paramref name="reg"/> with ymm0 and [r10 + row].</summary>
    private static void Vex(LuaAssembler a, byte op, int reg, int row)
    {
        a.Emit(0xC4, 0xC1, 0x7D, op, (byte)(0x82 | (reg << 3)));
        a.Emit(BitConverter.GetBytes(row));
    }

    /// <summary>pmovmskb eax, xmm1 (or ymm1), shifted by cl, into (first) or onto the register <paramref name="modrm"/> names.</summary>
    private static void Mask(LuaAssembler a, bool first, bool wide, byte modrm, byte rex = 0x49)
    {
        if (wide)
        {
            a.Emit(0xC5, 0xFD, 0xD7, 0xC1);         // vpmovmskb eax, ymm1
        }
        else
        {
            a.Emit(0x66, 0x0F, 0xD7, 0xC1);         // pmovmskb eax, xmm1
        }
        if (first)
        {
            a.Emit(0xD3, 0xE8);                     // shr eax, cl
            a.Emit(rex, 0x89, modrm);               // mov reg, rax
        }
        else
        {
            a.Emit(0x48, 0xD3, 0xE0);               // shl rax, cl
            a.Emit(rex, 0x09, modrm);               // or reg, rax
        }
    }

    private static void Leave(LuaAssembler a)
    {
        a.Emit(0x48, 0x83, 0xC4, 0x18);             // add rsp, 24
        a.Emit(0x48, 0x89, 0xDF);                   // mov rdi, rbx
        a.Emit(0x41, 0x5C);                         // pop r12
        a.Emit(0x5B);                               // pop rbx
    }

    /// <summary>
    /// pushmany(L, entries, n): pushes n values, each entry two words: text and length, or (length -1) an integer.
    /// Captures are pushed with one crossing into native code instead of one each; zero where none can be placed.
    /// </summary>
    public static IntPtr BuildPushMany()
    {
        try
        {
            var a = new LuaAssembler();
            a.Emit(0x53);                           // push rbx
            a.Emit(0x41, 0x54);                     // push r12
            a.Emit(0x41, 0x55);                     // push r13               (three pushes align the calls)
            a.Emit(0x48, 0x89, 0xFB);               // mov rbx, rdi           L
            a.Emit(0x49, 0x89, 0xF4);               // mov r12, rsi           entries
            a.Emit(0x41, 0x89, 0xD5);               // mov r13d, edx          n
            a.Label("next");
            a.Emit(0x45, 0x85, 0xED);               // test r13d, r13d
            a.JumpNear(Je, "done");
            a.Emit(0x48, 0x89, 0xDF);               // mov rdi, rbx
            a.Emit(0x49, 0x8B, 0x34, 0x24);         // mov rsi, [r12]
            a.Emit(0x49, 0x8B, 0x54, 0x24, 0x08);   // mov rdx, [r12+8]
            a.Emit(0x48, 0x85, 0xD2);               // test rdx, rdx
            a.JumpNear([0x0F, 0x88], "integer");    // js integer
            a.Call(LuaNative.Export("lua_pushlstring"));
            a.JumpNear([0xE9], "step");
            a.Label("integer");
            a.Call(LuaNative.Export("lua_pushinteger"));
            a.Label("step");
            a.Emit(0x49, 0x83, 0xC4, 0x10);         // add r12, 16
            a.Emit(0x41, 0xFF, 0xCD);               // dec r13d
            a.JumpNear([0xE9], "next");
            a.Label("done");
            a.Emit(0x41, 0x5D);                     // pop r13
            a.Emit(0x41, 0x5C);                     // pop r12
            a.Emit(0x5B);                           // pop rbx
            a.Emit(0xC3);                           // ret
            return LuaNativeCode.Place(a.Code());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }
}
