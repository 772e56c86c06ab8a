using System.Reflection;
using System.Text;

namespace Engine.Lua;

/// <summary>
/// The script API reference, written from the binding itself: every global table a script sees, with its
/// functions, fields and values as scripts call them. What the binding skips never appears, so the page is the
/// surface and nothing more.
/// </summary>
public static class LuaApiReference
{
    private const BindingFlags Flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;

    public static string Write(LuaBindingConfig config, string title)
    {
        var exported = new HashSet<Type>(config.Exported.Concat(config.ExtensionClasses).Where(t => !t.IsGenericType));
        var sb = new StringBuilder();
        sb.Append("# ").Append(title).Append("\n\n");
        sb.Append("Generated from the script binding; do not edit by hand (see README for the command that rewrites it).\n");
        sb.Append("`T.F(args)` is a function of the global table `T`; `o:F(args)` a method of an object of that type; ");
        sb.Append("fields marked read-only cannot be set from a script.\n");
        foreach (Type t in exported.OrderBy(t => GlobalPath(t, exported), StringComparer.Ordinal))
        {
            WriteType(sb, config, t, GlobalPath(t, exported));
        }
        if (config.ScriptImplemented.Count > 0)
        {
            sb.Append("\n## Tables scripts implement\n\n");
            foreach (Type t in config.ScriptImplemented.OrderBy(t => t.FullName, StringComparer.Ordinal))
            {
                string methods = string.Join(", ", t.GetMethods().Select(m => m.Name + "(" + string.Join(", ", m.GetParameters().Select(p => p.Name)) + ")"));
                sb.Append("- `").Append(Nested(t)).Append("`: ").Append(methods).Append('\n');
            }
        }
        return sb.ToString();
    }

    private static string Nested(Type t) => t.DeclaringType is { } o ? Nested(o) + "." + t.Name : t.Name;

    private static string GlobalPath(Type t, HashSet<Type> exported) =>
        t.DeclaringType is { } outer && exported.Contains(outer) ? GlobalPath(outer, exported) + "." + t.Name : t.Name;

    private static void WriteType(StringBuilder sb, LuaBindingConfig config, Type t, string path)
    {
        LuaTypeBinding b = config.GetBinding(t);
        string kind = t.IsEnum ? "enumeration" : t.IsValueType ? "value type" : t.IsAbstract && t.IsSealed ? "static class" :
            typeof(Delegate).IsAssignableFrom(t) ? "callback" : "class";
        sb.Append("\n## ").Append(path).Append("\n\n").Append(kind);
        if (!t.IsEnum && t.BaseType is { } bt && bt != typeof(object) && bt != typeof(ValueType) && config.IsExported(bt))
        {
            sb.Append(", extends `").Append(bt.Name).Append('`');
        }
        sb.Append("\n\n");
        if (t.IsEnum)
        {
            sb.Append(string.Join(", ", b.EnumValues.OrderBy(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"`{kv.Key}` = {kv.Value}")));
            sb.Append('\n');
            return;
        }
        if (b.Constructor is { } ctor)
        {
            foreach (string sig in Signatures(ctor, path + ".New", 0))
            {
                sb.Append("- `").Append(sig).Append("`\n");
            }
        }
        foreach (string line in Accessors(t, b.StaticGetters.Keys, b.StaticSetters.Keys, path + "."))
        {
            sb.Append(line);
        }
        foreach (var kv in b.StaticMethods.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            foreach (string sig in Signatures(kv.Value, path + "." + kv.Key, 0))
            {
                sb.Append("- `").Append(sig).Append("`\n");
            }
        }
        foreach (string line in Accessors(t, b.InstanceGetters.Keys, b.InstanceSetters.Keys, "o."))
        {
            sb.Append(line);
        }
        if (b.ItemGetter is not null)
        {
            sb.Append("- `o[i]`").Append(b.ItemSetter is null ? " (read-only)" : "").Append('\n');
        }
        foreach (var kv in b.InstanceMethods.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            foreach (string sig in Signatures(kv.Value, "o:" + kv.Key, 1))
            {
                sb.Append("- `").Append(sig).Append("`\n");
            }
        }
        foreach (var kv in b.Operators.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            sb.Append("- operator `").Append(kv.Key).Append("`\n");
        }
    }

    private static IEnumerable<string> Accessors(Type t, IEnumerable<string> getters, IEnumerable<string> setters, string prefix)
    {
        var set = new HashSet<string>(setters);
        foreach (string name in getters.Concat(setters).Distinct().OrderBy(n => n, StringComparer.Ordinal))
        {
            MemberInfo? m = t.GetMember(name, Flags).FirstOrDefault(x => x is PropertyInfo or FieldInfo);
            Type? mt = m is PropertyInfo p ? p.PropertyType : (m as FieldInfo)?.FieldType;
            string access = !getters.Contains(name) ? " (write-only)" : set.Contains(name) ? "" : " (read-only)";
            yield return $"- `{prefix}{name}`: {TypeName(mt)}{access}\n";
        }
    }

    private static IEnumerable<string> Signatures(LuaMethodGroup g, string call, int skip)
    {
        foreach (LuaOverload o in g.Overloads)
        {
            IEnumerable<string> ps = o.Method is null
                ? []
                : o.Method.GetParameters().Skip(o.Offset == 0 && skip == 1 && o.Method.IsStatic ? 1 : 0)
                    .Select(p => p.Name + ": " + TypeName(p.ParameterType) + (p.HasDefaultValue ? "?" : ""));
            string result = o.Method is MethodInfo mi && mi.ReturnType != typeof(void) ? " -> " + TypeName(mi.ReturnType) : "";
            if (o.Method is ConstructorInfo || o.Method is null)
            {
                result = " -> " + TypeName(g.Owner);
            }
            yield return call + "(" + string.Join(", ", ps) + ")" + result;
        }
    }

    /// <summary>Types as a script sees them: Lua's own kinds for numbers, text and callbacks; class names otherwise.</summary>
    private static string TypeName(Type? t)
    {
        if (t is null)
        {
            return "?";
        }
        Type u = Nullable.GetUnderlyingType(t) ?? t;
        if (LuaMarshal.IsIntegral(u))
        {
            return "integer";
        }
        if (u == typeof(double) || u == typeof(float))
        {
            return "number";
        }
        if (u == typeof(bool))
        {
            return "boolean";
        }
        if (u == typeof(string) || u == typeof(byte[]))
        {
            return "string";
        }
        if (u == typeof(object))
        {
            return "any";
        }
        if (u == typeof(LuaTable))
        {
            return "table";
        }
        if (u == typeof(LuaFunction) || u == typeof(System.Collections.IEnumerator))
        {
            return "function";
        }
        if (typeof(Delegate).IsAssignableFrom(u))
        {
            return "function(" + string.Join(", ", u.GetMethod("Invoke")!.GetParameters().Select(p => TypeName(p.ParameterType))) + ")";
        }
        if (u.IsArray)
        {
            return TypeName(u.GetElementType()) + "[]";
        }
        if (u.IsGenericType)
        {
            string n = u.Name[..u.Name.IndexOf('`')];
            return n + "<" + string.Join(", ", u.GetGenericArguments().Select(TypeName)) + ">";
        }
        return Nested(u);
    }
}
