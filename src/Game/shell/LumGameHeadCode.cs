using System.Text;
using System.Text.Json;
using Game.Assets.Config;

namespace Game.Shell;

/// <summary>
/// The build-settings record "HeadCode", shipped with the build as a built-in resource. Its values belong to the
/// packaging of a build, so they come from the content file and never from code. Stored as JSON; the key text
/// must be 16, 24 or 32 bytes of UTF-8 because it becomes an AES key.
/// </summary>
public sealed class LumGameHeadCode : ZbBaseDataSerializer
{
    /// <summary>The built-in resource name.</summary>
    public const string ResourceName = "HeadCode";

    /// <summary>Channel number of the build; nothing reads it.</summary>
    public int Channel;

    /// <summary>Packaged version, three dot-separated numbers.</summary>
    public string Version = string.Empty;

    /// <summary>The key text: its UTF-8 bytes are the update descriptor's AES key and the data cipher's default key.</summary>
    public string HeadCodePassword = string.Empty;

    /// <summary>Base address of the update descriptor for release builds.</summary>
    public string HeadCodeWebUrl = string.Empty;

    /// <summary>Base address for pre-release builds; used instead of <see cref="HeadCodeWebUrl"/> when not empty.</summary>
    public string HeadCodePreWebUrl = string.Empty;

    /// <summary>Name of the stored preference that holds the local version.</summary>
    public string GameVersionKey = string.Empty;

    /// <summary>Archive password of the build; nothing reads it.</summary>
    public string HeadCodeZipPassword = string.Empty;

    /// <summary>Signature text of the build; nothing reads it.</summary>
    public string HeadCodeSignature = string.Empty;

    /// <summary>Secret text of the build; nothing reads it.</summary>
    public string HeadCodeSecret = string.Empty;

    public override void ReadFrom(ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new Utf8JsonReader(data, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            using var doc = JsonDocument.ParseValue(ref r);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("The build settings are not a JSON object.");
            }
            Channel = root.TryGetProperty(nameof(Channel), out var ch) && ch.ValueKind == JsonValueKind.Number ? ch.GetInt32() : 0;
            Version = Text(root, nameof(Version));
            HeadCodePassword = Text(root, nameof(HeadCodePassword));
            HeadCodeWebUrl = Text(root, nameof(HeadCodeWebUrl));
            HeadCodePreWebUrl = Text(root, nameof(HeadCodePreWebUrl));
            GameVersionKey = Text(root, nameof(GameVersionKey));
            HeadCodeZipPassword = Text(root, nameof(HeadCodeZipPassword));
            HeadCodeSignature = Text(root, nameof(HeadCodeSignature));
            HeadCodeSecret = Text(root, nameof(HeadCodeSecret));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"Malformed build settings: {e.Message}", e);
        }
        var keyLength = Encoding.UTF8.GetByteCount(HeadCodePassword);
        if (keyLength is not (16 or 24 or 32))
        {
            // The length only: the key text itself never goes to a log.
            throw new InvalidDataException($"The key text of the build settings is {keyLength} bytes; it must be 16, 24 or 32.");
        }
    }

    public override byte[] WriteTo()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("$class", nameof(LumGameHeadCode));
            w.WriteNumber(nameof(Channel), Channel);
            w.WriteString(nameof(Version), Version);
            w.WriteString(nameof(HeadCodePassword), HeadCodePassword);
            w.WriteString(nameof(HeadCodeWebUrl), HeadCodeWebUrl);
            w.WriteString(nameof(HeadCodePreWebUrl), HeadCodePreWebUrl);
            w.WriteString(nameof(GameVersionKey), GameVersionKey);
            w.WriteString(nameof(HeadCodeZipPassword), HeadCodeZipPassword);
            w.WriteString(nameof(HeadCodeSignature), HeadCodeSignature);
            w.WriteString(nameof(HeadCodeSecret), HeadCodeSecret);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>The build settings from the built-in resources, or null (logged) when they are missing or malformed.</summary>
    public static LumGameHeadCode? Load() => Engine.Assets.Resources.Load<LumGameHeadCode>(ResourceName);

    public override string ToString() => $"HeadCode {Version} (channel {Channel})";

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;
}
