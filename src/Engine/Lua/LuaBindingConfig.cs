using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// The allow-list a script environment is built from: only these types are reachable from scripts, each as a
/// global table named after it. Everything else the host owns stays invisible, so a script can never walk from an
/// exported object to reflection, type loading or the file system.
/// </summary>
public sealed class LuaBindingConfig
{
    /// <summary>Classes, structs and enumerations scripts may call; each becomes a global table of its name.</summary>
    public List<Type> Exported { get; } = [];

    /// <summary>Static classes whose extension methods appear as instance methods of the types they extend.</summary>
    public List<Type> ExtensionClasses { get; } = [];

    /// <summary>Interfaces that script tables may implement (delegate types are always accepted from functions).</summary>
    public List<Type> ScriptImplemented { get; } = [];

    /// <summary>Skipped members: type full name, member name, then parameter type full names to pick one overload.</summary>
    public List<string[]> BlackList { get; } = [];

    public LuaBindingConfig Export(params Type[] types)
    {
        Exported.AddRange(types);
        return this;
    }

    private readonly Dictionary<Type, LuaTypeBinding> bindings = [];
    private HashSet<Type>? exportedSet;

    /// <summary>Compiled bindings are shared by every environment built from this configuration.</summary>
    internal LuaTypeBinding GetBinding(Type t)
    {
        lock (bindings)
        {
            if (!bindings.TryGetValue(t, out var b))
            {
                b = new LuaTypeBinding(t, this);
                bindings[t] = b;
            }
            return b;
        }
    }

    internal bool IsExported(Type t)
    {
        exportedSet ??= [.. Exported, .. ExtensionClasses];
        return exportedSet.Contains(t);
    }

    internal bool IsBlackListed(MemberInfo member)
    {
        if (BlackList.Count == 0)
        {
            return false;
        }
        foreach (string[] entry in BlackList)
        {
            if (Names(entry, member))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The black-list entries that skip nothing: no public member of that name (with those parameter types, where
    /// given) is declared by an exported type. An entry must name the type that declares the member; naming a type
    /// that only inherits it skips nothing.
    /// </summary>
    public IEnumerable<string[]> BlackListNamingNoMember()
    {
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        Type[] reachable = [.. Exported, .. ExtensionClasses];
        return BlackList.Where(entry => !reachable.Any(t => t.GetMembers(Declared).Any(m => Names(entry, m))));
    }

    // An entry is the declaring type's full name, the member's name, then, to pick one overload of a method, the
    // full names of its parameter types.
    private static bool Names(string[] entry, MemberInfo member)
    {
        if (entry.Length < 2 || entry[0] != member.DeclaringType?.FullName || entry[1] != member.Name)
        {
            return false;
        }
        if (entry.Length == 2)
        {
            return true;
        }
        if (member is not MethodBase method)
        {
            return false;
        }
        var ps = method.GetParameters();
        return ps.Length == entry.Length - 2 && ps.Select(p => p.ParameterType.FullName).SequenceEqual(entry.Skip(2));
    }
}
