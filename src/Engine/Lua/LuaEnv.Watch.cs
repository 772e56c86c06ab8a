using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Arms the instruction budget only for calls that run long. A count hook makes the interpreter stop at every
/// instruction, which would double the cost of all script code; instead a watch thread looks at the running calls
/// a few times per delay and arms the hook on a call that is still the same one it saw last time. Lua lets a hook
/// be set from outside the running code (that is how an interrupt stops a script); the hook then counts from there.
/// A hook is per coroutine, so the coroutines running inside the call are tracked and armed as well.
/// </summary>
public sealed partial class LuaEnv
{
    private static readonly List<LuaEnv> Watched = [];
    private static readonly List<LuaEnv> WatchCopy = [];
    private static Timer? watchTimer;

    private readonly object watchLock = new();
    private readonly List<IntPtr> runningThreads = [];
    private int callSerial;
    private int seenSerial = -1;
    private bool watched;
    private bool alwaysCounting;

    private void StartWatching(IntPtr L)
    {
        alwaysCounting = Options.InstructionWatchDelay <= 0;
        if (alwaysCounting)
        {
            return;
        }
        // The hook stays registered for the main thread; only its mask is switched.
        lua_sethook(L, IntPtr.Zero, 0, 0);
        lock (Watched)
        {
            Watched.Add(this);
            int period = Math.Max(5, Options.InstructionWatchDelay / 2);
            watchTimer ??= new Timer(static _ => WatchAll(), null, period, period);
        }
    }

    private void StopWatching()
    {
        lock (Watched)
        {
            Watched.Remove(this);
        }
        lock (watchLock)
        {
            runningThreads.Clear();
            watched = false;
        }
    }

    private static void WatchAll()
    {
        // One look at a time, into one reused copy: a look that finds the last one still running skips its turn
        // (two looks at once would see the same call twice in a row and arm it early).
        if (!Monitor.TryEnter(WatchCopy))
        {
            return;
        }
        try
        {
            lock (Watched)
            {
                WatchCopy.AddRange(Watched);
            }
            foreach (LuaEnv env in WatchCopy)
            {
                env.Watch();
            }
        }
        finally
        {
            WatchCopy.Clear();
            Monitor.Exit(WatchCopy);
        }
    }

    /// <summary>On the watch thread: arms the hook on a call that was already running at the previous look.</summary>
    private void Watch()
    {
        lock (watchLock)
        {
            int serial = Volatile.Read(ref callSerial);
            if (watched || Volatile.Read(ref callDepth) == 0 || MainState == IntPtr.Zero)
            {
                seenSerial = -1;
                return;
            }
            if (serial != seenSerial)
            {
                seenSerial = serial;
                return;
            }
            watched = true;
            lua_sethook(MainState, hookFunction, MaskCount, hookSlice);
            foreach (IntPtr thread in runningThreads)
            {
                lua_sethook(thread, hookFunction, MaskCount, hookSlice);
            }
        }
    }

    /// <summary>The outermost call returned: the next one runs unhooked again.</summary>
    private void EndWatch()
    {
        lock (watchLock)
        {
            runningThreads.Clear();
            if (watched && MainState != IntPtr.Zero)
            {
                lua_sethook(MainState, hookFunction, 0, 0);
            }
            watched = false;
            seenSerial = -1;
        }
    }

    /// <summary>Before a coroutine resumes (argument 1): track it, and arm or disarm its hook to match the call.</summary>
    private int EnterCoroutine(IntPtr L)
    {
        IntPtr thread = lua_tothread(L, 1);
        if (alwaysCounting || thread == IntPtr.Zero)
        {
            return 0;
        }
        lock (watchLock)
        {
            runningThreads.Add(thread);
            if (watched)
            {
                lua_sethook(thread, hookFunction, MaskCount, hookSlice);
            }
            else if (lua_gethookmask(thread) != 0)
            {
                lua_sethook(thread, hookFunction, 0, 0);
            }
        }
        return 0;
    }

    /// <summary>A coroutine that just registered its hook: armed only if the call it runs in is being counted.</summary>
    private int SyncCoroutineHook(IntPtr L)
    {
        if (!alwaysCounting)
        {
            lock (watchLock)
            {
                if (!watched)
                {
                    lua_sethook(L, hookFunction, 0, 0);
                }
            }
        }
        return 0;
    }

    /// <summary>After the resume: passes the resume's results through.</summary>
    private int LeaveCoroutine(IntPtr L)
    {
        if (!alwaysCounting)
        {
            lock (watchLock)
            {
                if (runningThreads.Count > 0)
                {
                    runningThreads.RemoveAt(runningThreads.Count - 1);
                }
            }
        }
        return lua_gettop(L);
    }
}
