/*
 * Follows a table lookup from a built bundle through the asset manager to GetData. Rows become
 * readable once OnLoadGameConfig("Serializer") has opened the bundle, and a table's asset is then
 * taken on its first lookup. Tests that need other content either overwrite fx.BundleFile before
 * that call, or build into the persistent folder afterwards and call OnResetConfig.
 */
using Engine.Assets;
using Game.Assets.Config;
using Game.Battle;
using Game.Core;

namespace Game.Tests.Assets.Config;

/// <summary>Tables read through the built bundle "explorer_serializer" and the asset manager.</summary>
public sealed class ConfigBundleLoadingTests : IDisposable
{
    /// <summary>
    /// Only these two tables are in the shipped bundle. The missing-table test relies on
    /// Config_Magic being absent, and the battle constant test on there being no row 3034.
    /// </summary>
    private static readonly Dictionary<string, string> Tables = new()
    {
        ["Config_View"] = """
            [{ "UID": 2001, "Path": "View/Login/LoginView", "ViewLayer": "View", "PreloadIds": [3001] },
             { "UID": 997001, "Path": "View/Com/SyncWaitView", "ViewLayer": "Popup", "ReleaseType": "NoRelease" }]
            """,
        ["Config_Constant"] = """[{ "UID": 1034, "Value": 10000 }, { "UID": 16034, "Value": 20 }]""",
    };

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own scratch
    /// folders, host and manager, and may replace the bundle freely.
    /// </summary>
    private readonly ConfigBundleFixture fx = new(Tables);

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Nothing_is_found_before_the_configuration_bundle_is_open_and_the_row_is_found_after()
    {
        // This early miss must not be remembered: the same lookup has to succeed once the bundle
        // is open.
        Assert.Null(Config_View.GetData(2001));

        fx.Manager.OnLoadGameConfig("Serializer");

        var row = Config_View.GetData(2001);
        Assert.NotNull(row);
        Assert.Equal("View/Login/LoginView", row.Path);
        Assert.Equal([3001], row.PreloadIds!);
        Assert.Equal(20, Config_Constant.GetData(16034)!.Value);
        Assert.Null(Config_Constant.GetData(2034));
    }

    [Fact]
    public void Each_table_is_taken_from_the_bundle_once_while_it_has_rows()
    {
        fx.Manager.OnLoadGameConfig("Serializer");

        Config_View.GetData(2001);
        Config_View.GetData(997001);
        Config_Constant.GetData(1034);

        // Three lookups touch two tables, so the count is 2: the second Config_View lookup is
        // answered from rows already in memory.
        Assert.Equal(2, fx.Manager.SerializerCount);
    }

    [Fact]
    public void The_reset_empties_the_tables_and_they_reload_from_the_replaced_bundle()
    {
        fx.Manager.OnLoadGameConfig("Serializer");
        // The row object is kept across the reset to show at the end that rows already handed out
        // keep their old values.
        var before = Config_View.GetData(2001)!;
        Assert.Equal("View/Login/LoginView", before.Path);

        // An update unpacks a new bundle into the persistent folder, which wins over the shipped one.
        fx.WriteTables(new Dictionary<string, string>
        {
            ["Config_View"] = """[{ "UID": 2001, "Path": "View/Login/LoginViewNew" }, { "UID": 5001, "Path": "View/New" }]""",
        });
        // The new bundle must be in place before the reset, since the lookups below read from it
        // without a second OnLoadGameConfig call.
        fx.Build(fx.Persistent);
        fx.Manager.OnResetConfig();

        // The field is read directly and before any lookup, because the GetData call on the next
        // line fills the table again.
        Assert.Empty(Config_View.mDatas);
        Assert.Equal("View/Login/LoginViewNew", Config_View.GetData(2001)!.Path);
        Assert.NotNull(Config_View.GetData(5001));
        Assert.Null(Config_View.GetData(997001));
        Assert.Equal("View/Login/LoginView", before.Path);
        // The persistent bundle replaces the shipped one as a whole. It holds no Config_Constant,
        // so row 1034 is gone rather than taken from the older bundle.
        Assert.Null(Config_Constant.GetData(1034));
    }

    [Fact]
    public void A_corrupt_table_asset_in_the_bundle_logs_its_table_and_loads_empty()
    {
        var good = ConfigFixtures.Build(ConfigTables.Buff, """[{ "UID": 1001 }, { "UID": 1002 }]""");
        // The bundle is written by hand over the shipped one, which must happen before
        // OnLoadGameConfig opens it. Config_Buff loses its last 3 bytes while Config_View stays
        // whole, so the test can show that damage to one table does not spread to its neighbour.
        new BundleWriter("explorer_serializer")
            .Add("Config_Buff_SerializerSet", BundleFormat.AssetRoot + "explorer/serializer/config_buff_serializerset.asset",
                AssetKind.Serialized, good[..(good.Length - 3)], nameof(Config_Buff_Serializer))
            .Add("Config_View_SerializerSet", BundleFormat.AssetRoot + "explorer/serializer/config_view_serializerset.asset",
                AssetKind.Serialized, ConfigFixtures.Build(ConfigTables.View, """[{ "UID": 2001 }]"""), nameof(Config_View_Serializer))
            .Save(fx.BundleFile);
        using var log = new ConfigLogRecorder("Config_Buff");

        fx.Manager.OnLoadGameConfig("Serializer");

        Assert.Null(Config_Buff.GetData(1001));
        Assert.Empty(Config_Buff.Datas);
        Assert.Contains(log.Lines, l => l.Text.Contains("Config_Buff"));
        Assert.NotNull(Config_View.GetData(2001));
    }

    [Fact]
    public void A_missing_table_asset_leaves_its_table_empty_and_is_asked_for_once_per_opened_bundle()
    {
        Assert.Null(Config_Magic.GetData(1));
        // A lookup made while no bundle is open does not count as a request for the asset.
        Assert.Equal(0, fx.Manager.SerializerCount);

        fx.Manager.OnLoadGameConfig("Serializer");
        for (var i = 0; i < 5; i++)
        {
            Assert.Null(Config_Magic.GetData(1));
        }

        Assert.Empty(Config_Magic.Datas);
        // Five lookups and the read of Datas add up to one request, so the miss is remembered
        // while this bundle is open.
        Assert.Equal(1, fx.Manager.SerializerCount);

        fx.WriteTables(new Dictionary<string, string> { ["Config_Magic"] = """[{ "UID": 1 }]""" });
        fx.Build(fx.Persistent);
        fx.Manager.OnResetConfig();

        // The reset also forgets the remembered miss; otherwise a table added by an update would
        // stay empty.
        Assert.NotNull(Config_Magic.GetData(1));
    }

    [Fact]
    public void Battle_constants_are_read_from_the_constant_table_and_a_missing_one_reads_zero()
    {
        Assert.Equal(0, LumEngineTools.GetConstantValue(LumConstantType.InitMpValue));

        fx.Manager.OnLoadGameConfig("Serializer");

        // The enum's number is the UID of the row: InitMpValue is 16034 and reads 20,
        // InitAttackSpeed is 1034 and reads 10000. MaxCriticalScore is 3034, which has no row, so
        // it reads 0.
        Assert.Equal(20, LumEngineTools.GetConstantValue(LumConstantType.InitMpValue));
        Assert.Equal(10000, LumEngineTools.GetConstantValue(LumConstantType.InitAttackSpeed));
        Assert.Equal(0, LumEngineTools.GetConstantValue(LumConstantType.MaxCriticalScore));
    }

    [Fact]
    public void A_stored_row_with_uid_zero_is_dropped_and_a_repeated_uid_keeps_its_first_place_with_the_later_values()
    {
        // The builder refuses such rows, so the asset is written by hand as a foreign or hand-edited bundle would hold it.
        var asset = new Config_Magic_Serializer
        {
            mDatas =
            [
                new Config_Magic { UIDData = 30, NameData = "first" },
                new Config_Magic { UIDData = 0, NameData = "zero" },
                new Config_Magic { UIDData = 10, NameData = "other" },
                new Config_Magic { UIDData = 30, NameData = "later" },
            ],
        };
        new BundleWriter("explorer_serializer")
            .AddSerialized("Config_Magic_SerializerSet", BundleFormat.AssetRoot + "explorer/serializer/config_magic_serializerset.asset", asset)
            .Save(fx.BundleFile);

        fx.Manager.OnLoadGameConfig("Serializer");

        Assert.Null(Config_Magic.GetData(0));
        Assert.Equal("later", Config_Magic.GetData(30)!.Name);
        // Key order matters here. 30 is placed first, 0 is dropped, 10 follows, and the second 30
        // overwrites the value without moving the key, which gives 30, 10 with the name "later".
        Assert.Equal([30L, 10L], Config_Magic.Datas.Keys);
    }
}
