/*
 * Checks the message layer, the package layer around it and the cutting of the receive stream
 * without a network. MessageProtocol turns a route, an id and a body into a message,
 * PackageProtocol puts a four-byte head before it, and Transporter does the reverse cutting on
 * incoming bytes. Expected values are written as hex, so a change in layout shows as a changed
 * byte. Encoding a request also books its id in reqMap, which decoding a response depends on.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Game.Shell.Net;

namespace Game.Tests.Shell.Net;

public sealed class WireProtocolTests
{
    /// <summary>
    /// The route code 258 is 01 02 in hex, two different bytes, so swapped byte order would be
    /// noticed.
    /// </summary>
    private static MessageProtocol Proto(string dict = """{"a.b":258}""") =>
        new((JsonObject)JsonNode.Parse(dict)!, null, null);

    private static string Hex(ReadOnlySpan<byte> b) => Convert.ToHexString(b);

    [Fact]
    public void A_notify_on_a_compressed_route_is_the_expected_package()
    {
        var p = Proto("""{"x.y":258}""");
        byte[] msg = p.encode("x.y", 0, [0xAA, 0xBB], out int size);
        byte[] package = PackageProtocol.encode(null, PackageType.PKG_DATA, msg, size, out int length);
        // 04 is a data package and 000005 the body length. In the body, 03 is a notify with a
        // compressed route, 0102 the code, AABB the payload. The array may be longer than the
        // package, so length decides where it ends.
        Assert.Equal("04000005030102AABB", Hex(package.AsSpan(0, length)));
        // A package built from a body and size sits in a pooled buffer and is handed back after
        // use, with the same body size that chose its pool.
        PackageProtocol.OnEnqueueData(size, package);
    }

    [Fact]
    public void A_request_on_an_uncompressed_route_carries_its_id_and_route()
    {
        var p = Proto("{}");
        byte[] msg = p.encode("a.b", 300, ReadOnlySpan<byte>.Empty, out int size);
        // 00 is a request with its route as text, AC02 the id 300, 03 the route length and 612E62
        // "a.b". Id 0 would make it a notify.
        Assert.Equal("00AC0203612E62", Hex(msg.AsSpan(0, size)));
        Assert.Equal("a.b", p.reqMap[300]);
        // The overload for JSON objects returns an array of exact length; an empty object adds its
        // two characters, 7B7D.
        Assert.Equal("00AC0203612E627B7D", Hex(p.encode("a.b", 300, new JsonObject())));
    }

    [Fact]
    public void A_compressed_push_gets_its_route_from_the_dictionary()
    {
        var p = Proto();
        Message m = p.decode([0x07, 0x01, 0x02, 0x10, 0x20], 0, 5)!;
        Assert.Equal(("a.b", MessageType.MSG_PUSH, 0u), (m.route, m.type, m.id));
        // Without a schema for the route the body is passed on as raw bytes and not parsed, so
        // jsonObj stays null.
        Assert.Equal(new byte[] { 0x10, 0x20 }, m.msgByts);
        Assert.Null(m.jsonObj);
    }

    [Fact]
    public void A_response_is_delivered_once_and_a_repeat_is_dropped()
    {
        var p = Proto();
        // A response names no route, so the request must be encoded first to book id 101. The
        // first response uses the booking up, which is why the same bytes give null the second
        // time.
        p.encode("a.b", 101, new JsonObject());
        byte[] response = [0x04, 101, 0x55];
        Message first = p.decode(response, 0, 3)!;
        Assert.Equal(("a.b", 101u), (first.route, first.id));
        Assert.Null(p.decode(response, 0, 3));
        Assert.Null(p.decode([0x04, 0x00], 0, 2)); // id 0
        Assert.Null(p.decode([0x00, 0x05, 1, 0x61], 0, 4)); // a request from the server
    }

    [Fact]
    public void Schema_routes_are_coded_both_ways()
    {
        var schema = JsonNode.Parse("""{"hp":{"option":"required","type":"uInt32","tag":1},"__tags":{"1":"hp"}}""")!.AsObject();
        // The second argument holds the server's schemas, used to decode, and the third the
        // client's, used to encode. The different routes show that the two are not mixed up.
        var p = new MessageProtocol(null, new JsonObject { ["s.r"] = schema.DeepClone() }, new JsonObject { ["c.r"] = schema.DeepClone() });
        byte[] req = p.encode("c.r", 0, new JsonObject { ["hp"] = 300 });
        Assert.Equal("0203632E7208AC02", Hex(req));
        // The codec itself answers a misfit with null; here that becomes an exception, so nothing
        // incomplete can be sent.
        Assert.Throws<InvalidOperationException>(() => p.encode("c.r", 0, new JsonObject { ["x"] = 1 }));
        Message m = p.decode([0x06, 3, (byte)'s', (byte)'.', (byte)'r', 0x08, 0x05], 0, 7)!;
        Assert.Equal("""{"hp":5}""", m.rawString);
        Assert.Equal(5u, m.jsonObj!["hp"]!.GetValue<uint>());
        Assert.Null(m.msgByts);
    }

    [Fact]
    public void A_route_of_255_bytes_is_sent_and_one_of_256_refused()
    {
        var p = Proto("{}");
        byte[] msg = p.encode(new string('r', 255), 0, [1], out int size);
        // Flag, length byte, 255 route bytes and one body byte. 255 is the largest value the
        // single length byte can hold.
        Assert.Equal(1 + 1 + 255 + 1, size);
        Assert.Equal(255, msg[1]);
        var e = Assert.Throws<InvalidOperationException>(() => p.encode(new string('r', 256), 0, new JsonObject()));
        Assert.Equal("Route is too long!", e.Message);
        // The limit counts UTF-8 bytes, not characters: 128 times é is 256 bytes.
        Assert.Throws<InvalidOperationException>(() => p.encode(new string('é', 128), 7, [1], out _));
        Assert.False(p.reqMap.ContainsKey(7));
    }

    [Fact]
    public void A_message_beyond_one_send_buffer_is_refused_before_its_id_is_booked()
    {
        var p = Proto("{}");
        Assert.Throws<InvalidOperationException>(() => p.encode("r", 9, new byte[5000], out _));
        Assert.Throws<InvalidOperationException>(() => p.encode("r", 9, new JsonObject { ["t"] = new string('x', 5000) }));
        // An id booked for a message that was never sent would wait for a response that cannot
        // come.
        Assert.Empty(p.reqMap);
    }

    [Fact]
    public void Send_buffers_come_back_to_the_pool_of_their_size()
    {
        byte[] small = PackageProtocol.encode(null, PackageType.PKG_DATA, new byte[500], 500, out _);
        byte[] big = PackageProtocol.encode(null, PackageType.PKG_DATA, new byte[501], 501, out _);
        // With the head of four bytes, a body of 500 still uses a 512-byte buffer and one of 501
        // moves to 4096.
        Assert.Equal((512, 4096), (small.Length, big.Length));
        PackageProtocol.OnEnqueueData(500, small);
        PackageProtocol.OnEnqueueData(501, big);
        // The pools are shared with any connection still closing, so look for the buffers rather than take them.
        Assert.Contains(small, PackageProtocol.PackageMsg);
        Assert.Contains(big, PackageProtocol.PackageMaxMsg);
        Assert.DoesNotContain(small, PackageProtocol.PackageMaxMsg);
        Assert.Equal(new byte[] { 3, 0, 0, 0 }, PackageProtocol.encode(PackageType.PKG_HEARTBEAT));
    }

    /// <summary>
    /// The socket is never connected; bytes are fed in by hand through processBytes. The callback
    /// turns a package into hex text at once, so the record does not change if the buffer is used
    /// again.
    /// </summary>
    private static (Transporter t, List<string> packages, List<string> reasons) Cutter()
    {
        var packages = new List<string>();
        var reasons = new List<string>();
        var t = new Transporter(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp),
            (buf, size) => packages.Add(Hex(buf.AsSpan(0, size))))
        {
            onDisconnect = reasons.Add,
        };
        return (t, packages, reasons);
    }

    /// <summary>
    /// Three packages of 9, 4 and 5 bytes, 18 in all; the middle one has no body.
    /// </summary>
    private static readonly byte[] Stream3 = Convert.FromHexString("0400000501020304050300000004000001FF");

    [Theory]
    [InlineData(new int[0])] // one read
    [InlineData(new[] { 2 })] // split after the second head byte
    [InlineData(new[] { 13 })] // one and a half packages
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17 })] // a byte at a time
    public void The_stream_is_cut_into_the_same_packages_however_it_is_read(int[] cuts)
    {
        var (t, packages, _) = Cutter();
        int at = 0;
        foreach (int cut in cuts.Append(Stream3.Length))
        {
            // The arguments are start and end offset, not start and count. Transporter must keep a
            // half-read head or body between calls: a cut at 2 splits the first head, while 13
            // falls exactly after the second package.
            t.processBytes(Stream3, at, cut);
            at = cut;
        }
        Assert.Equal(["04000005" + "0102030405", "03000000", "04000001FF"], packages);
    }

    [Fact]
    public void A_length_beyond_the_receive_limit_disconnects_instead_of_reading_on()
    {
        var (t, packages, reasons) = Cutter();
        // 65532 body bytes + 4 head bytes = 65536, which the receive buffer cannot hold below its limit.
        byte[] head = [4, 0x00, 0xFF, 0xFC, 1, 2, 3];
        t.processBytes(head, 0, head.Length);
        Assert.Empty(packages);
        Assert.Single(reasons);
        var (t2, ok, none) = Cutter();
        // One body byte less, 65531 + 4 = 65535, is the largest package that still passes, and it
        // arrives whole without a disconnect.
        byte[] largest = TestGameServer.Package(4, new byte[65531]);
        t2.processBytes(largest, 0, largest.Length);
        Assert.Single(ok);
        Assert.Empty(none);
    }

    // JSON text on the wire keeps every character as UTF-8 and escapes only what JSON needs escaped.
    public static TheoryData<string, string> WireTexts => new()
    {
        { "你好，今晚一起打副本吗？", "\"你好，今晚一起打副本吗？\"" },
        { "<b>Tom & Jerry's +1</b>", "\"<b>Tom & Jerry's +1</b>\"" },
        { "😀 é ß", "\"😀 é ß\"" },
        { "say \"hi\"\\ now\n\tend\u0007", "\"say \\\"hi\\\"\\\\ now\\n\\tend\\u0007\"" },
    };

    [Theory]
    [MemberData(nameof(WireTexts))]
    public void A_body_without_a_schema_is_compact_utf8_json_with_its_characters_as_they_are(string text, string json)
    {
        byte[] msg = Proto().encode("a.b", 0, new JsonObject { ["chat"] = text, ["n"] = 1 });
        // Notify on a compressed route: flag and route code, then the body.
        Assert.Equal("{\"chat\":" + json + ",\"n\":1}", Encoding.UTF8.GetString(msg, 3, msg.Length - 3));
    }

    [Theory]
    [MemberData(nameof(WireTexts))]
    public void The_handshake_user_object_is_compact_utf8_json_with_its_characters_as_they_are(string text, string json)
    {
        byte[] body = HandShakeService.Body(new JsonObject { ["nick"] = text });
        // The user object is placed after the fixed sys part, and the whole text is compared, so
        // key order and missing spaces count too.
        Assert.Equal("{\"sys\":{\"version\":\"0.3.0\",\"type\":\"lum-client01\"},\"user\":{\"nick\":" + json + "}}", Encoding.UTF8.GetString(body));
    }

    [Fact]
    public void A_lone_surrogate_half_goes_out_as_the_replacement_character_and_the_text_stays_valid_json()
    {
        byte[] msg = Proto().encode("a.b", 0, new JsonObject { ["chat"] = "half \ud800 a pair" });
        // UTF-8 has no form for half of a surrogate pair. Parsing the body again proves that the
        // text around it is undamaged.
        Assert.Equal("half \uFFFD a pair", JsonNode.Parse(msg.AsSpan(3))!["chat"]!.GetValue<string>());
    }
}
