/*
 * Exercises the static config tables through a loader that serves in-memory assets and records the
 * names it is asked for. Serve installs that loader, the first GetData on a table triggers a
 * request to it, and the tests then check the rows or the recorded requests. Tables and loader are
 * static state shared across the process, so the constructor and Dispose both reset them. A test
 * therefore has to install its loader before it touches a table that should have rows.
 */
using Game.Assets.Config;
using Game.Shell;

namespace Game.Tests.Assets.Config;

/// <summary>The static tables: lazy load on first access, UID rules, walking order, shared rows, reload.</summary>
public sealed class ConfigTableLoadingTests : IDisposable
{
    /// <summary>
    /// Keeps repeats and order, so a test can tell one load from two.
    /// </summary>
    private readonly List<string> requested = [];

    public ConfigTableLoadingTests() => GameStatics.Reset();

    public void Dispose() => GameStatics.Reset();

    /// <summary>Serves stored assets by name the way the asset manager does: read, deserialize, hand back.</summary>
    private void Serve(Dictionary<string, byte[]> assets) =>
        ConfigTableSource.Loader = name =>
        {
            // Recorded before the lookup, so that requests for assets nobody serves are counted as
            // well.
            requested.Add(name);
            if (!assets.TryGetValue(name, out var bytes))
            {
                return null;
            }
            var table = ConfigTables.All.Single(t => t.AssetName == name);
            var asset = ConfigFixtures.Read(table, bytes);
            asset.Deserializer();
            return asset;
        };

    private static Dictionary<string, byte[]> Views(string json) =>
        new() { ["Config_View_SerializerSet"] = ConfigFixtures.Build(ConfigTables.View, json) };

    [Fact]
    public void A_table_loads_from_its_named_asset_once_and_the_empty_entry_asks_for_nothing()
    {
        Serve(Views("""[{ "UID": 2001 }, { "UID": 997001 }]"""));

        Config_View.GetData(2001);
        Config_View.GetData(997001);
        // UID 5 is in no row; a miss in a table that has loaded must not cause a second request.
        Config_View.GetData(5);

        Assert.Equal(["Config_View_SerializerSet"], requested);
        Assert.Equal(["Config_View_SerializerSet", ""], Config_View.SerializerPath);
    }

    [Fact]
    public void A_table_whose_asset_is_missing_asks_again_on_the_next_access()
    {
        Serve([]);

        Assert.Null(Config_Sound.GetData(1));
        // The failed load is not remembered, so two accesses leave two requests in the list.
        Assert.Null(Config_Sound.GetData(1));

        Assert.Equal(["Config_Sound_SerializerSet", "Config_Sound_SerializerSet"], requested);
    }

    [Fact]
    public void A_32_bit_key_is_looked_up_as_64_bit_and_a_64_bit_key_keeps_its_high_bits()
    {
        Serve(new()
        {
            ["Config_Sound_SerializerSet"] = ConfigFixtures.Build(ConfigTables.Sound, """[{ "UID": 2147483647 }]"""),
            ["Config_Buff_SerializerSet"] = ConfigFixtures.Build(ConfigTables.Buff, """[{ "UID": 4294967297 }]"""),
        });

        Assert.NotNull(Config_Sound.GetData(int.MaxValue));
        Assert.NotNull(Config_Buff.GetData(4294967297L));
        // 4294967297 is 2^32 + 1, so a key cut to 32 bits would become 1 and this lookup would
        // wrongly find the row.
        Assert.Null(Config_Buff.GetData(1));
    }

    [Fact]
    public void Rows_are_shared_so_a_written_cooling_time_is_seen_by_every_later_lookup()
    {
        Serve(new()
        {
            ["Config_UnitsSkillBasis_SerializerSet"] = ConfigFixtures.Build(ConfigTables.UnitsSkillBasis,
                """[{ "UID": 101, "SkillCd": 5000, "SkillConsume": 20, "Buff": [1001], "HitBuff": [2001, 2002] }]"""),
        });

        // GetData hands out the stored row itself, not a copy, so the change from 5000 to 1200
        // lasts for later callers.
        Config_UnitsSkillBasis.GetData(101)!.SkillCd = 1200;

        Assert.Equal(1200, Config_UnitsSkillBasis.GetData(101)!.SkillCd);
        Assert.True(Config_UnitsSkillBasis.HasData(101));
        Assert.False(Config_UnitsSkillBasis.HasData(102));
        Assert.Equal([2001L, 2002L], Config_UnitsSkillBasis.GetData(101)!.HitBuff!);
    }

    [Fact]
    public void After_cleaning_a_table_reloads_from_whatever_is_served_then()
    {
        Serve(Views("""[{ "UID": 2001, "Path": "old" }]"""));
        var old = Config_View.GetData(2001)!;

        var asset = new Config_View_Serializer();
        // Serving new bytes alone would change nothing, since a loaded table does not ask again.
        // The clean is called on a brand-new serializer and still empties the static table, so the
        // next GetData loads afresh.
        asset.OnCleanData();
        Serve(Views("""[{ "UID": 2001, "Path": "new" }, { "UID": 997001 }]"""));

        Assert.Equal("new", Config_View.GetData(2001)!.Path);
        // A row obtained before the clean keeps its old values; code that holds on to rows across
        // a reload does not see the new ones.
        Assert.Equal("old", old.Path);
        Assert.NotNull(Config_View.GetData(997001));
    }

    [Fact]
    public void A_hand_built_sound_row_is_not_stored_in_the_table()
    {
        // Setting UID also fills UIDData, but constructing a row registers it nowhere.
        var row = new Config_Sound { UID = 1017, ID = 1, Path = "Sound/Bgm/1000/1000", IsLoop = true, AudioVolume = 1, IsBgm = true };

        Assert.Equal(1017, row.UIDData);
        Assert.Null(Config_Sound.GetData(1017));
    }

    [Fact]
    public void The_serializer_names_its_row_class_and_a_loader_failure_leaves_the_table_empty()
    {
        var s = new Config_Buff_Serializer();
        Assert.Equal("Config_Buff", s.DataPath);
        Assert.Equal("Config_Buff", s.SerializerPath);
        Assert.Equal("Config_Buff", s.dataPath);
        Assert.False(s.OnRestBody(1));
        Assert.Equal("Config_Buff_hdr", Config_Buff.HeaderFileName);

        // Subscribed before the failing access and filtered by the asset name, so log lines from
        // elsewhere do not upset the count below.
        using var log = new ConfigLogRecorder("Config_Buff_SerializerSet");
        ConfigTableSource.Loader = _ => throw new InvalidOperationException("bundle gone");

        // The loader's exception must not reach the caller: the lookup answers null and the
        // failure shows up as a single log line.
        Assert.Null(Config_Buff.GetData(1));
        Assert.Single(log.Lines);
    }
}
