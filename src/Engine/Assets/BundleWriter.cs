using System.IO.Compression;

namespace Engine.Assets;

/// <summary>
/// Writes one bundle file. Entries get a fixed time stamp, so building the same sources twice gives the same
/// bytes; the file is written next to its target and moved into place, so a reader never sees half a bundle.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset Stamp = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<(BundleCatalogEntry Entry, byte[] Bytes)> assets = [];
    private readonly HashSet<string> paths = new(StringComparer.Ordinal);

    public BundleWriter(string bundleName)
    {
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public int Count => assets.Count;

    public IEnumerable<BundleCatalogEntry> Entries => assets.Select(a => a.Entry);

    /// <summary>
    /// Adds an asset; <paramref name="path"/> is its listed path and is lower-cased. A picture may carry the
    /// nine-slice border of its sprite (pixels: x left, y bottom, z right, w top).
    /// </summary>
    public BundleWriter Add(string name, string path, AssetKind kind, byte[] bytes, string? className = null, Vector4 spriteBorder = default)
    {
        var p = path.Replace('\\', '/').ToLowerInvariant();
        if (p == BundleFormat.CatalogEntry || !paths.Add(p))
        {
            throw new ArgumentException($"Bundle '{BundleName}' already holds '{p}'.", nameof(path));
        }
        if (kind == AssetKind.Serialized && string.IsNullOrEmpty(className))
        {
            throw new ArgumentException("A serialized asset needs its class name.", nameof(className));
        }
        if (spriteBorder != Vector4.Zero && (kind != AssetKind.Texture || !BundleFormat.IsValidBorder(spriteBorder)))
        {
            throw new ArgumentException($"'{p}': a sprite border belongs to a picture and holds four finite sizes of 0 or more.", nameof(spriteBorder));
        }
        assets.Add((new BundleCatalogEntry(name, p, kind, className, spriteBorder), bytes));
        return this;
    }

    /// <summary>Adds a serialized asset under its class's stored name.</summary>
    public BundleWriter AddSerialized(string name, string path, SerializedAsset asset) =>
        Add(name, path, AssetKind.Serialized, asset.WriteTo(), SerializedAssetTypes.NameOf(asset.GetType()));

    public void Save(string filePath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        // A name of its own per writer, so two builds never write into one file; the rename makes the bundle
        // appear whole or not at all.
        var tmp = $"{filePath}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            WriteZip(tmp);
            File.Move(tmp, filePath, overwrite: true);
        }
        catch
        {
            File.Delete(tmp);
            throw;
        }
    }

    private void WriteZip(string tmp)
    {
        using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            WriteEntry(zip, BundleFormat.CatalogEntry, BundleFormat.WriteCatalog(BundleName, assets.Select(a => a.Entry).ToList()), CompressionLevel.Optimal);
            foreach (var (e, bytes) in assets)
            {
                // Pictures and sounds are compressed already, and a small entry saves little space but costs an
                // inflater on every read; both are stored as they are.
                var level = e.Kind is AssetKind.Texture or AssetKind.Audio || bytes.Length < 1024 ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                WriteEntry(zip, e.Path, bytes, level);
            }
        }
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = Stamp;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
