namespace Game.Assets.Config;

/// <summary>
/// Where a table's first access fetches its asset. Every generated table goes through <see cref="Load"/>, so the
/// way to the asset manager is written once.
/// </summary>
public static class ConfigTableSource
{
    /// <summary>
    /// Replaces the asset manager as the source of table assets (tools and tests that have rows but no bundle).
    /// The function must behave like <see cref="LumExplorerMgr.OnGameConfigLoading"/>: deserialize the asset it
    /// answers.
    /// </summary>
    public static Func<string, ZbBaseDataSerializer?>? Loader { get; set; }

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
            return loader is not null ? loader(assetName) : LumSingle.GetSingle<LumExplorerMgr>()?.OnGameConfigLoading(assetName);
        }
        catch (Exception e)
        {
            // A lookup must never throw into battle or interface code; the table simply stays empty.
            Log.Exception(e, $"配置表 {assetName} 加载失败");
            return null;
        }
    }
}
