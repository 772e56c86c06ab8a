using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// Implements a script interface over a table. Interface calls happen at lifecycle points (start, teardown, a
/// view event), not per frame, so a dispatch proxy is cheap enough here.
/// </summary>
public class LuaTableProxy : DispatchProxy
{
    internal LuaTable? Table { get; private set; }

    internal static object Create(LuaTable table, Type interfaceType)
    {
        object proxy = Create(interfaceType, typeof(LuaTableProxy));
        ((LuaTableProxy)proxy).Table = table;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod is null || Table is null)
        {
            return null;
        }
        string name = targetMethod.Name;
        if (targetMethod.IsSpecialName && name.StartsWith("get_", StringComparison.Ordinal))
        {
            object? v = Table[name[4..]];
            return v is null ? Default(targetMethod.ReturnType) : Table.Env.ConvertResult(v, targetMethod.ReturnType);
        }
        if (targetMethod.IsSpecialName && name.StartsWith("set_", StringComparison.Ordinal))
        {
            Table[name[4..]] = args?[0];
            return null;
        }
        Type rt = targetMethod.ReturnType;
        object? r = Table.Env.CallTableMethod(Table, name, args ?? [], rt == typeof(void) ? typeof(object) : rt);
        return rt == typeof(void) ? null : r ?? Default(rt);
    }

    private static object? Default(Type t) => t.IsValueType && t != typeof(void) ? Activator.CreateInstance(t) : null;
}
