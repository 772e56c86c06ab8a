using System.Collections;
using Engine.Assets;

namespace Game.Assets;

// The five kinds of load, the cache lookup, the template creation queue and the shader warm-up.
public sealed partial class LumExplorerMgr
{
    /// <summary>The descriptor of a single-asset key; the first load of a key fixes its <c>isUnload</c>.</summary>
    private AssetInfo OnGenerateData(string key, bool isUnload)
    {
        if (!assetInfoMap.TryGetValue(key, out var info))
        {
            info = new AssetInfo
            {
                isUnload = isUnload,
                assetPath = key,
                loadPath = ResBundlesPath(PathParsing(key)),
                assetName = GetAssetName(key),
            };
            assetInfoMap[key] = info;
        }
        return info;
    }

    /// <summary>
    /// Loads the asset at logical path <paramref name="exploerPath"/> with its bundle and dependencies opened
    /// asynchronously; <paramref name="action"/> gets it once (at once when cached), or nothing.
    /// </summary>
    public void Load<T>(string exploerPath, Action<T?>? action, bool isUnload)
        where T : EngineObject => StartSingleLoad(exploerPath, action, isUnload, async: true);

    /// <summary>As <see cref="Load{T}"/>, with the bundle files opened synchronously inside a routine.</summary>
    public void LoadNoSync<T>(string exploerPath, Action<T?>? action, bool isUnload)
        where T : EngineObject => StartSingleLoad(exploerPath, action, isUnload, async: false);

    private void StartSingleLoad<T>(string exploerPath, Action<T?>? action, bool isUnload, bool async)
        where T : EngineObject
    {
        var key = ExplorerPrefix + exploerPath;
        if (cache.TryGet(key, out var cached) && EngineObject.IsLive(cached))
        {
            Invoke(action, cached as T);
            return;
        }
        Action<EngineObject?> deliver = o => Invoke(action, o as T);
        if (singleLoadsInFlight.TryGetValue(key, out var waiters))
        {
            waiters.Add(deliver);
            return;
        }
        var info = OnGenerateData(key, isUnload);
        singleLoadsInFlight[key] = [deliver];
        StartCoroutine(async ? OnSyncLoadResBundles(info, typeof(T)) : OnLoadResBundles(info, typeof(T)));
    }

    private void FinishSingleLoad(string key, EngineObject? result)
    {
        if (!singleLoadsInFlight.Remove(key, out var waiters))
        {
            return;
        }
        foreach (var w in waiters)
        {
            w(result);
        }
    }

    /// <summary>
    /// An asset still held by the per-bundle record of its bundle (released here, kept alive by another load of
    /// the bundle). It is handed out as a counted load: the counts are raised and the main cache filled, so that
    /// the release that follows lowers what this hand-out raised and no other release can close it meanwhile.
    /// </summary>
    private bool TryPerBundleRecord(AssetInfo info, Type type, out EngineObject? asset)
    {
        asset = null;
        if (!cache.TryGetHeld(info.loadPath, info.assetPath, out var held) || EngineObject.IsNull(held) || !counts.Contains(info.loadPath))
        {
            return false;
        }
        var requests = counts.TakeRequestMap();
        counts.RaiseWithDependencies(info.loadPath, requests, GetBundleLoadInfo);
        counts.RememberDependencies(info.loadPath, requests);
        counts.ReturnRequestMap(requests);
        cache.Set(info.assetPath, held);
        asset = type.IsInstanceOfType(held) ? held : null;
        return true;
    }

    private IEnumerator OnSyncLoadResBundles(AssetInfo info, Type type) => LoadResBundles(info, type, GetSyncBundleLoadInfo, asyncAsset: true);

    private IEnumerator OnLoadResBundles(AssetInfo info, Type type) => LoadResBundles(info, type, GetBundleLoadInfo, asyncAsset: false);

    /// <summary>One single-asset load: the bundle and its dependencies are opened by <paramref name="opener"/>.</summary>
    private IEnumerator LoadResBundles(AssetInfo info, Type type, Func<string, BundleLoadInfo> opener, bool asyncAsset)
    {
        if (TryPerBundleRecord(info, type, out var held))
        {
            FinishSingleLoad(info.assetPath, held);
            yield break;
        }
        var requests = counts.TakeRequestMap();
        var record = counts.RaiseWithDependencies(info.loadPath, requests, opener);
        var counted = ExplorerBundleCounts.CountedRecords(info.loadPath, requests, record);
        yield return OnWaitingSyncAsset(info.loadPath, requests);
        counts.ReturnRequestMap(requests);
        yield return WaitForBundle(record);
        record.IsFinish = true;
        EngineObject? result = null;
        if (ExplorerBundleCounts.LiveBundle(record) is { } bundle)
        {
            if (asyncAsset)
            {
                var req = bundle.LoadAssetAsync(info.assetName, type);
                yield return req;
                result = req.Asset;
            }
            else if (!string.IsNullOrEmpty(info.assetName))
            {
                result = bundle.LoadAsset(info.assetName, type);
            }
        }
        DeliverSingle(info, result, counted);
    }

    /// <summary>
    /// Caches a found asset; a load that found nothing (no bundle, no asset, another type) gives its counts back at
    /// once, so retrying a missing asset or an unopenable bundle does not pile up counts that nothing releases.
    /// </summary>
    private void DeliverSingle(AssetInfo info, EngineObject? result, List<(string Path, BundleLoadInfo Record)> counted)
    {
        if (result is not null)
        {
            cache.Store(info.loadPath, info.assetPath, result);
        }
        else
        {
            ReleaseFailedLoad(info.loadPath, counted);
        }
        FinishSingleLoad(info.assetPath, result);
    }

    /// <summary>
    /// Loads every asset of type <typeparamref name="T"/> of one bundle once, registers each under its relative
    /// path, closes the bundle file afterwards when <paramref name="unload"/> is set, then runs <paramref name="action"/>.
    /// </summary>
    public void LoadAll<T>(string bundlesPath, Action? action, bool unload, bool isOverride)
        where T : EngineObject
    {
        var key = isOverride ? ExplorerPrefix + bundlesPath : bundlesPath;
        if (!bundleAssetMap.TryGetValue(key, out var info))
        {
            info = new BundleInfo
            {
                asseType = typeof(T),
                loadPath = ResBundlesPath(key),
                assetName = key,
                assetPath = key,
                assetMap = new Map<string, string>(50),
            };
            bundleAssetMap[key] = info;
        }
        if (cache.HasBundleAssets(info.assetName))
        {
            Invoke(action);
            return;
        }
        if (bundleLoadsInFlight.TryGetValue(key, out var waiters))
        {
            waiters.Add(action);
            return;
        }
        bundleLoadsInFlight[key] = [action];
        StartCoroutine(LoadAllResBundlesNew(key, info, unload));
    }

    private IEnumerator LoadAllResBundlesNew(string key, BundleInfo info, bool unload)
    {
        var requests = counts.TakeRequestMap();
        var record = counts.RaiseWithDependencies(info.loadPath, requests, GetSyncBundleLoadInfo);
        var counted = ExplorerBundleCounts.CountedRecords(info.loadPath, requests, record);
        yield return OnWaitingSyncAsset(info.loadPath, requests);
        counts.ReturnRequestMap(requests);
        yield return WaitForBundle(record);
        record.IsFinish = true;
        var bundle = ExplorerBundleCounts.LiveBundle(record);
        if (bundle is not null)
        {
            OnParsingAssetPath(info, bundle);
        }
        if (bundle is null)
        {
            // Nothing registered: a later call opens it again, so this attempt's counts go back now. The record
            // goes too: it holds nothing, and a release of its key would otherwise lower counts other loads hold.
            ReleaseFailedLoad(info.loadPath, counted);
            if (bundleAssetMap.TryGetValue(key, out var current) && ReferenceEquals(current, info))
            {
                bundleAssetMap.Remove(key);
            }
            FinishBundleLoad(key);
            yield break;
        }
        var req = bundle.LoadAllAssetsAsync(info.asseType);
        yield return req;
        OnSaveAsset(info, req.AllAssets);
        cache.SetBundleAssets(info.assetName, req.AllAssets);
        if (unload && !record.FileClosed && bundle.IsAlive)
        {
            record.FileClosed = true;
            bundle.Unload(false);
        }
        FinishBundleLoad(key);
    }

    private void FinishBundleLoad(string key)
    {
        if (!bundleLoadsInFlight.Remove(key, out var waiters))
        {
            return;
        }
        foreach (var w in waiters)
        {
            Invoke(w);
        }
    }

    private static void OnParsingAssetPath(BundleInfo info, AssetBundle bundle)
    {
        if (info.assetMap.Count > 0)
        {
            return;
        }
        foreach (var path in bundle.GetAllAssetNames())
        {
            var rel = GetRelativePath(path, out var name);
            info.assetMap[name] = rel;
        }
    }

    private void OnSaveAsset(BundleInfo info, EngineObject[] assets)
    {
        foreach (var asset in assets)
        {
            if (!info.assetMap.TryGetValue(asset.Name.ToLowerInvariant(), out var key))
            {
                key = GetAssetName(info.assetPath, asset.Name);
                info.assetMap[asset.Name] = key;
            }
            cache.Set(key, asset);
        }
    }

    /// <summary>The assets of a whole-bundle load as <typeparamref name="T"/>; nothing calls it.</summary>
    public T[] GetAssets<T>(string key)
        where T : EngineObject => cache.TryGetBundleAssets(key, out var a) ? a.OfType<T>().ToArray() : [];

    /// <summary>
    /// Fully synchronous, without dependencies, for start-up before the manifest is read: opens the bundle of
    /// <paramref name="bundles"/> (one more count on it) and, with an asset name, loads and caches that asset.
    /// </summary>
    public void LoadBundlesAsset<T>(string bundles, string asset, Action<T?>? action)
        where T : EngineObject
    {
        if (string.IsNullOrEmpty(bundles))
        {
            Invoke(action, null);
            return;
        }
        if (!string.IsNullOrEmpty(asset) && cache.TryGet(asset, out var cached) && EngineObject.IsLive(cached))
        {
            Invoke(action, cached as T);
            return;
        }
        var path = launchBundleKeys.TryGetValue(bundles, out var known) && counts.Contains(known) ? known : ReplaceAssetPath(ResBundlesPath(bundles));
        // The path is resolved already (patched copy or shipped file): the record opens it as it stands.
        var record = counts.Raise(path, static p => new BundleLoadInfo { LoadCount = 0, ResBundle = AssetBundle.LoadFromFile(p) });
        launchBundleKeys[bundles] = path;
        if (string.IsNullOrEmpty(asset))
        {
            return;
        }
        var bundle = ExplorerBundleCounts.LiveBundle(record);
        if (bundle is null)
        {
            // The bundle layer logged why the file did not open; the caller gets nothing instead of an exception.
            Log.Error($"'{asset}' cannot be loaded: bundle '{path}' is not open.");
            Invoke(action, null);
            return;
        }
        var loaded = bundle.LoadAsset(asset, typeof(T));
        cache.Set(asset, loaded);
        Invoke(action, loaded as T);
    }

    /// <summary>
    /// A Lua source: opens the bundle of <paramref name="path"/> ("Lua/" + module) and returns the asset named
    /// after the module, or nothing. The bundle stays open until <see cref="UnLuaAsset"/>; a missing asset leaves
    /// nothing open, so the next load of that module starts afresh.
    /// </summary>
    public T? LoadLuaAsset<T>(string path)
        where T : EngineObject
    {
        var name = GetAssetName(path);
        if (LuaResBundles.TryGetValue(path, out var open))
        {
            if (open.IsAlive)
            {
                // Still open from a read whose close was skipped: answer from it instead of opening it twice.
                return open.LoadAsset(name, typeof(T)) as T;
            }
            LuaResBundles.Remove(path);
        }
        var file = ReplaceAssetPath(ResBundlesPath(path));
        var bundle = AssetBundle.LoadFromFile(file);
        if (bundle is null)
        {
            Log.Error($"Script '{path}' cannot be loaded: bundle '{file}' is not open.");
            return null;
        }
        var asset = bundle.LoadAsset(name, typeof(T)) as T;
        if (asset is null)
        {
            bundle.Unload(true);
            return null;
        }
        LuaResBundles[path] = bundle;
        return asset;
    }

    /// <summary>The text asset of a Lua source under its lower-cased key, from the whole-bundle load of "lua"; nothing calls it.</summary>
    public TextAsset? GetLuaAsset(string name) => cache.TryGet(name.ToLowerInvariant(), out var a) ? a as TextAsset : null;

    /// <summary>Loads every text asset of the bundle "lua" at once; nothing calls it.</summary>
    public void OnDisposeLoadLua(Action? action) => LoadAll<TextAsset>("lua", action, true, false);

    /// <summary>The asset a whole-bundle load registered under "Explorer/" + <paramref name="assetName"/>, lower case, when it is a <typeparamref name="T"/>.</summary>
    public T? GetAsset<T>(string assetName)
        where T : EngineObject => cache.TryGet((ExplorerPrefix + assetName).ToLowerInvariant(), out var a) ? a as T : null;

    /// <summary>Always true: the bundle layer tells a missing file by failing to open it.</summary>
    public static bool FileExists(string path) => true;

    // ---------------------------------------------------------------- template creation queue

    /// <summary>Queues the creation of an instance of the template at <paramref name="path"/>.</summary>
    public void OnAsyncCreate(string path, Action<GameObject?>? action) =>
        asyncCreateMap.Enqueue(new AsyncCreateInfo { Path = path, Action = action });

    /// <summary>The per-frame step: starts at most one queued creation, in request order. Always true.</summary>
    public bool OnCreateAsset()
    {
        if (asyncCreateMap.Count == 0)
        {
            return true;
        }
        StartCreation(asyncCreateMap.Dequeue());
        return true;
    }

    // Apart from the per-frame step, so the closure over the request is made only when there is one: the
    // step runs every frame, almost always with nothing queued.
    private void StartCreation(AsyncCreateInfo request) =>
        Load<GameObject>(request.Path, template =>
        {
            GameObject? instance = null;
            if (EngineObject.IsLive(template))
            {
                instance = EngineObject.Instantiate(template!);
            }
            Invoke(request.Action, instance);
        }, true);

    /// <summary>Runs the shader warm-up; nothing calls it (the root object warms up itself).</summary>
    public void OnStart() => OnLoadShaderVariant();

    /// <summary>Runs the creation queue's step; nothing calls it (the root object's frame loop does).</summary>
    public void OnUpdate() => OnCreateAsset();

    /// <summary>Number of template creations waiting for their frame.</summary>
    public int PendingCreations => asyncCreateMap.Count;

    /// <summary>Loads the shader-variant collection and warms it up.</summary>
    public void OnLoadShaderVariant() =>
        Load<ShaderVariantCollection>(ShaderVariantPath, c =>
        {
            if (c is not null)
            {
                c.WarmUp();
            }
        }, false);

    // ---------------------------------------------------------------- inspection (tests, tools)

    /// <summary>The count of the bundle record under <paramref name="bundleFilePath"/>, or -1 when there is none.</summary>
    public int GetLoadCount(string bundleFilePath) => counts.TryGet(bundleFilePath, out var r) ? r.LoadCount : -1;

    /// <summary>The live bundle of the record under <paramref name="bundleFilePath"/>, or nothing.</summary>
    public AssetBundle? GetOpenBundle(string bundleFilePath) => counts.TryGet(bundleFilePath, out var r) ? ExplorerBundleCounts.LiveBundle(r) : null;

    /// <summary>Number of bundle records.</summary>
    public int BundleRecordCount => counts.Count;

    /// <summary>The dependency list the manifest gave for a bundle file, or nothing.</summary>
    public string[]? GetManifestDependencies(string bundleFilePath) => counts.Dependencies(bundleFilePath);

    /// <summary>Whether a Lua source bundle is held for <paramref name="path"/>.</summary>
    public bool HoldsLuaBundle(string path) => LuaResBundles.ContainsKey(path);

    /// <summary>Table assets taken from the configuration bundle since the last reset.</summary>
    public int SerializerCount => Serializers.Count;
}
