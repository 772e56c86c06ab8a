using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// How the watch thread has a long call counted without touching the interpreter from outside.
/// <para>
/// The count hook must be switched on while the call runs, but <c>lua_sethook</c> from another thread races the
/// interpreter: it walks the running thread's call list and writes a flag into each Lua frame, while the
/// interpreter may be pushing, popping or reusing those very frames (a frame being reused for a C call has its
/// continuation where the flag goes). Lua allows the call in one asynchronous place only: a signal handler on the
/// interpreter's own thread, which is how its stand-alone interpreter stops a script on Ctrl-C. There the
/// interpreter is paused between two of its own steps, so nothing moves under the walk.
/// </para>
/// <para>
/// So the watch thread only queues a real-time signal at the thread running the call, carrying the environment's
/// limit block. The handler, a few bytes of machine code of ours, arms the main thread and the coroutines the
/// call has resumed and not yet left (the running code is always one of them), and only if the call it was sent
/// for is still the one running: a call that ended meanwhile is left alone. A coroutine resumed after that is
/// armed by the interpreter itself as it enters it. Where this cannot be built (not x64 Linux, no free signal)
/// every call is counted from its first instruction instead, which is slower but needs no outside help.
/// </para>
/// </summary>
internal static unsafe partial class LuaArmingSignal
{
    private const int SaSiginfo = 4;
    private const int SaOnStack = 0x08000000;
    private const int SaRestart = 0x10000000;

    private static readonly int Signal;

    [ThreadStatic]
    private static IntPtr threadSelf;

    static LuaArmingSignal()
    {
        try
        {
            Signal = Install();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Signal = 0;
        }
    }

    /// <summary>True when the watch thread can have calls armed; otherwise every call counts from the start.</summary>
    public static bool Available => Signal != 0;

    /// <summary>The calling system thread (cached per thread: it is read at the start of every outermost call).</summary>
    public static IntPtr CurrentThread()
    {
        IntPtr t = threadSelf;
        if (t == IntPtr.Zero)
        {
            t = threadSelf = pthread_self();
        }
        return t;
    }

    /// <summary>Queues the arming signal for the call of <paramref name="state"/> at <paramref name="thread"/>.</summary>
    public static bool Send(IntPtr thread, LuaLimitState* state) =>
        Available && thread != IntPtr.Zero && pthread_sigqueue(thread, Signal, (IntPtr)state) == 0;

    private static int Install()
    {
        if (!LuaNativeCode.Supported)
        {
            return 0;
        }
        IntPtr handler = LuaNativeCode.Place(HandlerCode(LuaNative.Export("lua_sethook")));
        if (handler == IntPtr.Zero)
        {
            return 0;
        }
        // From the top of the real-time range down: the runtime takes the bottom one for its own use.
        int max = __libc_current_sigrtmax();
        int min = __libc_current_sigrtmin();
        for (int sig = max; sig > max - 8 && sig > min + 1; sig--)
        {
            var old = default(SigAction);
            if (sigaction(sig, null, &old) != 0 || old.Handler != IntPtr.Zero)
            {
                continue;
            }
            var action = new SigAction { Handler = handler, Flags = SaSiginfo | SaOnStack | SaRestart };
            if (sigaction(sig, &action, null) == 0)
            {
                return sig;
            }
        }
        return 0;
    }

    /// <summary>
    /// handler(sig, info, context), System V x64: the limit block is the signal's value (info + 24). When the call
    /// it names (odd serial, equal to the one asked for) still runs and is not yet armed, mark it armed and hook
    /// the main thread and every coroutine the call is inside: the running code is one of them.
    /// </summary>
    private static byte[] HandlerCode(IntPtr setHook)
    {
        var a = new LuaAssembler();
        a.Emit(0x53);                               // push rbx
        a.Emit(0x41, 0x54);                         // push r12
        a.Emit(0x41, 0x55);                         // push r13 (three pushes align the stack for the calls)
        a.Emit(0x48, 0x8B, 0x5E, 0x18);             // mov rbx, [rsi+24]      the limit block
        a.Emit(0x48, 0x85, 0xDB);                   // test rbx, rbx
        a.Jump(0x74, "done");                       // jz done
        a.Emit(0x8B, 0x43, 0x14);                   // mov eax, [rbx+20]      Serial
        a.Emit(0xA8, 0x01);                         // test al, 1
        a.Jump(0x74, "done");                       // jz done                no call runs
        a.Emit(0x3B, 0x43, 0x18);                   // cmp eax, [rbx+24]      ArmSerial
        a.Jump(0x75, "done");                       // jne done               another call runs now
        a.Emit(0x83, 0x7B, 0x1C, 0x00);             // cmp dword [rbx+28], 0  Armed
        a.Jump(0x75, "done");                       // jne done
        a.Emit(0xC7, 0x43, 0x1C, 0x01, 0x00, 0x00, 0x00); // mov dword [rbx+28], 1
        a.Emit(0x48, 0x8B, 0x7B, 0x20);             // mov rdi, [rbx+32]      MainThread
        SetHook(a, setHook);
        a.Emit(0x45, 0x31, 0xE4);                   // xor r12d, r12d
        a.Label("next");
        a.Emit(0x44, 0x3B, 0x63, 0x3C);             // cmp r12d, [rbx+60]     ThreadCount
        a.Jump(0x7D, "done");                       // jge done
        a.Emit(0x4A, 0x8B, 0x7C, 0xE3, 0x50);       // mov rdi, [rbx+r12*8+80] Threads[r12]
        SetHook(a, setHook);
        a.Emit(0x41, 0xFF, 0xC4);                   // inc r12d
        a.Jump(0xEB, "next");                       // jmp next
        a.Label("done");
        a.Emit(0x41, 0x5D);                         // pop r13
        a.Emit(0x41, 0x5C);                         // pop r12
        a.Emit(0x5B);                               // pop rbx
        a.Emit(0xC3);                               // ret
        return a.Code();
    }

    /// <summary>lua_sethook(rdi, [rbx+48], LUA_MASKCOUNT, [rbx+56]).</summary>
    private static void SetHook(LuaAssembler a, IntPtr setHook)
    {
        a.Emit(0x48, 0x8B, 0x73, 0x30);             // mov rsi, [rbx+48]      Hook
        a.Emit(0xBA, 0x08, 0x00, 0x00, 0x00);       // mov edx, 8             count events
        a.Emit(0x8B, 0x4B, 0x38);                   // mov ecx, [rbx+56]      Slice
        a.Call(setHook);
    }

    /// <summary>glibc's struct sigaction on x64: handler, a 1024-bit mask, flags, restorer.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 152)]
    private struct SigAction
    {
        [FieldOffset(0)]
        public IntPtr Handler;

        [FieldOffset(136)]
        public int Flags;

        [FieldOffset(144)]
        public IntPtr Restorer;
    }

    [LibraryImport("libc")]
    private static partial int sigaction(int signum, SigAction* act, SigAction* oldact);

    [LibraryImport("libc")]
    private static partial int __libc_current_sigrtmin();

    [LibraryImport("libc")]
    private static partial int __libc_current_sigrtmax();

    [LibraryImport("libc"), SuppressGCTransition]
    private static partial IntPtr pthread_self();

    [LibraryImport("libc")]
    private static partial int pthread_sigqueue(IntPtr thread, int sig, IntPtr value);
}
