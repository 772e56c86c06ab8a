/*
 * Keeps each bundle's direct and complete dependency lists, and converts them to and from JSON.
 * Set is the only way in, used by FromJson too, and it keeps a name list and a dictionary in step.
 * The lists are stored as given: nothing here derives the complete list from the direct ones or
 * checks that one agrees with the other.
 */
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The dependency manifest kept in the bundle "Res": every bundle's name with its direct dependencies and its
/// complete dependency list (direct and indirect, nearest first), as the content builder computed them.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The asset name the builder stores the manifest under.</summary>
    public const string AssetName = "AssetBundleManifest";

    /// <summary>
    /// Holds each name once, in the order first added, which fixes the order of the output; every
    /// name here has an entry in deps.
    /// </summary>
    private readonly List<string> bundles = [];
    private readonly Dictionary<string, (string[] Direct, string[] All)> deps = new(StringComparer.Ordinal);

    public AssetBundleManifest()
    {
        Name = AssetName;
    }

    /// <summary>Adds or replaces a bundle's dependency lists.</summary>
    public void Set(string bundle, IEnumerable<string> direct, IEnumerable<string> all)
    {
        // Setting a, b, then a again leaves the order a, b and replaces only the lists of a.
        if (!deps.ContainsKey(bundle))
        {
            bundles.Add(bundle);
        }
        deps[bundle] = ([.. direct], [.. all]);
    }

    public string[] GetAllAssetBundles() => [.. bundles];

    /// <summary>
    /// Hands out a copy, so callers can change the array freely; an unknown bundle gives an empty
    /// one.
    /// </summary>
    public string[] GetAllDependencies(string bundle) => deps.TryGetValue(bundle, out var d) ? [.. d.All] : [];

    public string[] GetDirectDependencies(string bundle) => deps.TryGetValue(bundle, out var d) ? [.. d.Direct] : [];

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var b in bundles)
            {
                var (direct, all) = deps[b];
                w.WriteStartObject();
                w.WriteString("name", b);
                w.WriteStartArray("direct");
                foreach (var d in direct)
                {
                    w.WriteStringValue(d);
                }
                w.WriteEndArray();
                w.WriteStartArray("all");
                foreach (var d in all)
                {
                    w.WriteStringValue(d);
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // The writer buffers its output, so its block must end, flushing it, before the stream is
        // copied.
        return ms.ToArray();
    }

    /// <summary>Reads the stored form. Throws <see cref="InvalidDataException"/> on malformed input.</summary>
    public static AssetBundleManifest FromJson(ReadOnlySpan<byte> json)
    {
        var m = new AssetBundleManifest();
        try
        {
            var r = new Utf8JsonReader(json);
            using var doc = JsonDocument.ParseValue(ref r);
            foreach (var b in doc.RootElement.GetProperty("bundles").EnumerateArray())
            {
                // This exception isn't among the types caught below, so it reaches the caller
                // unwrapped.
                var name = b.GetProperty("name").GetString() ?? throw new InvalidDataException("A manifest entry has no name.");
                m.Set(name, ReadList(b, "direct"), ReadList(b, "all"));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A missing "bundles" or "name" raises KeyNotFoundException, and a value of the wrong
            // kind InvalidOperationException; both become the one documented type.
            throw new InvalidDataException($"Malformed dependency manifest: {e.Message}", e);
        }
        return m;
    }

    /// <summary>
    /// A missing or non-array list counts as empty, and null or empty names are dropped: ["a",
    /// null, ""] gives ["a"]. ToArray runs the query here, while the document is still open and
    /// inside the caller's try.
    /// </summary>
    private static IEnumerable<string> ReadList(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array)
        {
            return [];
        }
        return a.EnumerateArray().Select(x => x.GetString() ?? string.Empty).Where(x => x.Length > 0).ToArray();
    }
}
