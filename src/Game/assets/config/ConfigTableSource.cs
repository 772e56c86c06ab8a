namespace Game.Assets.Config;

/// <summary>
/// Where a table's first access fetches its asset. Every generated table goes through <see cref="Load"/>, so the
/// way to the asset manager is written once.
/// </summary>
public static class ConfigTableSource
{
    // Table assets the open configuration bundle does not hold, or holds without rows. An empty table is asked
    // for again on every access, and the asset manager remembers every answer for the reset, so a lookup made
    // each hit or frame in a table a patch left out would grow that list without end. A miss is therefore asked
    // once per opened bundle; the reset opens a new one and every table is asked again.
    private static readonly HashSet<string> Misses = new(StringComparer.Ordinal);
    private static object? missesOf;

    /// <summary>
    /// Replaces the asset manager as the source of table assets (tools and tests that have rows but no bundle).
    /// The function must behave like <see cref="LumExplorerMgr.OnGameConfigLoading"/>: deserialize the asset it
    /// answers.
    /// </summary>
    public static Func<string, ZbBaseDataSerializer?>? Loader { get; set; }

    /// <summary>No loader of its own, no remembered misses and no rows in any table, as a fresh program has.</summary>
    internal static void Reset()
    {
        Loader = null;
        Misses.Clear();
        missesOf = null;
        foreach (var table in ConfigTables.All)
        {
            // An empty asset of the table: cleaning through it empties the rows as the asset manager's reset does.
            table.Pack([]).OnCleanData();
        }
    }

    /// <summary>
    /// Takes one table asset by name from the open configuration bundle through the asset manager, which runs its
    /// <c>Deserializer</c> and remembers it for the reset; nothing for an empty name or when there is no manager.
    /// </summary>
    public static ZbBaseDataSerializer? Load(string assetName)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            return null;
        }
        try
        {
            var loader = Loader;
            if (loader is not null)
            {
                return loader(assetName);
            }
            var manager = LumSingle.GetSingle<LumExplorerMgr>();
            if (manager is null)
            {
                return null;
            }
            var bundle = manager.GameConfig;
            if (EngineObject.IsNull(bundle))
            {
                // Nothing is open yet: the manager answers nothing and remembers nothing; ask again next time.
                return null;
            }
            if (!ReferenceEquals(bundle, missesOf))
            {
                Misses.Clear();
                missesOf = bundle;
            }
            if (Misses.Contains(assetName))
            {
                return null;
            }
            var asset = manager.OnGameConfigLoading(assetName);
            if (asset is null || asset is IConfigTableAsset { RowCount: 0 })
            {
                Misses.Add(assetName);
            }
            return asset;
        }
        catch (Exception e)
        {
            // A lookup must never throw into battle or interface code; the table simply stays empty.
            Log.Exception(e, $"配置表 {assetName} 加载失败");
            return null;
        }
    }
}
