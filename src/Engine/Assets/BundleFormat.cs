/*
 * Defines the catalog of a bundle and the form of its asset paths. BundleWriter calls WriteCatalog
 * to produce the JSON entry, and ReadCatalog turns such JSON back into the bundle name and entries
 * in their listed order, checking each one. The two methods must agree on property names, on the
 * format number and on what an omitted property means. LookupKey stands apart from them and brings
 * differently written paths to one comparable form.
 */
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Our bundle file: a zip container whose entry "catalog.json" lists the assets (name, listed path, kind, class)
/// and whose other entries hold each asset's bytes under its listed path.
/// </summary>
public static class BundleFormat
{
    /// <summary>
    /// BundleWriter refuses an asset whose path equals this name, so the catalog cannot collide
    /// with an asset's entry.
    /// </summary>
    public const string CatalogEntry = "catalog.json";

    /// <summary>
    /// Stored as "format" and compared for equality on reading, so raising it makes every bundle
    /// written with the earlier number unreadable.
    /// </summary>
    public const int Version = 1;

    /// <summary>The folder every listed asset path starts with.</summary>
    public const string AssetRoot = "assets/resourcesx/";

    public static byte[] WriteCatalog(string bundleName, IReadOnlyList<BundleCatalogEntry> entries)
    {
        using var ms = new MemoryStream();
        // The JSON writer buffers its output, so it has to be disposed before the stream is copied
        // below, or the end of the catalog would be missing.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Version);
            w.WriteString("name", bundleName);
            w.WriteStartArray("assets");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteString("path", e.Path);
                // Stored by name, so reordering AssetKind leaves existing bundles readable, but
                // renaming a member does not.
                w.WriteString("kind", e.Kind.ToString());
                if (e.ClassName is not null)
                {
                    w.WriteString("class", e.ClassName);
                }
                // A zero border is left out, and ReadCatalog gives zero back when the property is
                // absent, so the value survives the round trip.
                if (e.SpriteBorder != Vector4.Zero)
                {
                    w.WriteStartArray("border");
                    w.WriteNumberValue(e.SpriteBorder.X);
                    w.WriteNumberValue(e.SpriteBorder.Y);
                    w.WriteNumberValue(e.SpriteBorder.Z);
                    w.WriteNumberValue(e.SpriteBorder.W);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads a catalog. Throws <see cref="InvalidDataException"/> on anything malformed.</summary>
    public static (string Name, List<BundleCatalogEntry> Entries) ReadCatalog(ReadOnlySpan<byte> json)
    {
        try
        {
            var r = new Utf8JsonReader(json);
            using var doc = JsonDocument.ParseValue(ref r);
            var root = doc.RootElement;
            var format = root.GetProperty("format").GetInt32();
            if (format != Version)
            {
                throw new InvalidDataException($"Unknown bundle format {format}.");
            }
            var name = root.GetProperty("name").GetString() ?? string.Empty;
            var list = new List<BundleCatalogEntry>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var a in root.GetProperty("assets").EnumerateArray())
            {
                var assetName = a.GetProperty("name").GetString();
                var path = a.GetProperty("path").GetString();
                if (string.IsNullOrEmpty(assetName) || string.IsNullOrEmpty(path))
                {
                    throw new InvalidDataException("A catalog entry has no name or path.");
                }
                // Compared by exact case; BundleWriter has already lower-cased the paths it lists.
                if (!seen.Add(path))
                {
                    throw new InvalidDataException($"The catalog lists '{path}' twice.");
                }
                // TryParse also accepts digits, so "99" would parse into a value with no member;
                // IsDefined rejects it. Case matters: "texture" is not "Texture".
                if (!Enum.TryParse<AssetKind>(a.GetProperty("kind").GetString(), false, out var kind) || !Enum.IsDefined(kind))
                {
                    throw new InvalidDataException($"Asset '{path}' has an unknown kind.");
                }
                var cls = a.TryGetProperty("class", out var c) ? c.GetString() : null;
                var border = a.TryGetProperty("border", out var bd) ? ReadBorder(bd, path, kind) : Vector4.Zero;
                list.Add(new BundleCatalogEntry(assetName, path, kind, cls, border));
            }
            return (name, list);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Covers missing properties, wrong JSON types and numbers out of range. The
            // InvalidDataException thrown above is not in the filter and leaves with its own
            // message.
            throw new InvalidDataException($"Malformed bundle catalog: {e.Message}", e);
        }
    }

    /// <summary>Whether every side of a nine-slice border is a finite size of 0 or more.</summary>
    public static bool IsValidBorder(Vector4 b) =>
        float.IsFinite(b.X) && float.IsFinite(b.Y) && float.IsFinite(b.Z) && float.IsFinite(b.W) && b.X >= 0 && b.Y >= 0 && b.Z >= 0 && b.W >= 0;

    private static Vector4 ReadBorder(JsonElement e, string path, AssetKind kind)
    {
        // The type is tested before the length because GetArrayLength throws on anything but an
        // array. Even an all-zero border is refused on an asset that is not a picture. Whether the
        // border fits is left to AssetReaders.WholeSprite, which knows the picture's size.
        if (kind != AssetKind.Texture || e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4)
        {
            throw new InvalidDataException($"Asset '{path}' has a malformed sprite border: a picture's border is four sizes (left, bottom, right, top).");
        }
        var b = new Vector4(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle());
        return IsValidBorder(b) ? b : throw new InvalidDataException($"Asset '{path}' has a sprite border with a negative or non-finite side.");
    }

    /// <summary>
    /// The lookup key of a listed path or logical asset path: lower case, without the asset root. Both
    /// "Explorer/View/Icon/star" and "assets/resourcesx/explorer/view/icon/star.png" name one asset.
    /// </summary>
    public static string LookupKey(string path)
    {
        // Slashes and case are unified before the root is compared, because AssetRoot is lower
        // case with forward slashes. "Assets\ResourcesX\Icon\Star.png" becomes "icon/star.png";
        // the extension stays, so a path given without one yields "icon/star".
        var k = path.Replace('\\', '/').ToLowerInvariant();
        if (k.StartsWith(AssetRoot, StringComparison.Ordinal))
        {
            k = k[AssetRoot.Length..];
        }
        return k.TrimStart('/');
    }
}
