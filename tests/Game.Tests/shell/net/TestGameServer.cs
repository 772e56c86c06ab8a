/*
 * Plays the server side of the wire protocol with code of its own for packages and messages, so
 * the client's framing is checked against a second implementation. AcceptLoop turns incoming
 * sockets into Session objects and starts a ReadLoop on them; that loop cuts the stream into
 * packages and gives them to Handle, which records them and answers according to the server's
 * properties. Tests run at the same time as these loops, so received data passes through
 * concurrent collections and interlocked counters. Set the properties before the client connects,
 * because the loops read them when a package arrives.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Game.Shell.Net;

namespace Game.Tests.Shell.Net;

/// <summary>A message the client sent, as the server read it.</summary>
internal sealed record ClientMessage(int Type, uint Id, string Route, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A game server on 127.0.0.1 that speaks the wire protocol: it answers the handshake with the configured reply,
/// echoes heartbeats, answers requests through <see cref="OnRequest"/> and records everything it receives.
/// Tests reach the current client's session to push, kick, close, fall silent or write raw bytes.
/// </summary>
internal sealed class TestGameServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so tests do not collide; Port tells which one it
    /// was.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<Session> sessions = new();
    /// <summary>
    /// Released once per accepted client to wake WaitSession early; the queue, not this count,
    /// decides whether a session exists.
    /// </summary>
    private readonly SemaphoreSlim accepted = new(0);

    public TestGameServer()
    {
        listener.Start();
        // Runs unawaited in the background until Dispose; the listener is already started, so Port
        // is valid when the constructor returns.
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The handshake reply sent to every client.</summary>
    public JsonObject HandshakeReply { get; set; } = new() { ["code"] = 200, ["sys"] = new JsonObject() };

    /// <summary>When false the server never answers a handshake.</summary>
    public bool AnswerHandshake { get; set; } = true;

    /// <summary>When false heartbeats are not echoed (a silent server).</summary>
    public bool AnswerHeartbeats { get; set; } = true;

    /// <summary>The body of the response to a request, or nothing for no response.</summary>
    public Func<ClientMessage, byte[]?>? OnRequest { get; set; }

    /// <summary>The server's own codec for routes with a server schema, set from the handshake reply.</summary>
    public MsgEncoder? Encoder { get; set; }

    /// <summary>
    /// Filled by the read loops. Taking from it removes the message, so a test meets messages once
    /// and in the order they were queued.
    /// </summary>
    public BlockingCollection<ClientMessage> Messages { get; } = [];

    public BlockingCollection<JsonObject> Handshakes { get; } = [];

    /// <summary>
    /// A field and not a property because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Acks;

    public int Heartbeats;

    public int Accepted => sessions.Count;

    /// <summary>The session of the most recent client, waiting for it to connect.</summary>
    public Session WaitSession(int index = -1, int timeoutMs = 3000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            Session[] all = [.. sessions];
            // A negative index means the latest session, otherwise the position in order of
            // connecting: index 1 waits until a second client has come. With no session yet, want
            // is 0 and the length check below keeps the loop waiting.
            int want = index < 0 ? Math.Max(0, all.Length - 1) : index;
            if (all.Length > want && (index >= 0 || all.Length > 0))
            {
                return all[want];
            }
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException("no client connected to the test game server");
            }
            // A wait of at most 20 ms, after which the queue is read again. Releases left over
            // from earlier clients merely make a round return at once.
            accepted.Wait(20);
        }
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                Socket s = await listener.AcceptSocketAsync(stop.Token);
                var session = new Session(this, s);
                // Queued before the release, so a waiter woken by it finds the session.
                sessions.Enqueue(session);
                accepted.Release();
                _ = session.ReadLoop(stop.Token);
            }
        }
        catch (Exception)
        {
        }
    }

    public void Dispose()
    {
        // Cancelling first tells the loops to stop before their sockets are closed under them.
        stop.Cancel();
        listener.Stop();
        foreach (Session s in sessions)
        {
            s.Close();
        }
    }

    /// <summary>
    /// Head of four bytes: the type, then the body length in three bytes with the highest first. A
    /// body of 5 bytes gets 00 00 05; lengths above 16777215 do not fit.
    /// </summary>
    public static byte[] Package(int type, ReadOnlySpan<byte> body)
    {
        byte[] p = new byte[4 + body.Length];
        p[0] = (byte)type;
        p[1] = (byte)(body.Length >> 16);
        p[2] = (byte)(body.Length >> 8);
        p[3] = (byte)body.Length;
        body.CopyTo(p.AsSpan(4));
        return p;
    }

    /// <summary>
    /// Seven bits a byte, lowest first, with the top bit set while more follow: 300 gives AC 02.
    /// The loop tests at its end so that 0 still yields one byte.
    /// </summary>
    public static byte[] Varint(uint n)
    {
        var l = new List<byte>();
        do
        {
            byte b = (byte)(n & 0x7F);
            n >>= 7;
            l.Add(n != 0 ? (byte)(b | 0x80) : b);
        }
        while (n != 0);
        return [.. l];
    }

    internal sealed class Session(TestGameServer server, Socket socket)
    {
        /// <summary>
        /// Test code and the read loop both write to the socket. The lock keeps packages from
        /// mixing and keeps Close from running in the middle of a send.
        /// </summary>
        private readonly object writeGate = new();

        public bool Closed { get; private set; }

        public void Write(ReadOnlySpan<byte> raw)
        {
            lock (writeGate)
            {
                // Writing to a closed session is dropped silently, so a late reply does not throw
                // in the read loop.
                if (!Closed)
                {
                    socket.Send(raw);
                }
            }
        }

        /// <summary>Writes the bytes in pieces of the given sizes, pausing between them so they arrive as separate reads.</summary>
        public void WriteSplit(byte[] raw, params int[] cuts)
        {
            int at = 0;
            // The cuts are offsets into raw, in rising order: 2 and 5 on nine bytes write pieces
            // of 2, 3 and 4. An offset that does not pass the previous one is skipped, and the
            // appended length sends the rest.
            foreach (int cut in cuts.Append(raw.Length))
            {
                if (cut > at)
                {
                    Write(raw.AsSpan(at, cut - at));
                    Thread.Sleep(30);
                    at = cut;
                }
            }
        }

        public void SendPackage(int type, ReadOnlySpan<byte> body) => Write(Package(type, body));

        /// <summary>
        /// The flag byte holds the type in bits 1 to 3 and, in bit 0, whether the route is a
        /// two-byte code. A push is type 3, so it starts with 06 and a route text, or 07 and the
        /// code, high byte first. The text length has one byte, which limits a route to 255 UTF-8
        /// bytes. With a code given, route is not used.
        /// </summary>
        public static byte[] PushMessage(string route, byte[] body, ushort? code = null)
        {
            var m = new List<byte>();
            if (code is { } c)
            {
                m.Add(0x07);
                m.Add((byte)(c >> 8));
                m.Add((byte)c);
            }
            else
            {
                byte[] r = Encoding.UTF8.GetBytes(route);
                m.Add(0x06);
                m.Add((byte)r.Length);
                m.AddRange(r);
            }
            m.AddRange(body);
            return Package(4, [.. m]);
        }

        /// <summary>
        /// Flag 04 is type 2. A response carries no route; the client has to know it from the id of
        /// its request.
        /// </summary>
        public static byte[] ResponseMessage(uint id, byte[] body) => Package(4, [0x04, .. Varint(id), .. body]);

        public void Push(string route, byte[] body, ushort? code = null) => Write(PushMessage(route, body, code));

        public void Respond(uint id, byte[] body) => Write(ResponseMessage(id, body));

        public void Kick() => SendPackage(5, []);

        public void Close()
        {
            lock (writeGate)
            {
                if (Closed)
                {
                    return;
                }
                // Set under the lock before the socket goes, so a second Close returns early and
                // later writes are dropped.
                Closed = true;
                try
                {
                    // Shutdown throws when the connection is already gone; the socket must still
                    // be closed after that.
                    socket.Shutdown(SocketShutdown.Both);
                }
                catch (Exception)
                {
                }
                socket.Close();
            }
        }

        public async Task ReadLoop(CancellationToken token)
        {
            byte[] head = new byte[4];
            try
            {
                while (!token.IsCancellationRequested)
                {
                    if (!await ReadExactly(head, token))
                    {
                        return;
                    }
                    int len = (head[1] << 16) | (head[2] << 8) | head[3];
                    byte[] body = new byte[len];
                    // A package without a body, such as a heartbeat, is handled at once without
                    // waiting for more bytes.
                    if (len > 0 && !await ReadExactly(body, token))
                    {
                        return;
                    }
                    Handle(head[0], body);
                }
            }
            catch (Exception)
            {
            }
            finally
            {
                // Reached on a client hang-up, on cancellation and on an exception from Handle
                // alike, so a malformed message or a throwing OnRequest shows up as a disconnect.
                Close();
            }
        }

        private async Task<bool> ReadExactly(byte[] into, CancellationToken token)
        {
            int got = 0;
            while (got < into.Length)
            {
                // TCP may hand over any part of what was asked for, so reading goes on until the
                // array is full. Zero bytes means that the client closed its side.
                int n = await socket.ReceiveAsync(into.AsMemory(got), SocketFlags.None, token);
                if (n == 0)
                {
                    return false;
                }
                got += n;
            }
            return true;
        }

        /// <summary>
        /// Runs inside the read loop, so packages are handled one at a time and a slow OnRequest
        /// delays the next one. Types not listed are ignored.
        /// </summary>
        private void Handle(int type, byte[] body)
        {
            switch (type)
            {
                case 1:
                    server.Handshakes.Add((JsonObject)JsonNode.Parse(body)!);
                    if (server.AnswerHandshake)
                    {
                        SendPackage(1, Encoding.UTF8.GetBytes(server.HandshakeReply.ToJsonString()));
                    }
                    break;
                case 2:
                    Interlocked.Increment(ref server.Acks);
                    break;
                case 3:
                    Interlocked.Increment(ref server.Heartbeats);
                    if (server.AnswerHeartbeats)
                    {
                        SendPackage(3, []);
                    }
                    break;
                case 4:
                    ClientMessage m = Parse(body);
                    // Recorded before the answer goes out, so a test that has seen the response
                    // also finds the request here.
                    server.Messages.Add(m);
                    if (m.Type == 0 && server.OnRequest?.Invoke(m) is { } reply)
                    {
                        Respond(m.Id, reply);
                    }
                    break;
            }
        }

        private ClientMessage Parse(byte[] b)
        {
            // Reads what the client writes, for example 00 AC 02 03 61 2E 62: type 0, id 2C + 2 *
            // 128 = 300, a route of three bytes, "a.b". What follows is the body.
            int flag = b[0];
            int type = (flag >> 1) & 7;
            int at = 1;
            uint id = 0;
            // Only a request has an id; other types go straight on to the route.
            if (type == 0)
            {
                int shift = 0;
                while (true)
                {
                    byte x = b[at++];
                    id |= (uint)(x & 0x7F) << shift;
                    if ((x & 0x80) == 0)
                    {
                        break;
                    }
                    shift += 7;
                }
            }
            string route;
            if ((flag & 1) != 0)
            {
                ushort code = (ushort)((b[at] << 8) | b[at + 1]);
                at += 2;
                route = server.RouteOf(code);
            }
            else
            {
                int n = b[at];
                route = Encoding.UTF8.GetString(b, at + 1, n);
                at += 1 + n;
            }
            return new ClientMessage(type, id, route, b[at..]);
        }
    }

    /// <summary>
    /// Searches the reply's dictionary backwards, from code to route. An unknown code gives a text
    /// such as "#258" instead of failing, so the message is still recorded.
    /// </summary>
    private string RouteOf(ushort code)
    {
        if (HandshakeReply["sys"]?["dict"] is JsonObject dict)
        {
            foreach (var (route, v) in dict)
            {
                if (v?.GetValue<int>() == code)
                {
                    return route;
                }
            }
        }
        return "#" + code;
    }
}
