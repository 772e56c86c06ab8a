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
/// deliberately coarse where coarse is safe: a repetition character counts unless nothing stands before it to
/// repeat (at the start, after a parenthesis or after another repetition, where Lua reads it as a character of its
/// own), so a "-" inside a set counts, which only sends a call to ours sooner. find's plain search of a short
/// needle is linear as well.
/// </summary>
internal static class LuaPatternDoor
{
    /// <summary>Longest pattern the library gets: its plain search and its matcher cost up to this per step.</summary>
    public const int MaxLibraryPattern = 64;

    /// <summary>Most ways a repeating pattern may try over its text and still go to the library.</summary>
    public const int MaxLibraryTries = 1 << 15;

    private const byte KindEscape = 1;
    private const byte KindParenthesis = 2;
    private const byte KindRepetition = 3;

    /// <summary>What each byte is to the scan (zero: an ordinary character), one load a byte. Never freed: doors live as long as the process.</summary>
    private static readonly IntPtr Kinds = MakeKinds();

    private static unsafe IntPtr MakeKinds()
    {
        byte* kinds = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(256);
        kinds['%'] = KindEscape;
        kinds['('] = KindParenthesis;
        kinds[')'] = KindParenthesis;
        foreach (char repetition in "*+-?")
        {
            kinds[repetition] = KindRepetition;
        }
        return (IntPtr)kinds;
    }

    private static readonly byte[] Je = [0x0F, 0x84];
    private static readonly byte[] Jne = [0x0F, 0x85];
    private static readonly byte[] Ja = [0x0F, 0x87];
    private static readonly byte[] Jae = [0x0F, 0x83];
    private static readonly byte[] Jbe = [0x0F, 0x86];

    /// <summary>
    /// The door as a Lua C function, or zero where no native code can be placed. <paramref name="anchors"/>: the
    /// function treats a leading "^" as an anchor (gmatch does not).
    /// </summary>
    public static IntPtr Build(IntPtr library, IntPtr counted, bool find, bool anchors)
    {
        if (library == IntPtr.Zero || counted == IntPtr.Zero)
        {
            return IntPtr.Zero;
        }
        try
        {
            return LuaNativeCode.Place(Code(library, counted, find, anchors));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>
    /// door(L), System V x64. Locals: [rsp] the pattern's length, [rsp+8] the exponent of the bound, [rsp+16] the
    /// text's length. The pattern (argument 2) and the text (argument 1) must be strings or numbers (lua_tolstring
    /// turns a number into its text in its slot, as the library's own check would); anything else goes to ours,
    /// which says why. The pattern, of at most 64 bytes, is scanned for repetitions (counted), "%b" or "%" and a
    /// digit (always ours, unless find's plain flag, argument 4, asks for the library's linear search).
    /// Both ways out restore the stack as it was on entry and jump, so the function taken returns (or raises)
    /// straight to Lua.
    /// </summary>
    private static byte[] Code(IntPtr library, IntPtr counted, bool find, bool anchors)
    {
        var a = new LuaAssembler();
        a.Emit(0x53);                               // push rbx
        a.Emit(0x41, 0x54);                         // push r12
        a.Emit(0x48, 0x83, 0xEC, 0x18);             // sub rsp, 24            (aligned for the calls)
        a.Emit(0x48, 0x89, 0xFB);                   // mov rbx, rdi           L
        a.Emit(0xBE, 0x02, 0x00, 0x00, 0x00);       // mov esi, 2
        a.Emit(0x48, 0x89, 0xE2);                   // mov rdx, rsp
        a.Call(LuaNative.Export("lua_tolstring"));  // lua_tolstring(L, 2, &len)
        a.Emit(0x48, 0x85, 0xC0);                   // test rax, rax          not a string: ours says why
        a.JumpNear(Je, "counted");
        a.Emit(0x48, 0x8B, 0x0C, 0x24);             // mov rcx, [rsp]         length
        a.Emit(0x48, 0x83, 0xF9, MaxLibraryPattern); // cmp rcx, 64
        a.JumpNear(Ja, "counted");
        a.Emit(0x45, 0x31, 0xE4);                   // xor r12d, r12d         index
        a.Emit(0x45, 0x31, 0xC0);                   // xor r8d, r8d           repetitions
        a.Emit(0x45, 0x31, 0xC9);                   // xor r9d, r9d           1 after a character class
        a.Emit(0x49, 0xBA);                         // mov r10, Kinds
        a.Emit(BitConverter.GetBytes((long)Kinds));
        a.Label("scan");
        a.Emit(0x49, 0x39, 0xCC);                   // cmp r12, rcx
        a.JumpNear(Jae, "scanned");
        a.Emit(0x42, 0x0F, 0xB6, 0x14, 0x20);       // movzx edx, byte [rax+r12]
        a.Emit(0x49, 0xFF, 0xC4);                   // inc r12
        a.Emit(0x41, 0x0F, 0xB6, 0x14, 0x12);       // movzx edx, byte [r10+rdx]  its kind
        a.Emit(0x85, 0xD2);                         // test edx, edx
        a.JumpNear(Jne, "special");
        a.Label("class");
        a.Emit(0x41, 0xB9, 0x01, 0x00, 0x00, 0x00); // mov r9d, 1
        a.JumpNear([0xE9], "scan");
        a.Label("special");
        a.Emit(0x80, 0xFA, KindEscape);             // cmp dl, KindEscape
        a.JumpNear(Je, "escape");
        a.Emit(0x80, 0xFA, KindParenthesis);        // cmp dl, KindParenthesis
        a.JumpNear(Jne, "repetition");
        a.Emit(0x45, 0x31, 0xC9);                   // xor r9d, r9d           what follows starts a class
        a.JumpNear([0xE9], "scan");
        a.Label("repetition");
        a.Emit(0x4D, 0x85, 0xC9);                   // test r9, r9
        a.JumpNear(Je, "class");                    // nothing to repeat: the character is a class of its own
        a.Emit(0x49, 0xFF, 0xC0);                   // inc r8
        a.Emit(0x45, 0x31, 0xC9);                   // xor r9d, r9d
        a.JumpNear([0xE9], "scan");
        a.Label("escape");
        a.Emit(0x42, 0x0F, 0xB6, 0x14, 0x20);       // movzx edx, byte [rax+r12]  (the terminating zero after a last '%')
        a.Emit(0x80, 0xFA, (byte)'b');              // cmp dl, 'b'
        a.JumpNear(Je, "backtracks");
        a.Emit(0x80, 0xEA, (byte)'0');              // sub dl, '0'
        a.Emit(0x80, 0xFA, 0x09);                   // cmp dl, 9
        a.JumpNear(Jbe, "backtracks");              // a back reference
        a.Emit(0x49, 0xFF, 0xC4);                   // inc r12                past the escaped character
        a.JumpNear([0xE9], "class");

        a.Label("scanned");
        a.Emit(0x4D, 0x85, 0xC0);                   // test r8, r8
        a.JumpNear(Je, "library");                  // nothing repeats: linear in the text
        a.Emit(0x49, 0xFF, 0xC0);                   // inc r8                 the starts
        if (anchors)
        {
            a.Emit(0x0F, 0xB6, 0x10);               // movzx edx, byte [rax]
            a.Emit(0x80, 0xFA, (byte)'^');          // cmp dl, '^'
            a.JumpNear(Jne, "exponent");
            a.Emit(0x49, 0xFF, 0xC8);               // dec r8                 anchored: one start
        }
        a.Label("exponent");
        a.Emit(0x4C, 0x89, 0x44, 0x24, 0x08);       // mov [rsp+8], r8
        // find's plain flag is left to whichever function the bound picks: both honour it.
        a.Emit(0x48, 0x89, 0xDF);                   // mov rdi, rbx
        a.Call(LuaNative.Export("lua_gethookmask")); // lua_gethookmask(L)
        a.Emit(0xA8, 0x08);                         // test al, LUA_MASKCOUNT
        a.JumpNear(Jne, "counted");                 // a call being counted counts its matching too
        a.Emit(0x48, 0x89, 0xDF);                   // mov rdi, rbx
        a.Emit(0xBE, 0x01, 0x00, 0x00, 0x00);       // mov esi, 1
        a.Emit(0x48, 0x8D, 0x54, 0x24, 0x10);       // lea rdx, [rsp+16]
        a.Call(LuaNative.Export("lua_tolstring"));  // lua_tolstring(L, 1, &len)
        a.Emit(0x48, 0x85, 0xC0);                   // test rax, rax          not a string: ours says why
        a.JumpNear(Je, "counted");
        a.Emit(0x48, 0x8B, 0x4C, 0x24, 0x10);       // mov rcx, [rsp+16]      n
        a.Emit(0x48, 0x81, 0xF9);                   // cmp rcx, MaxLibraryTries (so no product below overflows)
        a.Emit(BitConverter.GetBytes(MaxLibraryTries));
        a.JumpNear(Jae, "counted");
        a.Emit(0x48, 0xFF, 0xC1);                   // inc rcx                n + 1
        a.Emit(0xB8, 0x01, 0x00, 0x00, 0x00);       // mov eax, 1
        a.Emit(0x48, 0x8B, 0x54, 0x24, 0x08);       // mov rdx, [rsp+8]       exponent
        a.Label("power");
        a.Emit(0x48, 0x85, 0xD2);                   // test rdx, rdx
        a.JumpNear(Je, "library");                  // (n + 1)^exponent within the bound
        a.Emit(0x48, 0x0F, 0xAF, 0xC1);             // imul rax, rcx
        a.Emit(0x48, 0x3D);                         // cmp rax, MaxLibraryTries
        a.Emit(BitConverter.GetBytes(MaxLibraryTries));
        a.JumpNear(Ja, "counted");
        a.Emit(0x48, 0xFF, 0xCA);                   // dec rdx
        a.JumpNear([0xE9], "power");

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
