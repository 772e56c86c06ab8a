/*
 * Checks how the bundle manager reads serialized tables from the configuration bundle and drops
 * them on a reset. The constructor builds that bundle from one JSON file through Compile, which
 * puts the static ids into a TestTableSerializer. A lookup by name then fills the static Rows, and
 * OnResetConfig must empty them again. Because ids, Rows and Cleans are static, they outlive a
 * single test and have to be put back to their starting values.
 */
using ContentBuilder;
using Engine.Assets;
using Game.Assets;

namespace Game.Tests.Assets;

public sealed class ConfigBundleTests : IDisposable
{
    private static long[] ids = [3, 1, 2];
    private readonly ExplorerFixture f;

    public ConfigBundleTests()
    {
        TestTableSerializer.Rows.Clear();
        TestTableSerializer.Cleans = 0;
        // The fixture's own build is switched off because test.json must exist before Compile
        // runs; Build packs the content once the file is written.
        f = new ExplorerFixture(b => b.RegisterCompiler("Explorer/Serializer", Compile), build: false);
        f.Write("Explorer/Serializer/test.json", "[3, 1, 2]");
        Build();
    }

    public void Dispose()
    {
        f.Dispose();
    }

    private static IEnumerable<(string, SerializedAsset)> Compile(string dir)
    {
        Assert.True(File.Exists(Path.Combine(dir, "test.json")));
        yield return ("Config_Test_SerializerSet", new TestTableSerializer { Ids = ids });
    }

    private void Build()
    {
        var b = new BundleBuilder(f.Content, f.Streaming);
        b.RegisterCompiler("Explorer/Serializer", Compile);
        b.Build();
    }

    [Fact]
    public void Table_assets_load_from_the_configuration_bundle_and_reset_reloads_a_replaced_one()
    {
        Assert.Null(f.Mgr.OnGameConfigLoading("Config_Test_SerializerSet"));
        f.Mgr.OnLoadGameConfig("Serializer");
        Assert.EndsWith("/Res/explorer_serializer", f.Mgr.GameConfig!.FilePath.Replace('\\', '/'));
        var asset = f.Mgr.OnGameConfigLoading("Config_Test_SerializerSet");
        Assert.IsType<TestTableSerializer>(asset);
        Assert.Equal([3L, 1, 2], TestTableSerializer.Rows);
        Assert.Null(f.Mgr.OnGameConfigLoading("Config_Missing_SerializerSet"));
        // Two names were asked for since the bundle opened, and the missing one counts as well.
        Assert.Equal(2, f.Mgr.SerializerCount);

        var collections = 0;
        LumExplorerMgr.ScriptHostUnAsset = () => collections++;
        ids = [7];
        f.Mgr.LoadLuaAsset<TextAsset>("Lua/Game");
        // The JSON text stays the same, so the timestamp is moved a minute ahead to make the
        // source newer than the first build.
        File.SetLastWriteTimeUtc(Path.Combine(f.Content, "Explorer/Serializer/test.json"), DateTime.UtcNow.AddMinutes(1));
        // The open configuration bundle keeps the old file readable while the new one replaces it.
        Build();
        f.Mgr.OnResetConfig();
        Assert.Equal(1, TestTableSerializer.Cleans);
        Assert.Empty(TestTableSerializer.Rows);
        Assert.Equal(1, collections);
        Assert.False(f.Mgr.HoldsLuaBundle("Lua/Game"));
        Assert.False(asset!.IsAlive);
        f.Mgr.OnGameConfigLoading("Config_Test_SerializerSet");
        Assert.Equal([7L], TestTableSerializer.Rows);
        ids = [3, 1, 2];
    }

    [Fact]
    public void Reset_without_an_open_configuration_bundle_still_closes_lua_bundles_and_reopens()
    {
        f.Mgr.LoadLuaAsset<TextAsset>("Lua/Game");
        // OnLoadGameConfig was not called, so there is no table to clean, yet the reset must leave
        // a configuration bundle open.
        f.Mgr.OnResetConfig();
        Assert.False(f.Mgr.HoldsLuaBundle("Lua/Game"));
        Assert.True(f.Mgr.GameConfig!.IsAlive);
        Assert.Equal(0, TestTableSerializer.Cleans);
    }
}
