/*
 * A route's schema drives the read: decode puts the cursor at the start of the body, decodeMsg
 * takes one key after another, and decodeProp reads the value by the field's kind, going back into
 * decodeMsg for a nested message. They share one buffer and one offset, so values must be read in
 * wire order and an instance handles one body at a time. Each step also gets an end, an exclusive
 * index into the whole buffer, which keeps a nested message from reading its parent's bytes.
 */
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
    private readonly ProtoSchemaCache schemas = new(protos);
    private byte[] buffer = [];
    /// <summary>
    /// Index of the next unread byte, counted from the start of the whole body even inside a nested
    /// message.
    /// </summary>
    private int offset;

    /// <summary>The decoded object, or nothing when the route has no schema.</summary>
    public JsonObject? decode(string route, byte[] buf)
    {
        if (schemas.ForRoute(route) is not { } schema)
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
            // Lets go of the body even when decoding throws; offset may stay where it stopped, as
            // the next call resets it.
            buffer = [];
        }
    }

    /// <summary>
    /// The route's own message is depth 0, so 64 levels below it pass and the next throws. This
    /// bounds the recursion, because a stack overflow could not be caught.
    /// </summary>
    private const int MaxDepth = 64;

    private JsonObject decodeMsg(JsonObject msg, ProtoSchema schema, int end, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new ProtocolDecodeException("messages nest too deeply");
        }
        while (offset < end)
        {
            uint key = ReadVarint(end);
            // The upper bits of a key are the tag, the low three the wire type: 18 is tag 2 with
            // wire type 2. A known field is read by its schema kind; the wire type only serves
            // skipping.
            if (!schema.ByTag.TryGetValue(key >> 3, out ProtoSchema.Field? field))
            {
                // Not in the server schema: skipped by its wire type rather than read as the next key.
                Skip((int)(key & 7), end);
                continue;
            }
            string name = field.Name;
            switch (field.Option)
            {
                case "required":
                case "optional":
                    if (msg.ContainsKey(name))
                    {
                        throw new ProtocolDecodeException($"field \"{name}\" occurs twice");
                    }
                    msg[name] = decodeProp(field, end, depth);
                    break;
                case "repeated":
                    // Elements under a later key of the same field join the array already there.
                    // Message elements rely on this, since each comes with its own key.
                    if (msg[name] is not JsonArray list)
                    {
                        list = [];
                        msg[name] = list;
                    }
                    if (field.Simple)
                    {
                        uint count = ReadVarint(end);
                        // Checked before the loop so a bad count fails at once: 4 elements cannot
                        // fit in 3 bytes when each takes at least one.
                        if (count > end - offset)
                        {
                            throw new ProtocolDecodeException($"field \"{name}\" claims {count} elements in {end - offset} bytes");
                        }
                        for (uint i = 0; i < count; i++)
                        {
                            list.Add(decodeProp(field, end, depth));
                        }
                    }
                    else
                    {
                        list.Add(decodeProp(field, end, depth));
                    }
                    break;
                default:
                    Skip((int)(key & 7), end);
                    break;
            }
        }
        // A parent resumes at this offset, so a nested message must end exactly where its length
        // said.
        if (offset != end)
        {
            throw new ProtocolDecodeException("a field runs past the end of its message");
        }
        return msg;
    }

    private JsonNode? decodeProp(ProtoSchema.Field field, int end, int depth)
    {
        switch (field.ValueKind)
        {
            case ProtoSchema.Kind.UInt32:
                return JsonValue.Create(ReadVarint(end));
            case ProtoSchema.Kind.SInt32:
                return JsonValue.Create(Decoder.decodeSInt32(ReadVarint(end)));
            case ProtoSchema.Kind.Float:
                return JsonValue.Create(BinaryPrimitives.ReadSingleLittleEndian(Read(4, end)));
            case ProtoSchema.Kind.Double:
                return JsonValue.Create(BinaryPrimitives.ReadDoubleLittleEndian(Read(8, end)));
            case ProtoSchema.Kind.String:
            {
                int n = ReadLength(end);
                return JsonValue.Create(Encoding.UTF8.GetString(Read(n, end)));
            }
            case ProtoSchema.Kind.NoEncoding:
                throw new ProtocolDecodeException($"type {field.Type} has no value encoding");
            default:
            {
                // The encoder writes only the key for such a type, so no bytes are consumed here.
                if (field.Nested is not { } sub)
                {
                    return new JsonObject();
                }
                int n = ReadLength(end);
                // ReadLength has already moved offset past the length: at offset 10 with n = 5,
                // the nested message ends at 15.
                return decodeMsg(new JsonObject(), sub, offset + n, depth + 1);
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

    /// <summary>
    /// The slice starts at 0 so offset stays a valid index into it, and stops at end to bound the
    /// varint.
    /// </summary>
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
        // The check above keeps n within the remaining bytes, so the cast cannot overflow.
        return (int)n;
    }

    /// <summary>
    /// Returns a view into the buffer, not a copy, and moves the cursor past it.
    /// </summary>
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
