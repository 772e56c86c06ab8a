using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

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
    internal static bool TryCopy(object? value, Type declared, IReadOnlyDictionary<EngineObject, EngineObject> map, out object? copy) =>
        TryCopy(value, declared, map, new Dictionary<object, object>(ReferenceEqualityComparer.Instance), out copy);

    /// <summary>
    /// As above; <paramref name="copies"/> maps plain objects already copied in this instantiation to their copies,
    /// so a record reached twice stays one record and a record that refers back to itself does not recurse forever.
    /// </summary>
    internal static bool TryCopy(object? value, Type declared, IReadOnlyDictionary<EngineObject, EngineObject> map, Dictionary<object, object> copies, out object? copy)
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
            // A saved struct may hold references into the copied subtree (a list of target entries); plain values
            // (numbers, vectors, colours) are copied as they are.
            copy = (t.Attributes & TypeAttributes.Serializable) != 0 && !t.IsPrimitive && !t.IsEnum && HoldsReferences(t)
                ? CopyRecord(value, t, Activator.CreateInstance(t)!, map, copies)
                : value;
            return true;
        }
        if (copies.TryGetValue(value, out var seen))
        {
            copy = seen;
            return true;
        }
        if (value is Array arr)
        {
            var et = t.GetElementType()!;
            if (arr.Rank != 1)
            {
                var grid = (Array)arr.Clone();
                copies[value] = grid;
                if (!et.IsValueType || HoldsReferences(et))
                {
                    var indices = new int[arr.Rank];
                    for (var flat = 0; flat < arr.Length; flat++)
                    {
                        var rest = flat;
                        for (var d = arr.Rank - 1; d >= 0; d--)
                        {
                            var len = arr.GetLength(d);
                            indices[d] = arr.GetLowerBound(d) + (rest % len);
                            rest /= len;
                        }
                        grid.SetValue(TryCopy(arr.GetValue(indices), et, map, copies, out var g) ? g : null, indices);
                    }
                }
                copy = grid;
                return true;
            }
            var dst = Array.CreateInstance(et, arr.Length);
            copies[value] = dst;
            for (var i = 0; i < arr.Length; i++)
            {
                if (TryCopy(arr.GetValue(i), et, map, copies, out var e))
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
            copies[value] = dst;
            foreach (var item in (IList)value)
            {
                dst.Add(TryCopy(item, et, map, copies, out var e) ? e : null);
            }
            copy = dst;
            return true;
        }
        if ((t.Attributes & TypeAttributes.Serializable) != 0)
        {
            // Records with only a positional constructor are state too: their fields are filled directly.
            var dst = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
                ? Activator.CreateInstance(t, true)!
                : RuntimeHelpers.GetUninitializedObject(t);
            copies[value] = dst;
            copy = CopyRecord(value, t, dst, map, copies);
            return true;
        }
        // Runtime-only objects (event lists, caches) are not state: the clone keeps the one its constructor made.
        copy = null;
        return false;
    }

    private static object CopyRecord(object value, Type t, object dst, IReadOnlyDictionary<EngineObject, EngineObject> map, Dictionary<object, object> copies)
    {
        for (var bt = t; bt is not null && bt != typeof(object) && bt != typeof(ValueType); bt = bt.BaseType)
        {
            foreach (var fi in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((fi.Attributes & FieldAttributes.NotSerialized) != 0 || typeof(Delegate).IsAssignableFrom(fi.FieldType))
                {
                    continue;
                }
                if (TryCopy(fi.GetValue(value), fi.FieldType, map, copies, out var fv))
                {
                    fi.SetValue(dst, fv);
                }
            }
        }
        return dst;
    }

    private static readonly Dictionary<Type, bool> ReferenceHolders = [];

    /// <summary>Whether a value of this type can carry a reference somewhere in its fields.</summary>
    private static bool HoldsReferences(Type t)
    {
        lock (ReferenceHolders)
        {
            if (ReferenceHolders.TryGetValue(t, out var known))
            {
                return known;
            }
        }
        var holds = !t.IsValueType;
        if (!holds && !t.IsPrimitive && !t.IsEnum)
        {
            foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (fi.FieldType != t && HoldsReferences(fi.FieldType))
                {
                    holds = true;
                    break;
                }
            }
        }
        lock (ReferenceHolders)
        {
            ReferenceHolders[t] = holds;
        }
        return holds;
    }
}
