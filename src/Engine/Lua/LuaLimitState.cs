using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// What the state's allocator and the arming signal read, kept in native memory so neither needs a lookup: the
/// bytes in use, the limit, whether script code (rather than the host) is running, and which call is running on
/// which thread. The offsets are fixed because the signal handler's machine code reads them.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 80 + (MaxThreads * 8))]
internal unsafe struct LuaLimitState
{
    /// <summary>
    /// Coroutines one call can be inside at once: each resume nests a C call, and Lua stops those at 200.
    /// </summary>
    public const int MaxThreads = 256;

    [FieldOffset(0)]
    public long Used;

    [FieldOffset(8)]
    public long Limit;

    /// <summary>Non-zero while Lua code runs on behalf of a host call; only then may an allocation be refused.</summary>
    [FieldOffset(16)]
    public int ScriptRunning;

    /// <summary>Counts outermost host calls in and out: odd while one runs.</summary>
    [FieldOffset(20)]
    public int Serial;

    /// <summary>The call the watch thread asked to have counted.</summary>
    [FieldOffset(24)]
    public int ArmSerial;

    /// <summary>Non-zero once the running call is being counted.</summary>
    [FieldOffset(28)]
    public int Armed;

    [FieldOffset(32)]
    public IntPtr MainThread;

    [FieldOffset(48)]
    public IntPtr Hook;

    [FieldOffset(56)]
    public int Slice;

    /// <summary>How many of <see cref="Threads"/> are in use.</summary>
    [FieldOffset(60)]
    public int ThreadCount;

    /// <summary>The system thread running the call (a pthread_t).</summary>
    [FieldOffset(64)]
    public IntPtr OsThread;

    /// <summary>The coroutines the running call has resumed and not yet left, outermost first.</summary>
    [FieldOffset(80)]
    public fixed long Threads[MaxThreads];
}
