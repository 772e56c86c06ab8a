using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Game.Shell.Net;

/// <summary>
/// Turns the binary body of a route with a server schema back into a JSON object. Receive thread only.
/// A body that does not fit its schema throws <see cref="ProtocolDecodeException"/>.
/// </summary>
public sealed class MsgDecoder(JsonObject protos)
{
    private readonly JsonObject protos = protos;
    private byte[] buffer = [];
    private int offset;

    /// <summary>The decoded object, or nothing when the route has no schema.</summary>
    public JsonObject? decode(string route, byte[] buf)
    {
        if (protos[route] is not JsonObject schema)
        {
            return null;
        }
        buffer = buf;
        offset = 0;
        try
        {
            return decodeMsg(new JsonObject(), schema, buf.Length, 0);
        }
        finally
        {
            buffer = [];
        }
    }

    private const int MaxDepth = 64;

    private JsonObject decodeMsg(JsonObject msg, JsonObject schema, int end, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new ProtocolDecodeException("messages nest too deeply");
        }
        while (offset < end)
        {
            uint key = ReadVarint(end);
            uint tag = key >> 3;
            int wire = (int)(key & 7);
            string? name = schema["__tags"] is JsonObject tags && tags[tag.ToString(System.Globalization.CultureInfo.InvariantCulture)] is JsonValue nv &&
                nv.TryGetValue(out string? n) ? n : null;
            JsonObject? field = name is null ? null : schema[name] as JsonObject;
            string? option = field?["option"] is JsonValue ov && ov.TryGetValue(out string? o) ? o : null;
            string? type = field is null ? null : MsgEncoder.TypeName(field);
            if (name is null || option is null || type is null)
            {
                // Not in the server schema: skipped by its wire type rather than read as the next key.
                Skip(wire, end);
                continue;
            }
            switch (option)
            {
                case "required":
                case "optional":
                    if (msg.ContainsKey(name))
                    {
                        throw new ProtocolDecodeException($"field \"{name}\" occurs twice");
                    }
                    msg[name] = decodeProp(type, schema, end, depth);
                    break;
                case "repeated":
                    if (msg[name] is not JsonArray list)
                    {
                        list = [];
                        msg[name] = list;
                    }
                    if (Util.isSimpleType(type))
                    {
                        uint count = ReadVarint(end);
                        if (count > end - offset)
                        {
                            throw new ProtocolDecodeException($"field \"{name}\" claims {count} elements in {end - offset} bytes");
                        }
                        for (uint i = 0; i < count; i++)
                        {
                            list.Add(decodeProp(type, schema, end, depth));
                        }
                    }
                    else
                    {
                        list.Add(decodeProp(type, schema, end, depth));
                    }
                    break;
                default:
                    Skip(wire, end);
                    break;
            }
        }
        if (offset != end)
        {
            throw new ProtocolDecodeException("a field runs past the end of its message");
        }
        return msg;
    }

    private JsonNode? decodeProp(string type, JsonObject schema, int end, int depth)
    {
        switch (type)
        {
            case "uInt32":
                return JsonValue.Create(ReadVarint(end));
            case "int32":
            case "sInt32":
                return JsonValue.Create(Decoder.decodeSInt32(ReadVarint(end)));
            case "float":
                return JsonValue.Create(BinaryPrimitives.ReadSingleLittleEndian(Read(4, end)));
            case "double":
                return JsonValue.Create(BinaryPrimitives.ReadDoubleLittleEndian(Read(8, end)));
            case "string":
            {
                int n = ReadLength(end);
                return JsonValue.Create(Encoding.UTF8.GetString(Read(n, end)));
            }
            case "uInt64":
            case "sInt64":
                throw new ProtocolDecodeException($"type {type} has no value encoding");
            default:
            {
                if (MsgEncoder.FindMessage(schema, type, protos) is not { } sub)
                {
                    return new JsonObject();
                }
                int n = ReadLength(end);
                int stop = offset + n;
                return decodeMsg(new JsonObject(), sub, stop, depth + 1);
            }
        }
    }

    private void Skip(int wire, int end)
    {
        switch (wire)
        {
            case 0:
                ReadVarint(end);
                break;
            case 1:
                Read(8, end);
                break;
            case 2:
                Read(ReadLength(end), end);
                break;
            case 5:
                Read(4, end);
                break;
            default:
                throw new ProtocolDecodeException($"wire type {wire} cannot be skipped");
        }
    }

    private uint ReadVarint(int end)
    {
        uint v = Decoder.decodeUInt32(offset, buffer.AsSpan(0, end), out int len);
        offset += len;
        return v;
    }

    private int ReadLength(int end)
    {
        uint n = ReadVarint(end);
        if (n > end - offset)
        {
            throw new ProtocolDecodeException($"a length of {n} runs past the end of the body");
        }
        return (int)n;
    }

    private ReadOnlySpan<byte> Read(int count, int end)
    {
        if (count > end - offset)
        {
            throw new ProtocolDecodeException("a value runs past the end of the body");
        }
        var s = new ReadOnlySpan<byte>(buffer, offset, count);
        offset += count;
        return s;
    }
}
