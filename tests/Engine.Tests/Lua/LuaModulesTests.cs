/*
 * Exercises the modules that scripts load with require: int64, socket and pb. Every test gets its
 * own temporary directory, which is also the SchemaRoot of its environment, so pb.loadfile finds
 * files the test wrote there. Schemas are built in code as descriptor sets, then loaded from a
 * file or passed in as a global byte array. Results come back through DoString, and bad input is
 * run under pcall, so a failure shows as false in the first result.
 */
using Engine.Lua;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Engine.Tests.Lua;

public sealed class LuaModulesTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test instance its own directory, so tests cannot see or delete one
    /// another's schemas.
    /// </summary>
    private readonly string schemaDir = Path.Combine(Path.GetTempPath(), "lua-pb-" + Guid.NewGuid().ToString("N"));
    private readonly LuaEnv env;

    public LuaModulesTests()
    {
        Directory.CreateDirectory(Path.Combine(schemaDir, "Proto"));
        // The directory is created first, so SchemaRoot already exists when the environment is
        // built.
        env = TestBinding.NewEnv(new LuaEnvOptions { SchemaRoot = schemaDir });
    }

    public void Dispose()
    {
        // The environment goes first, so it is no longer in use when the directory behind its
        // SchemaRoot is deleted.
        env.Dispose();
        Directory.Delete(schemaDir, true);
    }

    private object? Eval(string chunk) => env.DoString(chunk)[0];

    /// <summary>
    /// Unsigned values travel as signed Lua integers with the same bits: -1 stands for 2^64 - 1,
    /// and dividing that by 2 unsigned gives 2^63 - 1 = 9223372036854775807. The high half comes
    /// first in make, so make(1, 2) is 1 * 2^32 + 2 = 4294967298.
    /// </summary>
    [Theory]
    [InlineData("return int64.utostring(-1)", "18446744073709551615")]
    [InlineData("return int64.tostring(int64.uparse('18446744073709551615'))", "-1")]
    [InlineData("return int64.utostring(int64.new('18446744073709551614'))", "18446744073709551614")]
    [InlineData("return int64.tostring(int64.new('-9223372036854775808'))", "-9223372036854775808")]
    [InlineData("return int64.tohex(255)", "0x00000000000000ff")]
    [InlineData("return int64.utostring(int64.udiv(-1, 2))", "9223372036854775807")]
    [InlineData("return tostring(int64.ult(1, -1))", "true")]
    [InlineData("return tostring(int64.ucompare(-1, 1))", "1")]
    [InlineData("return tostring(int64.make(1, 2))", "4294967298")]
    [InlineData("return tostring(int64.high(int64.make(7, 9))) .. ',' .. tostring(int64.low(int64.make(7, 9)))", "7,9")]
    public void Int64_helpers(string chunk, string expected)
    {
        // Stored as a global because the chunk under test is a separate DoString and would not see
        // a local.
        env.DoString("int64 = require('int64')");
        Assert.Equal(expected, Eval(chunk));
    }

    [Fact]
    public void Int64_rejects_bad_text()
    {
        var r = env.DoString("return pcall(require('int64').parse, 'abc')");
        Assert.Equal(false, r[0]);
    }

    [Fact]
    public void Socket_has_gettime_only()
    {
        var r = env.DoString("local s = require('socket'); return s.gettime(), s == require('socket.core'), s.sleep, s.tcp");
        // The script's clock is compared with the host's in seconds since the Unix epoch; five
        // seconds either way absorb a slow run.
        double now = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        Assert.InRange((double)r[0]!, now - 5, now + 5);
        // Both module names must give the very same table, not two equal ones.
        Assert.Equal(true, r[1]);
        Assert.Null(r[2]);
        Assert.Null(r[3]);
    }

    /// <summary>
    /// Describes game.Player with one field for each kind of value the round trip needs: scalars, a
    /// repeated field, a nested message and a map. The type names begin with a dot because they are
    /// fully qualified, and ScoresEntry is marked as a map entry so that scores is read as a table
    /// with string keys.
    /// </summary>
    private static byte[] Schema()
    {
        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(new FieldDescriptorProto { Name = "tag", Number = 1, Type = FieldDescriptorProto.Types.Type.String, Label = FieldDescriptorProto.Types.Label.Optional });
        var entry = new DescriptorProto { Name = "ScoresEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(new FieldDescriptorProto { Name = "key", Number = 1, Type = FieldDescriptorProto.Types.Type.String, Label = FieldDescriptorProto.Types.Label.Optional });
        entry.Field.Add(new FieldDescriptorProto { Name = "value", Number = 2, Type = FieldDescriptorProto.Types.Type.Int32, Label = FieldDescriptorProto.Types.Label.Optional });
        var msg = new DescriptorProto { Name = "Player" };
        msg.NestedType.Add(entry);
        var L = FieldDescriptorProto.Types.Label.Optional;
        var T = FieldDescriptorProto.Types.Type.Int64;
        msg.Field.Add(new FieldDescriptorProto { Name = "id", Number = 1, Type = T, Label = L });
        msg.Field.Add(new FieldDescriptorProto { Name = "name", Number = 2, Type = FieldDescriptorProto.Types.Type.String, Label = L });
        msg.Field.Add(new FieldDescriptorProto { Name = "vals", Number = 3, Type = FieldDescriptorProto.Types.Type.Int32, Label = FieldDescriptorProto.Types.Label.Repeated });
        msg.Field.Add(new FieldDescriptorProto { Name = "big", Number = 4, Type = FieldDescriptorProto.Types.Type.Uint64, Label = L });
        msg.Field.Add(new FieldDescriptorProto { Name = "inner", Number = 5, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".game.Inner", Label = L });
        msg.Field.Add(new FieldDescriptorProto { Name = "scores", Number = 6, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".game.Player.ScoresEntry", Label = FieldDescriptorProto.Types.Label.Repeated });
        msg.Field.Add(new FieldDescriptorProto { Name = "ratio", Number = 7, Type = FieldDescriptorProto.Types.Type.Double, Label = L });
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        file.MessageType.Add(inner);
        file.MessageType.Add(msg);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    [Fact]
    public void Pb_round_trips_a_message_through_the_wire_format()
    {
        File.WriteAllBytes(Path.Combine(schemaDir, "Proto", "game.bytes"), Schema());
        // The id is 2^53 + 1, which a double cannot hold, so it survives only if integers stay
        // integers all the way. Encode names the type without a leading dot and decode with one,
        // so both spellings must resolve.
        var r = env.DoString("""
            local pb = require('pb')
            pb.loadfile('Proto/game.bytes')
            local bytes = pb.encode('game.Player', { id = 9007199254740993, name = '名字', vals = {1, 2, 3}, big = -1,
                inner = { tag = 'x' }, scores = { a = 1, b = 2 }, ratio = 0.25 })
            local t = pb.decode('.game.Player', bytes)
            return t.id, t.name, #t.vals, t.vals[3], t.big, t.inner.tag, t.scores.b, t.ratio, bytes
            """);
        Assert.Equal(9007199254740993L, r[0]);
        Assert.Equal("名字", r[1]);
        Assert.Equal(3L, r[2]);
        Assert.Equal(3L, r[3]);
        // The field big is a uint64: -1 goes out as 2^64 - 1 and comes back as the Lua integer
        // with the same bits.
        Assert.Equal(-1L, r[4]);
        Assert.Equal("x", r[5]);
        Assert.Equal(2L, r[6]);
        Assert.Equal(0.25, r[7]);
    }

    [Fact]
    public void Pb_bytes_match_the_standard_encoder()
    {
        // Cross-check against Google.Protobuf's own encoding of the descriptor message type.
        env.DoString("pb = require('pb')");
        var set = new FileDescriptorSet();
        // The schema of descriptor.proto itself is loaded, so a message can be written by the
        // library and read by pb, and the other way round.
        set.File.Add(FileDescriptorProto.Descriptor.File.ToProto());
        env.SetGlobal("schema", set.ToByteArray());
        env.DoString("pb.load(schema)");
        var sample = new FieldDescriptorProto { Name = "hp", Number = 150, Type = FieldDescriptorProto.Types.Type.Int64 };
        env.SetGlobal("encoded", sample.ToByteArray());
        var r = env.DoString("local t = pb.decode('google.protobuf.FieldDescriptorProto', encoded); return t.name, t.number, t.type, pb.encode('google.protobuf.FieldDescriptorProto', { name = 'hp', number = 150, type = 3 })");
        Assert.Equal("hp", r[0]);
        Assert.Equal(150L, r[1]);
        Assert.Equal(3L, r[2]);
        // KeepBytes leaves the encoded message in Calc.LastBytes, so the comparison is made on raw
        // bytes and not on a converted script result.
        env.DoString("Calc.KeepBytes(pb.encode('google.protobuf.FieldDescriptorProto', { name = 'hp', number = 150, type = 3 }))");
        Assert.Equal(sample.ToByteArray(), Calc.LastBytes);
    }

    [Fact]
    public void Pb_encode_of_a_cyclic_table_is_an_error()
    {
        var set = new FileDescriptorSet();
        set.File.Add(FileDescriptorProto.Descriptor.File.ToProto());
        env.SetGlobal("schema", set.ToByteArray());
        // The table d lists itself as its own nested type. Encoding it would recurse forever, so
        // the encoder must stop at a depth limit with an error that pcall can catch.
        var r = env.DoString("local pb = require('pb'); pb.load(schema); local d = { name = 'x' }; d.nested_type = { d }; return pcall(pb.encode, 'google.protobuf.DescriptorProto', d)");
        Assert.Equal(false, r[0]);
        Assert.Contains("too deep", (string)r[1]!);
    }

    /// <summary>
    /// In the rows with \\255, C# leaves a single backslash and Lua then reads it as the byte 255.
    /// The other rows give a field a value of the wrong type, name an unknown message, or ask for a
    /// path that does not lie under SchemaRoot.
    /// </summary>
    [Theory]
    [InlineData("pb.load('not a schema at all \\255\\255')")]
    [InlineData("pb.decode('game.Player', '\\255\\255\\255')")]
    [InlineData("pb.encode('game.Player', { vals = 5 })")]
    [InlineData("pb.encode('game.Player', { name = {} })")]
    [InlineData("pb.encode('no.Such', {})")]
    [InlineData("pb.loadfile('../outside.bytes')")]
    [InlineData("pb.loadfile('/etc/passwd')")]
    public void Pb_failures_are_lua_errors(string call)
    {
        // A valid schema is loaded first, so the rows on game.Player fail because of their data
        // and not because the type is unknown.
        env.SetGlobal("schema", Schema());
        env.DoString("pb = require('pb'); pb.load(schema)");
        var r = env.DoString($"return pcall(function() {call} end)");
        Assert.Equal(false, r[0]);
    }
}
