using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>A stored asset whose bytes are a UTF-8 line; "bad" makes it refuse its input.</summary>
public sealed class TestSerializedAsset : SerializedAsset
{
    public string Value = string.Empty;

    public override void ReadFrom(ReadOnlySpan<byte> data)
    {
        var s = Encoding.UTF8.GetString(data);
        if (s == "bad")
        {
            throw new InvalidDataException("refused");
        }
        Value = s;
    }

    public override byte[] WriteTo() => Encoding.UTF8.GetBytes(Value);
}
