/*
 * Drives one connection from connect to close by reacting to the type of each incoming package and
 * gating what may go out. A good handshake reply builds the message codec and the heartbeat
 * service, and only then does the state turn to working. From there the sends that take a route
 * encode a body, wrap it as a package and hand it to the transporter, while incoming data is
 * decoded and passed to the connection. The receive loop and the senders share the state, which
 * decides whether a package is handled, ignored or refused.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Shell.Net;

/// <summary>
/// Package dispatch and protocol state of one TCP connection: the handshake, then heartbeats and messages.
/// Packages arrive on the receive thread; messages go to the connection's queue for the main thread.
/// </summary>
public sealed class Protocol
{
    public const string HandshakeError = "Handshake error! Please check your handshake config.";

    private readonly Connection connection;
    private readonly Transporter _transporter;
    private readonly HandShakeService _handshake;
    /// <summary>
    /// Null until a good handshake reply arrives, because its dictionary and schemas come from that
    /// reply.
    /// </summary>
    private MessageProtocol? _messageProtocol;
    private HeartBeatService? _heartBeatService;
    /// <summary>
    /// Volatile because the receive loop changes it while other threads send. It turns to working
    /// after the codec and heartbeat fields are assigned, so a thread that reads working also sees
    /// those two.
    /// </summary>
    private volatile ProtocolState _state;

    public Protocol(Connection connection, Socket socket)
    {
        this.connection = connection;
        // The transporter calls processMessage from its receive loop, and onDisconnect from either
        // the receive loop or the send thread.
        _transporter = new Transporter(socket, processMessage) { onDisconnect = onDisconnect };
        _handshake = new HandShakeService(this);
        _state = ProtocolState.start;
    }

    public ProtocolState State => _state;

    public MessageProtocol? MessageProtocol => _messageProtocol;

    public Connection getConnection() => connection;

    public void start(JsonObject? user, Action<JsonObject>? callback)
    {
        // Handshaking before the first read: a quick reply must not find the protocol still at its start.
        _state = ProtocolState.handshaking;
        _transporter.start();
        _handshake.request(user, callback);
    }

    // Messages go out only once the handshake reply has been taken.

    public bool send(string route, uint id, JsonObject msg)
    {
        if (_state != ProtocolState.working || _messageProtocol is null)
        {
            // False means nothing was queued; the message is not kept for a later try.
            return false;
        }
        byte[] body = _messageProtocol.encode(route, id, msg);
        send(PackageType.PKG_DATA, body, body.Length);
        return true;
    }

    public bool send(string route, uint id, byte[] msg)
    {
        if (_state != ProtocolState.working || _messageProtocol is null)
        {
            return false;
        }
        // The end of the message is given by size, not by body.Length, so size must travel with
        // the array.
        byte[] body = _messageProtocol.encode(route, id, msg, out int size);
        send(PackageType.PKG_DATA, body, size);
        return true;
    }

    public void send(PackageType type, ReadOnlySpan<byte> body, int size)
    {
        // Closed is the only state refused here, since handshake packages have to leave before the
        // state is working.
        if (_state == ProtocolState.closed)
        {
            return;
        }
        // The buffer belongs to the transporter after this send and must not be touched again
        // here.
        byte[] package = PackageProtocol.encode(null, type, body, size, out int length);
        _transporter.send(package, length);
    }

    public void send(PackageType type)
    {
        if (_state != ProtocolState.closed)
        {
            _transporter.send(PackageProtocol.encode(type));
        }
    }

    /// <summary>One whole package, head included (receive thread).</summary>
    public void processMessage(byte[] bytes, int size)
    {
        // The bytes are the transporter's one receive buffer, overwritten by the next package, so
        // whatever outlives this call needs its own copy.
        Package pkg = PackageProtocol.decode(bytes, size);
        try
        {
            switch (pkg.type)
            {
                case PackageType.PKG_HANDSHAKE:
                    if (_state != ProtocolState.handshaking)
                    {
                        // A handshake reply outside the handshaking state is ignored, so a
                        // repeated one cannot swap the codec of a working connection.
                        return;
                    }
                    PackageProtocol.decode(pkg, bytes, size);
                    JsonNode? reply;
                    try
                    {
                        reply = JsonNode.Parse(Encoding.UTF8.GetString(pkg.body));
                    }
                    catch (JsonException)
                    {
                        // Malformed JSON becomes null, as does a reply that is not an object, so
                        // processHandshakeData has one refusal path for them.
                        reply = null;
                    }
                    processHandshakeData(reply as JsonObject);
                    break;
                case PackageType.PKG_HEARTBEAT:
                    if (_state == ProtocolState.working)
                    {
                        _heartBeatService?.resetTimeout();
                    }
                    break;
                case PackageType.PKG_DATA:
                    if (_state != ProtocolState.working || _messageProtocol is null)
                    {
                        return;
                    }
                    // Data counts as a sign of life just like a heartbeat.
                    _heartBeatService?.resetTimeout();
                    connection.processMessage(this, _messageProtocol.decode(bytes, PackageProtocol.HeadLength, pkg.length));
                    break;
                case PackageType.PKG_KICK:
                    connection.OnServiceKick(this);
                    break;
            }
        }
        catch (ProtocolDecodeException e)
        {
            Fail($"[Protocol] 无法解析服务器数据: {e.Message}; the package cannot be read, so the connection is dropped.");
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            // Exception types outside these two filters leave this method and reach the catch of
            // the transporter's receive loop.
            Fail($"[Protocol] 无法解析服务器数据: {e.Message}; the package cannot be read, so the connection is dropped.");
        }
    }

    private void processHandshakeData(JsonObject? msg)
    {
        // The code is compared as JSON text, so the number 200 passes while the string "200" keeps
        // its quotes and is refused.
        if (msg is null || msg["sys"] is not JsonObject sys || msg["code"] is not JsonValue codeNode ||
            codeNode.ToJsonString() != "200")
        {
            Fail("[Protocol] " + HandshakeError + " The server refused the handshake or answered something other than a JSON object with \"code\" 200 and \"sys\".");
            return;
        }
        JsonObject? protos = sys["protos"] as JsonObject;
        _messageProtocol = new MessageProtocol(
            sys["dict"] as JsonObject, protos?["server"] as JsonObject, protos?["client"] as JsonObject);
        int heartbeat = 0;
        if (sys["heartbeat"] is JsonValue hb && double.TryParse(hb.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double seconds))
        {
            // Fractions are cut off: 30.9 gives 30 and 0.5 gives 0, which leaves the heartbeat
            // unstarted. The upper bound keeps the later multiplication to milliseconds within an
            // int; a missing or quoted value stays 0.
            heartbeat = (int)Math.Clamp(seconds, 0, int.MaxValue / HeartBeatService.MillisecondsPerSecond);
        }
        _heartBeatService = new HeartBeatService(heartbeat * HeartBeatService.MillisecondsPerSecond, this);
        if (heartbeat >= 1)
        {
            _heartBeatService.start();
        }
        // Routed sends are refused until the next statement, so no data package can be queued
        // before the acknowledgement step has run.
        _handshake.ack();
        _state = ProtocolState.working;
        // Called on the receive loop with the state already working, so routed sends are accepted
        // from here on. A missing user becomes an empty object.
        _handshake.invokeCallback(msg["user"] as JsonObject ?? []);
        connection.processMessage(this, new Message(MessageType.MSG_SYS, 0, Connection.SucceedEvent, null));
    }

    // An unreadable package ends the connection with a report, rather than leaving the stream out of step.
    private void Fail(string text)
    {
        Log.Error(text);
        // Closing first makes the transporter skip the remaining bytes of the current read and
        // keeps later socket errors from being reported as a new disconnect.
        close();
        connection.Disconnect(this);
    }

    public void close()
    {
        _transporter.close();
        _heartBeatService?.stop();
        _state = ProtocolState.closed;
    }

    public void onDisconnect(string reason)
    {
        // After a deliberate close the reason is not logged, but the connection is told in both
        // cases.
        if (_state != ProtocolState.closed)
        {
            Log.Info("[Protocol] 连接断开: " + reason);
        }
        connection.Disconnect(this);
    }
}
