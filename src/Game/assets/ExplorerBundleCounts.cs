using Engine.Assets;
using static Game.Assets.LumExplorerMgr;

namespace Game.Assets;

/// <summary>
/// The bundle manager's open bundle records with their reference counts, and the dependency lists that decide
/// which records a load raises. A load raises its bundle and each dependency once; a release lowers the same
/// records once; a record whose count reaches zero is closed with its assets.
/// </summary>
internal sealed class ExplorerBundleCounts(Func<string, string> dependencyFile)
{
    private readonly PooledDictionary<string, string[]> manifestMap = new(1000);
    private readonly PooledDictionary<string, BundleLoadInfo> assetBundleMap = new(100);
    private readonly PooledDictionary<string, string> bundlePathMap = new(1250);
    private readonly PooledDictionary<string, PooledSet<string>> assteAssetReferenceMap = new();
    private readonly LumCircularQueue<Map<string, BundleLoadInfo>> bundleCircularQueue = new(1000);

    /// <summary>Makes <paramref name="count"/> request maps in advance.</summary>
    public void MakeRequestMaps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            bundleCircularQueue.Enquene(new Map<string, BundleLoadInfo>(20));
        }
    }

    public Map<string, BundleLoadInfo> TakeRequestMap() => bundleCircularQueue.Dequeue() ?? new Map<string, BundleLoadInfo>(20);

    /// <summary>Empties a request map and keeps it for the next load.</summary>
    public void ReturnRequestMap(Map<string, BundleLoadInfo> requests)
    {
        requests.Clear();
        bundleCircularQueue.Enquene(requests);
    }

    // ---------------------------------------------------------------- dependency manifest

    public void SetDependencies(string bundleFile, string[] dependencies) => manifestMap[bundleFile] = dependencies;

    public string[]? Dependencies(string bundleFile) => manifestMap.TryGetValue(bundleFile, out var d) ? d : null;

    public void ClearManifest() => manifestMap.Clear();

    // ---------------------------------------------------------------- records

    public int Count => assetBundleMap.Count;

    public bool Contains(string path) => assetBundleMap.ContainsKey(path);

    public bool TryGet(string path, out BundleLoadInfo record) => assetBundleMap.TryGetValue(path, out record!);

    /// <summary>Raises the record of <paramref name="path"/> once, opening it with <paramref name="opener"/> when there is none.</summary>
    public BundleLoadInfo Raise(string path, Func<string, BundleLoadInfo> opener)
    {
        if (!assetBundleMap.TryGetValue(path, out var info))
        {
            info = opener(path);
            assetBundleMap[path] = info;
        }
        info.LoadCount++;
        return info;
    }

    /// <summary>Raises every dependency of <paramref name="path"/> (noted in <paramref name="requests"/>), then the bundle itself.</summary>
    public BundleLoadInfo RaiseWithDependencies(string path, Map<string, BundleLoadInfo> requests, Func<string, BundleLoadInfo> opener)
    {
        if (manifestMap.TryGetValue(path, out var deps))
        {
            foreach (var dep in deps)
            {
                if (!bundlePathMap.TryGetValue(dep, out var file))
                {
                    file = dependencyFile(dep);
                    bundlePathMap[dep] = file;
                }
                requests[file] = Raise(file, opener);
            }
        }
        return Raise(path, opener);
    }

    /// <summary>Notes which dependencies a load of <paramref name="path"/> raised, for its release (the first load's list stays).</summary>
    public void RememberDependencies(string path, Map<string, BundleLoadInfo>? requests)
    {
        if (requests is null || requests.Count == 0 || assteAssetReferenceMap.ContainsKey(path))
        {
            return;
        }
        var set = new PooledSet<string>(requests.Count);
        requests.Begin();
        while (requests.Next())
        {
            if (!string.IsNullOrEmpty(requests.Key))
            {
                set.Add(requests.Key);
            }
        }
        assteAssetReferenceMap[path] = set;
    }

    public void ForgetDependencies(string path) => assteAssetReferenceMap.Remove(path);

    /// <summary>The records an open of <paramref name="path"/> raised: its dependencies, then itself.</summary>
    public static List<(string Path, BundleLoadInfo Record)> CountedRecords(string path, Map<string, BundleLoadInfo> requests, BundleLoadInfo main)
    {
        var list = new List<(string, BundleLoadInfo)>(requests.Count + 1);
        requests.Begin();
        while (requests.Next())
        {
            list.Add((requests.Key, requests.Value));
        }
        list.Add((path, main));
        return list;
    }

    // ---------------------------------------------------------------- release

    /// <summary>Lowers one record; true when it is gone (now or already).</summary>
    public bool Lower(string path)
    {
        if (!assetBundleMap.TryGetValue(path, out var info))
        {
            return true;
        }
        info.LoadCount--;
        if (info.LoadCount > 0)
        {
            return false;
        }
        assetBundleMap.Remove(path);
        Close(info);
        return true;
    }

    /// <summary>Lowers a bundle with its dependencies; true when the bundle itself is gone.</summary>
    public bool LowerWithDependencies(string loadPath)
    {
        if (assteAssetReferenceMap.TryGetValue(loadPath, out var deps))
        {
            foreach (var d in deps)
            {
                Lower(d);
            }
        }
        if (!Lower(loadPath))
        {
            return false;
        }
        assteAssetReferenceMap.Remove(loadPath);
        return true;
    }

    /// <summary>Closes every record whatever its count, and forgets them.</summary>
    public void CloseAll()
    {
        foreach (var kv in assetBundleMap)
        {
            Close(kv.Value);
        }
        assetBundleMap.Clear();
    }

    public static void Close(BundleLoadInfo info)
    {
        if (info.FileClosed)
        {
            return;
        }
        info.FileClosed = true;
        if (info.ResBundle is { IsAlive: true } sync)
        {
            sync.Unload(true);
        }
        if (info.Request is { } req)
        {
            if (req.IsDone)
            {
                if (req.AssetBundle is { IsAlive: true } b)
                {
                    b.Unload(true);
                }
            }
            else
            {
                // Released before its open finished: close what the open produces, so no file stays held.
                req.Completed += static op => (op as AssetBundleCreateRequest)?.AssetBundle?.Unload(true);
            }
        }
    }

    /// <summary>The record's bundle while it is open, else nothing.</summary>
    public static AssetBundle? LiveBundle(BundleLoadInfo record) =>
        record.FileClosed || EngineObject.IsNull(record.Bundle) ? null : record.Bundle;
}
