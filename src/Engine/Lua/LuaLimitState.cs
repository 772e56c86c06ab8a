using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// What the state's allocator reads on every allocation, kept in native memory so the allocator needs no lookup:
/// the bytes in use, the limit, and whether script code (rather than the host) is running.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct LuaLimitState
{
    public long Used;
    public long Limit;

    /// <summary>Non-zero while Lua code runs on behalf of a host call; only then may an allocation be refused.</summary>
    public int ScriptRunning;
}
