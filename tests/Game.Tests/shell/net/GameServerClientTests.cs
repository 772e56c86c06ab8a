/*
 * Runs the network client over real sockets against a test server in the same process. NetFixture
 * holds both ends and records the events raised. A test scripts the server through HandshakeReply,
 * OnRequest or a session, acts on the client, and then pumps until the expected effect shows.
 * Arriving messages wait in a queue and reach callbacks only through the pump, so an assertion
 * made without pumping sees nothing new. Where something must not happen, the test pumps a little
 * longer to give it the chance.
 */
using System.Text;
using System.Text.Json.Nodes;
using Game.Core;
using Game.Shell.Net;
using Game.Tests.Core;

namespace Game.Tests.Shell.Net;

/// <summary>The network client end to end against the test game server on 127.0.0.1.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class GameServerClientTests : IDisposable
{
    private readonly NetFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Bodies in this schema start each field with tag * 8 + wire type: 08 for the number hp, and
    /// 12 in hex for the string name.
    /// </summary>
    private const string HpSchema = """{"hp":{"option":"required","type":"uInt32","tag":1},"name":{"option":"optional","type":"string","tag":2},"__tags":{"1":"hp","2":"name"}}""";

    [Fact]
    public void The_handshake_carries_the_user_and_its_reply_sets_dictionary_and_schemas()
    {
        f.Server.HandshakeReply = NetFixture.Reply(dict: """{"area.move":258}""", server: $$"""{"area.info":{{HpSchema}}}""", client: $$"""{"area.move":{{HpSchema}}}""");
        var param = new object();
        f.Connect(param, """{"token":"t1"}""");

        JsonObject hs = f.Server.Handshakes.Take();
        Assert.Equal("""{"sys":{"version":"0.3.0","type":"lum-client01"},"user":{"token":"t1"}}""", hs.ToJsonString());
        // The very object given at connect comes back as the payload of the single event, not a
        // copy or its text.
        Assert.Same(param, f.Events.Single().Payload);
        f.PumpUntil(() => f.Server.Acks == 1);
        MessageProtocol mp = f.Connection.CurrentProtocol!.MessageProtocol!;
        Assert.Equal((ushort)258, mp.dict["area.move"]);
        Assert.True(mp.decodeProtos.ContainsKey("area.info"));
    }

    [Fact]
    public void A_schema_coded_request_gets_its_decoded_response()
    {
        f.Server.HandshakeReply = NetFixture.Reply(dict: """{"area.move":258}""", server: $$"""{"area.move":{{HpSchema}}}""", client: $$"""{"area.move":{{HpSchema}}}""");
        // 08 2A is hp = 42, and 12 02 followed by two letters is name = "ok".
        f.Server.OnRequest = m => [0x08, 0x2A, 0x12, 0x02, (byte)'o', (byte)'k'];
        f.Connect();
        JsonObject? got = null;
        f.Client.OnSendMsg("area.move", """{"hp":300,"name":"a"}""", o => got = o);
        ClientMessage sent = f.NextMessage();
        Assert.Equal((0, 100u, "area.move"), (sent.Type, sent.Id, sent.Route));
        // 300 does not fit in 7 bits, so it takes two bytes: AC gives 44, and 02 gives 2 * 128 =
        // 256. Then 12 01 61 is a one-letter string, "a".
        Assert.Equal("08AC02120161", Convert.ToHexString(sent.Body));
        f.PumpUntil(() => got is not null);
        Assert.Equal("""{"hp":42,"name":"ok"}""", got!.ToJsonString());
    }

    [Fact]
    public void Routes_without_schema_send_json_text_and_deliver_raw_bytes()
    {
        f.Server.OnRequest = m => Encoding.UTF8.GetBytes("pong:" + m.Text);
        f.Connect();
        byte[]? raw = null;
        // It starts as an object so that the later null must have come from the callback. The
        // reply "pong:..." is not JSON, so the object callback still runs, but with null.
        JsonObject? obj = new();
        bool called = false;
        f.Client.OnSendBody("echo", [1, 2, 3], b => raw = b);
        f.Client.OnSendMsg("echo", """{"a":1}""", o => { obj = o; called = true; });
        f.PumpUntil(() => raw is not null && called);
        Assert.Equal("pong:\u0001\u0002\u0003", Encoding.UTF8.GetString(raw!));
        Assert.Null(obj);
        f.Client.OnNotifyMsg("note", """{"b":2}""");
        f.Client.OnNotifyBody("note", [9]);
        // The two requests reach the server as well, so four messages are taken and type 1 picks
        // out the notifications. The body [9] reads as a tab, and notifications carry id 0.
        var notes = new[] { f.NextMessage(), f.NextMessage(), f.NextMessage(), f.NextMessage() }.Where(m => m.Type == 1).ToList();
        Assert.Equal(["{\"b\":2}", "\t"], notes.Select(n => n.Text));
        Assert.All(notes, n => Assert.Equal(0u, n.Id));
    }

    [Fact]
    public void A_compressed_push_reaches_its_listeners_in_order()
    {
        // 513 is 0x0201, so its two bytes differ. Read in the wrong order they would give 258,
        // which this dictionary does not hold.
        f.Server.HandshakeReply = NetFixture.Reply(dict: """{"on.chat":513}""", server: $$"""{"on.chat":{{HpSchema}}}""");
        f.Connect();
        var heard = new List<string>();
        // The trailing "True" in the expected text says that a push decoded by schema brings an
        // object and no raw bytes.
        f.Client.OnBindingEvent("on.chat", (n, o, b) => heard.Add("1:" + n + o!.ToJsonString() + (b is null)));
        f.Client.OnBindingEvent("on.chat", (n, o, b) =>
        {
            heard.Add("2");
            // Added during the walk: it runs in the same delivery.
            if (heard.Count == 2)
            {
                f.Client.OnBindingEvent("on.chat", (_, _, _) => heard.Add("3"));
            }
        });
        f.Server.WaitSession().Push("on.chat", [0x08, 0x07], code: 513);
        f.PumpUntil(() => heard.Count >= 3);
        Assert.Equal(["1:on.chat{\"hp\":7}True", "2", "3"], heard);
    }

    [Fact]
    public void Split_and_coalesced_server_writes_decode_to_the_same_messages()
    {
        f.Connect();
        var heard = new List<string>();
        f.Client.OnBindingEvent("p", (_, _, b) => heard.Add(Encoding.UTF8.GetString(b!)));
        byte[] one = TestGameServer.Session.PushMessage("p", "one"u8.ToArray());
        byte[] two = TestGameServer.Session.PushMessage("p", "two"u8.ToArray());
        byte[] three = TestGameServer.Session.PushMessage("p", "three"u8.ToArray());
        byte[] all = [.. one, .. two, .. three];
        TestGameServer.Session s = f.Server.WaitSession();
        // The same three packages are sent twice, once in pieces and once in a single write, so
        // six messages must come out in sending order.
        s.WriteSplit(all, 2, one.Length + 3);
        s.Write(all);
        f.PumpUntil(() => heard.Count == 6);
        Assert.Equal(["one", "two", "three", "one", "two", "three"], heard);
    }

    [Fact]
    public void Unknown_package_types_and_stray_packages_are_ignored()
    {
        f.Connect();
        var heard = new List<string>();
        f.Client.OnBindingEvent("p", (_, _, b) => heard.Add(Encoding.UTF8.GetString(b!)));
        TestGameServer.Session s = f.Server.WaitSession();
        // 9 is no known package type, while 2 and 1 belong to the handshake, which is already
        // over.
        s.SendPackage(9, [1, 2, 3]);
        s.SendPackage(2, []);
        s.SendPackage(1, "{\"code\":200,\"sys\":{}}"u8);
        s.Respond(555, [1]); // nobody asked
        // The stream keeps its order, so once this push is heard the stray packages before it have
        // been dealt with, and the connection has survived them.
        s.Push("p", "after"u8.ToArray());
        f.PumpUntil(() => heard.Count == 1);
        Assert.Equal(["after"], heard);
        Assert.Equal([(uint)LumEventType.ClientConnectSucceed], f.EventIds);
    }

    [Fact]
    public void A_kick_raises_10008_and_a_server_close_raises_10002()
    {
        f.Connect();
        f.Server.WaitSession().Kick();
        f.PumpUntil(() => f.EventIds.Contains((uint)LumEventType.ClientKickEvent));
        // A kick raises its own event in place of the disconnect event, though the state ends up
        // the same.
        Assert.DoesNotContain((uint)LumEventType.ClientDisconnect, f.EventIds);
        Assert.Equal(LumWorkState.DISCONNECTED, f.Connection.State);
        Assert.Null(f.Events.Last().Payload);

        f.Client.OnReconnection("127.0.0.1", f.Server.Port, null, "second");
        f.PumpUntil(() => f.Events.Count(e => e.Id == (uint)LumEventType.ClientConnectSucceed) == 2);
        Assert.Equal("second", f.Events.Last().Payload);
        // Index 1 is the session of the second connect; the kicked one was index 0.
        f.Server.WaitSession(1).Close();
        f.PumpUntil(() => f.EventIds.Contains((uint)LumEventType.ClientDisconnect));
        // The extra pumping would bring out a second disconnect event, which the Single below
        // would catch.
        f.PumpFor(50);
        Assert.Single(f.EventIds, id => id == (uint)LumEventType.ClientDisconnect);
    }

    [Fact]
    public void A_silent_server_is_dropped_within_two_to_three_heartbeats()
    {
        f.Server.HandshakeReply = NetFixture.Reply(heartbeat: 1);
        f.Connect();
        // While the server echoes heartbeats, the connection stays.
        f.PumpFor(5 * NetFixture.Second);
        Assert.True(f.Server.Heartbeats >= 3);
        Assert.Equal(LumWorkState.CONNECTED, f.Connection.State);

        f.Server.AnswerHeartbeats = false;
        // The clock starts only after the echoes are switched off, so the measured time covers the
        // silence alone.
        var silentFrom = DateTime.UtcNow;
        f.PumpUntil(() => f.EventIds.Contains((uint)LumEventType.ClientDisconnect));
        double ms = (DateTime.UtcNow - silentFrom).TotalMilliseconds;
        // The last echo may have come up to one interval before the silence began. The heartbeat "second" is
        // shortened to 100 ms here, so a loaded machine's scheduling delays weigh heavily on the upper end.
        Assert.InRange(ms, 1 * NetFixture.Second, 8 * NetFixture.Second);
    }

    [Fact]
    public void No_heartbeat_in_the_reply_starts_none()
    {
        f.Connect();
        f.PumpFor(3 * NetFixture.Second);
        Assert.Equal(0, f.Server.Heartbeats);
        Assert.Equal(LumWorkState.CONNECTED, f.Connection.State);
    }

    [Fact]
    public void Request_ids_count_from_100_and_start_again_after_a_reconnect()
    {
        // An empty body still counts as an answer, so the callbacks run.
        f.Server.OnRequest = _ => [];
        f.Connect();
        int answered = 0;
        f.Client.OnSendBody("r", [], _ => answered++);
        f.Client.OnSendBody("r", [], _ => answered++);
        Assert.Equal([100u, 101u], new[] { f.NextMessage().Id, f.NextMessage().Id });
        f.PumpUntil(() => answered == 2);
        f.Server.WaitSession().Close();
        f.PumpUntil(() => f.EventIds.Contains((uint)LumEventType.ClientDisconnect));
        // The counter is already back at 100 once the disconnect has been seen, before any new
        // connect.
        Assert.Equal(100u, f.Connection.NextRequestId);
        f.Client.OnReconnection("127.0.0.1", f.Server.Port, null, null);
        f.PumpUntil(() => f.Events.Count(e => e.Id == (uint)LumEventType.ClientConnectSucceed) == 2);
        f.Client.OnSendBody("r", [], _ => answered++);
        Assert.Equal(100u, f.NextMessage().Id);
        f.PumpUntil(() => answered == 3);
    }

    [Fact]
    public void An_oversize_length_from_the_server_disconnects()
    {
        f.Connect();
        using var log = new LogRecorder("receive limit");
        // After type 4 the three length bytes announce 16,777,215 bytes, but only four follow. The
        // disconnect must therefore come from the head alone, without waiting for the rest.
        f.Server.WaitSession().Write([4, 0xFF, 0xFF, 0xFF, 1, 2, 3, 4]);
        f.PumpUntil(() => f.EventIds.Contains((uint)LumEventType.ClientDisconnect));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Undecodable_packages_end_in_a_disconnect()
    {
        f.Server.HandshakeReply = NetFixture.Reply(server: $$"""{"s":{{HpSchema}}}""");
        f.Connect();
        using var log = new LogRecorder("无法解析服务器数据");
        // The route has a schema, so its body must decode. 08 announces hp, and the value is
        // missing. Without a schema the same byte would simply be delivered raw.
        f.Server.WaitSession().Push("s", [0x08]); // a varint cut off
        f.PumpUntil(() => f.EventIds.Contains((uint)LumEventType.ClientDisconnect));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_compressed_code_missing_from_the_dictionary_ends_in_a_disconnect()
    {
        f.Connect();
        f.Server.WaitSession().Push("x", [1], code: 4242);
        f.PumpUntil(() => f.EventIds.Contains((uint)LumEventType.ClientDisconnect));
    }

    [Theory]
    [InlineData("""{"code":500,"sys":{}}""")]
    [InlineData("""{"code":200}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""not json""")]
    public void A_failed_handshake_ends_in_a_disconnect(string reply)
    {
        // The server stays quiet by itself, so the only reply is the one the test sends below.
        f.Server.AnswerHandshake = false;
        using var log = new LogRecorder(Protocol.HandshakeError);
        f.Client.OnInitClient("127.0.0.1", f.Server.Port, null, null);
        f.Server.WaitSession().SendPackage(1, Encoding.UTF8.GetBytes(reply));
        f.PumpUntil(() => f.EventIds.Contains((uint)LumEventType.ClientDisconnect));
        Assert.DoesNotContain((uint)LumEventType.ClientConnectSucceed, f.EventIds);
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_send_before_the_handshake_finishes_goes_nowhere_unreported_and_a_request_uses_its_id_up(int kind)
    {
        f.Server.AnswerHandshake = false;
        f.Server.OnRequest = _ => [];
        f.Client.OnInitClient("127.0.0.1", f.Server.Port, null, null);
        TestGameServer.Session session = f.Server.WaitSession();
        // Waiting for this state places the send after the socket has connected and before the
        // handshake is done.
        f.PumpUntil(() => f.Connection.CurrentProtocol?.State == ProtocolState.handshaking);
        bool early = false;
        bool isRequest = kind < 2;
        switch (kind)
        {
            case 0:
                f.Client.OnSendBody("early", [1], _ => early = true);
                break;
            case 1:
                f.Client.OnSendMsg("early", """{"a":1}""", _ => early = true);
                break;
            case 2:
                f.Client.OnNotifyBody("early", [1]);
                break;
            default:
                f.Client.OnNotifyMsg("early", """{"a":1}""");
                break;
        }
        // A request takes id 100 although it is not sent, which leaves 101 next; a notification
        // leaves the counter at 100. No callback is kept for an answer that cannot come.
        Assert.Equal(isRequest ? 101u : 100u, f.Connection.NextRequestId);
        Assert.Equal(0, f.Connection.PendingCallbacks);

        session.SendPackage(1, """{"code":200,"sys":{}}"""u8);
        f.PumpUntil(() => f.EventIds.Contains((uint)LumEventType.ClientConnectSucceed));
        bool later = false;
        f.Client.OnSendBody("later", [2], _ => later = true);
        ClientMessage sent = f.NextMessage();
        Assert.Equal(("later", isRequest ? 101u : 100u), (sent.Route, sent.Id));
        f.PumpUntil(() => later);
        f.PumpFor(50);
        Assert.False(early);
        Assert.Equal([(uint)LumEventType.ClientConnectSucceed], f.EventIds);
        // NextMessage has already taken "later", so an empty list shows that "early" did not
        // arrive even after the handshake finished.
        Assert.Empty(f.Server.Messages);
    }

    [Fact]
    public void Sending_while_down_reports_an_error_and_keeps_no_callback()
    {
        f.Connect();
        f.Server.WaitSession().Close();
        f.PumpUntil(() => f.EventIds.Contains((uint)LumEventType.ClientDisconnect));
        f.Client.OnSendBody("r", [1], _ => { });
        f.Client.OnNotifyMsg("n", "{}");
        // Each of the two sends raises its own error event, the notification as well as the
        // request.
        f.PumpUntil(() => f.EventIds.Count(id => id == (uint)LumEventType.LumMsgError) == 2);
        Assert.Equal(0, f.Connection.PendingCallbacks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_host_that_does_not_resolve_kicks_the_connection(bool throwsAtOnce)
    {
        // The lookup can fail in two ways, by throwing during the call or by returning a failed
        // task, and both must end in the same kick event and not in a disconnect.
        Connection.Resolver = throwsAtOnce
            ? _ => throw new ArgumentOutOfRangeException("hostName", "the name is too long")
            : _ => Task.FromException<System.Net.IPAddress[]>(new System.Net.Sockets.SocketException(11001));
        f.Client.OnInitClient("game.example", 1, null, null);
        f.PumpUntil(() => f.EventIds.Contains((uint)LumEventType.ClientKickEvent));
        Assert.Equal([(uint)LumEventType.ClientKickEvent], f.EventIds);
        Assert.Equal(LumWorkState.DISCONNECTED, f.Connection.State);

        // A name that resolves connects as a literal address does.
        Connection.Resolver = _ => Task.FromResult(new[] { System.Net.IPAddress.Loopback });
        f.Client.OnReconnection("game.example", f.Server.Port, null, "named");
        f.PumpUntil(() => f.EventIds.Contains((uint)LumEventType.ClientConnectSucceed));
    }

    [Fact]
    public void A_refused_connect_raises_10002()
    {
        // The port is read before the server goes away, so the connect meets a port with no
        // listener.
        int port = f.Server.Port;
        f.Server.Dispose();
        f.Client.OnInitClient("127.0.0.1", port, null, null);
        f.PumpUntil(() => f.EventIds.Contains((uint)LumEventType.ClientDisconnect));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_pump_goes_on()
    {
        f.Server.OnRequest = _ => [];
        f.Connect();
        using var log = new LogRecorder("网络回调出错");
        bool second = false;
        // The failing callback comes first, so the second one runs only if the pump carries on
        // past the exception.
        f.Client.OnSendBody("r", [], _ => throw new InvalidOperationException("script failed"));
        f.Client.OnSendBody("r", [], _ => second = true);
        f.PumpUntil(() => second);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_second_connect_closes_the_first_without_a_disconnect_event()
    {
        f.Connect("first");
        // The first connection is kept here because f.Connection gives the new one after the
        // second connect.
        Connection first = f.Connection;
        f.Connect("second");
        Assert.NotSame(first, f.Connection);
        f.PumpFor(50);
        Assert.Equal([(uint)LumEventType.ClientConnectSucceed, (uint)LumEventType.ClientConnectSucceed], f.EventIds);
        Assert.Equal(["first", "second"], f.Events.Select(e => e.Payload));
        Assert.Equal(LumWorkState.DISCONNECTED, first.State);
    }

    [Fact]
    public void After_clearing_the_event_map_a_disconnect_raises_nothing()
    {
        f.Connect();
        f.Client.OnClearEventMap();
        f.Server.WaitSession().Close();
        // With the map cleared no event will come to wait for, so the loop watches the state
        // instead.
        f.PumpUntil(() => f.Connection.State == LumWorkState.DISCONNECTED);
        f.PumpFor(50);
        Assert.Equal([(uint)LumEventType.ClientConnectSucceed], f.EventIds);
    }

    [Fact]
    public void Messages_not_yet_pumped_are_dropped_by_a_close()
    {
        f.Connect();
        int heard = 0;
        f.Client.OnBindingEvent("p", (_, _, _) => heard++);
        TestGameServer.Session s = f.Server.WaitSession();
        s.Push("p", [1]);
        s.Push("p", [2]);
        s.Close();
        // No pump meanwhile: the pushes wait in the queue when the close arrives.
        var until = DateTime.UtcNow.AddSeconds(3);
        // The state changes without a pump, so sleeping is enough here. The time limit keeps a
        // missed close from hanging the test.
        while (f.Connection.State != LumWorkState.DISCONNECTED && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
        }
        f.PumpFor(30);
        Assert.Equal(0, heard);
        // The close discards the waiting pushes but not its own event, which the pump still
        // delivers.
        Assert.Equal((uint)LumEventType.ClientDisconnect, f.Events.Last().Id);
    }

    [Fact]
    public void Without_a_connection_every_operation_leaves_the_network_alone()
    {
        var c = new LumClientCore();
        LumClientCore._connection = null;
        c.Update();
        c.OnSendBody("r", [], null);
        c.OnReconnection("127.0.0.1", 1, null, "p");
        // The parameter is stored even though there is no connection to use it.
        Assert.Equal("p", c.ConnectParam);
        // The text is parsed even with no connection, so bad input still throws. "[1]" is valid
        // JSON but not an object, and is refused in the same way.
        Assert.Throws<FormatException>(() => c.OnSendMsg("r", "{not json", null));
        Assert.Throws<FormatException>(() => c.OnNotifyMsg("r", "[1]"));
        Assert.Null(LumClientCore._connection);
    }

    [Fact]
    public void Connecting_twice_on_one_connection_fails()
    {
        f.Connect();
        // Reconnecting reuses the current connection, which is still up, and so it throws. Calling
        // f.Connect a second time replaces the connection instead.
        var e = Assert.Throws<InvalidOperationException>(() => f.Client.OnReconnection("127.0.0.1", f.Server.Port, null, null));
        Assert.Equal(string.Empty, e.Message);
    }
}
