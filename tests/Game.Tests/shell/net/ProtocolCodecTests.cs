/*
 * Pins the schema-driven binary codec to exact bytes and to its ways of failing. Small schemas are
 * written as JSON text and wrapped under the route name "r"; Encode and Decode build a fresh codec
 * for a call, so no case depends on another. The two directions fail differently: a message that
 * does not fit gives null from the encoder, while a malformed body makes the decoder throw. The
 * later tests cover nested types, buffer growth, unknown fields and the number helpers beneath the
 * codec.
 */
using System.Text.Json.Nodes;
using Game.Shell.Net;

namespace Game.Tests.Shell.Net;

public sealed class ProtocolCodecTests
{
    private static JsonObject Schema(string fields) => (JsonObject)JsonNode.Parse(fields)!;

    /// <summary>
    /// Null means the message was refused or the route has no schema; an empty array is a success
    /// with nothing to write.
    /// </summary>
    private static byte[]? Encode(string schema, string msg) =>
        new MsgEncoder(new JsonObject { ["r"] = Schema(schema) }).encode("r", (JsonObject)JsonNode.Parse(msg)!);

    private static JsonObject? Decode(string schema, byte[] body) =>
        new MsgDecoder(new JsonObject { ["r"] = Schema(schema) }).decode("r", body);

    /// <summary>
    /// A field starts with the key tag * 8 + wire type, so tag 1 as a varint is 08 and tag 4 as a
    /// string is 22. 300 splits into its low seven bits 2C, marked with 80 to give AC, and the rest
    /// 02. Signed types are zigzag coded, hence -1 becomes 01 and 1 becomes 02. A repeated number
    /// field writes its key once, an empty list writes nothing, and a number given as text is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("""{"a":{"option":"required","type":"uInt32","tag":1}}""", """{"a":300}""", "08 AC 02")]
    [InlineData("""{"a":{"option":"required","type":"int32","tag":2}}""", """{"a":-1}""", "10 01")]
    [InlineData("""{"a":{"option":"required","type":"int32","tag":2}}""", """{"a":1}""", "10 02")]
    [InlineData("""{"a":{"option":"repeated","type":"uInt32","tag":3}}""", """{"a":[1,2]}""", "18 02 01 02")]
    [InlineData("""{"a":{"option":"optional","type":"string","tag":4}}""", """{"a":"ab"}""", "22 02 61 62")]
    [InlineData("""{"a":{"option":"optional","type":"float","tag":5}}""", """{"a":1.5}""", "2D 00 00 C0 3F")]
    [InlineData("""{"a":{"option":"repeated","type":"uInt32","tag":3}}""", """{"a":[]}""", "")]
    [InlineData("""{"a":{"option":"optional","type":"sInt32","tag":1}}""", """{"a":"-2"}""", "08 03")]
    public void Encodes_the_byte_vectors(string schema, string msg, string hex)
    {
        byte[]? bytes = Encode(schema, msg);
        Assert.NotNull(bytes);
        // Puts a space between the byte pairs to match the vectors; the seed lets an empty array
        // come out as an empty text instead of throwing.
        Assert.Equal(hex, Convert.ToHexString(bytes!).Chunk(2).Select(c => new string(c)).Aggregate("", (a, b) => a == "" ? b : a + " " + b));
    }

    /// <summary>
    /// One bad part refuses the whole message, however deep it lies: in the last case the list is
    /// well formed, but its item lacks the required x.
    /// </summary>
    [Theory]
    [InlineData("""{"a":{"option":"required","type":"uInt32","tag":1}}""", """{"b":1}""")] // required missing
    [InlineData("""{"a":{"option":"required","type":"uInt32","tag":1}}""", """{"a":"x"}""")] // not a number
    [InlineData("""{"a":{"option":"required","type":"uInt32","tag":1}}""", """{"a":-1}""")] // not unsigned
    [InlineData("""{"a":{"option":"repeated","type":"uInt32","tag":1}}""", """{"a":5}""")] // not a list
    [InlineData("""{"a":{"option":"optional","type":"P","tag":1},"__messages":{"P":{"x":{"option":"required","type":"uInt32","tag":1}}}}""", """{"a":7}""")]
    [InlineData("""{"a":{"option":"repeated","type":"P","tag":1},"__messages":{"P":{"x":{"option":"required","type":"uInt32","tag":1}}}}""", """{"a":[{"y":1}]}""")]
    public void A_message_that_does_not_fit_its_schema_is_not_encoded(string schema, string msg) =>
        Assert.Null(Encode(schema, msg));

    [Fact]
    public void Route_without_schema_encodes_and_decodes_nothing()
    {
        Assert.Null(new MsgEncoder([]).encode("none", []));
        Assert.Null(new MsgDecoder([]).decode("none", [1, 2]));
    }

    /// <summary>
    /// The decoder gets tag numbers and needs names, which is what __tags supplies at each level.
    /// Pos and Item are described in the schema's own __messages, while Shared is missing there on
    /// purpose, so that it must be found among the top-level entries.
    /// </summary>
    private const string Rich = """
        {
          "id": {"option":"required","type":"uInt32","tag":1},
          "name": {"option":"optional","type":"string","tag":2},
          "pos": {"option":"optional","type":"Pos","tag":3},
          "items": {"option":"repeated","type":"Item","tag":4},
          "hp": {"option":"repeated","type":"sInt32","tag":5},
          "rate": {"option":"optional","type":"double","tag":6},
          "shared": {"option":"optional","type":"Shared","tag":7},
          "__tags": {"1":"id","2":"name","3":"pos","4":"items","5":"hp","6":"rate","7":"shared"},
          "__messages": {
            "Pos": {"x":{"option":"required","type":"float","tag":1},"y":{"option":"required","type":"float","tag":2},"__tags":{"1":"x","2":"y"}},
            "Item": {"k":{"option":"required","type":"string","tag":1},"n":{"option":"optional","type":"uInt32","tag":2},"__tags":{"1":"k","2":"n"}}
          }
        }
        """;

    /// <summary>
    /// A type shared between routes is stored beside them under the key "message " plus its name.
    /// </summary>
    private static JsonObject RichProtos() => new()
    {
        ["r"] = Schema(Rich),
        ["message Shared"] = Schema("""{"v":{"option":"required","type":"string","tag":1},"__tags":{"1":"v"}}"""),
    };

    [Fact]
    public void Nested_repeated_and_shared_types_round_trip()
    {
        var msg = (JsonObject)JsonNode.Parse("""
            {"id":7,"name":"龙","pos":{"x":1.5,"y":-2},"items":[{"k":"a","n":1},{"k":"b"}],"hp":[-3,0,4],"rate":0.25,"shared":{"v":"s"}}
            """)!;
        // Both sides get their own copy of the schemas, so the decoder cannot profit from anything
        // the encoder left in them.
        byte[] bytes = new MsgEncoder(RichProtos()).encode("r", msg)!;
        JsonObject back = new MsgDecoder(RichProtos()).decode("r", bytes)!;
        // Comparing text also checks field order and number form, for example -2 and not -2.0. The
        // relaxed escaping keeps the Chinese character readable in the result.
        Assert.Equal(
            """{"id":7,"name":"龙","pos":{"x":1.5,"y":-2},"items":[{"k":"a","n":1},{"k":"b"}],"hp":[-3,0,4],"rate":0.25,"shared":{"v":"s"}}""",
            back.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    [Fact]
    public void Many_repeated_doubles_outgrow_a_buffer_sized_from_the_text()
    {
        // "0," is two characters of JSON text but eight bytes on the wire.
        string list = string.Join(",", Enumerable.Repeat("0", 2000));
        byte[]? bytes = Encode("""{"d":{"option":"repeated","type":"double","tag":1}}""", "{\"d\":[" + list + "]}");
        Assert.NotNull(bytes);
        // One key byte, two bytes for the varint in front of the list, then 2000 doubles of eight
        // bytes: 16003 bytes from about 4000 characters of text.
        Assert.Equal(1 + 2 + (2000 * 8), bytes!.Length);
    }

    /// <summary>
    /// Without this a client would lose its place in the body as soon as a server added a field.
    /// The low three bits of the key tell how far to jump: 48 is tag 9 type 0, 52 is tag 10 type 2,
    /// 59 is tag 11 type 1 and 65 is tag 12 type 5.
    /// </summary>
    [Fact]
    public void A_field_the_schema_does_not_describe_is_skipped_by_its_wire_type()
    {
        // tag 9 varint 300, tag 10 length-delimited "xyz", tag 11 fixed64, tag 12 fixed32, then the known tag 1.
        byte[] body = [0x48, 0xAC, 0x02, 0x52, 0x03, 0x78, 0x79, 0x7A, 0x59, 1, 2, 3, 4, 5, 6, 7, 8, 0x65, 1, 2, 3, 4, 0x08, 0x05];
        JsonObject? got = Decode("""{"a":{"option":"required","type":"uInt32","tag":1},"__tags":{"1":"a"}}""", body);
        Assert.Equal("""{"a":5}""", got!.ToJsonString());
    }

    /// <summary>
    /// In the second case the fifth byte 7F would add bits 28 to 34, more than 32 bits hold. In the
    /// fifth, 1A 03 opens a nested message of three bytes, whose key 0D asks for a four-byte float
    /// with two bytes left. In the last, 4B is tag 9 with wire type 3, which gives no length to
    /// skip.
    /// </summary>
    [Theory]
    [InlineData("08")] // varint cut off
    [InlineData("08 FF FF FF FF 7F")] // varint longer than 32 bits
    [InlineData("12 05 61")] // string longer than the body
    [InlineData("08 01 08 02")] // a single field twice
    [InlineData("1A 03 0D 00 00")] // nested float runs past its length
    [InlineData("4B")] // unknown field of a wire type that cannot be skipped
    public void A_body_that_does_not_fit_its_schema_fails_to_decode(string hex)
    {
        byte[] body = Convert.FromHexString(hex.Replace(" ", ""));
        string schema = """{"a":{"option":"optional","type":"uInt32","tag":1},"s":{"option":"optional","type":"string","tag":2},"p":{"option":"optional","type":"P","tag":3},"__tags":{"1":"a","2":"s","3":"p"},"__messages":{"P":{"x":{"option":"required","type":"float","tag":1},"__tags":{"1":"x"}}}}""";
        Assert.Throws<ProtocolDecodeException>(() => Decode(schema, body));
    }

    /// <summary>
    /// Non-negative n maps to 2n and negative n to -2n - 1, so small values of either sign stay
    /// short. The two int limits show that the doubling does not overflow: int.MinValue gives
    /// 4294967295.
    /// </summary>
    [Theory]
    [InlineData(0, 0u)]
    [InlineData(1, 2u)]
    [InlineData(-1, 1u)]
    [InlineData(int.MaxValue, 4294967294u)]
    [InlineData(int.MinValue, 4294967295u)]
    public void Zigzag_maps_both_ways(int n, uint z)
    {
        Assert.Equal(z, Encoder.ZigZag(n));
        Assert.Equal(n, Decoder.decodeSInt32(z));
    }

    [Fact]
    public void Varints_use_cached_arrays_by_length()
    {
        Assert.Equal([0xAC, 0x02], Encoder.encodeUInt32(300));
        // Two results of the same length are one array, so a caller must use or copy a result
        // before it encodes the next number.
        Assert.Same(Encoder.encodeUInt32(1), Encoder.encodeUInt32(2));
        Assert.Equal(5, Encoder.encodeUInt32(uint.MaxValue).Length);
        // Seven bits a byte means 32 bits need five bytes, and the decoder reports that length so
        // its caller can move on.
        Assert.Equal(uint.MaxValue, Decoder.decodeUInt32(0, Encoder.encodeUInt32(uint.MaxValue), out int len));
        Assert.Equal(5, len);
    }
}
