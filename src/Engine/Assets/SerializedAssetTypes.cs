using System.Reflection;

namespace Engine.Assets;

/// <summary>
/// The classes a stored serialized asset may name. A bundle is outside input, so its class name is only ever
/// matched against concrete <see cref="SerializedAsset"/> subclasses with a parameterless constructor, never
/// loaded as an arbitrary type.
/// </summary>
public static class SerializedAssetTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = [];
    private static readonly object Gate = new();

    public static void Register(Type type)
    {
        if (!IsEligible(type))
        {
            throw new ArgumentException($"{type.FullName} is not a concrete serialized asset type with a parameterless constructor.", nameof(type));
        }
        lock (Gate)
        {
            ByName[type.Name] = type;
            if (type.FullName is { } full)
            {
                ByName[full] = type;
            }
        }
    }

    /// <summary>The class stored for <paramref name="type"/>: its simple name when that resolves back to it, else its full name.</summary>
    public static string NameOf(Type type) => Resolve(type.Name) == type ? type.Name : type.FullName ?? type.Name;

    /// <summary>The serialized asset class with that simple or full name, or null.</summary>
    public static Type? Resolve(string name)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var t))
            {
                return t;
            }
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (!Scanned.Add(asm) || asm.IsDynamic)
                {
                    continue;
                }
                Type?[] types;
                try
                {
                    types = asm.GetTypes();
                }
                catch (ReflectionTypeLoadException e)
                {
                    types = e.Types;
                }
                foreach (var c in types)
                {
                    if (c is not null && IsEligible(c))
                    {
                        ByName.TryAdd(c.Name, c);
                        if (c.FullName is { } full)
                        {
                            ByName.TryAdd(full, c);
                        }
                    }
                }
            }
            return ByName.GetValueOrDefault(name);
        }
    }

    /// <summary>A new instance of the named class, or null when the name is not a serialized asset class.</summary>
    public static SerializedAsset? Create(string name)
    {
        var t = Resolve(name);
        return t is null ? null : (SerializedAsset)Activator.CreateInstance(t, nonPublic: true)!;
    }

    private static bool IsEligible(Type t) =>
        !t.IsAbstract && !t.ContainsGenericParameters && typeof(SerializedAsset).IsAssignableFrom(t)
        && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
}
