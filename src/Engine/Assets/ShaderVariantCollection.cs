using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// A list of shader variants to prepare before they are first drawn. Our backends compile their few shaders at
/// start, so warming up only records that it ran; the asset exists so that the game's warm-up has something to load.
/// Stored as JSON: {"shaders": ["name", ...]}.
/// </summary>
public sealed class ShaderVariantCollection : SerializedAsset
{
    public List<string> Shaders { get; } = [];

    public bool IsWarmedUp { get; private set; }

    public int ShaderCount => Shaders.Count;

    public void WarmUp() => IsWarmedUp = true;

    public override void ReadFrom(ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new Utf8JsonReader(data, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            using var doc = JsonDocument.ParseValue(ref r);
            Shaders.Clear();
            if (doc.RootElement.TryGetProperty("shaders", out var s) && s.ValueKind == JsonValueKind.Array)
            {
                foreach (var x in s.EnumerateArray())
                {
                    Shaders.Add(x.GetString() ?? string.Empty);
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new InvalidDataException($"Malformed shader variant collection: {e.Message}", e);
        }
    }

    public override byte[] WriteTo() => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["$class"] = nameof(ShaderVariantCollection), ["shaders"] = Shaders });
}
