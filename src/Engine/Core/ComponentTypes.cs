using System.Reflection;

namespace Engine;

/// <summary>
/// Name-to-type registry of components, for templates and scripts that name a component by its class name.
/// Types of loaded assemblies are found on first use; a name shared by two types resolves to the first registered.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = [];
    private static readonly object Gate = new();

    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }
        lock (Gate)
        {
            ByName.TryAdd(type.Name, type);
            if (type.FullName is { } full)
            {
                ByName.TryAdd(full, type);
            }
        }
    }

    /// <summary>The component type with that simple or full name, or null.</summary>
    public static Type? Resolve(string name)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var t))
            {
                return t;
            }
            ScanNewAssemblies();
            return ByName.GetValueOrDefault(name);
        }
    }

    private static void ScanNewAssemblies()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!Scanned.Add(asm) || asm.IsDynamic)
            {
                continue;
            }
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(x => x is not null).ToArray()!;
            }
            foreach (var t in types)
            {
                if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
                {
                    ByName.TryAdd(t.Name, t);
                    if (t.FullName is { } full)
                    {
                        ByName.TryAdd(full, t);
                    }
                }
            }
        }
    }
}
