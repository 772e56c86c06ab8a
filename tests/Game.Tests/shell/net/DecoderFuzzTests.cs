/*
 * Feeds 100,000 byte arrays to the message decoder, a quarter of them random and the rest edited
 * copies of four seeds. Every tenth goes through the stream cutter first, and the others go
 * straight to the local Decode function. Each outcome is counted as decoded, refused or dropped,
 * and an exception other than ProtocolDecodeException escapes and fails the test. The generator
 * has a fixed seed, so a failure can be repeated.
 */
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Game.Shell.Net;

namespace Game.Tests.Shell.Net;

/// <summary>Random and mutated packages never throw anything from the decoder but its own decoding failure.</summary>
public sealed class DecoderFuzzTests
{
    /// <summary>
    /// The schema mixes required, optional and repeated fields, a nested message kept under
    /// "__messages", and a top-level Node that contains itself, so edited bytes can also reach the
    /// recursive path.
    /// </summary>
    private const string Schemas = """
        {
          "s.a": {"id":{"option":"required","type":"uInt32","tag":1},"name":{"option":"optional","type":"string","tag":2},
                  "hp":{"option":"repeated","type":"sInt32","tag":3},"f":{"option":"optional","type":"float","tag":4},
                  "d":{"option":"repeated","type":"double","tag":5},"pos":{"option":"repeated","type":"Pos","tag":6},
                  "self":{"option":"optional","type":"Node","tag":7},
                  "__tags":{"1":"id","2":"name","3":"hp","4":"f","5":"d","6":"pos","7":"self"},
                  "__messages":{"Pos":{"x":{"option":"required","type":"int32","tag":1},"__tags":{"1":"x"}}}},
          "message Node": {"v":{"option":"optional","type":"uInt32","tag":1},"next":{"option":"optional","type":"Node","tag":2},"__tags":{"1":"v","2":"next"}}
        }
        """;

    [Fact]
    public void A_hundred_thousand_random_and_mutated_packages_decode_or_fail_cleanly()
    {
        JsonObject server = JsonNode.Parse(Schemas)!.AsObject();
        var p = new MessageProtocol(JsonNode.Parse("""{"s.a":1,"s.b":2}""")!.AsObject(), server, (JsonObject)server.DeepClone());
        var seeds = new List<byte[]>();
        byte[] body = new MsgEncoder((JsonObject)server.DeepClone()).encode("s.a", JsonNode.Parse("""
            {"id":9,"name":"x","hp":[-1,2],"f":1.5,"d":[0.5,2],"pos":[{"x":-3}],"self":{"v":1,"next":{"v":2}}}
            """)!.AsObject())!;
        // The first and third seeds name their route by the two-byte codes 1 and 2 from the
        // dictionary above. The second spells out "s.a" after its length, 3. The fourth carries 5,
        // one of the request ids booked in the loop.
        seeds.Add([0x07, 0x00, 0x01, .. body]);
        seeds.Add([0x06, 3, (byte)'s', (byte)'.', (byte)'a', .. body]);
        seeds.Add([0x07, 0x00, 0x02, 1, 2, 3]);
        seeds.Add([0x04, 0x05, .. body]);

        var rng = new Random(20261226);
        int decoded = 0, refused = 0, dropped = 0;
        // The socket is never connected; bytes are handed to processBytes directly. The callback
        // passes on only packages of type 4 that have a body, without their 4-byte head.
        var cutter = new Transporter(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp), (buf, size) =>
        {
            if (buf[0] == 4 && size > 4)
            {
                Decode(buf, 4, size - 4);
            }
        });
        cutter.onDisconnect = _ => refused++;

        void Decode(byte[] buf, int start, int size)
        {
            try
            {
                if (p.decode(buf, start, size) is { } m)
                {
                    decoded++;
                    // Reading the text inside the try puts it under the same rule as decoding.
                    _ = m.rawString;
                }
                else
                {
                    dropped++;
                }
            }
            catch (ProtocolDecodeException)
            {
                refused++;
            }
        }

        for (int i = 0; i < 100_000; i++)
        {
            // Responses need a waiting request; keep a few ids booked.
            p.reqMap[(uint)(i % 8) + 1] = i % 2 == 0 ? "s.a" : "s.b";
            byte[] msg;
            if (i % 4 == 0)
            {
                msg = new byte[rng.Next(1, 64)];
                rng.NextBytes(msg);
            }
            else
            {
                msg = [.. seeds[rng.Next(seeds.Count)]];
                int edits = rng.Next(1, 4);
                for (int e = 0; e < edits; e++)
                {
                    switch (rng.Next(3))
                    {
                        case 0:
                            msg[rng.Next(msg.Length)] = (byte)rng.Next(256);
                            break;
                        case 1:
                            // At least one byte is kept, so a following edit still has a valid
                            // index to pick. With 5 bytes the cut leaves 1 to 5.
                            msg = msg[..rng.Next(1, msg.Length + 1)];
                            break;
                        default:
                            int at = rng.Next(msg.Length);
                            msg = [.. msg[..at], (byte)rng.Next(256), .. msg[at..]];
                            break;
                    }
                }
            }
            if (i % 10 == 0)
            {
                // Through the stream cutter as well, in one package with a head that may lie about its length.
                byte[] package = TestGameServer.Package(4, msg);
                if (rng.Next(4) == 0)
                {
                    package[rng.Next(1, 4)] = (byte)rng.Next(256);
                }
                cutter.processBytes(package, 0, package.Length);
            }
            else
            {
                Decode(msg, 0, msg.Length);
            }
        }
        // These floors keep the test from passing emptily, for instance if nearly every input were
        // refused at its first byte.
        Assert.True(decoded > 1000, $"decoded {decoded}");
        Assert.True(refused > 1000, $"refused {refused}");
        Assert.True(dropped > 100, $"dropped {dropped}");
    }
}
