/*
 * Generates sample rows for every configuration table and times two ways of getting them into the
 * static tables. Setup writes each table's JSON to disk for the bundle builder and keeps the same
 * bytes in sources, so both ways start from identical rows. It then opens the configuration
 * through the manager and runs both benchmarks once as a check. Both fill the same static tables,
 * so each run replaces what the last one left.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using ContentBuilder.Config;
using Engine;
using Game.Assets;
using Game.Assets.Config;
using Game.Core;

namespace Benchmarks;

/// <summary>
/// Loading all fourteen configuration tables of 1,000 rows each: from the built bundle through the asset manager
/// (reset, open, read every table asset, fill the tables), against plain System.Text.Json reading the same rows
/// from their authoring JSON (already in memory) into the same row classes and filling the same tables.
/// </summary>
[MemoryDiagnoser]
public class ConfigBenchmarks
{
    public const int RowsPerTable = 1000;

    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise, and reads enums only as numbers
    /// without the converter.
    /// </summary>
    private static readonly JsonSerializerOptions PlainJson = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private readonly List<(ConfigTableSchema Table, byte[] Json, Type ArrayType)> sources = [];
    private DirectoryInfo? scratch;
    private EngineHost? host;
    private LumExplorerMgr? manager;

    [GlobalSetup]
    public void Setup()
    {
        scratch = Directory.CreateTempSubdirectory("cfgbench-");
        var content = Path.Combine(scratch.FullName, "content");
        var folder = Path.Combine(content, "Explorer", "Serializer");
        Directory.CreateDirectory(folder);
        foreach (var t in ConfigTables.All)
        {
            // The name's length gives a seed that stays the same from run to run, unlike a
            // string's hash code, which .NET randomises per process.
            var json = ConfigTableJson.Write(t, ConfigSampleRows.Make(t, RowsPerTable, seed: t.Name.Length), indented: false);
            File.WriteAllBytes(Path.Combine(folder, t.Name + ".json"), json);
            sources.Add((t, json, t.RowType.MakeArrayType()));
        }
        var streaming = Path.Combine(scratch.FullName, "streaming");
        BundleBuilder.CreateDefault(content, streaming).Build();
        host = new EngineHost(new EngineHostOptions
        {
            PrefsFile = null,
            StreamingAssetsPath = streaming,
            PersistentDataPath = Path.Combine(scratch.FullName, "persistent"),
        });
        // The old singletons are dropped and a new root is set before GetSingle, so the manager is
        // created for this host.
        LumSingle.ClearMap();
        LumSingle.root = new GameObject("root");
        manager = LumSingle.GetSingle<LumExplorerMgr>()!;
        manager.OnLoadGameConfig("Serializer");
        // Fourteen tables of 1,000 rows must give 14,000 from each method. FromBundle lists its
        // tables by hand, so a table added to ConfigTables.All without a line there makes Setup
        // throw here.
        if (FromBundle() != ConfigTables.All.Count * RowsPerTable || PlainSystemTextJson() != ConfigTables.All.Count * RowsPerTable)
        {
            throw new InvalidOperationException("the benchmark did not load every row");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        manager?.OnResetConfig();
        // The bundle is unloaded while the manager can still be reached, and the scratch directory
        // goes last, once the host is disposed of.
        if (manager?.GameConfig is { } bundle)
        {
            bundle.Unload(true);
        }
        LumSingle.ClearMap();
        host?.Dispose();
        scratch?.Delete(true);
    }

    [Benchmark(Baseline = true)]
    public int FromBundle()
    {
        // This call does the loading being measured; the sums below only read the counts and give
        // the benchmark a result to return.
        manager!.OnResetConfig();
        var rows = 0;
        rows += Config_AudioExpression.Datas.Count;
        rows += Config_BasisSkin.Datas.Count;
        rows += Config_Buff.Datas.Count;
        rows += Config_Bullet.Datas.Count;
        rows += Config_Constant.Datas.Count;
        rows += Config_Effect.Datas.Count;
        rows += Config_EffectExpression.Datas.Count;
        rows += Config_Expression.Datas.Count;
        rows += Config_Magic.Datas.Count;
        rows += Config_Sound.Datas.Count;
        rows += Config_UnitsBasis.Datas.Count;
        rows += Config_UnitsSkill.Datas.Count;
        rows += Config_UnitsSkillBasis.Datas.Count;
        rows += Config_View.Datas.Count;
        return rows;
    }

    [Benchmark]
    public int PlainSystemTextJson()
    {
        var rows = 0;
        foreach (var (table, json, arrayType) in sources)
        {
            // Pack takes an object array, so the typed rows are copied into one first; that copy
            // is part of the measured time.
            var asset = table.Pack(((Array)JsonSerializer.Deserialize(json, arrayType, PlainJson)!).Cast<object>().ToArray());
            asset.OnCleanData();
            asset.Deserializer();
            // The row array is read by reflection because the asset's concrete type differs from
            // table to table.
            rows += ((Array)asset.GetType().GetField("mDatas")!.GetValue(asset)!).Length;
        }
        return rows;
    }
}
