using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Shell.Net;

/// <summary>
/// The message layer of one handshake: flag, request id, route (compressed through the handshake's dictionary
/// or written out), body. Encoding runs on the main thread, decoding on the receive thread.
/// </summary>
public sealed class MessageProtocol
{
    public const int MSG_Route_Limit = 255;
    public const int MSG_Route_Mask = 1;
    public const int MSG_Type_Mask = 7;

    private const int MaxIdLength = 5;

    /// <summary>NaN and infinities may arrive in a float field; their JSON text is written as names.</summary>
    internal static readonly JsonSerializerOptions TextOptions = new()
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>JSON text that goes to the server: compact, with its characters as UTF-8 (see <see cref="WireJsonEncoder"/>).</summary>
    internal static readonly JsonSerializerOptions WireText = new()
    {
        Encoder = WireJsonEncoder.Instance,
    };

    public readonly Dictionary<string, ushort> dict = new(StringComparer.Ordinal);
    public readonly Dictionary<ushort, string> abbrs = [];
    public readonly JsonObject encodeProtos;
    public readonly JsonObject decodeProtos;
    public readonly Protobuf protobuf;

    /// <summary>Route of every request sent and not yet answered; written on the main thread, read on the receive thread.</summary>
    public readonly ConcurrentDictionary<uint, string> reqMap = new();

    public readonly Dictionary<string, LumMsgSize> route_size = new(StringComparer.Ordinal);

    /// <summary>Shared by every byte-form message: the caller copies it into a package before the next one.</summary>
    public readonly byte[] MsgBytes = new byte[4096];

    public MessageProtocol(JsonObject? dict, JsonObject? serverProtos, JsonObject? clientProtos)
    {
        if (dict is not null)
        {
            foreach (var (route, node) in dict)
            {
                if (node is JsonValue v && double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double code))
                {
                    ushort c = unchecked((ushort)(long)code);
                    this.dict[route] = c;
                    abbrs[c] = route;
                }
            }
        }
        encodeProtos = clientProtos ?? [];
        decodeProtos = serverProtos ?? [];
        protobuf = new Protobuf(encodeProtos, decodeProtos);
    }

    /// <summary>A request (id above 0) or notify with a JSON body, as a new array.</summary>
    public byte[] encode(string route, uint id, JsonObject msg)
    {
        byte[] body;
        if (encodeProtos.ContainsKey(route))
        {
            body = protobuf.encode(route, msg) ??
                throw new InvalidOperationException($"Message does not fit the schema of route \"{route}\"!");
        }
        else
        {
            body = JsonSerializer.SerializeToUtf8Bytes(msg, WireText);
        }
        Span<byte> head = stackalloc byte[1 + MaxIdLength + 1 + MSG_Route_Limit];
        int headLength = WriteHead(head, route, Encoding.UTF8.GetBytes(route), id);
        CheckLength(headLength + body.Length);
        byte[] result = new byte[headLength + body.Length];
        head[..headLength].CopyTo(result);
        body.CopyTo(result, headLength);
        if (id > 0)
        {
            reqMap[id] = route;
        }
        return result;
    }

    /// <summary>A request or notify with a byte body, written into <see cref="MsgBytes"/>; <paramref name="size"/> is its length.</summary>
    public byte[] encode(string route, uint id, ReadOnlySpan<byte> msg, out int size)
    {
        if (!route_size.TryGetValue(route, out LumMsgSize? cached))
        {
            byte[] r = Encoding.UTF8.GetBytes(route);
            CheckRoute(r);
            cached = new LumMsgSize { RouteBody = r, HeadBody = new byte[1 + MaxIdLength + 2 + r.Length] };
            route_size[route] = cached;
        }
        int headLength = WriteHead(cached.HeadBody, route, cached.RouteBody, id);
        CheckLength(headLength + msg.Length);
        cached.HeadBody.AsSpan(0, headLength).CopyTo(MsgBytes);
        msg.CopyTo(MsgBytes.AsSpan(headLength));
        size = headLength + msg.Length;
        if (id > 0)
        {
            reqMap[id] = route;
        }
        return MsgBytes;
    }

    private int WriteHead(Span<byte> head, string route, byte[] r, uint id)
    {
        CheckRoute(r);
        int offset = 1;
        int flag;
        if (id > 0)
        {
            offset += Encoder.WriteVarint(head[1..], id);
            flag = (int)MessageType.MSG_REQUEST << 1;
        }
        else
        {
            flag = (int)MessageType.MSG_NOTIFY << 1;
        }
        if (dict.TryGetValue(route, out ushort code))
        {
            head[offset] = (byte)(code >> 8);
            head[offset + 1] = (byte)code;
            flag |= MSG_Route_Mask;
            offset += 2;
        }
        else
        {
            head[offset] = (byte)r.Length;
            r.CopyTo(head[(offset + 1)..]);
            offset += 1 + r.Length;
        }
        head[0] = (byte)flag;
        return offset;
    }

    private static void CheckRoute(byte[] r)
    {
        if (r.Length > MSG_Route_Limit)
        {
            throw new InvalidOperationException("Route is too long!");
        }
    }

    // A message must fit one send buffer; refusing it here, before the id is booked, keeps the books straight.
    private static void CheckLength(int length)
    {
        if (length > PackageProtocol.MaxSendBody)
        {
            throw new InvalidOperationException(
                $"Message is too long! {length} bytes, at most {PackageProtocol.MaxSendBody} may be sent.");
        }
    }

    /// <summary>
    /// The message in bytes <paramref name="start"/> to start + size - 1, or nothing for one that is dropped
    /// (an unknown or repeated response id, a type the server does not send). A body that cannot be decoded throws.
    /// </summary>
    public Message? decode(byte[] buffer, int start, int size)
    {
        if (size < 1)
        {
            throw new ProtocolDecodeException("empty data package");
        }
        ReadOnlySpan<byte> m = buffer.AsSpan(start, size);
        int flag = m[0];
        var type = (MessageType)((flag >> 1) & MSG_Type_Mask);
        string route;
        uint id = 0;
        int bodyStart;
        switch (type)
        {
            case MessageType.MSG_PUSH:
                if ((flag & MSG_Route_Mask) != 0)
                {
                    if (m.Length < 3)
                    {
                        throw new ProtocolDecodeException("push too short for its route code");
                    }
                    ushort code = (ushort)((m[1] << 8) | m[2]);
                    if (!abbrs.TryGetValue(code, out string? r))
                    {
                        throw new ProtocolDecodeException($"route code {code} is not in the handshake's dictionary");
                    }
                    route = r;
                    bodyStart = 3;
                }
                else
                {
                    if (m.Length < 2 || m.Length < 2 + m[1])
                    {
                        throw new ProtocolDecodeException("push too short for its route");
                    }
                    int n = m[1];
                    route = Encoding.UTF8.GetString(m.Slice(2, n));
                    bodyStart = 2 + n;
                }
                break;
            case MessageType.MSG_RESPONSE:
                id = Decoder.decodeUInt32(1, m, out int idLength);
                if (id == 0 || !reqMap.TryRemove(id, out string? requested))
                {
                    return null;
                }
                route = requested;
                bodyStart = 1 + idLength;
                break;
            default:
                return null;
        }
        byte[] body = m[bodyStart..].ToArray();
        var msg = new Message { id = id, route = route, type = type };
        if (decodeProtos.ContainsKey(route))
        {
            msg.jsonObj = protobuf.decode(route, body);
            msg.rawString = msg.jsonObj?.ToJsonString(TextOptions);
        }
        else
        {
            msg.msgByts = body;
        }
        return msg;
    }
}
