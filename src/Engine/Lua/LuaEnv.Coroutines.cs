using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// coroutine.resume and coroutine.close as host functions. The budget belongs to the host call, whatever runs
/// inside it, but a count hook belongs to one coroutine: the host tracks every coroutine the call is inside (so
/// the arming signal can reach the running one), arms each as the call enters it once the call is counted, and,
/// when it leaves one, adds what the coroutine ran since its hook last fired. Without that, a script starting a
/// fresh coroutine for every few million instructions ran for ever: each one stopped before its first count.
/// Doing this in one host function (rather than Lua around the library's resume) means nothing can raise between
/// entering and leaving, so the tracked list never holds a coroutine that is not running.
/// </summary>
public sealed unsafe partial class LuaEnv
{
    // Where a thread keeps the instructions left before its hook fires: not in Lua's API, so found once by
    // setting known counts and looking for them (see FindHookCountOffset); -1 when not found.
    private static int hookCountOffset = int.MinValue;

    /// <summary>coroutine.resume(co, ...): true and what the coroutine yielded or returned, or false and its error.</summary>
    private int CoroutineResume(IntPtr L)
    {
        IntPtr co = lua_tothread(L, 1);
        if (co == IntPtr.Zero)
        {
            throw new LuaScriptException(LuaArgs.TypeError(L, 1, "resume", "coroutine"));
        }
        int r = ResumeThread(L, co, lua_gettop(L) - 1);
        if (r < 0)
        {
            lua_pushboolean(L, 0);
            lua_rotate(L, -2, 1);
            return 2;
        }
        lua_pushboolean(L, 1);
        lua_rotate(L, -(r + 1), 1);
        return r + 1;
    }

    /// <summary>Moves <paramref name="narg"/> arguments to the coroutine and resumes it; its results or error are left on <paramref name="L"/>.</summary>
    private int ResumeThread(IntPtr L, IntPtr co, int narg)
    {
        if (lua_checkstack(co, narg) == 0)
        {
            PushString(L, "too many arguments to resume");
            return -1;
        }
        lua_xmove(L, co, narg);
        int status;
        int nres;
        EnterCoroutine(co);
        int previous = EnterScript();
        try
        {
            status = lua_resume(co, L, narg, &nres);
        }
        finally
        {
            LeaveScript(previous);
            LeaveCoroutine(L, co);
        }
        if (status == 0 || status == LuaYield)
        {
            if (lua_checkstack(L, nres + 1) == 0)
            {
                lua_settop(co, -nres - 1);
                PushString(L, "too many results to resume");
                return -1;
            }
            lua_xmove(co, L, nres);
            return nres;
        }
        lua_xmove(co, L, 1);
        return -1;
    }

    /// <summary>coroutine.close(co): closes a suspended or dead coroutine's pending variables; true, or false and the error.</summary>
    private int CoroutineClose(IntPtr L)
    {
        IntPtr co = lua_tothread(L, 1);
        if (co == IntPtr.Zero)
        {
            throw new LuaScriptException(LuaArgs.TypeError(L, 1, "close", "coroutine"));
        }
        string? state = co == L ? "running" : lua_status(co) switch
        {
            LuaYield => null,
            0 => HasFrames(co) ? "normal" : null,
            _ => null,
        };
        if (state is not null)
        {
            throw new LuaScriptException($"cannot close a {state} coroutine");
        }
        // Its to-be-closed variables run on it: count them as a resume would.
        int status;
        EnterCoroutine(co);
        int previous = EnterScript();
        try
        {
            status = lua_closethread(co, L);
        }
        finally
        {
            LeaveScript(previous);
            LeaveCoroutine(L, co);
        }
        if (status == 0)
        {
            lua_pushboolean(L, 1);
            return 1;
        }
        lua_pushboolean(L, 0);
        lua_xmove(co, L, 1);
        return 2;
    }

    private static bool HasFrames(IntPtr co)
    {
        byte* ar = stackalloc byte[LuaArgs.DebugRecordSize];
        return lua_getstack(co, 0, ar) != 0;
    }

    /// <summary>Tracks the coroutine and arms or disarms its hook to match the call.</summary>
    private void EnterCoroutine(IntPtr co)
    {
        LuaLimitState* s = limits;
        int n = s->ThreadCount;
        if (n < LuaLimitState.MaxThreads)
        {
            s->Threads[n] = (long)co;
            // The count goes up after the entry is written: the arming signal may look at any moment in between.
            Volatile.Write(ref s->ThreadCount, n + 1);
        }
        if (hookSlice == 0)
        {
            return;
        }
        if (s->Armed != 0)
        {
            if (BudgetSpent)
            {
                lua_sethook(co, hookFunction, MaskCount, 1);
            }
            else if (lua_gethookmask(co) == 0)
            {
                lua_sethook(co, hookFunction, MaskCount, hookSlice);
            }
        }
        else if (lua_gethookmask(co) != 0)
        {
            lua_sethook(co, hookFunction, 0, 0);
        }
    }

    /// <summary>
    /// Back on <paramref name="L"/> from <paramref name="co"/>: adds what the coroutine ran since its hook last
    /// fired, starts its count afresh (so nothing is added twice), and arms <paramref name="L"/> if the call is
    /// counted now, or stops it at once if the budget is spent.
    /// </summary>
    private void LeaveCoroutine(IntPtr L, IntPtr co)
    {
        LuaLimitState* s = limits;
        if (s == null)
        {
            return;
        }
        for (int i = s->ThreadCount - 1; i >= 0; i--)
        {
            if (s->Threads[i] == (long)co)
            {
                Volatile.Write(ref s->ThreadCount, i);
                break;
            }
        }
        if (hookSlice == 0)
        {
            return;
        }
        if (lua_gethookmask(co) != 0)
        {
            int full = lua_gethookcount(co);
            if (hookCountOffset >= 0)
            {
                int left = *(int*)((byte*)co + hookCountOffset);
                if (left > 0 && left <= full)
                {
                    instructionsUsed += full - left;
                }
            }
            else
            {
                // Without the count left, the whole slice is the safe guess.
                instructionsUsed += full;
            }
            if (!BudgetSpent && lua_status(co) == LuaYield)
            {
                lua_sethook(co, hookFunction, MaskCount, hookSlice);
            }
        }
        if (s->Armed != 0)
        {
            if (BudgetSpent)
            {
                lua_sethook(L, hookFunction, MaskCount, 1);
            }
            else if (lua_gethookmask(L) == 0)
            {
                lua_sethook(L, hookFunction, MaskCount, hookSlice);
            }
        }
    }

    /// <summary>
    /// Finds where a thread keeps its count left (the field after its hook's full count): sets two distinctive
    /// counts on a fresh thread and looks for the pair, then runs a little code and checks that the second field
    /// went down while the first stayed. -1 when anything does not fit; the partial counts are then guessed.
    /// </summary>
    private static int FindHookCountOffset(IntPtr L, IntPtr hook)
    {
        // The fields sit near the end of the thread object (about 200 bytes in 5.4); a little past it is still the
        // allocator's memory, and a stray match there fails the checks below.
        const int Scan = 240;
        const int First = 0x3A5C1E27;
        const int Second = 0x2B6D0F19;
        int top = lua_gettop(L);
        IntPtr t = lua_newthread(L);
        try
        {
            byte* b = (byte*)t;
            lua_sethook(t, hook, MaskCount, First);
            int found = -1;
            for (int off = 0; off + 8 <= Scan; off += 4)
            {
                if (*(int*)(b + off) == First && *(int*)(b + off + 4) == First)
                {
                    if (found >= 0)
                    {
                        return -1;
                    }
                    found = off;
                }
            }
            if (found < 0)
            {
                return -1;
            }
            lua_sethook(t, hook, MaskCount, Second);
            if (*(int*)(b + found) != Second || *(int*)(b + found + 4) != Second)
            {
                return -1;
            }
            if (LoadBuffer(t, "local x = 0 for i = 1, 200 do x = x + i end return x"u8, "=calibration", "t") != 0)
            {
                return -1;
            }
            int nres;
            if (lua_resume(t, L, 0, &nres) != 0)
            {
                return -1;
            }
            int left = *(int*)(b + found + 4);
            bool counted = *(int*)(b + found) == Second && left < Second - 200 && left > Second - 100_000;
            return counted ? found + 4 : -1;
        }
        finally
        {
            lua_sethook(t, IntPtr.Zero, 0, 0);
            lua_settop(L, top);
        }
    }

    private static void FindHookCount(IntPtr L, IntPtr hook)
    {
        if (hookCountOffset == int.MinValue && hook != IntPtr.Zero)
        {
            hookCountOffset = FindHookCountOffset(L, hook);
            if (hookCountOffset < 0)
            {
                Engine.Log.Warning("Lua: the hook's count left was not found; a coroutine's last partial count is taken as whole.");
            }
        }
    }
}
