using System.Text;
using Game.Assets.Config;

namespace Game.Tests.Assets;

/// <summary>A stand-in table asset: its bytes are comma-separated ids that it moves into <see cref="Rows"/>.</summary>
public sealed class TestTableSerializer : ZbBaseDataSerializer
{
    public static readonly List<long> Rows = [];

    public static int Cleans;

    public long[] Ids = [];

    public override void ReadFrom(ReadOnlySpan<byte> data)
    {
        var s = Encoding.UTF8.GetString(data);
        Ids = s.Length == 0 ? [] : s.Split(',').Select(long.Parse).ToArray();
    }

    public override byte[] WriteTo() => Encoding.UTF8.GetBytes(string.Join(',', Ids));

    public override void Deserializer() => Rows.AddRange(Ids);

    public override void OnCleanData()
    {
        Cleans++;
        Rows.Clear();
    }
}
