using System.Text.Json.Nodes;

namespace Game.Shell.Net;

/// <summary>
/// The scripts' door to the game server: one long connection, requests and notifies with JSON text or raw
/// bytes, listeners for pushes by route, and the connection's own events turned into global events
/// (10001 connected, 10004 error, 10002 disconnected, 10008 kicked). The root object pumps it once per frame.
/// </summary>
public sealed class LumClientCore
{
    public static Connection? _connection;

    /// <summary>Handed to the listeners of 10001; set by every connect call.</summary>
    public object? ConnectParam;

    public float interval;

    public void OnInitClient(string host, int port, string? user, object? param)
    {
        ConnectParam = param;
        _connection?.OnInitiative();
        var connection = new Connection();
        _connection = connection;
        OnBindingEvent(Connection.SucceedEvent, (_, _, _) =>
        {
            LumLuaUtils.LogError("<color=#ff0000>[OnInitClient]</color>,ClientConnectSucceed");
            LumEventDispatcher.Dispatch(LumEventType.ClientConnectSucceed, ConnectParam);
        });
        OnBindingEvent(Connection.ErrorEvent, (_, json, raw) => Raise(LumEventType.LumMsgError, "ErrorEvent", json, raw));
        OnBindingEvent(Connection.DisconnectEvent, (_, json, raw) => Raise(LumEventType.ClientDisconnect, "DisconnectEvent", json, raw));
        OnBindingEvent(Connection.KickEvent, (_, json, raw) => Raise(LumEventType.ClientKickEvent, "KickEvent", json, raw));
        LumLuaUtils.LogError(string.Format("<color=#ff0000>[OnInitClient]</color>,host:{0},port:{1}", host, port));
        JsonObject? userObj = ParseUser(user);
        connection.InitClient(host, port, _ => connection.connect(userObj, null));
    }

    public void OnReconnection(string host, int port, string? user, object? param)
    {
        ConnectParam = param;
        LumLuaUtils.LogError(string.Format("<color=#ff0000>[OnInitClient]</color>,host:{0},port:{1}", host, port));
        Connection? connection = _connection;
        if (connection is null)
        {
            return;
        }
        JsonObject? userObj = ParseUser(user);
        connection.InitClient(host, port, _ => connection.connect(userObj, null));
    }

    /// <summary>A request with a JSON body; <paramref name="call"/> gets the response's decoded object (routes with a server schema).</summary>
    public void OnSendMsg(string route, string msg, Action<JsonObject?>? call)
    {
        JsonObject body = ParseObject(msg);
        _connection?.request(route, body, call is null ? null : m => call(m.jsonObj));
    }

    /// <summary>A request with raw bytes; <paramref name="call"/> gets the response's raw body (routes without a server schema).</summary>
    public void OnSendBody(string route, byte[] msg, Action<byte[]?>? call) =>
        _connection?.request(route, msg, call is null ? null : m => call(m.msgByts));

    public void OnNotifyMsg(string route, string msg)
    {
        JsonObject body = ParseObject(msg);
        _connection?.notify(route, body);
    }

    public void OnNotifyBody(string route, byte[] msg) => _connection?.notify(route, msg);

    /// <summary>A listener for a route or local event; it gets the name, the message's JSON object and its raw body.</summary>
    public void OnBindingEvent(string notice, Action<string, JsonObject?, byte[]?>? call)
    {
        if (call is null)
        {
            return;
        }
        _connection?.on(notice, m => call(notice, m.jsonObj, m.msgByts));
    }

    public void OnCleanEventListeners(string notice) => _connection?.cleanEventListeners(notice);

    public void OnClearEventMap() => _connection?.removeAllEventListeners();

    public void Update() => _connection?.Update();

    public void OnDestroy()
    {
        _connection?.OnInitiative();
        _connection = null;
    }

    private static void Raise(LumEventType id, string name, JsonObject? json, byte[]? raw)
    {
        LumEngineTools.Msg = raw;
        LumLuaUtils.LogError(string.Format("<color=#ff0000>[Client.Event]</color>,{0} Msg Is {1}", name, json?.ToJsonString()));
        LumEventDispatcher.Dispatch(id, LumEngineTools.Msg);
    }

    private static JsonObject? ParseUser(string? user) => string.IsNullOrEmpty(user) ? null : ParseObject(user);

    // A text that is not a JSON object fails the call before anything is sent.
    private static JsonObject ParseObject(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject ??
                throw new FormatException("the message is JSON, but not an object: " + Shorten(text));
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new FormatException("the message is not JSON text: " + e.Message);
        }
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";
}
