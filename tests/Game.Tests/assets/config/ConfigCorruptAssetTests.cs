/*
 * Feeds damaged bytes to the table serializers and checks that they log an error and end up with
 * no rows instead of throwing. Damages builds the broken inputs, partly by altering a good asset
 * and partly by writing a header by hand and breaking what follows. The last test goes one level
 * up and lets a lookup trigger the load of a damaged asset through ConfigTableSource.Loader.
 */
using ContentBuilder.Config;
using Engine;
using Game.Assets.Config;
using Game.Shell;

namespace Game.Tests.Assets.Config;

public sealed class ConfigCorruptAssetTests
{
    private static byte[] GoodMagicAsset() =>
        ConfigTables.Magic.Pack(ConfigSampleRows.Make(ConfigTables.Magic, 20)).WriteTo();

    public static IEnumerable<object[]> Damages()
    {
        var good = GoodMagicAsset();
        yield return ["empty", Array.Empty<byte>()];
        // Six bytes cover the four-byte tag, the version and the length of the table name, so the
        // data ends just before the name.
        yield return ["header only", good[..6]];
        yield return ["cut in the middle", good[..(good.Length / 2)]];
        yield return ["last byte missing", good[..^1]];
        // The rows themselves are intact, so this is caught only if the reader insists on using up
        // the input.
        yield return ["one byte too many", good.Concat(new byte[] { 0 }).ToArray()];
        yield return ["garbage", Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray()];
        // This asset is well formed but belongs to Config_Buff, so the table name in the header
        // has to be compared.
        yield return ["other table", ConfigTables.Buff.Pack(ConfigSampleRows.Make(ConfigTables.Buff, 3)).WriteTo()];
        var stale = (byte[])good.Clone();
        // The offset adds tag 4, version 1, name length 1 and the 12 letters of the name, giving
        // 18. XOR with a nonzero value is certain to change the byte.
        stale[4 + 1 + 1 + "Config_Magic".Length] ^= 0x5A; // first fingerprint byte
        yield return ["stale columns", stale];
        // Row count claims far more rows than there are bytes: must be refused before any allocation.
        var w = new ConfigBinaryWriter();
        w.WriteBytes("ZBCT"u8);
        w.WriteByte(ConfigTableFormat.Version);
        w.WriteString("Config_Magic");
        // The true fingerprint lets the reader get past the header, so that the row count is what
        // gets tested.
        w.WriteUInt32Fixed(Config_Magic_Serializer.Fingerprint);
        w.WriteVarUInt(int.MaxValue);
        yield return ["huge row count", w.ToArray()];
        var overlong = new ConfigBinaryWriter();
        overlong.WriteBytes("ZBCT"u8);
        overlong.WriteByte(ConfigTableFormat.Version);
        overlong.WriteString("Config_Magic");
        overlong.WriteUInt32Fixed(Config_Magic_Serializer.Fingerprint);
        overlong.WriteVarUInt(2);
        // In a variable-length integer with 7 bits per byte, 0xFF says that more bytes follow, and
        // a 64-bit value needs at most ten. Twelve of them never end a number.
        overlong.WriteBytes(Enumerable.Repeat((byte)0xFF, 12).ToArray());
        yield return ["overlong integer", overlong.ToArray()];
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_asset_is_logged_with_its_table_and_reads_as_no_rows(string damage, byte[] stored)
    {
        using var log = new ConfigLogRecorder("Config_Magic");
        var asset = new Config_Magic_Serializer();

        asset.ReadFrom(stored);

        Assert.Empty(asset.mDatas);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.False(string.IsNullOrEmpty(damage));
    }

    [Fact]
    public void Every_truncation_of_a_good_asset_is_refused_without_throwing()
    {
        var good = ConfigTables.Expression.Pack(ConfigSampleRows.Make(ConfigTables.Expression, 4)).WriteTo();
        using var log = new ConfigLogRecorder("Config_Expression");

        // The lengths run from 0 to one below the full size, because the full asset would load.
        // One log line per length is expected, so a cut that logs twice or not at all breaks the
        // count below.
        for (var n = 0; n < good.Length; n++)
        {
            var asset = new Config_Expression_Serializer();
            asset.ReadFrom(good.AsSpan(0, n));
            Assert.Empty(asset.mDatas);
        }

        Assert.Equal(good.Length, log.Lines.Count);
    }

    [Fact]
    public void A_damaged_asset_leaves_the_table_empty_and_does_not_throw_into_the_lookup()
    {
        // The loader is static, so it is cleared beforehand and again in the finally block;
        // otherwise this broken loader would serve later tests.
        GameStatics.Reset();
        try
        {
            ConfigTableSource.Loader = name =>
            {
                var asset = new Config_Magic_Serializer();
                asset.ReadFrom(new byte[] { 1, 2, 3 });
                asset.Deserializer();
                return asset;
            };
            using var log = new ConfigLogRecorder("Config_Magic");

            Assert.Null(Config_Magic.GetData(10_000_000_001L));
            Assert.Empty(Config_Magic.Datas);
            Assert.NotEmpty(log.Lines);
        }
        finally
        {
            GameStatics.Reset();
        }
    }
}
