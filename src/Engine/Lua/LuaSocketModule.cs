using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// The part of a socket library a game script uses: the wall clock with sub-second resolution. Blocking
/// <c>sleep</c>, <c>select</c> and raw sockets are left out on purpose: they would stall the frame loop, and the
/// network client is the host's job.
/// </summary>
internal static class LuaSocketModule
{
    public static IEnumerable<(string, LuaCFunction)> Functions()
    {
        yield return ("gettime", static (env, L) =>
        {
            lua_pushnumber(L, (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / (double)TimeSpan.TicksPerSecond);
            return 1;
        }
        );
    }
}
