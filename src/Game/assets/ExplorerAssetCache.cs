namespace Game.Assets;

/// <summary>
/// The bundle manager's loaded assets: by key, per bundle (so a bundle another load keeps open can hand an asset
/// out again after its own key was released), and the arrays of whole-bundle loads.
/// </summary>
internal sealed class ExplorerAssetCache
{
    private readonly PooledDictionary<string, EngineObject?> exploersMap = new(500);
    private readonly PooledDictionary<string, PooledDictionary<string, EngineObject?>> bundleExploerMap = new(500);
    private readonly PooledDictionary<string, EngineObject[]> exploerMaps = new();

    public bool TryGet(string key, out EngineObject? asset) => exploersMap.TryGetValue(key, out asset);

    public void Set(string key, EngineObject? asset) => exploersMap[key] = asset;

    public bool Remove(string key) => exploersMap.Remove(key);

    /// <summary>Caches a loaded asset under its key and in the record of its bundle.</summary>
    public void Store(string loadPath, string key, EngineObject asset)
    {
        exploersMap[key] = asset;
        if (!bundleExploerMap.TryGetValue(loadPath, out var perBundle))
        {
            perBundle = new PooledDictionary<string, EngineObject?>();
            bundleExploerMap[loadPath] = perBundle;
        }
        perBundle[key] = asset;
    }

    /// <summary>The asset the record of <paramref name="loadPath"/> still holds for <paramref name="key"/>.</summary>
    public bool TryGetHeld(string loadPath, string key, out EngineObject? held)
    {
        held = null;
        return bundleExploerMap.TryGetValue(loadPath, out var perBundle) && perBundle.TryGetValue(key, out held);
    }

    /// <summary>Drops the per-bundle record of a bundle that closed.</summary>
    public void ForgetBundle(string loadPath)
    {
        if (bundleExploerMap.Remove(loadPath, out var perBundle))
        {
            perBundle.Clear();
        }
    }

    public bool HasBundleAssets(string name) => exploerMaps.ContainsKey(name);

    public void SetBundleAssets(string name, EngineObject[] assets) => exploerMaps[name] = assets;

    public bool RemoveBundleAssets(string name) => exploerMaps.Remove(name);

    public bool TryGetBundleAssets(string name, out EngineObject[] assets) => exploerMaps.TryGetValue(name, out assets!);

    /// <summary>Forgets every asset by key and every whole-bundle array (the per-bundle records stay).</summary>
    public void ClearKeys()
    {
        exploersMap.Clear();
        exploerMaps.Clear();
    }
}
