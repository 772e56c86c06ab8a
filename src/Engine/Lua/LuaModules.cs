/*
 * Makes native modules available to require by storing entries in package.preload of the main
 * state. Install hands function lists to Preload, which builds the module table, keeps a registry
 * reference to it in moduleTables and passes the table to SetPreload. PreloadAlias fetches that
 * reference to register the same table under a second name.
 */
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>Registers the native modules the game scripts require, as preload entries of the environment.</summary>
internal static class LuaModules
{
    public static void Install(LuaEnv env)
    {
        env.Preload("int64", LuaInt64Module.Functions());
        env.Preload("socket.core", LuaSocketModule.Functions());
        // Has to follow the socket.core line: looking up a name not yet in moduleTables throws.
        env.PreloadAlias("socket", "socket.core");
        env.Preload("pb", new LuaPbModule(env).Functions());
    }
}

public sealed unsafe partial class LuaEnv
{
    private readonly Dictionary<string, int> moduleTables = [];

    /// <summary>Builds the module table now and lets <c>require(name)</c> return it.</summary>
    internal void Preload(string name, IEnumerable<(string Name, LuaCFunction Fn)> fns)
    {
        IntPtr L = MainState;
        int top = lua_gettop(L);
        lua_createtable(L, 0, 8);
        foreach (var (n, fn) in fns)
        {
            PushFunction(L, fn);
            RawSetField(L, -2, n);
        }
        // luaL_ref pops this copy; the table itself stays for SetPreload to consume.
        lua_pushvalue(L, -1);
        moduleTables[name] = luaL_ref(L, RegistryIndex);
        SetPreload(L, name);
        lua_settop(L, top);
    }

    internal void PreloadAlias(string name, string existing)
    {
        IntPtr L = MainState;
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, moduleTables[existing]);
        SetPreload(L, name);
        lua_settop(L, top);
    }

    // expects the module table on top; pops it
    private void SetPreload(IntPtr L, string name)
    {
        int table = lua_gettop(L);
        PushHelper(L, "const");
        lua_pushvalue(L, table);
        lua_pcall(L, 1, 1, 0);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        RawGetField(L, -1, "package");
        RawGetField(L, -1, "preload");
        // The call's result took the helper's own slot, just above the table.
        lua_pushvalue(L, table + 1);
        RawSetField(L, -2, name);
        lua_settop(L, table - 1);
    }
}
