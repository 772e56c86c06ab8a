using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The state's memory and instruction limits. Both only ever stop script code: the host's own work on the state
/// (pushing arguments, building its tables) is never refused, because a Lua error raised there would unwind over
/// managed frames. What the host builds at a script's request (a long text, an array) is checked against the
/// memory limit before it is handed over, and refused with an ordinary script error past it.
/// </summary>
public sealed unsafe partial class LuaEnv
{
    // Limit blocks are never freed: the arming signal carries one, and a signal sent just before a state closes
    // may still arrive after. A closed state's block is zeroed and handed to the next state instead.
    private static readonly Stack<IntPtr> FreeLimitBlocks = new();

    [ThreadStatic]
    private static LuaEnv? callingEnv;

    private LuaLimitState* limits;
    private LuaEnv? outerCallingEnv;
    private long instructionsUsed;
    private int hookSlice;
    private IntPtr hookFunction;

    /// <summary>Bytes the state holds now (with the host arrays its scripts hold).</summary>
    public long MemoryBytes => limits == null ? 0 : limits->Used;

    /// <summary>Bytes the scripts may still be given before they reach their memory limit.</summary>
    public long ScriptRoom => limits == null ? 0 : Math.Max(0, limits->Limit - limits->Used);

    private void CreateState()
    {
        limits = TakeLimitBlock();
        limits->Limit = Options.MemoryLimit > 0 ? Options.MemoryLimit : long.MaxValue;
        long budget = Options.InstructionLimit;
        // The hook runs every slice instructions and adds them up; a small limit (in tests) gets a fine slice.
        hookSlice = budget <= 0 ? 0 : (int)Math.Clamp(budget / 16, 1, 1_000_000);
        MainState = lua_newstate(&Allocate, (IntPtr)limits);
        if (MainState == IntPtr.Zero)
        {
            FreeLimits();
            throw new LuaScriptException("cannot create a Lua state: out of memory");
        }
        limits->MainThread = MainState;
    }

    private static LuaLimitState* TakeLimitBlock()
    {
        lock (FreeLimitBlocks)
        {
            if (FreeLimitBlocks.TryPop(out IntPtr reused))
            {
                return (LuaLimitState*)reused;
            }
        }
        return (LuaLimitState*)NativeMemory.AllocZeroed((nuint)sizeof(LuaLimitState));
    }

    private void FreeLimits()
    {
        LuaLimitState* block;
        lock (watchLock)
        {
            block = limits;
            limits = null;
        }
        if (block != null)
        {
            NativeMemory.Clear(block, (nuint)sizeof(LuaLimitState));
            lock (FreeLimitBlocks)
            {
                FreeLimitBlocks.Push((IntPtr)block);
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        var s = (LuaLimitState*)ud;
        if (nsize == 0)
        {
            if (ptr != IntPtr.Zero)
            {
                NativeMemory.Free((void*)ptr);
                s->Used -= (long)osize;
            }
            return IntPtr.Zero;
        }
        // For a new block Lua passes the kind of object in osize, not a size.
        long old = ptr == IntPtr.Zero ? 0 : (long)osize;
        long grow = (long)nsize - old;
        if (grow > 0 && s->ScriptRunning != 0 && s->Used + grow > s->Limit)
        {
            return IntPtr.Zero;
        }
        void* p = NativeMemory.Realloc((void*)ptr, nsize);
        if (p == null)
        {
            return IntPtr.Zero;
        }
        s->Used += grow;
        return (IntPtr)p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int EnterScript()
    {
        int previous = limits->ScriptRunning;
        limits->ScriptRunning = 1;
        return previous;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void LeaveScript(int previous)
    {
        if (limits != null)
        {
            limits->ScriptRunning = previous;
        }
    }

    /// <summary>A protected call that runs script code under the memory limit; returns the Lua status.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int ScriptPCall(IntPtr L, int nargs, int nresults, int errfunc)
    {
        // No managed exception leaves lua_pcall (host functions catch their own), so no finally is needed.
        int previous = EnterScript();
        int status = lua_pcall(L, nargs, nresults, errfunc);
        LeaveScript(previous);
        return status;
    }

    private string MemoryLimitMessage() =>
        $"not enough memory: the scripts reached their memory limit of {Options.MemoryLimit} bytes (MemoryLimit)";

    private string InstructionLimitMessage() =>
        $"the script ran past its instruction limit of {Options.InstructionLimit} instructions per call (InstructionLimit)";

    /// <summary>
    /// Refuses, with the script error that names the memory limit, a value of <paramref name="bytes"/> the host is
    /// about to build or hand to a script when it would take the scripts past their limit. Host work of its own
    /// never calls this.
    /// </summary>
    public void EnsureScriptRoom(long bytes)
    {
        if (limits != null && bytes > 0 && limits->Used + bytes > limits->Limit)
        {
            throw new LuaScriptException(MemoryLimitMessage() + $": {bytes} more bytes were asked for");
        }
    }

    /// <summary>The bytes a host array counts as while a script holds it (its elements; references as pointers).</summary>
    internal static long ArrayBytes(Array a)
    {
        Type e = a.GetType().GetElementType()!;
        return e.IsPrimitive ? Buffer.ByteLength(a) : a.LongLength * (e.IsValueType ? 16 : IntPtr.Size);
    }

    /// <summary>An array an exported member answers: refused when the scripts could not hold it too.</summary>
    internal void EnsureRoomForArray(Array a)
    {
        if (!translator.TryGetId(a, out _))
        {
            EnsureScriptRoom(ArrayBytes(a));
        }
    }

    /// <summary>
    /// <see cref="EnsureScriptRoom"/> for the environment whose call is running on this thread (the one that
    /// called the host function now asking); nothing when no script call runs.
    /// </summary>
    public static void EnsureRoomForCallingScript(long bytes) => callingEnv?.EnsureScriptRoom(bytes);

    /// <summary>Bytes the scripts of the call running on this thread may still be given; long.MaxValue outside one.</summary>
    public static long RoomForCallingScript => callingEnv?.ScriptRoom ?? long.MaxValue;

    /// <summary>
    /// Called by the budget hook every slice of instructions on the running thread. Past the limit it answers the
    /// message to raise and leaves that thread hooked on every instruction, so a script that catches the error
    /// cannot run on; the next host call starts a fresh budget.
    /// </summary>
    private int BudgetCheck(IntPtr L)
    {
        int counted = lua_gethookcount(L);
        instructionsUsed += counted;
        if (instructionsUsed > Options.InstructionLimit)
        {
            if (counted != 1)
            {
                lua_sethook(L, hookFunction, MaskCount, 1);
            }
            PushString(L, InstructionLimitMessage());
            return 1;
        }
        if (counted != hookSlice)
        {
            lua_sethook(L, hookFunction, MaskCount, hookSlice);
        }
        return 0;
    }

    /// <summary>True once the running call has used up its instructions (its error is being raised).</summary>
    private bool BudgetSpent => Options.InstructionLimit > 0 && instructionsUsed > Options.InstructionLimit;

    /// <summary>
    /// Adds work the host did for the running call (pattern-matching steps) to its budget. Past the limit the
    /// thread is hooked on every instruction, as the hook leaves it, and the answer is false: the caller raises.
    /// </summary>
    internal bool Charge(IntPtr L, long steps)
    {
        if (Options.InstructionLimit <= 0)
        {
            return true;
        }
        instructionsUsed += steps;
        if (instructionsUsed <= Options.InstructionLimit)
        {
            return true;
        }
        if (hookFunction != IntPtr.Zero)
        {
            // Where the error goes out through a Lua wrapper, a few instructions are left for it to raise its
            // own message before the hook raises the budget's.
            limits->Armed = 1;
            lua_sethook(L, hookFunction, MaskCount, DirectEntry == IntPtr.Zero ? 16 : 1);
        }
        return false;
    }

    /// <summary>Instructions the running call may still use; long.MaxValue without a limit.</summary>
    internal long BudgetLeft => Options.InstructionLimit <= 0 ? long.MaxValue : Math.Max(0, Options.InstructionLimit - instructionsUsed);
}
