using System.Text.Json.Nodes;

namespace Game.Shell.Net;

/// <summary>What the connection hands its users: a server message or one of its own local events.</summary>
public sealed class Message
{
    public uint id;
    public string route = string.Empty;
    public byte[]? msgByts;
    public string? rawString;
    public MessageType type;
    public JsonObject? jsonObj;

    public Message()
    {
    }

    public Message(MessageType type, uint id, string route, JsonObject? jsonObj)
    {
        this.type = type;
        this.id = id;
        this.route = route;
        this.jsonObj = jsonObj;
    }
}
