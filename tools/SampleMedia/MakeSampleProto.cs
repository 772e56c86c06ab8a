// Writes the sample game's protocol schema: a serialized descriptor set (what protoc --descriptor_set_out
// makes) for the scripts' "pb" module, built here from code so no compiler is needed. Run from the repository root:
//   dotnet run tools/SampleMedia/MakeSampleProto.cs
#:package Google.Protobuf@3.36.2
using Google.Protobuf;
using Google.Protobuf.Reflection;

var root = args.Length > 0 ? args[0] : Directory.GetCurrentDirectory();
var path = Path.Combine(root, "content", "Explorer", "Proto", "login.pb");

var file = new FileDescriptorProto { Name = "login.proto", Package = "game", Syntax = "proto3" };
file.MessageType.Add(Message("LoginRequest",
    Field("account", 1, FieldDescriptorProto.Types.Type.String),
    Field("server", 2, FieldDescriptorProto.Types.Type.Int32)));
file.MessageType.Add(Message("LoginReply",
    Field("code", 1, FieldDescriptorProto.Types.Type.Int32),
    Field("uid", 2, FieldDescriptorProto.Types.Type.Int64),
    Field("name", 3, FieldDescriptorProto.Types.Type.String)));
var set = new FileDescriptorSet();
set.File.Add(file);

Directory.CreateDirectory(Path.GetDirectoryName(path)!);
File.WriteAllBytes(path, set.ToByteArray());
Console.WriteLine($"{path}: {new FileInfo(path).Length} bytes");

static DescriptorProto Message(string name, params FieldDescriptorProto[] fields)
{
    var m = new DescriptorProto { Name = name };
    m.Field.Add(fields);
    return m;
}

static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type) => new()
{
    Name = name,
    Number = number,
    Type = type,
    Label = FieldDescriptorProto.Types.Label.Optional,
    JsonName = name,
};
