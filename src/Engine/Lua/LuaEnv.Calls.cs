using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>Calls from C# into the scripts: functions, interface tables, table access and compiled delegates.</summary>
public sealed unsafe partial class LuaEnv
{
    // ---------------------------------------------------------------- calls from C#

    internal object?[] CallFunction(LuaFunction fn, object?[] args, int nresults)
    {
        if (IsDisposed)
        {
            // Held past a rebuild: nothing to call any more, and the caller should go on.
            Engine.Log.Error("call of a function from a disposed Lua environment");
            return [];
        }
        IntPtr L = MainState;
        int top = lua_gettop(L);
        if (lua_checkstack(L, args.Length + 3) == 0)
        {
            throw new LuaScriptException("Lua stack overflow");
        }
        EnterCall();
        try
        {
            fn.PushSelf(L);
            foreach (object? a in args)
            {
                PushAny(L, a);
            }
            ProtectedCall(L, args.Length, nresults);
            return PopResults(L, top);
        }
        finally
        {
            LeaveCall();
        }
    }

    internal object? CallTableMethod(LuaTable t, string name, object?[] args, Type resultType)
    {
        if (IsDisposed)
        {
            Engine.Log.Error("call of " + name + " on a table from a disposed Lua environment");
            return null;
        }
        IntPtr L = MainState;
        int top = lua_gettop(L);
        if (lua_checkstack(L, args.Length + 5) == 0)
        {
            throw new LuaScriptException("Lua stack overflow");
        }
        EnterCall();
        try
        {
            PushHelper(L, "callmethod");
            t.PushSelf(L);
            PushString(L, name);
            foreach (object? a in args)
            {
                PushAny(L, a);
            }
            ProtectedCall(L, args.Length + 2, 1);
            try
            {
                return resultType == typeof(void) ? null : ToTyped(L, -1, resultType);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
        finally
        {
            LeaveCall();
        }
    }

    internal object? TableGet(LuaTable t, object key)
    {
        if (IsDisposed)
        {
            Engine.Log.Error("read of a table from a disposed Lua environment");
            return null;
        }
        IntPtr L = MainState;
        t.PushSelf(L);
        PushAny(L, key);
        lua_rawget(L, -2);
        object? v = ToAny(L, -1);
        lua_pop(L, 2);
        return v;
    }

    internal void TableSet(LuaTable t, object key, object? value)
    {
        // A nil key would raise a Lua error outside any protected call, which aborts the process.
        ArgumentNullException.ThrowIfNull(key);
        if (key is double.NaN or float.NaN)
        {
            throw new ArgumentException("a Lua table key cannot be NaN", nameof(key));
        }
        if (IsDisposed)
        {
            Engine.Log.Error("write to a table of a disposed Lua environment");
            return;
        }
        IntPtr L = MainState;
        t.PushSelf(L);
        PushAny(L, key);
        PushAny(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>A number stored under a text key without boxing: notices write a handful on every report.</summary>
    internal void TableSetNumber(LuaTable t, string key, long integer, double number, bool isInteger)
    {
        if (IsDisposed)
        {
            Engine.Log.Error("write to a table of a disposed Lua environment");
            return;
        }
        IntPtr L = MainState;
        t.PushSelf(L);
        PushString(L, key);
        if (isInteger)
        {
            lua_pushinteger(L, integer);
        }
        else
        {
            lua_pushnumber(L, number);
        }
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    internal Dictionary<object, object?> TableToDictionary(LuaTable t)
    {
        var d = new Dictionary<object, object?>();
        if (IsDisposed)
        {
            return d;
        }
        IntPtr L = MainState;
        int top = lua_gettop(L);
        t.PushSelf(L);
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            object? k = ToAny(L, -2);
            if (k is not null)
            {
                d[k] = ToAny(L, -1);
            }
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return d;
    }

    // Delegate calls: compiled delegates call these three around their typed pushes.

    internal int BeginCallback(LuaFunction fn, int nargs)
    {
        if (IsDisposed)
        {
            Engine.Log.Error("Lua 回调已失效：脚本环境已销毁 (callback from a disposed Lua environment)");
            return -1;
        }
        IntPtr L = MainState;
        int top = lua_gettop(L);
        // Outside any call the main thread always has the minimum stack free (Lua keeps it through every shrink),
        // so the check, a native call that can allocate, is needed only for a callback made from inside a call.
        if ((callDepth != 0 || top + nargs + 3 > MinStack) && lua_checkstack(L, nargs + 3) == 0)
        {
            Engine.Log.Error("Lua stack overflow in callback");
            return -1;
        }
        lua_rawgeti(L, RegistryIndex, tracebackRef);
        lua_rawgeti(L, RegistryIndex, fn.Reference);
        EnterCall();
        return top;
    }

    internal bool EndCallback(LuaFunction fn, int top, int nargs, int nresults)
    {
        int status = ScriptPCall(MainState, nargs, nresults, top + 1);
        if (status == 0)
        {
            return true;
        }
        Engine.Log.Error("Lua 回调出错 (script callback failed): " + ErrorText(MainState, status));
        return false;
    }

    /// <summary>Ends a delegate call begun by <see cref="BeginCallback"/> (only when that returned a top).</summary>
    internal void RestoreTop(int top)
    {
        if (MainState != IntPtr.Zero)
        {
            lua_settop(MainState, top);
        }
        LeaveCall();
    }

    internal void LogCallbackFailure(LuaFunction? fn, Exception e) =>
        Engine.Log.Error("Lua 回调出错 (script callback failed): " + e.Message);
}
