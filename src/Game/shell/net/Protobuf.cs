using System.Text.Json.Nodes;

namespace Game.Shell.Net;

/// <summary>The codec of one handshake: client schemas for what goes out, server schemas for what comes in.</summary>
public sealed class Protobuf(JsonObject encodeProtos, JsonObject decodeProtos)
{
    private readonly MsgEncoder encoder = new(encodeProtos);
    private readonly MsgDecoder decoder = new(decodeProtos);

    public byte[]? encode(string route, JsonObject msg) => encoder.encode(route, msg);

    public JsonObject? decode(string route, byte[] buffer) => decoder.decode(route, buffer);
}
