using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace Engine.Assets;

/// <summary>
/// An open bundle file. Assets are read from the file on first load and the same object is handed out after
/// that. Opening a file that is already open hands back the same bundle with one more holder: each holder's
/// <see cref="Unload"/> gives up its hold, and the last one closes the file (destroying the loaded assets if
/// any holder asked for that). A bundle that is closed tests as destroyed.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly Dictionary<string, AssetBundle> OpenByPath = new(PathComparer);
    private static readonly ConditionalWeakTable<EngineObject, string> AssetPaths = [];

    private readonly List<BundleCatalogEntry> entries;
    private readonly Dictionary<string, List<int>> byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int> byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<(int Index, bool Sprite), EngineObject?> loaded = [];
    private ZipArchive? archive;
    private int holders = 1;
    private bool destroyAssetsOnClose;

    private AssetBundle(string filePath, string bundleName, ZipArchive archive, List<BundleCatalogEntry> entries)
    {
        FilePath = filePath;
        Name = bundleName;
        this.archive = archive;
        this.entries = entries;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!byName.TryGetValue(e.Name, out var l))
            {
                byName[e.Name] = l = [];
            }
            l.Add(i);
            var key = BundleFormat.LookupKey(e.Path);
            byKey.TryAdd(key, i);
            var dot = key.LastIndexOf('.');
            if (dot > key.LastIndexOf('/'))
            {
                byKey.TryAdd(key[..dot], i);
            }
        }
    }

    private static StringComparer PathComparer => OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;

    /// <summary>The full path of the file this bundle was opened from.</summary>
    public string FilePath { get; }

    /// <summary>How many opens share this bundle.</summary>
    public int Holders => holders;

    /// <summary>Every bundle that is open.</summary>
    public static IReadOnlyCollection<AssetBundle> GetAllLoadedAssetBundles() => OpenByPath.Values.ToArray();

    /// <summary>Opens a bundle file, or answers null (with a logged error naming the file) when it cannot be read.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        var full = Path.GetFullPath(path);
        if (OpenByPath.TryGetValue(full, out var open))
        {
            open.holders++;
            return open;
        }
        if (!File.Exists(full))
        {
            Log.Error($"Bundle file '{full}' does not exist.");
            return null;
        }
        FileStream? fs = null;
        ZipArchive? zip = null;
        try
        {
            fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            zip = new ZipArchive(fs, ZipArchiveMode.Read, leaveOpen: false);
            CheckExpandedSize(zip);
            var catalog = zip.GetEntry(BundleFormat.CatalogEntry) ?? throw new InvalidDataException("It has no catalog.");
            var (name, list) = BundleFormat.ReadCatalog(ReadEntry(catalog));
            foreach (var e in list)
            {
                if (zip.GetEntry(e.Path) is null)
                {
                    throw new InvalidDataException($"The catalog lists '{e.Path}', which the file does not hold.");
                }
            }
            var bundle = new AssetBundle(full, name, zip, list);
            OpenByPath[full] = bundle;
            return bundle;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Bundle file '{full}' could not be opened: {e.Message}");
            zip?.Dispose();
            fs?.Dispose();
            return null;
        }
    }

    /// <summary>Opens a bundle file on the next frame (at once when no host runs).</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var req = new AssetBundleCreateRequest(path);
        AssetRequestQueue.Enqueue(() => req.Finish(LoadFromFile(path)));
        return req;
    }

    /// <summary>The listed path of an asset read from a bundle (templates refer to assets by it), or null.</summary>
    public static string? AssetPathOf(EngineObject asset) => AssetPaths.TryGetValue(asset, out var p) ? p : null;

    /// <summary>
    /// An asset of an open bundle by its logical or listed path ("Explorer/View/Icon/star"), loaded on demand;
    /// null when no open bundle holds one of that type.
    /// </summary>
    public static EngineObject? FindLoadedAsset(string path, Type type)
    {
        var key = BundleFormat.LookupKey(path);
        foreach (var b in OpenByPath.Values)
        {
            if (b.byKey.TryGetValue(key, out var i) && Produces(b.entries[i], type))
            {
                return b.Load(i, type);
            }
        }
        return null;
    }

    /// <summary>The listed paths of every asset, in catalog order ("assets/resourcesx/explorer/data/emoji.txt").</summary>
    public string[] GetAllAssetNames()
    {
        var r = new string[entries.Count];
        for (var i = 0; i < r.Length; i++)
        {
            r[i] = entries[i].Path;
        }
        return r;
    }

    public IReadOnlyList<BundleCatalogEntry> Entries => entries;

    public bool Contains(string name) => IsAlive && (byName.ContainsKey(name) || byKey.ContainsKey(BundleFormat.LookupKey(name)));

    public T? LoadAsset<T>(string name)
        where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset of that name (or listed path) that can be handed out as <paramref name="type"/>; null when the
    /// bundle is closed, the name is unknown, or the asset is of another type (logged with the file).
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (!IsAlive || string.IsNullOrEmpty(name))
        {
            return null;
        }
        var candidates = byName.TryGetValue(name, out var l) ? l : byKey.TryGetValue(BundleFormat.LookupKey(name), out var k) ? [k] : null;
        if (candidates is null)
        {
            return null;
        }
        foreach (var i in candidates)
        {
            if (Produces(entries[i], type))
            {
                return Load(i, type);
            }
        }
        var e0 = entries[candidates[0]];
        Log.Warning($"Asset '{name}' of bundle '{FilePath}' is a {e0.Kind} asset, not a {type.Name}.");
        return null;
    }

    public T[] LoadAllAssets<T>()
        where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset that can be handed out as <paramref name="type"/>, in catalog order; unreadable ones are left out.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        if (!IsAlive)
        {
            return [];
        }
        var list = new List<EngineObject>();
        for (var i = 0; i < entries.Count; i++)
        {
            if (Produces(entries[i], type) && Load(i, type) is { } o)
            {
                list.Add(o);
            }
        }
        return [.. list];
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name)
        where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads on the next frame; the request holds nothing when the bundle was closed meanwhile.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var req = new AssetBundleRequest();
        AssetRequestQueue.Enqueue(() => req.Finish(LoadAsset(name, type) is { } o ? [o] : []));
        return req;
    }

    public AssetBundleRequest LoadAllAssetsAsync<T>()
        where T : EngineObject => LoadAllAssetsAsync(typeof(T));

    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        var req = new AssetBundleRequest();
        AssetRequestQueue.Enqueue(() => req.Finish(LoadAllAssets(type)));
        return req;
    }

    /// <summary>
    /// Gives up this holder's hold. The last one closes the file; its loaded assets are destroyed when this or an
    /// earlier holder passed true, and stay usable otherwise.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive)
        {
            return;
        }
        destroyAssetsOnClose |= unloadAllLoadedObjects;
        if (--holders > 0)
        {
            return;
        }
        Close();
    }

    internal override void DestroyNow()
    {
        if (IsAlive)
        {
            holders = 0;
            Close();
        }
    }

    private void Close()
    {
        OpenByPath.Remove(FilePath);
        archive?.Dispose();
        archive = null;
        MarkDestroyed();
        if (destroyAssetsOnClose)
        {
            foreach (var o in loaded.Values)
            {
                DestroyImmediate(o);
            }
        }
        loaded.Clear();
    }

    private static bool Produces(BundleCatalogEntry e, Type type) => e.Kind switch
    {
        AssetKind.Text => type.IsAssignableFrom(typeof(TextAsset)),
        AssetKind.Texture => type.IsAssignableFrom(typeof(Texture2D)) || type.IsAssignableFrom(typeof(Sprite)),
        AssetKind.Font => type.IsAssignableFrom(typeof(Font)),
        AssetKind.Audio => type.IsAssignableFrom(typeof(AudioClip)),
        AssetKind.Material => type.IsAssignableFrom(typeof(Material)),
        AssetKind.Template => type.IsAssignableFrom(typeof(GameObject)) || (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract) || type == typeof(Component),
        AssetKind.Serialized => e.ClassName is not null && SerializedAssetTypes.Resolve(e.ClassName) is { } t && type.IsAssignableFrom(t),
        AssetKind.Manifest => type.IsAssignableFrom(typeof(AssetBundleManifest)),
        _ => false,
    };

    private EngineObject? Load(int index, Type type)
    {
        var e = entries[index];
        var sprite = e.Kind == AssetKind.Texture && !type.IsAssignableFrom(typeof(Texture2D));
        if (!loaded.TryGetValue((index, sprite), out var obj))
        {
            obj = Read(index, e, sprite);
            loaded[(index, sprite)] = obj;
            if (obj is not null)
            {
                AssetPaths.AddOrUpdate(obj, e.Path);
            }
        }
        if (obj is GameObject go && typeof(Component).IsAssignableFrom(type))
        {
            return go.GetComponent(type);
        }
        return obj is not null && type.IsInstanceOfType(obj) ? obj : null;
    }

    private EngineObject? Read(int index, BundleCatalogEntry e, bool sprite)
    {
        if (sprite)
        {
            // The sprite shares the texture object a texture load hands out.
            return Load(index, typeof(Texture2D)) is Texture2D tex ? AssetReaders.WholeSprite(e.Name, tex, e.SpriteBorder, $"{FilePath}:{e.Path}") : null;
        }
        try
        {
            var zipEntry = archive!.GetEntry(e.Path) ?? throw new InvalidDataException("The entry is missing.");
            var bytes = ReadEntry(zipEntry);
            return AssetReaders.Read(e, bytes, FilePath);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Readers of stored classes may throw anything on bad bytes; the asset is then simply not there.
            Log.Error($"Asset '{e.Path}' of bundle '{FilePath}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Most bytes one bundle may expand to, all its entries together (each entry has its own, smaller cap).</summary>
    public const long MaxExpandedBytes = 512L << 20;

    /// <summary>Most bytes one entry may expand to.</summary>
    public const long MaxEntryBytes = 256L << 20;

    // A small file can claim many large entries, each under its own cap; the sum is checked before any is read.
    private static void CheckExpandedSize(ZipArchive zip)
    {
        long total = 0;
        foreach (var entry in zip.Entries)
        {
            total += entry.Length;
            if (total > MaxExpandedBytes)
            {
                throw new InvalidDataException($"Its entries would expand to more than {MaxExpandedBytes >> 20} MiB, the most a bundle may hold.");
            }
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        const long limit = MaxEntryBytes;
        if (entry.Length > limit)
        {
            throw new InvalidDataException($"Entry '{entry.FullName}' is too large.");
        }
        var buffer = new byte[entry.Length];
        using var s = entry.Open();
        var read = 0;
        while (read < buffer.Length)
        {
            var n = s.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                throw new InvalidDataException($"Entry '{entry.FullName}' is truncated.");
            }
            read += n;
        }
        return buffer;
    }
}
