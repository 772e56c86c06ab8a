using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Arms the instruction budget only for calls that run long. A count hook makes the interpreter stop at every
/// instruction, which would make all script code several times slower; instead a watch thread looks at the
/// running calls a few times per delay and, for a call that is still the same one it saw last time, asks the
/// thread running it to arm itself (see <see cref="LuaArmingSignal"/> for why the watch never touches the state).
/// From then on every coroutine the call resumes is armed as the call enters it. Where the signal is not
/// available every call is counted from its first instruction.
/// </summary>
public sealed unsafe partial class LuaEnv
{
    private static readonly List<LuaEnv> Watched = [];
    private static readonly List<LuaEnv> WatchCopy = [];
    private static Timer? watchTimer;

    private readonly object watchLock = new();
    private int seenSerial = -1;
    private int askedSerial = -1;
    private bool alwaysCounting;

    private void StartWatching(IntPtr L)
    {
        if (hookSlice == 0)
        {
            // no instruction limit: nothing to count
            return;
        }
        limits->Hook = hookFunction;
        limits->Slice = hookSlice;
        alwaysCounting = Options.InstructionWatchDelay <= 0 || !LuaArmingSignal.Available;
        if (alwaysCounting)
        {
            // The main thread keeps the hook the boot set; every coroutine is armed as it is entered.
            limits->Armed = 1;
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

    /// <summary>On the watch thread: asks for a call that was already running at the previous look to be armed.</summary>
    private void Watch()
    {
        lock (watchLock)
        {
            LuaLimitState* s = limits;
            if (s == null)
            {
                return;
            }
            int serial = Volatile.Read(ref s->Serial);
            if ((serial & 1) == 0 || Volatile.Read(ref s->Armed) != 0)
            {
                seenSerial = -1;
                return;
            }
            if (serial != seenSerial)
            {
                seenSerial = serial;
                return;
            }
            if (serial == askedSerial)
            {
                return;
            }
            askedSerial = serial;
            IntPtr thread = Volatile.Read(ref s->OsThread);
            Volatile.Write(ref s->ArmSerial, serial);
            // Sent only while the call is still the one seen; the handler checks again when it runs.
            if (Volatile.Read(ref s->Serial) == serial)
            {
                LuaArmingSignal.Send(thread, s);
            }
        }
    }

    /// <summary>The outermost call returned: the next one runs unhooked again.</summary>
    private void EndWatch()
    {
        limits->Armed = 0;
        limits->ThreadCount = 0;
        if (MainState != IntPtr.Zero)
        {
            lua_sethook(MainState, hookFunction, 0, 0);
        }
    }

    /// <summary>A coroutine that just registered its hook: armed only if the call it runs in is being counted.</summary>
    private int SyncCoroutineHook(IntPtr L)
    {
        if (limits->Armed == 0)
        {
            lua_sethook(L, hookFunction, 0, 0);
        }
        else if (BudgetSpent)
        {
            lua_sethook(L, hookFunction, MaskCount, 1);
        }
        return 0;
    }
}
