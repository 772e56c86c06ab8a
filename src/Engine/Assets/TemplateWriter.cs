/*
 * Saves a scene-object tree as indented JSON that TemplateReader can load. Write first has
 * CollectPaths give each object a path that leads back to it, then WriteNode emits the nodes
 * recursively. The paths must be complete before the first node is written, since a field can
 * point to an object further down. WriteFields picks the fields whose types IsWritable accepts,
 * WriteValue writes each by its runtime type, and WriteReference stores engine objects as links.
 * TemplateReader also calls IsPlainRecord and IsSavedRecordField, so changing either affects
 * loading.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

// [Serializable] marks plain records that templates store field by field; no formatter is involved.
#pragma warning disable SYSLIB0050

namespace Engine.Assets;

/// <summary>
/// Writes a scene-object tree in the form <see cref="TemplateReader"/> reads. References inside the tree become
/// {"ref": path}; references to assets read from bundles become {"asset": listed path}; anything else is left
/// empty with a warning, since a template can only carry what it can find again.
/// </summary>
public static class TemplateWriter
{
    public static byte[] Write(GameObject root, Func<EngineObject, string?>? assetPathOf = null)
    {
        assetPathOf ??= AssetBundle.AssetPathOf;
        // Keyed by identity, so two objects never share an entry, however GameObject defines
        // equality.
        var paths = new Dictionary<GameObject, string>(ReferenceEqualityComparer.Instance);
        CollectPaths(root, root, paths);
        using var ms = new MemoryStream();
        // The JSON writer must be disposed before ToArray, because disposal flushes its buffer
        // into the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            WriteNode(w, root, new Writer(root, paths, assetPathOf));
        }
        return ms.ToArray();
    }

    private sealed record Writer(GameObject Root, Dictionary<GameObject, string> Paths, Func<EngineObject, string?> AssetPathOf);

    private static void CollectPaths(GameObject root, GameObject go, Dictionary<GameObject, string> paths)
    {
        if (go == root)
        {
            paths[go] = string.Empty;
        }
        else
        {
            var parentPath = paths[go.Transform.Parent!.GameObject];
            // A name path is kept only if FindInTree leads back to this very object. A child of
            // the root named "." would lead to the root, for instance, and so gets an index path.
            // Below a parent with an index path byName is null, because one path cannot mix the
            // two forms.
            var byName = parentPath.StartsWith('#') ? null : (parentPath.Length == 0 ? go.Name : parentPath + "/" + go.Name);
            // Names that contain "/" or repeat among siblings cannot be found by name, so the path walks indices.
            paths[go] = byName is not null && !go.Name.Contains('/') && TemplateReader.FindInTree(root, byName) == go
                ? byName
                : IndexPath(root, go);
        }
        foreach (var c in go.Transform.Children)
        {
            CollectPaths(root, c.GameObject, paths);
        }
    }

    /// <summary>
    /// Collects sibling indices from go upwards, then reverses them. The third child of the root's
    /// first child yields 2, 0 and so "#0/2".
    /// </summary>
    private static string IndexPath(GameObject root, GameObject go)
    {
        var parts = new List<int>();
        for (var t = go.Transform; t != root.Transform && t.Parent is not null; t = t.Parent)
        {
            parts.Add(t.GetSiblingIndex());
        }
        parts.Reverse();
        return "#" + string.Join('/', parts);
    }

    /// <summary>
    /// Writes one node and its descendants. Active state, layer 0, the tag "Untagged" and an
    /// identity rotation are left out, since the reader sets nothing for a missing entry.
    /// </summary>
    private static void WriteNode(Utf8JsonWriter w, GameObject go, Writer ctx)
    {
        w.WriteStartObject();
        w.WriteString("name", go.Name);
        if (!go.ActiveSelf)
        {
            w.WriteBoolean("active", false);
        }
        if (go.Layer != 0)
        {
            w.WriteNumber("layer", go.Layer);
        }
        if (go.Tag != "Untagged")
        {
            w.WriteString("tag", go.Tag);
        }
        var t = go.Transform;
        w.WriteStartObject("transform");
        if (t.GetType() != typeof(Transform))
        {
            w.WriteString("class", ClassName(t.GetType()));
        }
        WriteFloats(w, "position", t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        if (t.LocalRotation != Quaternion.Identity)
        {
            WriteFloats(w, "rotation", t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W);
        }
        WriteFloats(w, "scale", t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
        WriteFields(w, t, ctx);
        w.WriteEndObject();
        // The transform has its own entry above, and TemplateReader refuses transform classes in
        // this list.
        var comps = go.Components.Where(c => c is not Transform && c.IsAlive).ToList();
        if (comps.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in comps)
            {
                w.WriteStartObject();
                w.WriteString("class", ClassName(c.GetType()));
                if (c is Behaviour { Enabled: false })
                {
                    w.WriteBoolean("enabled", false);
                }
                WriteFields(w, c, ctx);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (t.ChildCount > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in t.Children)
            {
                WriteNode(w, child.GameObject, ctx);
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The short name is used only if the registry resolves it back to this same type; otherwise
    /// the full name keeps classes with equal short names apart.
    /// </summary>
    private static string ClassName(Type t) => ComponentTypes.Resolve(t.Name) == t ? t.Name : t.FullName ?? t.Name;

    private static void WriteFields(Utf8JsonWriter w, object target, Writer ctx)
    {
        // The declared type decides, so a writable field that holds null is still written, as
        // null.
        var fields = SerializedFields.For(target.GetType()).Where(f => IsWritable(f.FieldType)).ToList();
        if (fields.Count == 0)
        {
            return;
        }
        w.WriteStartObject("fields");
        foreach (var f in fields)
        {
            // The raw field name is written, so a backing field appears as
            // "<Speed>k__BackingField", a form FillFields accepts.
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(target), f.FieldType, ctx, 0);
        }
        w.WriteEndObject();
    }

    /// <summary>Whether values of the type survive a write and a read; others are runtime state and stay out.</summary>
    internal static bool IsWritable(Type t, int depth = 0)
    {
        // Each array or list layer adds one, so List<int[]> reaches int at depth 2. Fields of a
        // record are not examined here; WriteValue tests them one by one.
        if (depth > 8)
        {
            return false;
        }
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum || t == typeof(decimal) || t == typeof(Vector2) || t == typeof(Vector3)
            || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Color32) || t == typeof(RectF)
            || typeof(EngineObject).IsAssignableFrom(t))
        {
            // Both pointer types pass IsPrimitive, but ReadNumber refuses them, so they are taken
            // out again.
            return t != typeof(IntPtr) && t != typeof(UIntPtr);
        }
        if (t.IsArray)
        {
            // The reader builds one-dimensional arrays only, so int[,] is refused while int[][]
            // passes.
            return t.GetArrayRank() == 1 && IsWritable(t.GetElementType()!, depth + 1);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsWritable(t.GetGenericArguments()[0], depth + 1);
        }
        return IsPlainRecord(t);
    }

    /// <summary>A [Serializable] struct or class with a parameterless constructor, stored field by field.</summary>
    internal static bool IsPlainRecord(Type t) =>
        (t.Attributes & TypeAttributes.Serializable) != 0 && !typeof(Delegate).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        && !typeof(IEnumerable).IsAssignableFrom(t);

    /// <summary>
    /// Leaves out fields that are [NonSerialized], static, readonly or of a delegate type. The
    /// reader applies the same test before it sets a record field.
    /// </summary>
    internal static bool IsSavedRecordField(FieldInfo fi) =>
        (fi.Attributes & FieldAttributes.NotSerialized) == 0 && !typeof(Delegate).IsAssignableFrom(fi.FieldType) && !fi.IsStatic && !fi.IsInitOnly;

    /// <summary>
    /// Each form written here has its counterpart in TemplateReader.ReadValue, so a change to one
    /// needs a matching change in the other.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? v, Type declared, Writer ctx, int depth)
    {
        switch (v)
        {
            case null:
                w.WriteNullValue();
                return;
            case string s:
                w.WriteStringValue(s);
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case Enum e:
                // Written by name, so renumbering members keeps templates valid while renaming one
                // does not. A value without a name comes out as digits, which Enum.Parse also
                // accepts.
                w.WriteStringValue(e.ToString());
                return;
            case float f:
                // Kept apart from double so that 0.1f is written as 0.1, not 0.10000000149011612.
                w.WriteNumberValue(f);
                return;
            case double d:
                w.WriteNumberValue(d);
                return;
            case decimal m:
                w.WriteNumberValue(m);
                return;
            case ulong ul:
                // Kept apart from the smaller integers, since Convert.ToInt64 overflows above
                // long.MaxValue.
                w.WriteNumberValue(ul);
                return;
            case char ch:
                w.WriteNumberValue(ch);
                return;
            case byte or sbyte or short or ushort or int or uint or long:
                w.WriteNumberValue(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case Vector2 v2:
                WriteFloats(w, null, v2.X, v2.Y);
                return;
            case Vector3 v3:
                WriteFloats(w, null, v3.X, v3.Y, v3.Z);
                return;
            case Vector4 v4:
                WriteFloats(w, null, v4.X, v4.Y, v4.Z, v4.W);
                return;
            case Quaternion q:
                WriteFloats(w, null, q.X, q.Y, q.Z, q.W);
                return;
            case Color c:
                WriteFloats(w, null, c.R, c.G, c.B, c.A);
                return;
            case Color32 c32:
                var cc = c32.ToColor();
                WriteFloats(w, null, cc.R, cc.G, cc.B, cc.A);
                return;
            case RectF r:
                WriteFloats(w, null, r.X, r.Y, r.Width, r.Height);
                return;
            case EngineObject eo:
                WriteReference(w, eo, ctx);
                return;
            case Array arr:
                w.WriteStartArray();
                foreach (var x in arr)
                {
                    WriteValue(w, x, declared.GetElementType() ?? typeof(object), ctx, depth + 1);
                }
                w.WriteEndArray();
                return;
            case IList list:
                w.WriteStartArray();
                foreach (var x in list)
                {
                    WriteValue(w, x, typeof(object), ctx, depth + 1);
                }
                w.WriteEndArray();
                return;
        }
        var t = v.GetType();
        // The depth limit ends records that refer back to themselves: one met at depth 33 becomes
        // null instead of recursing on.
        if (depth > 32 || !IsPlainRecord(t))
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (IsSavedRecordField(fi) && IsWritable(fi.FieldType))
            {
                w.WritePropertyName(fi.Name);
                WriteValue(w, fi.GetValue(v), fi.FieldType, ctx, depth + 1);
            }
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a link, never the object's contents. The tree's own paths are tried first and asset
    /// paths second; an object found in neither is logged and stored as null.
    /// </summary>
    private static void WriteReference(Utf8JsonWriter w, EngineObject eo, Writer ctx)
    {
        if (!eo.IsAlive)
        {
            w.WriteNullValue();
            return;
        }
        var go = eo switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is not null && ctx.Paths.TryGetValue(go, out var path))
        {
            w.WriteStartObject();
            w.WriteString("ref", path);
            if (eo is Component comp)
            {
                // The index is the position among components of exactly this type. It is left out
                // for 0, which the reader assumes; the second of two gets 1.
                var same = go.Components.Where(c => c.GetType() == comp.GetType()).ToList();
                w.WriteString("component", ClassName(comp.GetType()));
                var index = same.IndexOf(comp);
                if (index > 0)
                {
                    w.WriteNumber("index", index);
                }
            }
            w.WriteEndObject();
            return;
        }
        if (ctx.AssetPathOf(eo) is { } assetPath)
        {
            w.WriteStartObject();
            w.WriteString("asset", assetPath);
            // Naming the type makes the reader ask for a Sprite even in a field of a broader type.
            // Without it, the field's own type is used.
            if (eo is Sprite)
            {
                w.WriteString("type", nameof(Sprite));
            }
            w.WriteEndObject();
            return;
        }
        Log.Warning($"Template '{ctx.Root.Name}': a reference to '{eo.Name}' points outside the template and to no bundle asset; it is stored empty.");
        w.WriteNullValue();
    }

    /// <summary>
    /// With a name the array becomes a property of the open object; with null it is a bare value,
    /// as needed after WritePropertyName or inside another array.
    /// </summary>
    private static void WriteFloats(Utf8JsonWriter w, string? name, params float[] values)
    {
        if (name is not null)
        {
            w.WriteStartArray(name);
        }
        else
        {
            w.WriteStartArray();
        }
        foreach (var f in values)
        {
            w.WriteNumberValue(f);
        }
        w.WriteEndArray();
    }
}
