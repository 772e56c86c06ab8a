using System.Text;
using ContentBuilder.Config;
using Game.Assets.Config;

namespace Game.Tests.Assets.Config;

/// <summary>Small helpers shared by the configuration table tests.</summary>
internal static class ConfigFixtures
{
    public static IEnumerable<object[]> TableNames => ConfigTables.All.Select(t => new object[] { t.Name });

    public static ConfigTableSchema Table(string name) => ConfigTables.All.Single(t => t.Name == name);

    /// <summary>A structural text of rows (every column in schema order) for equality checks.</summary>
    public static string Text(ConfigTableSchema table, IEnumerable<object> rows) =>
        Encoding.UTF8.GetString(ConfigTableJson.Write(table, rows, indented: false));

    public static byte[] Json(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>The stored asset for authoring JSON, as the content builder makes it.</summary>
    public static byte[] Build(ConfigTableSchema table, string json) =>
        ConfigTableCompiler.Compile(table, table.Name + ".json", Json(json), out _).WriteTo();

    public static ZbBaseDataSerializer Read(ConfigTableSchema table, byte[] stored)
    {
        var asset = (ZbBaseDataSerializer)Activator.CreateInstance(table.SerializerType)!;
        asset.ReadFrom(stored);
        return asset;
    }

    public static object[] Rows(ZbBaseDataSerializer asset) =>
        ((Array)asset.GetType().GetField("mDatas")!.GetValue(asset)!).Cast<object>().ToArray();

    /// <summary>Empties every table and serves the tables built from a folder of authoring files, loaded on first use.</summary>
    public static void ServeFolder(string folder)
    {
        ConfigTableSource.Reset();
        var assets = ConfigTableCompiler.CompileFolder(folder).ToDictionary(c => c.AssetName);
        ConfigTableSource.Loader = name =>
        {
            if (!assets.TryGetValue(name, out var c))
            {
                return null;
            }
            var asset = Read(ConfigTables.All.Single(t => t.AssetName == name), c.Bytes);
            asset.Deserializer();
            return asset;
        };
    }
}
