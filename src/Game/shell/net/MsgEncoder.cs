using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Game.Shell.Net;

/// <summary>
/// Turns a JSON object into the binary body of a route that has a client schema. Members go out in the
/// message's own order; names the schema lacks are skipped. Main thread only.
/// </summary>
public sealed class MsgEncoder(JsonObject protos)
{
    private readonly ProtoSchemaCache schemas = new(protos);

    // One scratch writer per nesting depth, kept between encodings. It grows while it is written: a size
    // guessed from the JSON text is too small for a message of many repeated doubles, whose 8-byte values are
    // longer than their text.
    private readonly List<ByteWriter> writers = [];

    /// <summary>The encoded body, or nothing when the route has no schema or the message does not fit it.</summary>
    public byte[]? encode(string route, JsonObject msg)
    {
        if (schemas.ForRoute(route) is not { } schema || !checkMsg(msg, schema))
        {
            return null;
        }
        ByteWriter w = Writer(0);
        return encodeMsg(w, 0, msg, schema) ? w.ToArray() : null;
    }

    /// <summary>Whether the message carries what its route's schema requires.</summary>
    public bool checkMsg(string route, JsonObject msg) => schemas.ForRoute(route) is { } s && checkMsg(msg, s);

    private static bool checkMsg(JsonObject msg, ProtoSchema schema)
    {
        foreach (ProtoSchema.Field field in schema.Fields)
        {
            switch (field.Option)
            {
                case "required":
                    if (!msg.ContainsKey(field.Name))
                    {
                        return false;
                    }
                    break;
                case "optional":
                    if (field.Type is not null && msg[field.Name] is JsonObject nested && field.Nested is { } sub)
                    {
                        // Looked at, but an optional part does not decide the outcome.
                        checkMsg(nested, sub);
                    }
                    break;
                case "repeated":
                    if (field.Type is not null && msg.TryGetPropertyValue(field.Name, out JsonNode? value) && field.Nested is { } rsub)
                    {
                        if (value is not JsonArray list)
                        {
                            return false;
                        }
                        foreach (JsonNode? e in list)
                        {
                            if (e is not JsonObject eo || !checkMsg(eo, rsub))
                            {
                                return false;
                            }
                        }
                    }
                    break;
            }
        }
        return true;
    }

    private ByteWriter Writer(int depth)
    {
        while (writers.Count <= depth)
        {
            writers.Add(new ByteWriter(256));
        }
        ByteWriter w = writers[depth];
        w.Reset(0);
        return w;
    }

    private bool encodeMsg(ByteWriter w, int depth, JsonObject msg, ProtoSchema schema)
    {
        foreach (var (name, value) in msg)
        {
            if (!schema.ByName.TryGetValue(name, out ProtoSchema.Field? field) || field.Type is null || field.Tag is null)
            {
                continue;
            }
            switch (field.Option)
            {
                case "required":
                case "optional":
                    w.WriteVarint(field.Key);
                    if (!encodeProp(w, depth, value, field))
                    {
                        return false;
                    }
                    break;
                case "repeated":
                    if (value is not JsonArray list)
                    {
                        return false;
                    }
                    if (list.Count == 0)
                    {
                        break;
                    }
                    if (field.Simple)
                    {
                        w.WriteVarint(field.Key);
                        w.WriteVarint((uint)list.Count);
                        foreach (JsonNode? e in list)
                        {
                            if (!encodeProp(w, depth, e, field))
                            {
                                return false;
                            }
                        }
                    }
                    else
                    {
                        foreach (JsonNode? e in list)
                        {
                            w.WriteVarint(field.Key);
                            if (!encodeProp(w, depth, e, field))
                            {
                                return false;
                            }
                        }
                    }
                    break;
            }
        }
        return true;
    }

    private bool encodeProp(ByteWriter w, int depth, JsonNode? value, ProtoSchema.Field field)
    {
        switch (field.ValueKind)
        {
            case ProtoSchema.Kind.UInt32:
                if (!(value is JsonValue uv && uv.TryGetValue(out uint u)) &&
                    !uint.TryParse(Text(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out u))
                {
                    return false;
                }
                w.WriteVarint(u);
                return true;
            case ProtoSchema.Kind.SInt32:
                if (!(value is JsonValue iv && iv.TryGetValue(out int i)) &&
                    !int.TryParse(Text(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out i))
                {
                    return false;
                }
                w.WriteVarint(Encoder.ZigZag(i));
                return true;
            case ProtoSchema.Kind.Float:
                if (!TryDouble(value, out double f))
                {
                    return false;
                }
                BinaryPrimitives.WriteSingleLittleEndian(w.Take(4), (float)f);
                return true;
            case ProtoSchema.Kind.Double:
                if (!TryDouble(value, out double d))
                {
                    return false;
                }
                BinaryPrimitives.WriteDoubleLittleEndian(w.Take(8), d);
                return true;
            case ProtoSchema.Kind.String:
            {
                string s = Text(value) ?? string.Empty;
                int n = Encoding.UTF8.GetByteCount(s);
                w.WriteVarint((uint)n);
                Encoding.UTF8.GetBytes(s, w.Take(n));
                return true;
            }
            case ProtoSchema.Kind.NoEncoding:
                return false;
            default:
            {
                if (field.Nested is not { } sub)
                {
                    // A nested type described nowhere: the key stands alone, as the decoder expects.
                    return true;
                }
                if (value is not JsonObject nested)
                {
                    return false;
                }
                ByteWriter inner = Writer(depth + 1);
                if (!encodeMsg(inner, depth + 1, nested, sub))
                {
                    return false;
                }
                w.WriteVarint((uint)inner.Length);
                w.Write(inner.Written);
                return true;
            }
        }
    }

    // Numbers are read straight from the JSON value when it holds one of the right kind; the text form decides
    // otherwise, so "12" given as a string for a number field still counts.
    private static bool TryDouble(JsonNode? value, out double d) =>
        (value is JsonValue v && v.TryGetValue(out d)) ||
        double.TryParse(Text(value), NumberStyles.Float, CultureInfo.InvariantCulture, out d);

    /// <summary>A value's text form: strings as they are, numbers and the rest as their JSON text.</summary>
    internal static string? Text(JsonNode? node)
    {
        if (node is null)
        {
            return null;
        }
        if (node is JsonValue v && v.TryGetValue(out string? s))
        {
            return s;
        }
        return node.ToJsonString(MessageProtocol.WireText);
    }
}
