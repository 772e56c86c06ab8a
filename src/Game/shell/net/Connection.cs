using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Game.Shell.Net;

/// <summary>
/// The long connection to the game server. Socket threads only queue: every received message and every local
/// event (connected, error, disconnected, kicked) waits in one queue that <see cref="Update"/> drains on the
/// main thread once per frame.
/// </summary>
public sealed class Connection
{
    public const string DisconnectEvent = "Disconnect";
    public const string KickEvent = "KickService";
    public const string ErrorEvent = "Error";
    public const string SucceedEvent = "ConnectSucceed";
    public const uint SYS_MSG_CONNECTED = 1;

    public const string NetworkDown = "Network is down, cannot send request now!";

    private const uint FirstRequestId = 100;

    /// <summary>Host-name lookup; tests put a resolver of their own here so that no lookup leaves the machine.</summary>
    internal static Func<string, Task<IPAddress[]>> Resolver = SystemResolver;

    private static Task<IPAddress[]> SystemResolver(string host) => Dns.GetHostAddressesAsync(host);

    /// <summary>The system's own host-name lookup again.</summary>
    internal static void ResetResolver() => Resolver = SystemResolver;

    private readonly ConcurrentQueue<Message> __receiveMsgQueue = new();
    private readonly EventManager _eventManager = new();

    // One thread closes; the others find it closed. Queueing from the receive thread takes the same lock, so
    // nothing of a closed connection slips in after its "Disconnect".
    private readonly object gate = new();
    private volatile LumWorkState state = LumWorkState.DISCONNECTED;
    private Socket? _socket;
    private Protocol? _protocol;
    private uint _reqId = FirstRequestId;
    private int attempt;

    public LumWorkState State
    {
        get => state;
        set => state = value;
    }

    /// <summary>The id the next request gets.</summary>
    public uint NextRequestId => _reqId;

    internal Protocol? CurrentProtocol => _protocol;

    internal int PendingCallbacks => _eventManager.CallbackCount;

    /// <summary>Starts the asynchronous connect; <paramref name="callback"/> runs in the pump once TCP stands.</summary>
    public void InitClient(string host, int port, Action<Message>? callback)
    {
        if (state != LumWorkState.DISCONNECTED)
        {
            throw new InvalidOperationException(string.Empty);
        }
        LumLuaUtils.Log("Connect to " + host + " with port " + port);
        int mine;
        lock (gate)
        {
            state = LumWorkState.CONNECTING;
            mine = ++attempt;
            _eventManager.RemoveCallBack(SYS_MSG_CONNECTED);
            _eventManager.AddCallBack(SYS_MSG_CONNECTED, callback);
        }
        if (IPAddress.TryParse(host, out IPAddress? literal))
        {
            BeginConnect(literal, port, mine);
        }
        else
        {
            // The lookup may take seconds; the frame loop does not wait for it.
            _ = ResolveAndConnect(host, port, mine);
        }
    }

    private async Task ResolveAndConnect(string host, int port, int mine)
    {
        IPAddress[] addresses;
        try
        {
            addresses = await Resolver(host).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            KickConnecting(mine, host, e.Message);
            return;
        }
        IPAddress? chosen = addresses.FirstOrDefault(a =>
            a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6);
        if (chosen is null)
        {
            FailConnecting(mine, "Cannot parse host : " + host, "no IPv4 or IPv6 address");
            return;
        }
        BeginConnect(chosen, port, mine);
    }

    // A lookup that fails kicks the connection ("KickService"), as the scripts expect; a connect attempt that was
    // replaced or closed meanwhile is not heard.
    private void KickConnecting(int mine, string host, string detail)
    {
        lock (gate)
        {
            if (mine != attempt || state != LumWorkState.CONNECTING)
            {
                return;
            }
            Log.Error($"[Connection] 无法连接服务器: cannot resolve host {host} ({detail}).");
            Close(KickEvent);
        }
    }

    // A name with no IPv4 or IPv6 address goes back to disconnected, so that the scripts can try again.
    private void FailConnecting(int mine, string reason, string detail)
    {
        lock (gate)
        {
            if (mine != attempt || state != LumWorkState.CONNECTING)
            {
                return;
            }
            Log.Error($"[Connection] 无法连接服务器: {reason} ({detail}).");
            state = LumWorkState.DISCONNECTED;
            __receiveMsgQueue.Enqueue(Local(ErrorEvent, reason));
        }
    }

    private void BeginConnect(IPAddress address, int port, int mine)
    {
        Socket socket;
        lock (gate)
        {
            if (mine != attempt || state != LumWorkState.CONNECTING)
            {
                return;
            }
            socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            _socket = socket;
        }
        socket.ConnectAsync(address, port).ContinueWith(t => OnConnected(t, socket, mine), TaskScheduler.Default);
    }

    private void OnConnected(Task t, Socket socket, int mine)
    {
        bool failed;
        lock (gate)
        {
            if (mine != attempt || _socket != socket || state != LumWorkState.CONNECTING)
            {
                // Closed before it connected: the late completion is ignored.
                try
                {
                    socket.Close();
                }
                catch (Exception)
                {
                }
                return;
            }
            failed = t.IsFaulted || t.IsCanceled;
            if (!failed)
            {
                state = LumWorkState.CONNECTED;
                _protocol = new Protocol(this, socket);
                __receiveMsgQueue.Enqueue(new Message(MessageType.MSG_SYS, SYS_MSG_CONNECTED, string.Empty, null));
            }
        }
        if (failed)
        {
            Log.Error("[Connection] 连接服务器失败: " + (t.Exception?.GetBaseException().Message ?? "the connect was cancelled") + ".");
            Disconnect();
        }
    }

    /// <summary>Starts the protocol: the receive loop, the send thread and the handshake with <paramref name="user"/>.</summary>
    public bool connect(JsonObject? user, Action<JsonObject>? handshakeCallback)
    {
        Protocol? p = _protocol;
        if (p is null)
        {
            return false;
        }
        try
        {
            p.start(user, handshakeCallback);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[Connection] 无法开始握手: " + e);
            return false;
        }
    }

    public void request(string route, JsonObject msg, Action<Message>? action) =>
        Send(route, action, (p, id) => p.send(route, id, msg));

    public void request(string route, byte[] msg, Action<Message>? action) =>
        Send(route, action, (p, id) => p.send(route, id, msg));

    public void notify(string route, JsonObject msg) => Send(route, null, (p, _) => p.send(route, 0, msg), notify: true);

    public void notify(string route, byte[] msg) => Send(route, null, (p, _) => p.send(route, 0, msg), notify: true);

    private void Send(string route, Action<Message>? action, Func<Protocol, uint, bool> send, bool notify = false)
    {
        Protocol? p = _protocol;
        if (state != LumWorkState.CONNECTED || p is null)
        {
            __receiveMsgQueue.Enqueue(Local(ErrorEvent, NetworkDown));
            return;
        }
        uint id = notify ? 0 : _reqId;
        if (p.State != ProtocolState.working)
        {
            // Sent before the handshake's reply: nothing goes out and the scripts hear nothing (they send after
            // "ConnectSucceed"); a request still uses its id up. The log says what was dropped.
            Log.Warning($"[Connection] \"{route}\" was not sent: the handshake has not finished; send after \"{SucceedEvent}\".");
            if (!notify)
            {
                NextId();
            }
            return;
        }
        if (!notify)
        {
            _eventManager.AddCallBack(id, action);
        }
        bool sent;
        try
        {
            sent = send(p, id);
        }
        catch
        {
            _eventManager.RemoveCallBack(id);
            throw;
        }
        if (!sent)
        {
            _eventManager.RemoveCallBack(id);
            __receiveMsgQueue.Enqueue(Local(ErrorEvent, NetworkDown));
            return;
        }
        if (!notify)
        {
            NextId();
        }
    }

    // Ids run from 100 to 2^32 - 2, then start again at 100.
    private void NextId() => _reqId = _reqId + 1 == uint.MaxValue ? FirstRequestId : _reqId + 1;

    /// <summary>A listener for a route (server pushes) or a local event; listeners of one name run in order.</summary>
    public void on(string? eventName, Action<Message>? action)
    {
        if (!string.IsNullOrEmpty(eventName) && action is not null)
        {
            _eventManager.AddOnEvent(eventName, action);
        }
    }

    public void cleanEventListeners(string eventName) => _eventManager.RemoveEvent(eventName);

    public void removeAllEventListeners() => _eventManager.RemoveAllEvents();

    /// <summary>A decoded message from the receive thread; nothing is queued once the connection has closed.</summary>
    public void processMessage(Message? msg) => processMessage(_protocol, msg);

    internal void processMessage(Protocol? from, Message? msg)
    {
        if (msg is null)
        {
            return;
        }
        lock (gate)
        {
            if (from is null || from != _protocol || state != LumWorkState.CONNECTED)
            {
                return;
            }
            __receiveMsgQueue.Enqueue(msg);
        }
    }

    /// <summary>The per-frame pump: everything queued, and anything queued while it runs, is delivered now.</summary>
    public void Update()
    {
        while (__receiveMsgQueue.TryDequeue(out Message? msg))
        {
            try
            {
                if ((msg.type == MessageType.MSG_SYS && msg.id != 0) || msg.type == MessageType.MSG_RESPONSE)
                {
                    _eventManager.InvokeCallBack(msg.id, msg);
                }
                else if (msg.type is MessageType.MSG_SYS or MessageType.MSG_PUSH)
                {
                    _eventManager.InvokeOnEvent(msg.route, msg);
                }
            }
            catch (Exception e)
            {
                // One failing callback must not stop the other messages or the rest of the frame.
                Log.Exception(e, $"[Connection] 网络回调出错: the callback for \"{msg.route}\" (id {msg.id}) failed.");
            }
        }
    }

    public void Disconnect() => Close(DisconnectEvent);

    /// <summary>A disconnect reported by a protocol's own threads; a protocol already replaced by a reconnect is not heard.</summary>
    internal void Disconnect(Protocol from) => Close(DisconnectEvent, from);

    internal void OnServiceKick(Protocol from) => Close(KickEvent, from);

    public void OnServiceKick() => Close(KickEvent);

    /// <summary>Closes silently for good: no event, every callback and listener dropped.</summary>
    public void OnInitiative()
    {
        Close(null);
        _eventManager.Dispose();
    }

    private void Close(string? route, Protocol? from = null)
    {
        lock (gate)
        {
            if (state == LumWorkState.DISCONNECTED || (from is not null && from != _protocol))
            {
                return;
            }
            attempt++;
            try
            {
                _protocol?.close();
            }
            catch (Exception)
            {
            }
            _protocol = null;
            __receiveMsgQueue.Clear();
            Socket? s = _socket;
            _socket = null;
            if (s is not null)
            {
                try
                {
                    s.Shutdown(SocketShutdown.Both);
                }
                catch (Exception)
                {
                }
                try
                {
                    s.Close();
                }
                catch (Exception)
                {
                }
            }
            _eventManager.ClearCallBacks();
            _reqId = FirstRequestId;
            if (route is not null)
            {
                __receiveMsgQueue.Enqueue(Local(route, route));
            }
            state = LumWorkState.DISCONNECTED;
        }
    }

    private static Message Local(string route, string reason) =>
        new(MessageType.MSG_SYS, 0, route, new JsonObject { ["reason"] = reason });
}
