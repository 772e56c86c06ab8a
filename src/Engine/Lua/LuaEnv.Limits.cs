using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The state's memory and instruction limits. Both only ever stop script code: the host's own work on the state
/// (pushing results, building tables) is never refused, because a Lua error raised there would unwind over
/// managed frames.
/// </summary>
public sealed unsafe partial class LuaEnv
{
    private LuaLimitState* limits;
    private long instructionsUsed;
    private int hookSlice;
    private IntPtr hookFunction;

    /// <summary>Bytes the state holds now.</summary>
    public long MemoryBytes => limits == null ? 0 : limits->Used;

    private void CreateState()
    {
        limits = (LuaLimitState*)NativeMemory.AllocZeroed((nuint)sizeof(LuaLimitState));
        limits->Limit = Options.MemoryLimit > 0 ? Options.MemoryLimit : long.MaxValue;
        long budget = Options.InstructionLimit;
        // The hook runs every slice instructions and adds them up; a small limit (in tests) gets a fine slice.
        hookSlice = budget <= 0 ? 0 : (int)Math.Clamp(budget / 16, 1, 1_000_000);
        MainState = lua_newstate(&Allocate, (IntPtr)limits);
        if (MainState == IntPtr.Zero)
        {
            NativeMemory.Free(limits);
            limits = null;
            throw new LuaScriptException("cannot create a Lua state: out of memory");
        }
    }

    private void FreeLimits()
    {
        if (limits != null)
        {
            NativeMemory.Free(limits);
            limits = null;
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
}
