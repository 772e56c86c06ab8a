/*
 * Turns template JSON into a scene-object tree in two passes. Read parses the text, then BuildNode
 * walks it from the root down, makes each object with its transform, components and children, and
 * queues their "fields" blocks in a Context. Read runs FillFields over that queue only when the
 * whole tree stands, because a field may refer to an object that comes later in the JSON.
 * FillFields matches names to saved fields, ReadValue converts by declared type, and ReadReference
 * looks up objects and assets. A malformed node ends the whole read, while a field that cannot be
 * converted is normally logged and skipped.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Reads a template (a scene-object tree stored as JSON) into objects made with <see cref="GameObject.NewAsset"/>.
/// A node holds "name", "active", "layer", "tag", "transform" ("class", "position", "rotation" or "euler",
/// "scale", "fields"), "components" (each "class", "enabled", "fields") and "children". A field value that
/// refers to an object of the template is {"ref": "Child/Grandchild", "component": "ClassName", "index": n}
/// ("" is the root; "#0/2" walks child indices); one that refers to an asset is {"asset": "Explorer/...", "type": "Sprite"}.
/// Component classes come only from the component registry; an unknown class or field is logged and skipped.
/// </summary>
public static class TemplateReader
{
    /// <summary>
    /// Names a reference may give in "type", matched case-sensitively. A new kind of asset needs an
    /// entry here before a template can name it.
    /// </summary>
    private static readonly Dictionary<string, Type> AssetTypes = new(StringComparer.Ordinal)
    {
        ["Sprite"] = typeof(Sprite),
        ["Texture2D"] = typeof(Texture2D),
        ["Font"] = typeof(Font),
        ["AudioClip"] = typeof(AudioClip),
        ["Material"] = typeof(Material),
        ["TextAsset"] = typeof(TextAsset),
        ["GameObject"] = typeof(GameObject),
    };

    /// <summary>Reads a template; throws <see cref="InvalidDataException"/> when the JSON is malformed.</summary>
    /// <param name="json">The stored template.</param>
    /// <param name="resolveAsset">Finds an asset by path and type (null when absent).</param>
    /// <param name="source">Names the template in log lines.</param>
    public static GameObject Read(ReadOnlySpan<byte> json, Func<string, Type, EngineObject?> resolveAsset, string source)
    {
        JsonDocument doc;
        try
        {
            var r = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            doc = JsonDocument.ParseValue(ref r);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Malformed template JSON: {e.Message}", e);
        }
        // The queued JsonElement values point into this document, so it must stay undisposed until
        // the last FillFields call is done.
        using (doc)
        {
            var ctx = new Context(resolveAsset, source);
            GameObject? root = null;
            try
            {
                root = BuildNode(doc.RootElement, null, ctx, depth: 0);
                // References are looked up from ctx.Root, so it has to be set before the first
                // FillFields call.
                ctx.Root = root;
                foreach (var (target, fields) in ctx.Pending)
                {
                    FillFields(target, fields, ctx);
                }
                return root;
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or KeyNotFoundException or ArgumentException)
            {
                // Failures of the typed JSON getters, such as GetInt32 on a string, become
                // InvalidDataException here. One thrown further down is not in this filter and
                // leaves through the next catch with its message unchanged.
                DestroyImmediateTree(root);
                throw new InvalidDataException($"Template is malformed: {e.Message}", e);
            }
            catch
            {
                DestroyImmediateTree(root);
                throw;
            }
        }
    }

    private static void DestroyImmediateTree(GameObject? root)
    {
        if (root is not null)
        {
            EngineObject.DestroyImmediate(root);
        }
    }

    /// <summary>
    /// State of one Read call, handed from method to method so that separate reads do not mix. Root
    /// is null while BuildNode runs.
    /// </summary>
    private sealed class Context(Func<string, Type, EngineObject?> resolve, string source)
    {
        public Func<string, Type, EngineObject?> Resolve { get; } = resolve;

        public string Source { get; } = source;

        public GameObject? Root { get; set; }

        public List<(object Target, JsonElement Fields)> Pending { get; } = [];
    }

    /// <summary>
    /// Builds one node and, by recursion, those below it. Saved fields are only queued in
    /// ctx.Pending, never set here. An unknown class costs a warning, whereas a value of the wrong
    /// JSON kind, such as a string for "layer", throws and ends the whole read.
    /// </summary>
    private static GameObject BuildNode(JsonElement n, Transform? parent, Context ctx, int depth)
    {
        if (n.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("A template node is not an object.");
        }
        if (depth > 256)
        {
            throw new InvalidDataException("The template is nested too deeply.");
        }
        var go = GameObject.NewAsset(n.TryGetProperty("name", out var nm) ? nm.GetString() ?? string.Empty : "GameObject");
        if (n.TryGetProperty("transform", out var tr) && tr.ValueKind == JsonValueKind.Object)
        {
            // The class is settled before parenting and before any value is set, so that the later
            // steps, which fetch go.Transform afresh, act on the transform the object ends up
            // with.
            if (tr.TryGetProperty("class", out var tc) && tc.GetString() is { Length: > 0 } tcn && tcn != nameof(Transform))
            {
                var t = ComponentTypes.Resolve(tcn);
                if (t is null || !typeof(Transform).IsAssignableFrom(t))
                {
                    Log.Warning($"Template {ctx.Source}: '{tcn}' is not a transform class; '{go.Name}' keeps a plain transform.");
                }
                else
                {
                    go.AddComponent(t);
                }
            }
        }
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }
        if (n.TryGetProperty("active", out var act) && act.ValueKind == JsonValueKind.False)
        {
            go.SetActive(false);
        }
        if (n.TryGetProperty("layer", out var layer))
        {
            // Out-of-range layers move to the nearest end: 40 becomes 31 and -1 becomes 0. A
            // fraction such as 1.5 throws instead.
            go.Layer = Math.Clamp(layer.GetInt32(), 0, 31);
        }
        if (n.TryGetProperty("tag", out var tag) && tag.GetString() is { } tg)
        {
            go.Tag = tg;
        }
        // If "transform" is missing, tr is a default JsonElement of kind Undefined, so this test
        // is simply false.
        if (tr.ValueKind == JsonValueKind.Object)
        {
            var t = go.Transform;
            if (tr.TryGetProperty("position", out var p))
            {
                t.LocalPosition = ReadVector3(p);
            }
            // A "rotation" wins over "euler" when a node has both.
            if (tr.TryGetProperty("rotation", out var q))
            {
                t.LocalRotation = ReadQuaternion(q);
            }
            else if (tr.TryGetProperty("euler", out var eu))
            {
                t.LocalEulerAngles = ReadVector3(eu);
            }
            if (tr.TryGetProperty("scale", out var s))
            {
                t.LocalScale = ReadVector3(s);
            }
            if (tr.TryGetProperty("fields", out var tf) && tf.ValueKind == JsonValueKind.Object)
            {
                ctx.Pending.Add((t, tf));
            }
        }
        if (n.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in comps.EnumerateArray())
            {
                var cls = c.TryGetProperty("class", out var cn) ? cn.GetString() : null;
                var type = string.IsNullOrEmpty(cls) ? null : ComponentTypes.Resolve(cls);
                // Transform classes are refused in this list because the node's "transform" entry
                // already decides that one.
                if (type is null || typeof(Transform).IsAssignableFrom(type))
                {
                    Log.Warning($"Template {ctx.Source}: component class '{cls}' on '{go.Name}' is unknown; it is left out.");
                    continue;
                }
                Component comp;
                // A component that cannot be made costs only itself, and the node goes on without
                // it. OutOfMemoryException and InvalidDataException are let through and end the
                // read.
                try
                {
                    comp = go.AddComponent(type);
                }
                catch (Exception e) when (e is not OutOfMemoryException and not InvalidDataException)
                {
                    Log.Warning($"Template {ctx.Source}: component '{cls}' on '{go.Name}' could not be made: {e.Message}");
                    continue;
                }
                if (comp is Behaviour b && c.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False)
                {
                    b.Enabled = false;
                }
                if (c.TryGetProperty("fields", out var f) && f.ValueKind == JsonValueKind.Object)
                {
                    ctx.Pending.Add((comp, f));
                }
            }
        }
        if (n.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
        {
            // Children are built in JSON order; keep it, since a "#0/2" reference counts child
            // positions.
            foreach (var k in kids.EnumerateArray())
            {
                BuildNode(k, go.Transform, ctx, depth + 1);
            }
        }
        return go;
    }

    /// <summary>
    /// Sets the saved fields of one object by reflection. Fields the block does not mention keep
    /// the value they have, and so does a field whose value fails with one of the exceptions caught
    /// below.
    /// </summary>
    private static void FillFields(object target, JsonElement fields, Context ctx)
    {
        var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in SerializedFields.For(target.GetType()))
        {
            byName.TryAdd(f.Name, f);
            // An auto-property's state is its backing field; templates name it after the property.
            if (f.Name.StartsWith('<') && f.Name.IndexOf(">k__BackingField", StringComparison.Ordinal) is > 1 and var end)
            {
                // In "<Speed>k__BackingField" the marker starts at index 6, so [1..6] cuts out
                // "Speed". The raw name stays a valid key too, which matters because
                // TemplateWriter writes that one.
                byName.TryAdd(f.Name[1..end], f);
            }
        }
        foreach (var p in fields.EnumerateObject())
        {
            if (!byName.TryGetValue(p.Name, out var fi))
            {
                Log.Warning($"Template {ctx.Source}: {target.GetType().Name} has no saved field '{p.Name}'.");
                continue;
            }
            try
            {
                fi.SetValue(target, ReadValue(p.Value, fi.FieldType, ctx, 0));
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
            {
                Log.Warning($"Template {ctx.Source}: field '{p.Name}' of {target.GetType().Name} could not be read: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Converts one JSON value to t, testing types in turn and throwing InvalidDataException when
    /// none fits. Arrays, lists and records call it again for their parts, so a bad element fails
    /// the whole field rather than leaving it partly filled. The types handled here must keep
    /// covering those that TemplateWriter.IsWritable lets through.
    /// </summary>
    private static object? ReadValue(JsonElement v, Type t, Context ctx, int depth)
    {
        if (depth > 64)
        {
            throw new InvalidDataException("A field value is nested too deeply.");
        }
        var nullable = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null gives a plain value type its default, such as 0 for an int; classes and
            // nullable types like int? get null.
            return t.IsValueType && nullable is null ? Activator.CreateInstance(t) : null;
        }
        t = nullable ?? t;
        if (t == typeof(string))
        {
            // A value that is not a string is kept as its JSON text, so 12 becomes "12".
            return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        }
        if (t == typeof(bool))
        {
            return v.GetBoolean();
        }
        if (t.IsEnum)
        {
            // Names match in any letter case, and combined flags such as "A, B" parse too. A
            // number is taken as the underlying value.
            return v.ValueKind == JsonValueKind.String ? Enum.Parse(t, v.GetString()!, ignoreCase: true) : Enum.ToObject(t, v.GetInt64());
        }
        // Has to follow the bool test: bool is primitive as well, and ReadNumber would reject
        // true.
        if (t.IsPrimitive || t == typeof(decimal))
        {
            return ReadNumber(v, t);
        }
        if (t == typeof(Vector2))
        {
            var a = ReadFloats(v, 2);
            return new Vector2(a[0], a[1]);
        }
        if (t == typeof(Vector3))
        {
            return ReadVector3(v);
        }
        if (t == typeof(Vector4))
        {
            var a = ReadFloats(v, 4);
            return new Vector4(a[0], a[1], a[2], a[3]);
        }
        if (t == typeof(Quaternion))
        {
            return ReadQuaternion(v);
        }
        if (t == typeof(Color))
        {
            return ReadColor(v);
        }
        if (t == typeof(Color32))
        {
            return ReadColor(v).ToColor32();
        }
        if (t == typeof(RectF))
        {
            var a = ReadFloats(v, 4);
            return new RectF(a[0], a[1], a[2], a[3]);
        }
        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            return ReadReference(v, t, ctx);
        }
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            // The elements are gathered first because the array needs its length when it is
            // created.
            var items = v.EnumerateArray().Select(x => ReadValue(x, et, ctx, depth + 1)).ToList();
            var arr = Array.CreateInstance(et, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                arr.SetValue(items[i], i);
            }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var x in v.EnumerateArray())
            {
                list.Add(ReadValue(x, et, ctx, depth + 1));
            }
            return list;
        }
        if (TemplateWriter.IsPlainRecord(t))
        {
            if (v.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"A {t.Name} is stored as an object.");
            }
            // Because obj is typed as object, a struct is boxed here and each SetValue changes
            // that same box. The argument true admits a non-public constructor, and fields missing
            // from the JSON keep what construction gave them.
            var obj = Activator.CreateInstance(t, true)!;
            foreach (var p in v.EnumerateObject())
            {
                var fi = t.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                if (fi is null || !TemplateWriter.IsSavedRecordField(fi))
                {
                    Log.Warning($"Template {ctx.Source}: {t.Name} has no saved field '{p.Name}'.");
                    continue;
                }
                fi.SetValue(obj, ReadValue(p.Value, fi.FieldType, ctx, depth + 1));
            }
            return obj;
        }
        throw new InvalidDataException($"Fields of type {t.Name} cannot be stored in a template.");
    }

    /// <summary>
    /// Reads a number as exactly type t and returns it boxed. The getters neither round nor wrap:
    /// 300 for a byte or 2.5 for an int throws FormatException.
    /// </summary>
    private static object ReadNumber(JsonElement v, Type t)
    {
        // A quoted number such as "12" is parsed again as JSON and sent through the same getters.
        // The second call sees a Number, so the recursion ends there.
        if (v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _))
        {
            using var d = JsonDocument.Parse(v.GetString()!);
            return ReadNumber(d.RootElement.Clone(), t);
        }
        if (v.ValueKind != JsonValueKind.Number)
        {
            throw new InvalidDataException($"Expected a number for a {t.Name}.");
        }
        // A char is stored as its code, so 65 reads as 'A'. IntPtr counts as primitive but has no
        // type code of its own, so it reaches the last arm and is refused.
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Single => v.GetSingle(),
            TypeCode.Double => v.GetDouble(),
            TypeCode.Decimal => v.GetDecimal(),
            TypeCode.Int32 => v.GetInt32(),
            TypeCode.Int64 => v.GetInt64(),
            TypeCode.Int16 => v.GetInt16(),
            TypeCode.SByte => v.GetSByte(),
            TypeCode.Byte => v.GetByte(),
            TypeCode.UInt16 => v.GetUInt16(),
            TypeCode.UInt32 => v.GetUInt32(),
            TypeCode.UInt64 => v.GetUInt64(),
            TypeCode.Char => (char)v.GetUInt16(),
            _ => throw new InvalidDataException($"Fields of type {t.Name} cannot be stored in a template."),
        };
    }

    /// <summary>
    /// Resolves a reference to an existing object. "asset" is tried before "ref" and goes to the
    /// caller's resolver, while "ref" is searched in the template's own tree. An absent target
    /// returns null, which empties the field; one of the wrong type throws, which leaves the field
    /// as it was.
    /// </summary>
    private static EngineObject? ReadReference(JsonElement v, Type t, Context ctx)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("A reference is stored as {\"ref\": ...} or {\"asset\": ...}.");
        }
        if (v.TryGetProperty("asset", out var a))
        {
            var path = a.GetString() ?? string.Empty;
            // Without "type" the resolver is asked for the field's own type. A given type may only
            // narrow that: "Sprite" fits an EngineObject field, but "Font" in a Sprite field
            // throws.
            var want = t;
            if (v.TryGetProperty("type", out var ty) && ty.GetString() is { } tn)
            {
                if (!AssetTypes.TryGetValue(tn, out var named) || !t.IsAssignableFrom(named))
                {
                    throw new InvalidDataException($"Asset type '{tn}' does not fit a {t.Name} field.");
                }
                want = named;
            }
            var found = ctx.Resolve(path, want);
            if (found is null)
            {
                Log.Warning($"Template {ctx.Source}: asset '{path}' ({want.Name}) is not loaded; the field stays empty.");
            }
            return found;
        }
        if (v.TryGetProperty("ref", out var r))
        {
            var go = FindInTree(ctx.Root!, r.GetString() ?? string.Empty);
            if (go is null)
            {
                Log.Warning($"Template {ctx.Source}: no object '{r.GetString()}' in the template; the field stays empty.");
                return null;
            }
            EngineObject? result;
            if (v.TryGetProperty("component", out var cn) && cn.GetString() is { Length: > 0 } cls)
            {
                // Counts from 0 among the components whose short or full class name matches, so 1
                // picks the second. An index past the end yields null.
                var index = v.TryGetProperty("index", out var ix) ? ix.GetInt32() : 0;
                result = go.Components.Where(c => c.GetType().Name == cls || c.GetType().FullName == cls).Skip(index).FirstOrDefault();
            }
            else if (t.IsAssignableFrom(typeof(GameObject)))
            {
                result = go;
            }
            else
            {
                result = go.GetComponent(t);
            }
            if (result is not null && !t.IsInstanceOfType(result))
            {
                throw new InvalidDataException($"'{r.GetString()}' is a {result.GetType().Name}, not a {t.Name}.");
            }
            return result;
        }
        throw new InvalidDataException("A reference is stored as {\"ref\": ...} or {\"asset\": ...}.");
    }

    /// <summary>
    /// Returns null when the path leads nowhere. TemplateWriter also calls this, to check that a
    /// name path leads back to the right object, so a change here alters which paths it writes.
    /// </summary>
    internal static GameObject? FindInTree(GameObject root, string path)
    {
        if (path.Length == 0 || path == ".")
        {
            return root;
        }
        if (path[0] == '#')
        {
            // For "#0/2" the walk goes to child 0 of the root, then to child 2 of that one. A lone
            // "#" has no parts and gives the root.
            var t = root.Transform;
            foreach (var part in path[1..].Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!int.TryParse(part, out var i) || i < 0 || i >= t.ChildCount)
                {
                    return null;
                }
                t = t.GetChild(i);
            }
            return t.GameObject;
        }
        return root.Transform.Find(path)?.GameObject;
    }

    private static float[] ReadFloats(JsonElement v, int n)
    {
        // Extra entries are ignored, so [1, 2, 3, 4] read with n = 3 gives 1, 2, 3; a shorter
        // array throws.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < n)
        {
            throw new InvalidDataException($"Expected an array of {n} numbers.");
        }
        var r = new float[n];
        var i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (i == n)
            {
                break;
            }
            r[i++] = x.GetSingle();
        }
        return r;
    }

    private static Vector3 ReadVector3(JsonElement v)
    {
        var a = ReadFloats(v, 3);
        return new Vector3(a[0], a[1], a[2]);
    }

    private static Quaternion ReadQuaternion(JsonElement v)
    {
        var a = ReadFloats(v, 4);
        return new Quaternion(a[0], a[1], a[2], a[3]);
    }

    /// <summary>A colour stored as [r, g, b(, a)] in [0, 1] or as an HTML colour string.</summary>
    public static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHtml(v.GetString(), out var c) ? c : throw new InvalidDataException($"'{v.GetString()}' is not a colour.");
        }
        // Anything but an array counts as length 0, so one test rejects both wrong kinds and short
        // arrays.
        var n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;
        if (n < 3)
        {
            throw new InvalidDataException("A colour is [r, g, b, a] or an HTML colour.");
        }
        var a = ReadFloats(v, n >= 4 ? 4 : 3);
        // Three numbers mean full opacity: [1, 0, 0] gets alpha 1.
        return new Color(a[0], a[1], a[2], n >= 4 ? a[3] : 1f);
    }
}
