using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>A C# function reachable from Lua: reads its arguments from the stack and returns the result count.</summary>
internal delegate int LuaCFunction(LuaEnv env, IntPtr L);

/// <summary>
/// One Lua state with the binding installed: the sandboxed standard libraries, the exported classes as global
/// tables, the native modules ("int64", "socket.core", "socket", "pb") and the custom module loaders. Everything
/// runs on the thread that created it.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private const int UserdataMagic = 0x4C554121;
    private static readonly IntPtr ErrorMarker = 0x4C4545;
    private static LuaEnv?[] envs = new LuaEnv?[8];
    private static int generations;

    internal IntPtr MainState;
    private readonly int id;
    private readonly LuaBindingConfig config;
    private readonly LuaObjectTranslator translator = new();
    private readonly List<LuaCFunction> functions = [];
    private readonly Dictionary<Type, int> metatables = [];
    private readonly List<Type> classTypes = [];
    private readonly HashSet<Type> scriptImplementable;
    private readonly Dictionary<int, WeakReference<LuaRef>> liveRefs = [];
    private readonly ConcurrentQueue<int> pendingUnrefs = new();
    private readonly ConditionalWeakTable<Delegate, LuaFunction> delegateOrigins = new();
    private int helpersRef;
    private int tracebackRef;
    private int collectRef;
    private int tostringRef;
    private int identityRef;
    private int userdataCacheRef;
    private int classTablesRef;
    private int searcherCount;

    // Calls from C# into the state that have not returned yet. A teardown asked for from inside one (a script
    // raising the event that rebuilds the scripts, say) must not free the state under the running Lua code.
    private int callDepth;
    private bool closePending;
    private bool finalizersWaiting;

    public LuaEnv(LuaBindingConfig config, LuaEnvOptions? options = null)
    {
        this.config = config;
        Options = options ?? new LuaEnvOptions();
        scriptImplementable = [.. config.ScriptImplemented];
        Generation = Interlocked.Increment(ref generations);
        CreateState();
        id = Register(this);
        try
        {
            Boot();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public LuaEnvOptions Options { get; }

    public bool IsDisposed { get; private set; }

    internal int Generation { get; }

    internal LuaBindingConfig Config => config;

    /// <summary>Host objects currently held by scripts (reference objects only); for leak checks.</summary>
    public int HeldObjectCount => translator.Count;

    /// <summary>Memory in use by the state, in kilobytes.</summary>
    public int MemoryKb => IsDisposed ? 0 : lua_gc(MainState, GcCount, 0);

    private static int Register(LuaEnv env)
    {
        lock (typeof(LuaEnv))
        {
            for (int i = 1; i < envs.Length; i++)
            {
                if (envs[i] is null)
                {
                    envs[i] = env;
                    return i;
                }
            }
            int n = envs.Length;
            Array.Resize(ref envs, n * 2);
            envs[n] = env;
            return n;
        }
    }

    // ---------------------------------------------------------------- boot

    private void Boot()
    {
        IntPtr L = MainState;
        OpenLibraries(L);
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(LuaBoot.Helpers), "=binding", "t") != 0)
        {
            throw new LuaScriptException("binding boot failed: " + LuaNative.ToString(L, -1));
        }
        lua_pushlightuserdata(L, ErrorMarker);
        PushRawFunction(L, static (env, s) => env.BudgetCheck(s));
        lua_pushinteger(L, hookSlice);
        PushRawFunction(L, static (env, s) =>
        {
            Engine.Log.Error("Lua 脚本出错 (script error): " + env.ToDisplayString(s, 1));
            return 0;
        });
        PushRawFunction(L, static (env, s) => env.SyncCoroutineHook(s));
        PushRawFunction(L, static (env, s) =>
        {
            lua_pushboolean(s, env.BudgetSpent ? 1 : 0);
            return 1;
        });
        PushRawFunction(L, static (env, s) =>
        {
            bool now = env.callDepth > 0 && !env.BudgetSpent;
            env.finalizersWaiting |= !now;
            lua_pushboolean(s, now ? 1 : 0);
            return 1;
        });
        if (lua_pcall(L, 7, 1, 0) != 0)
        {
            throw new LuaScriptException("binding boot failed: " + LuaNative.ToString(L, -1));
        }
        helpersRef = luaL_ref(L, RegistryIndex);

        PushRawFunction(L, static (env, s) => env.Traceback(s));
        tracebackRef = luaL_ref(L, RegistryIndex);
        PushHelper(L, "collect");
        collectRef = luaL_ref(L, RegistryIndex);
        PushHelper(L, "tostring");
        tostringRef = luaL_ref(L, RegistryIndex);
        PushHelper(L, "coroutines");
        PushFunction(L, static (env, s) => env.CoroutineResume(s));
        PushFunction(L, static (env, s) => env.CoroutineClose(s));
        ProtectedCall(L, 2, 0);
        if (hookSlice > 0)
        {
            PushHelper(L, "sethook");
            ProtectedCall(L, 0, 0);
            hookFunction = lua_gethook(L);
            FindHookCount(L, hookFunction);
        }
        StartWatching(L);

        // function/table -> registry reference, weak keys so scripts can still drop what C# no longer holds
        lua_createtable(L, 0, 0);
        NewWeakMetatable(L, "k");
        identityRef = luaL_ref(L, RegistryIndex);
        lua_createtable(L, 0, 0);
        NewWeakMetatable(L, "v");
        userdataCacheRef = luaL_ref(L, RegistryIndex);
        lua_createtable(L, 0, 0);
        NewWeakMetatable(L, "k");
        classTablesRef = luaL_ref(L, RegistryIndex);

        PushHelper(L, "sandbox");
        PushFunction(L, (env, s) =>
        {
            int n = lua_gettop(s);
            var parts = new string[n];
            for (int i = 1; i <= n; i++)
            {
                parts[i - 1] = env.ToDisplayString(s, i);
            }
            Engine.Log.Info(string.Join("\t", parts));
            return 0;
        });
        ProtectedCall(L, 1, 0);
        InstallPatternFunctions(L);

        RegisterTypes(L);
        LuaModules.Install(this);
    }

    /// <summary>
    /// Only the libraries a game script may have: base (without its file loaders), package (for require), and
    /// coroutine, table, string, math and utf8. os and debug are opened without globals; the sandbox takes the few
    /// functions it keeps from them.
    /// </summary>
    private static void OpenLibraries(IntPtr L)
    {
        (string Name, string Opener, bool Global)[] libs =
        [
            ("_G", "luaopen_base", true), ("package", "luaopen_package", true), ("coroutine", "luaopen_coroutine", true),
            ("table", "luaopen_table", true), ("string", "luaopen_string", true), ("math", "luaopen_math", true),
            ("utf8", "luaopen_utf8", true), ("os", "luaopen_os", false), ("debug", "luaopen_debug", false),
        ];
        foreach (var (name, opener, global) in libs)
        {
            RequireLibrary(L, name, opener, global);
            lua_pop(L, 1);
        }
    }

    /// <summary>
    /// The message handler of every protected call: the error as text with the Lua traceback. An error object that
    /// is not a string is converted with its own tostring in a protected call, so a conversion that fails or runs
    /// past the instruction limit gives a plain description instead of an error inside the error handling.
    /// </summary>
    private int Traceback(IntPtr L)
    {
        string msg;
        int t = lua_type(L, 1);
        if (t == TString || t == TNumber)
        {
            msg = ToDisplayString(L, 1);
        }
        else
        {
            lua_rawgeti(L, RegistryIndex, tostringRef);
            lua_pushvalue(L, 1);
            msg = ScriptPCall(L, 1, 1, 0) == 0 && lua_type(L, -1) == TString
                ? LuaNative.ToString(L, -1) ?? ""
                : "(error object is a " + LuaMarshal.TypeName(L, 1) + " value)";
            lua_settop(L, 1);
        }
        PushTraceback(L, msg);
        return 1;
    }

    private static void NewWeakMetatable(IntPtr L, string mode)
    {
        lua_createtable(L, 0, 1);
        PushString(L, mode);
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
    }

    private void PushHelper(IntPtr L, string name)
    {
        lua_rawgeti(L, RegistryIndex, helpersRef);
        RawGetField(L, -1, name);
        lua_rotate(L, -2, 1);
        lua_pop(L, 1);
    }

    /// <summary>Calls the function under the arguments with the traceback handler; throws on a script error.</summary>
    private void ProtectedCall(IntPtr L, int nargs, int nresults)
    {
        int fnIndex = lua_gettop(L) - nargs;
        lua_rawgeti(L, RegistryIndex, tracebackRef);
        lua_rotate(L, fnIndex, 1);
        int status = ScriptPCall(L, nargs, nresults, fnIndex);
        if (status != 0)
        {
            string msg = ErrorText(L, status);
            lua_settop(L, fnIndex - 1);
            throw new LuaScriptException(msg);
        }
        // drop the handler under the results
        lua_rotate(L, fnIndex, -1);
        lua_pop(L, 1);
    }

    /// <summary>The text of a failed protected call; a refused allocation names the memory limit.</summary>
    private string ErrorText(IntPtr L, int status) =>
        status == ErrMem ? MemoryLimitMessage() + " (" + ToDisplayString(L, -1) + ")" : ToDisplayString(L, -1);

    private static void PushTraceback(IntPtr L, string msg)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(msg + "\0");
        fixed (byte* p = bytes)
        {
            luaL_traceback(L, L, p, 1);
        }
    }

    // ---------------------------------------------------------------- C functions

    // The function's upvalue holds the environment's id in its high half and the function's index in its low one.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static LuaEnv? EnvOf(IntPtr L, out int fn)
    {
        long up = lua_tointegerx(L, UpvalueIndex(1), null);
        fn = (int)up;
        int envId = (int)(up >> 32);
        LuaEnv?[] table = envs;
        return (uint)envId < (uint)table.Length ? table[envId] : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L)
    {
        LuaEnv? env = EnvOf(L, out int fn);
        if (env is null || env.IsDisposed)
        {
            return Fail(L, "Lua environment is disposed");
        }
        // Host code is never refused memory: a failed allocation here would raise over this frame.
        LuaLimitState* lim = env.limits;
        int script = lim->ScriptRunning;
        lim->ScriptRunning = 0;
        try
        {
            return env.functions[fn](env, L);
        }
        catch (LuaScriptException e)
        {
            return Fail(L, e.Message);
        }
        catch (Exception e)
        {
            return Fail(L, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            lim->ScriptRunning = script;
        }
    }

    /// <summary>
    /// The entry of the host's own raw functions (finalizers, the message handler, the budget hook): they must
    /// still run while a disposal waits for the running call to return, and they never fail.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DispatchRaw(IntPtr L)
    {
        LuaEnv? env = EnvOf(L, out int fn);
        if (env is null || env.MainState == IntPtr.Zero)
        {
            return 0;
        }
        LuaLimitState* lim = env.limits;
        int script = lim->ScriptRunning;
        lim->ScriptRunning = 0;
        try
        {
            return env.functions[fn](env, L);
        }
        catch
        {
            return 0;
        }
        finally
        {
            lim->ScriptRunning = script;
        }
    }

    /// <summary>
    /// The entry the error trampoline calls: a failure pushes its message, with the position of the calling script
    /// line as an error raised there would have, and answers -1; the trampoline raises it once this frame is gone.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DispatchDirect(IntPtr L) => Guarded(L, &CallRegistered);

    private static int CallRegistered(LuaEnv env, IntPtr L, int fn) => env.functions[fn](env, L);

    /// <summary>
    /// The body of every trampolined entry: the environment from the closure's first upvalue, host work never
    /// refused memory, and any failure turned into the message the trampoline raises.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Guarded(IntPtr L, delegate*<LuaEnv, IntPtr, int, int> body)
    {
        LuaEnv? env = EnvOf(L, out int fn);
        if (env is null || env.IsDisposed)
        {
            return Raise(L, "Lua environment is disposed");
        }
        LuaLimitState* lim = env.limits;
        int script = lim->ScriptRunning;
        lim->ScriptRunning = 0;
        try
        {
            return body(env, L, fn);
        }
        catch (LuaScriptException e)
        {
            return Raise(L, e.Message);
        }
        catch (Exception e)
        {
            return Raise(L, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            lim->ScriptRunning = script;
        }
    }

    private static int Raise(IntPtr L, string message)
    {
        try
        {
            luaL_where(L, 1);
            string where = LuaNative.ToString(L, -1) ?? "";
            lua_pop(L, 1);
            PushString(L, where + message);
            return -1;
        }
        catch
        {
            return 0;
        }
    }

    private static IntPtr directEntry = -1;

    /// <summary>The error trampoline around <see cref="DispatchDirect"/>; zero where functions keep their Lua wrapper.</summary>
    private static IntPtr DirectEntry
    {
        get
        {
            if (directEntry == -1)
            {
                directEntry = LuaErrorTrampoline.Build((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DispatchDirect);
            }
            return directEntry;
        }
    }

    /// <summary>True where exported functions raise their failures through Lua wrappers (no trampoline).</summary>
    internal static bool UsesWrappers => DirectEntry == IntPtr.Zero;

    private static int Fail(IntPtr L, string message)
    {
        try
        {
            lua_pushlightuserdata(L, ErrorMarker);
            PushString(L, message);
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    private long NewFunctionId(LuaCFunction f)
    {
        functions.Add(f);
        return ((long)id << 32) | (uint)(functions.Count - 1);
    }

    /// <summary>Pushes a C# function as a raw closure (it must not fail: used for finalizers).</summary>
    private void PushRawFunction(IntPtr L, LuaCFunction f)
    {
        lua_pushinteger(L, NewFunctionId(f));
        lua_pushcclosure(L, &DispatchRaw, 1);
    }

    /// <summary>Pushes a C# function wrapped so that its failures become Lua errors.</summary>
    internal void PushFunction(IntPtr L, LuaCFunction f) => PushClosure(L, NewFunctionId(f), 0);

    /// <summary>
    /// Pushes the function <paramref name="id"/> as a closure over the <paramref name="upvalues"/> values on top
    /// (they become its upvalues 2 and on; the first is its id).
    /// </summary>
    private void PushClosure(IntPtr L, long id, int upvalues)
    {
        lua_pushinteger(L, id);
        if (upvalues > 0)
        {
            lua_rotate(L, -(upvalues + 1), 1);
        }
        IntPtr direct = DirectEntry;
        if (direct != IntPtr.Zero)
        {
            lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)direct, upvalues + 1);
            return;
        }
        lua_pushcclosure(L, &Dispatch, upvalues + 1);
        PushHelper(L, "wrap");
        lua_rotate(L, -2, 1);
        if (lua_pcall(L, 1, 1, 0) != 0)
        {
            throw new LuaScriptException("wrap failed: " + LuaNative.ToString(L, -1));
        }
    }

    // ---------------------------------------------------------------- public surface

    /// <summary>Runs a text chunk; a syntax or runtime error throws <see cref="LuaScriptException"/>.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") =>
        DoBytes(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);

    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName = "chunk")
    {
        IntPtr L = EnsureUsable();
        EnterCall();
        try
        {
            int top = lua_gettop(L);
            int status = LoadBuffer(L, StripBom(chunk), chunkName, "t");
            if (status != 0)
            {
                string msg = ErrorText(L, status);
                lua_settop(L, top);
                throw new LuaScriptException(msg);
            }
            ProtectedCall(L, 0, MultRet);
            return PopResults(L, top);
        }
        finally
        {
            LeaveCall();
        }
    }

    private static ReadOnlySpan<byte> StripBom(ReadOnlySpan<byte> b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b[3..] : b;

    private object?[] PopResults(IntPtr L, int top)
    {
        int n = lua_gettop(L) - top;
        var results = new object?[n];
        for (int i = 0; i < n; i++)
        {
            results[i] = ToAny(L, top + 1 + i);
        }
        lua_settop(L, top);
        return results;
    }

    /// <summary>Reads a dotted global path such as "Game.New"; nil anywhere along it gives null.</summary>
    public object? GetGlobal(string path)
    {
        IntPtr L = EnsureUsable();
        EnterCall();
        try
        {
            int top = lua_gettop(L);
            PushHelper(L, "getpath");
            PushString(L, path);
            ProtectedCall(L, 1, 1);
            object? v = ToAny(L, -1);
            lua_settop(L, top);
            return v;
        }
        finally
        {
            LeaveCall();
        }
    }

    public void SetGlobal(string name, object? value)
    {
        IntPtr L = EnsureUsable();
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushAny(L, value);
        RawSetField(L, -2, name);
        lua_pop(L, 1);
    }

    public LuaTable NewTable()
    {
        IntPtr L = EnsureUsable();
        lua_createtable(L, 0, 0);
        var t = (LuaTable)ToAny(L, -1)!;
        lua_pop(L, 1);
        return t;
    }

    /// <summary>
    /// Adds a module searcher after the preload searcher: it gets the name as written in <c>require</c> and
    /// returns the module's text, or null to let the next searcher try.
    /// </summary>
    public void AddLoader(Func<string, byte[]?> loader)
    {
        IntPtr L = EnsureUsable();
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        RawGetField(L, -1, "package");
        RawGetField(L, -1, "searchers");
        int searchers = lua_gettop(L);
        PushFunction(L, (env, s) =>
        {
            string name = LuaMarshal.ToStr(s, 1) ?? "";
            byte[]? bytes = loader(name);
            if (bytes is null)
            {
                PushString(s, "\n\tno asset for module '" + name + "'");
                return 1;
            }
            if (LoadBuffer(s, StripBom(bytes), "@" + name, "t") != 0)
            {
                throw new LuaScriptException(env.ToDisplayString(s, -1));
            }
            return 1;
        });
        searcherCount++;
        lua_rawseti(L, searchers, 1 + searcherCount);
        lua_settop(L, top);
    }

    /// <summary>A full collection of the state; host objects the scripts dropped are released by it.</summary>
    public void FullGc()
    {
        if (IsDisposed)
        {
            return;
        }
        DrainUnrefs(MainState);
        EnterCall();
        try
        {
            // Finalizers of script objects run inside the collection: it is a protected script call like any other.
            IntPtr L = MainState;
            int top = lua_gettop(L);
            lua_rawgeti(L, RegistryIndex, collectRef);
            try
            {
                ProtectedCall(L, 0, 0);
            }
            catch (LuaScriptException e)
            {
                Engine.Log.Error("Lua 垃圾回收出错 (collection failed): " + e.Message);
            }
            if (!IsDisposed)
            {
                lua_settop(L, top);
            }
        }
        finally
        {
            LeaveCall();
        }
    }

    private IntPtr EnsureUsable()
    {
        if (IsDisposed)
        {
            throw new ObjectDisposedException(nameof(LuaEnv), "the Lua environment has been disposed");
        }
        return MainState;
    }

    // ---------------------------------------------------------------- teardown

    /// <summary>
    /// Ends the environment: from now on every call into it fails softly. Asked for while a call into the state is
    /// still running (from a host function a script called), the state itself is closed when that call returns;
    /// until then any further host call the script makes fails with a Lua error, so the script unwinds.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        if (callDepth > 0)
        {
            closePending = true;
            return;
        }
        CloseState();
    }

    /// <summary>Every call from the host into the state; the outermost one starts a fresh instruction budget.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EnterCall()
    {
        if (callDepth++ == 0)
        {
            instructionsUsed = 0;
            LuaLimitState* s = limits;
            s->OsThread = LuaArmingSignal.CurrentThread();
            // Odd while the call runs: what the watch thread and the arming signal look at.
            Volatile.Write(ref s->Serial, s->Serial + 1);
            outerCallingEnv = callingEnv;
            callingEnv = this;
        }
    }

    internal void LeaveCall()
    {
        if (callDepth == 1 && finalizersWaiting && !IsDisposed && !BudgetSpent)
        {
            RunWaitingFinalizers();
        }
        if (--callDepth != 0)
        {
            return;
        }
        callingEnv = outerCallingEnv;
        outerCallingEnv = null;
        LuaLimitState* s = limits;
        Volatile.Write(ref s->Serial, s->Serial + 1);
        if (s->Armed != 0 && !alwaysCounting)
        {
            EndWatch();
        }
        if (closePending)
        {
            closePending = false;
            CloseState();
        }
    }

    /// <summary>
    /// Script finalizers that came due outside any call (a collection step inside the host's own work on the
    /// state) or after the call's budget was spent run at the end of the next call, inside it, so a budget covers
    /// them. One that spends it leaves the rest for the call after.
    /// </summary>
    private void RunWaitingFinalizers()
    {
        finalizersWaiting = false;
        IntPtr L = MainState;
        int top = lua_gettop(L);
        PushHelper(L, "finalizewaiting");
        try
        {
            ProtectedCall(L, 0, 0);
        }
        catch (LuaScriptException e)
        {
            finalizersWaiting = true;
            Engine.Log.Error("Lua 垃圾回收出错 (collection failed): " + e.Message);
        }
        lua_settop(L, top);
    }

    private void CloseState()
    {
        try
        {
            StopWatching();
            // Script finalizers do not run at the close: every host function already refuses by then, so they
            // could change nothing, and they would run outside any call's budget.
            PushHelper(MainState, "closing");
            lua_pcall(MainState, 0, 0, 0);
            lua_close(MainState);
        }
        finally
        {
            // The slot is freed only now: a state still running must not find a newer environment under its id.
            lock (typeof(LuaEnv))
            {
                envs[id] = null;
            }
            translator.Clear();
            liveRefs.Clear();
            functions.Clear();
            MainState = IntPtr.Zero;
            FreeLimits();
        }
    }
}
