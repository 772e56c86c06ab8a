using System.Collections;
using System.Reflection;

// [Serializable] and [NonSerialized] are the familiar markers of saved state in component code; we read them as
// markers only, no formatter is involved.
#pragma warning disable SYSLIB0050

namespace Engine;

/// <summary>
/// The fields of a component that make up its saved state: every instance field declared below the engine's
/// base classes, except delegates and fields marked <see cref="NonSerializedAttribute"/>. Instantiation copies
/// them and templates are read into them.
/// </summary>
public static class SerializedFields
{
    private static readonly Dictionary<Type, FieldInfo[]> Cache = [];

    private static readonly HashSet<Type> Bases = [typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(object)];

    public static FieldInfo[] For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var f))
            {
                return f;
            }
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && !Bases.Contains(t); t = t.BaseType)
            {
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if ((fi.Attributes & FieldAttributes.NotSerialized) != 0 || typeof(Delegate).IsAssignableFrom(fi.FieldType))
                    {
                        continue;
                    }
                    list.Add(fi);
                }
            }
            f = [.. list];
            Cache[type] = f;
            return f;
        }
    }

    /// <summary>Copies a field value for a clone, remapping engine objects found in <paramref name="map"/>.</summary>
    internal static bool TryCopy(object? value, Type declared, IReadOnlyDictionary<EngineObject, EngineObject> map, out object? copy)
    {
        switch (value)
        {
            case null:
                copy = null;
                return true;
            case EngineObject eo:
                copy = map.TryGetValue(eo, out var mapped) ? mapped : eo;
                return true;
            case string:
                copy = value;
                return true;
            case Delegate:
                copy = null;
                return false;
        }
        var t = value.GetType();
        if (t.IsValueType)
        {
            copy = value;
            return true;
        }
        if (value is Array arr)
        {
            var et = t.GetElementType()!;
            var dst = Array.CreateInstance(et, arr.Length);
            for (var i = 0; i < arr.Length; i++)
            {
                if (TryCopy(arr.GetValue(i), et, map, out var e))
                {
                    dst.SetValue(e, i);
                }
            }
            copy = dst;
            return true;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var dst = (IList)Activator.CreateInstance(t)!;
            foreach (var item in (IList)value)
            {
                dst.Add(TryCopy(item, et, map, out var e) ? e : null);
            }
            copy = dst;
            return true;
        }
        if ((t.Attributes & TypeAttributes.Serializable) != 0 && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            var dst = Activator.CreateInstance(t, true)!;
            foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if ((fi.Attributes & FieldAttributes.NotSerialized) != 0 || typeof(Delegate).IsAssignableFrom(fi.FieldType))
                {
                    continue;
                }
                if (TryCopy(fi.GetValue(value), fi.FieldType, map, out var fv))
                {
                    fi.SetValue(dst, fv);
                }
            }
            copy = dst;
            return true;
        }
        // Runtime-only objects (event lists, caches) are not state: the clone keeps the one its constructor made.
        copy = null;
        return false;
    }
}
