using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Shell.Net;

/// <summary>The handshake request and the hand-back of the reply's user object.</summary>
public sealed class HandShakeService(Protocol protocol)
{
    public const string Version = "0.3.0";

    /// <summary>Names this kind of client to the server (twelve characters).</summary>
    public const string Type = "lum-client01";

    public readonly Protocol protocol = protocol;
    public Action<JsonObject>? callback;

    public void request(JsonObject? user, Action<JsonObject>? callback)
    {
        byte[] body = Body(user);
        protocol.send(PackageType.PKG_HANDSHAKE, body, body.Length);
        this.callback = callback;
    }

    /// <summary>The handshake package's body: <see cref="BuildMsg"/> as the server reads it.</summary>
    internal static byte[] Body(JsonObject? user) => JsonSerializer.SerializeToUtf8Bytes(BuildMsg(user), MessageProtocol.WireText);

    /// <summary>{"sys":{"version":…,"type":…},"user":{…}}, in this order.</summary>
    public static JsonObject BuildMsg(JsonObject? user) => new()
    {
        ["sys"] = new JsonObject { ["version"] = Version, ["type"] = Type },
        ["user"] = user?.DeepClone() ?? new JsonObject(),
    };

    public void invokeCallback(JsonObject data) => callback?.Invoke(data);

    public void ack() => protocol.send(PackageType.PKG_HANDSHAKE_ACK, [], 0);
}
