/*
 * Compares the game protocol with JSON text on one sample message, and times the package layer on
 * raw bytes. Setup encodes the message once and derives the other inputs from it: the bare body, a
 * push carrying that body, a stream of repeated packages, the JSON text and a decoded object. The
 * benchmarks then only read these shared fields. No network traffic takes place; the stream is
 * handed to the transporter directly.
 */
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Game.Shell.Net;

namespace Benchmarks;

/// <summary>
/// The game-server protocol: a schema message of about 200 bytes encoded and decoded, against System.Text.Json
/// writing and reading the same message as JSON text; and the package layer's framing and stream cutting.
/// <see cref="CopyDecodedObject"/> allocates what the decoded object itself takes, the measure for the decode's
/// allocation.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WireProtocolBenchmarks
{
    /// <summary>
    /// Each __tags table repeats the field tags as a map from number to name, so a field and its
    /// entry there have to change together. The nested Pos type carries its own table.
    /// </summary>
    private const string Schema = """
        {
          "id": {"option":"required","type":"uInt32","tag":1},
          "name": {"option":"optional","type":"string","tag":2},
          "hp": {"option":"repeated","type":"sInt32","tag":3},
          "pos": {"option":"repeated","type":"Pos","tag":4},
          "rate": {"option":"repeated","type":"double","tag":5},
          "__tags": {"1":"id","2":"name","3":"hp","4":"pos","5":"rate"},
          "__messages": {"Pos": {"x":{"option":"required","type":"int32","tag":1},"y":{"option":"required","type":"int32","tag":2},"__tags":{"1":"x","2":"y"}}}
        }
        """;

    private const int StreamPackages = 64;

    private MessageProtocol protocol = null!;
    private JsonObject message = null!;
    private byte[] push = null!;
    private byte[] body = null!;
    private byte[] stream = null!;
    private Transporter cutter = null!;
    private byte[] json = null!;
    private JsonObject decoded = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A local function rather than a variable: each call parses a new tree, so the two schema
        // arguments share no nodes.
        JsonObject schemas() => new() { ["area.sync"] = JsonNode.Parse(Schema) };
        protocol = new MessageProtocol(JsonNode.Parse("""{"area.sync":300}""")!.AsObject(), schemas(), schemas());
        // The sample has 16 hp values, 6 positions and 10 rates, with negative, zero and large
        // numbers and text outside ASCII, so that values of different encoded sizes occur.
        message = JsonNode.Parse("""
            {"id":123456,"name":"巡逻队 Patrol group of the northern gate",
             "hp":[1200,-35,880,4,99999,-1,0,77,150,3000,42,-420,8,16,32,64],
             "pos":[{"x":10,"y":-20},{"x":300,"y":400},{"x":-5,"y":5},{"x":1024,"y":768},{"x":0,"y":0},{"x":-640,"y":-480}],
             "rate":[0.5,1.25,2.75,0.125,3.5,10.5,0.0625,7.75,1.0,2.0]}
            """)!.AsObject();
        byte[] encoded = protocol.encode("area.sync", 0, message);
        // A push of the same body, as the server would send it.
        body = encoded[3..];
        // The bytes 0x01 0x2C are the route number 300 from the dictionary above, high byte first:
        // 1 * 256 + 44.
        push = [0x07, 0x01, 0x2C, .. body];
        Console.WriteLine($"// schema message: {encoded.Length} bytes encoded, push {push.Length} bytes");

        // A package is four header bytes followed by the body. The body length goes into bytes 2
        // and 3, high byte first, so 300 would be stored as 1 and 44. Byte 1 stays zero, which
        // limits this header to bodies below 65536 bytes.
        var one = new byte[4 + body.Length];
        one[0] = 4;
        one[2] = (byte)(body.Length >> 8);
        one[3] = (byte)body.Length;
        body.CopyTo(one, 4);
        // The same array is selected 64 times and flattened, so the stream holds whole packages
        // only.
        stream = Enumerable.Range(0, StreamPackages).SelectMany(_ => one).ToArray();
        Console.WriteLine($"// stream: {stream.Length} bytes in {StreamPackages} packages");
        // The socket is never connected; it only satisfies the constructor. The callback does
        // nothing, so the handling of a message adds no cost to CutStream.
        cutter = new Transporter(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp), (_, _) => { });
        json = JsonSerializer.SerializeToUtf8Bytes(message);
        decoded = protocol.decode(push, 0, push.Length)!.jsonObj!;
        Console.WriteLine($"// the same message as JSON text: {json.Length} bytes");
    }

    [Benchmark]
    [BenchmarkCategory("encode")]
    public byte[] EncodeSchemaMessage() => protocol.encode("area.sync", 0, message);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("encode")]
    public byte[] EncodeJsonText() => JsonSerializer.SerializeToUtf8Bytes(message);

    [Benchmark]
    [BenchmarkCategory("decode")]
    public Message? DecodeSchemaMessage() => protocol.decode(push, 0, push.Length);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("decode")]
    public JsonNode? DecodeJsonText() => JsonNode.Parse(json);

    [Benchmark]
    [BenchmarkCategory("decode")]
    public JsonNode CopyDecodedObject() => decoded.DeepClone();

    [Benchmark]
    [BenchmarkCategory("framing")]
    public int EncodeByteMessage()
    {
        // Here the content is already a byte array, so no JSON object has to be walked as in
        // EncodeSchemaMessage.
        protocol.encode("area.sync", 0, body, out int size);
        return size;
    }

    [Benchmark]
    [BenchmarkCategory("framing")]
    public int FramePackage()
    {
        byte[] package = PackageProtocol.encode(null, PackageType.PKG_DATA, body, body.Length, out int length);
        PackageProtocol.OnEnqueueData(body.Length, package);
        return length;
    }

    /// <summary>The receive loop's work for a 1024-byte read at a time over 64 packages.</summary>
    [Benchmark]
    [BenchmarkCategory("framing")]
    public int CutStream()
    {
        // The third argument is an end position, not a count, and Min shortens the last read. A
        // package may straddle two reads, so the cutter has to carry its state across calls.
        // Because the stream ends on a package boundary, the next run starts with a fresh package.
        for (int at = 0; at < stream.Length; at += 1024)
        {
            cutter.processBytes(stream, at, Math.Min(stream.Length, at + 1024));
        }
        return stream.Length;
    }
}
