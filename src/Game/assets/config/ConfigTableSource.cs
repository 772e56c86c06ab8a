namespace Game.Assets.Config;

/// <summary>
/// Where a table's first access fetches its asset. Every generated table goes through <see cref="Load"/>, so the
/// way to the asset manager is written once.
/// </summary>
public static class ConfigTableSource
{
    /// <summary>
    /// Takes one table asset by name from the open configuration bundle, runs its <c>Deserializer</c> and answers
    /// it, or nothing. Until the asset manager is wired in (or in a test) this is replaced from outside.
    /// </summary>
    public static Func<string, ZbBaseDataSerializer?>? Loader { get; set; }

    public static ZbBaseDataSerializer? Load(string assetName)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            return null;
        }
        var loader = Loader;
        if (loader is null)
        {
            return null;
        }
        try
        {
            return loader(assetName);
        }
        catch (Exception e)
        {
            // A lookup must never throw into battle or interface code; the table simply stays empty.
            Log.Exception(e, $"配置表 {assetName} 加载失败");
            return null;
        }
    }
}
