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
    private readonly JsonObject protos = protos;

    // One scratch writer per nesting depth, kept between encodings.
    private readonly List<ByteWriter> writers = [];

    /// <summary>The encoded body, or nothing when the route has no schema or the message does not fit it.</summary>
    public byte[]? encode(string route, JsonObject msg)
    {
        if (protos[route] is not JsonObject schema || !checkMsg(msg, schema))
        {
            return null;
        }
        ByteWriter w = Writer(0);
        // The scratch buffer grows while it is written: a size guessed from the JSON text is too small for a
        // message of many repeated doubles, whose 8-byte values are longer than their text.
        return encodeMsg(w, 0, msg, schema) ? w.ToArray() : null;
    }

    public bool checkMsg(JsonObject msg, JsonObject schema)
    {
        foreach (var (name, node) in schema)
        {
            if (node is not JsonObject field || field["option"] is not JsonValue optNode || !optNode.TryGetValue(out string? option))
            {
                continue;
            }
            switch (option)
            {
                case "required":
                    if (!msg.ContainsKey(name))
                    {
                        return false;
                    }
                    break;
                case "optional":
                    if (msg[name] is JsonObject nested && TypeName(field) is { } t && FindMessage(schema, t) is { } sub)
                    {
                        checkMsg(nested, sub);
                    }
                    break;
                case "repeated":
                    if (TypeName(field) is { } rt && msg.ContainsKey(name) && FindMessage(schema, rt) is { } rsub)
                    {
                        if (msg[name] is not JsonArray list)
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

    private bool encodeMsg(ByteWriter w, int depth, JsonObject msg, JsonObject schema)
    {
        foreach (var (name, value) in msg)
        {
            if (schema[name] is not JsonObject field || field["option"] is not JsonValue optNode ||
                !optNode.TryGetValue(out string? option))
            {
                continue;
            }
            string? type = TypeName(field);
            if (type is null || !TryTag(field, out uint tag))
            {
                continue;
            }
            switch (option)
            {
                case "required":
                case "optional":
                    w.WriteVarint((tag << 3) | (uint)Util.containType(type));
                    if (!encodeProp(w, depth, value, type, schema))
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
                    if (Util.isSimpleType(type))
                    {
                        w.WriteVarint((tag << 3) | (uint)Util.containType(type));
                        w.WriteVarint((uint)list.Count);
                        foreach (JsonNode? e in list)
                        {
                            if (!encodeProp(w, depth, e, type, schema))
                            {
                                return false;
                            }
                        }
                    }
                    else
                    {
                        foreach (JsonNode? e in list)
                        {
                            w.WriteVarint((tag << 3) | (uint)Util.containType(type));
                            if (!encodeProp(w, depth, e, type, schema))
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

    private bool encodeProp(ByteWriter w, int depth, JsonNode? value, string type, JsonObject schema)
    {
        switch (type)
        {
            case "uInt32":
                if (!uint.TryParse(Text(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out uint u))
                {
                    return false;
                }
                w.WriteVarint(u);
                return true;
            case "int32":
            case "sInt32":
                if (!int.TryParse(Text(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
                {
                    return false;
                }
                w.WriteVarint(Encoder.ZigZag(i));
                return true;
            case "float":
                if (!double.TryParse(Text(value), NumberStyles.Float, CultureInfo.InvariantCulture, out double f))
                {
                    return false;
                }
                BinaryPrimitives.WriteSingleLittleEndian(w.Take(4), (float)f);
                return true;
            case "double":
                if (!double.TryParse(Text(value), NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
                {
                    return false;
                }
                BinaryPrimitives.WriteDoubleLittleEndian(w.Take(8), d);
                return true;
            case "string":
            {
                string s = Text(value) ?? string.Empty;
                int n = Encoding.UTF8.GetByteCount(s);
                w.WriteVarint((uint)n);
                Encoding.UTF8.GetBytes(s, w.Take(n));
                return true;
            }
            case "uInt64":
            case "sInt64":
                return false;
            default:
            {
                if (FindMessage(schema, type) is not { } sub)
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

    /// <summary>A nested type: in the schema's own "__messages", else as a top-level "message " entry.</summary>
    internal static JsonObject? FindMessage(JsonObject schema, string type, JsonObject? protos = null)
    {
        if (schema["__messages"] is JsonObject nested && nested[type] is JsonObject found)
        {
            return found;
        }
        return protos?["message " + type] as JsonObject;
    }

    private JsonObject? FindMessage(JsonObject schema, string type) => FindMessage(schema, type, protos);

    internal static string? TypeName(JsonObject field) =>
        field["type"] is JsonValue v && v.TryGetValue(out string? t) ? t : null;

    internal static bool TryTag(JsonObject field, out uint tag)
    {
        tag = 0;
        return field["tag"] is JsonValue v && uint.TryParse(Text(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out tag);
    }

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
        return node.ToJsonString();
    }
}
