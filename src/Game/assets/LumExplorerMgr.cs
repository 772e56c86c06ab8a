using System.Collections;
using Engine.Assets;

namespace Game.Assets;

/// <summary>
/// The one manager through which everything opens resource bundles, caches loaded assets and releases them. A
/// component of the service registry's root object, alive for the whole run. Loads are counted, not owned: each
/// load that opens (or reuses) a bundle raises the count of the bundle and of every bundle it depends on once, and
/// each release lowers them once; a bundle whose count reaches zero is unloaded with its assets.
/// Main thread only; waiting is done by routines started on this component. The counts live in
/// <see cref="ExplorerBundleCounts"/>, the loaded assets in <see cref="ExplorerAssetCache"/>.
/// <para>"Sync" in the names of this class means asynchronous (<c>OnSyncLoadResBundles</c> opens bundles
/// asynchronously, <c>LoadNoSync</c> synchronously); the names stay, as scripts and callers use them.</para>
/// </summary>
public sealed partial class LumExplorerMgr : Behaviour
{
    /// <summary>Number of request maps made in advance at creation.</summary>
    public const ushort InCount = 50;

    private const string ExplorerPrefix = "Explorer/";
    private const string ShaderVariantPath = "Shaders/ShaderVariants/ZbShaderVariants";

    /// <summary>Shipped bundle folder: the streaming-assets folder + "/Res"; empty until the component is created.</summary>
    public string ResPath = string.Empty;

    /// <summary>Patched bundle folder: the persistent-data folder + "/Res".</summary>
    public string PatchPath = string.Empty;

    /// <summary>The open configuration bundle, or nothing before it is opened.</summary>
    public AssetBundle? GameConfig;

    private readonly PooledQueue<AssetInfo> assetInfos = new(50);
    private readonly PooledQueue<ZbBaseDataSerializer?> Serializers = new();
    private readonly PooledDictionary<string, AssetBundle> LuaResBundles = new(1250);
    private readonly PooledDictionary<string, BundleInfo> bundleAssetMap = new(50);
    private readonly PooledQueue<AsyncCreateInfo> asyncCreateMap = new(50);
    private readonly PooledDictionary<string, AssetInfo> assetInfoMap = new(500);
    private readonly ExplorerAssetCache cache = new();
    private readonly ExplorerBundleCounts counts;

    // Loads of one key (single asset or whole bundle) already under way: a second request waits for the first
    // instead of raising the counts a second time for the one cache entry they both produce.
    private readonly Dictionary<string, List<Action<EngineObject?>>> singleLoadsInFlight = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action?>> bundleLoadsInFlight = new(StringComparer.Ordinal);

    // The record key each start-up bundle was opened under, so that its release finds it even when a patched copy
    // appeared in between (the resolved path would then differ).
    private readonly Dictionary<string, string> launchBundleKeys = new(StringComparer.Ordinal);

    /// <summary>
    /// The script host's collection request, run by <see cref="OnResetConfig"/> after the tables are emptied.
    /// The script host sets it to its own <c>UnAsset</c>.
    /// </summary>
    public static Action? ScriptHostUnAsset { get; set; }

    /// <summary>A single-asset key's descriptor, copied by value.</summary>
    public struct AssetInfo
    {
        /// <summary>Whether <see cref="UnLoad(string)"/> may release it.</summary>
        public bool isUnload;

        /// <summary>The single-asset key: "Explorer/" + logical path.</summary>
        public string assetPath;

        /// <summary>Bundle file path of the key's folder.</summary>
        public string loadPath;

        /// <summary>The asset's name inside the bundle.</summary>
        public string assetName;
    }

    /// <summary>A whole-bundle load.</summary>
    public sealed class BundleInfo
    {
        public Type asseType = typeof(EngineObject);

        public string loadPath = string.Empty;

        public string assetName = string.Empty;

        public string assetPath = string.Empty;

        /// <summary>Asset name → relative asset path ("emoji" → "explorer/data/emoji").</summary>
        public Map<string, string> assetMap = new(50);
    }

    /// <summary>An opened bundle record with its reference count.</summary>
    public sealed class BundleLoadInfo
    {
        /// <summary>Set once a load routine finished waiting for the bundle; nothing reads it.</summary>
        public bool IsFinish;

        /// <summary>The number of counted opens.</summary>
        public int LoadCount;

        /// <summary>The handle of a synchronous open, or nothing.</summary>
        public AssetBundle? ResBundle;

        /// <summary>The asynchronous open request, or nothing.</summary>
        public AssetBundleCreateRequest? Request;

        // A whole-bundle load closed this record's file already; its release must not close it again.
        internal bool FileClosed;

        internal bool IsLoading => Request is { IsDone: false };

        internal AssetBundle? Bundle => Request is not null ? Request.AssetBundle : ResBundle;
    }

    /// <summary>A queued template creation.</summary>
    public struct AsyncCreateInfo
    {
        public string Path;

        public Action<GameObject?>? Action;
    }

    public LumExplorerMgr() => counts = new ExplorerBundleCounts(ResBundlesReferencePath);

    protected override void Awake()
    {
        ResPath = Application.StreamingAssetsPath + "/Res";
        PatchPath = Application.PersistentDataPath + "/Res";
        counts.MakeRequestMaps(InCount);
    }

    // ---------------------------------------------------------------- names and paths

    /// <summary>The bundle file of a logical path: <see cref="ResPath"/> + "/" + the path with "/" → "_", lower case.</summary>
    public string ResBundlesPath(string p) => string.IsNullOrEmpty(p) ? string.Empty : ResPath + "/" + p.Replace('/', '_').ToLowerInvariant();

    /// <summary>The patched copy of a file when one exists, else the file itself; applied when a file is opened, never to a key.</summary>
    public string ReplaceAssetPath(string path)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(ResPath))
        {
            return path;
        }
        var candidate = path.Replace(ResPath, PatchPath, StringComparison.Ordinal);
        return File.Exists(candidate) ? candidate : path;
    }

    /// <summary>The part before the last "/", with "/" → "_"; the path itself when it has no "/".</summary>
    public static string PathParsing(string p)
    {
        if (string.IsNullOrEmpty(p))
        {
            return p;
        }
        var i = p.LastIndexOf('/');
        return i < 0 ? p : p[..i].Replace('/', '_');
    }

    /// <summary>The part after the last "/".</summary>
    public static string GetAssetName(string p)
    {
        var i = p.LastIndexOf('/');
        return i < 0 ? p : p[(i + 1)..];
    }

    /// <summary>The key a whole-bundle load registers an asset under when the bundle lists no path for it.</summary>
    public static string GetAssetName(string key, string name) => (key + "_" + name).Replace('/', '_').ToLowerInvariant();

    /// <summary>A dependency name of the manifest as a file under <see cref="ResPath"/>.</summary>
    public string ResBundlesReferencePath(string name) => ResPath + "/" + GetAssetName(name).ToLowerInvariant();

    /// <summary>"assets/resourcesx/explorer/data/emoji.txt" → "explorer/data/emoji", with <paramref name="name"/> "emoji".</summary>
    public static string GetRelativePath(string assetPath, out string name)
    {
        var start = assetPath.IndexOf("resourcesx", StringComparison.Ordinal);
        var rel = start < 0 ? assetPath : assetPath[Math.Min(assetPath.Length, start + "resourcesx".Length + 1)..];
        var dot = rel.LastIndexOf('.');
        if (dot >= 0 && dot > rel.LastIndexOf('/'))
        {
            rel = rel[..dot];
        }
        name = GetAssetName(rel);
        return rel;
    }

    // ---------------------------------------------------------------- dependency manifest

    /// <summary>Reads the dependency manifest of the bundle "Res" into the bundle counts; a missing manifest changes nothing.</summary>
    public void OnLoadAssetManifest()
    {
        var bundle = AssetBundle.LoadFromFile(ReplaceAssetPath(ResPath + "/Res"));
        if (bundle is null)
        {
            return;
        }
        try
        {
            var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
            if (manifest is null)
            {
                Log.Error($"Bundle '{bundle.FilePath}' holds no dependency manifest.");
                return;
            }
            foreach (var name in manifest.GetAllAssetBundles())
            {
                counts.SetDependencies(ResBundlesPath(name), manifest.GetAllDependencies(name));
            }
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>Kept for callers of the first start-up order; it only reads the manifest.</summary>
    public void LoadingLua() => OnLoadAssetManifest();

    // ---------------------------------------------------------------- opening bundles with their dependencies

    private BundleLoadInfo GetBundleLoadInfo(string path) => new() { LoadCount = 0, ResBundle = AssetBundle.LoadFromFile(ReplaceAssetPath(path)) };

    private BundleLoadInfo GetSyncBundleLoadInfo(string path) => new() { LoadCount = 0, Request = AssetBundle.LoadFromFileAsync(ReplaceAssetPath(path)) };

    /// <summary>Waits until every dependency in <paramref name="requests"/> is open; the map is handed back empty.</summary>
    private IEnumerator OnWaitingSyncAsset(string path, Map<string, BundleLoadInfo>? requests)
    {
        counts.RememberDependencies(path, requests);
        if (requests is null || requests.Count == 0)
        {
            yield break;
        }
        var done = new List<string>();
        while (true)
        {
            done.Clear();
            requests.Begin();
            while (requests.Next())
            {
                if (!requests.Value.IsLoading)
                {
                    done.Add(requests.Key);
                }
            }
            foreach (var k in done)
            {
                requests.Remove(k);
            }
            yield return null;
            if (requests.Count == 0)
            {
                yield break;
            }
        }
    }

    /// <summary>
    /// Gives back the counts one failed load raised, record by record, and only on the records it counted; a
    /// record that went away meanwhile (a full release) is left alone, so a newer record is never lowered.
    /// </summary>
    private void ReleaseFailedLoad(string loadPath, List<(string Path, BundleLoadInfo Record)> counted)
    {
        foreach (var (path, record) in counted)
        {
            if (counts.TryGet(path, out var current) && ReferenceEquals(current, record))
            {
                counts.Lower(path);
            }
        }
        if (!counts.Contains(loadPath))
        {
            counts.ForgetDependencies(loadPath);
            cache.ForgetBundle(loadPath);
        }
    }

    /// <summary>Waits a frame at a time while the record's asynchronous open is under way.</summary>
    private static IEnumerator WaitForBundle(BundleLoadInfo record)
    {
        while (record.IsLoading)
        {
            yield return null;
        }
    }

    // ---------------------------------------------------------------- release

    /// <summary>Releases one cached single asset.</summary>
    private void UnLoadAsset(AssetInfo info)
    {
        if (!cache.Remove(info.assetPath))
        {
            return;
        }
        if (counts.LowerWithDependencies(info.loadPath))
        {
            cache.ForgetBundle(info.loadPath);
        }
    }

    /// <summary>Releases one descriptor when its <c>isUnload</c> is set.</summary>
    public void UnAsset(AssetInfo info)
    {
        if (info.isUnload)
        {
            UnLoadAsset(info);
        }
    }

    /// <summary>Releases "Explorer/" + <paramref name="assetPath"/> if its descriptor allows it, else a whole-bundle load of that key.</summary>
    public void UnLoad(string assetPath)
    {
        var key = ExplorerPrefix + assetPath;
        if (assetInfoMap.TryGetValue(key, out var info))
        {
            if (info.isUnload)
            {
                UnLoadAsset(info);
            }
            return;
        }
        if (bundleAssetMap.TryGetValue(key, out var bi) && counts.LowerWithDependencies(bi.loadPath))
        {
            bundleAssetMap.Remove(key);
            cache.RemoveBundleAssets(bi.assetName);
        }
    }

    /// <summary>Releases "Explorer/" + <paramref name="assetPath"/> whatever its descriptor says; whole-bundle loads are not touched.</summary>
    public void MustUnLoad(string assetPath)
    {
        if (assetInfoMap.TryGetValue(ExplorerPrefix + assetPath, out var info))
        {
            UnLoadAsset(info);
        }
    }

    /// <summary>Releases every cached single asset and every whole-bundle load.</summary>
    public void UnAsset()
    {
        foreach (var kv in assetInfoMap)
        {
            assetInfos.Enqueue(kv.Value);
        }
        while (assetInfos.Count > 0)
        {
            UnLoadAsset(assetInfos.Dequeue());
        }
        foreach (var kv in bundleAssetMap.ToArray())
        {
            counts.LowerWithDependencies(kv.Value.loadPath);
            cache.RemoveBundleAssets(kv.Value.assetName);
        }
        bundleAssetMap.Clear();
    }

    /// <summary>Forgets everything and unloads every bundle record with its assets; nothing calls it.</summary>
    public void UnLoad()
    {
        cache.ClearKeys();
        counts.ClearManifest();
        counts.CloseAll();
        asyncCreateMap.Clear();
        launchBundleKeys.Clear();
    }

    /// <summary>Undoes one <see cref="LoadBundlesAsset{T}"/>: drops the cached asset and lowers the bundle (no dependencies).</summary>
    public void UnBundledAndAsset(string bundles, string asset)
    {
        if (!string.IsNullOrEmpty(asset))
        {
            cache.Remove(asset);
        }
        if (string.IsNullOrEmpty(bundles))
        {
            return;
        }
        var key = launchBundleKeys.TryGetValue(bundles, out var k) ? k : ReplaceAssetPath(ResBundlesPath(bundles));
        if (counts.Lower(key))
        {
            launchBundleKeys.Remove(bundles);
        }
    }

    /// <summary>Unloads and forgets the bundle kept for one Lua source file.</summary>
    public void UnLuaAsset(string path)
    {
        if (LuaResBundles.Remove(path, out var bundle))
        {
            bundle.Unload(true);
        }
    }

    /// <summary>Empties the template creation queue; nothing calls it.</summary>
    public void OnClearAsyncCreate() => asyncCreateMap.Clear();

    // ---------------------------------------------------------------- configuration bundle

    /// <summary>Opens the configuration bundle "Explorer/" + <paramref name="explorePath"/> synchronously into <see cref="GameConfig"/>.</summary>
    public void OnLoadGameConfig(string explorePath)
    {
        // A second open without a reset would pin the old file (and answer it again after a patch replaced it).
        if (GameConfig is { IsAlive: true } old)
        {
            old.Unload(false);
        }
        GameConfig = AssetBundle.LoadFromFile(ReplaceAssetPath(ResBundlesPath(ExplorerPrefix + explorePath)));
    }

    /// <summary>Opens the configuration bundle and hands it to <paramref name="action"/>; nothing calls it.</summary>
    public void OnLoadGameConfig(string explorePath, Action<AssetBundle?> action)
    {
        OnLoadGameConfig(explorePath);
        Invoke(action, GameConfig);
    }

    /// <summary>Takes one table asset from the configuration bundle, runs its <c>Deserializer</c> and remembers it for the reset.</summary>
    public ZbBaseDataSerializer? OnGameConfigLoading(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath) || EngineObject.IsNull(GameConfig))
        {
            return null;
        }
        var asset = GameConfig!.LoadAsset<ZbBaseDataSerializer>(assetPath);
        if (asset is not null)
        {
            try
            {
                asset.Deserializer();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Reading the table asset '{assetPath}' of '{GameConfig.FilePath}' failed");
            }
        }
        Serializers.Enqueue(asset);
        return asset;
    }

    /// <summary>Empties the configuration tables, closes the configuration and Lua bundles, reloads the manifest and the configuration bundle.</summary>
    public void OnResetConfig()
    {
        OnReleaseConfig();
        OnLoadAssetManifest();
        OnLoadGameConfig("Serializer");
    }

    /// <summary>
    /// Empties the configuration tables and closes the configuration and Lua bundles without opening them again:
    /// the first half of a reset, for when the files are about to be replaced.
    /// </summary>
    public void OnReleaseConfig()
    {
        if (GameConfig is { IsAlive: true })
        {
            while (Serializers.Count > 0)
            {
                var s = Serializers.Dequeue();
                if (s is null)
                {
                    continue;
                }
                try
                {
                    s.OnCleanData();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"Emptying the table of '{s.Name}' failed");
                }
            }
            GameConfig.Unload(true);
        }
        GameConfig = null;
        try
        {
            ScriptHostUnAsset?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "The script host's collection request failed");
        }
        foreach (var kv in LuaResBundles)
        {
            kv.Value.Unload(true);
        }
        LuaResBundles.Clear();
    }

    // ---------------------------------------------------------------- helpers

    private static void Invoke<T>(Action<T>? action, T value)
    {
        if (action is null)
        {
            return;
        }
        try
        {
            action(value);
        }
        catch (Exception e)
        {
            Log.Exception(e, "An asset load callback failed");
        }
    }

    private static void Invoke(Action? action)
    {
        if (action is null)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, "An asset load callback failed");
        }
    }
}
