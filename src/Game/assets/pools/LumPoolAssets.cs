namespace Game.Assets.Pools;

/// <summary>The pools' road to the asset manager; without one (no registry root) a load answers empty.</summary>
internal static class LumPoolAssets
{
    public static void Load<T>(string path, Action<T?> callback, bool isUnload)
        where T : EngineObject
    {
        var explorer = LumSingle.GetSingle<LumExplorerMgr>();
        if (explorer is null)
        {
            callback(null);
            return;
        }
        explorer.Load(path, callback, isUnload);
    }

    public static void MustUnLoad(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        LumSingle.GetSingle<LumExplorerMgr>()?.MustUnLoad(path);
    }
}
