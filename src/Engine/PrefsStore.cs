using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Stored preferences in one JSON file. Every change is written at once (to a temporary file renamed over the old
/// one), so a crash never loses a setting the player made or leaves half a file.
/// </summary>
public sealed class PrefsStore
{
    private readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    private readonly string? path;

    /// <summary>A store kept in memory only.</summary>
    public PrefsStore()
    {
    }

    public PrefsStore(string filePath)
    {
        path = filePath;
        Load();
    }

    public string? FilePath => path;

    private void Load()
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj)
            {
                foreach (var (k, v) in obj)
                {
                    values[k] = v?.DeepClone();
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection rather than overwrite the player's settings silently.
            var keep = path + ".corrupt";
            Log.Error($"Stored preferences '{path}' could not be read ({e.Message}); starting empty, the old file is kept as '{keep}'.");
            try
            {
                File.Copy(path, keep, true);
            }
            catch (IOException)
            {
            }
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number && jv.TryGetValue<int>(out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (values.TryGetValue(key, out var v) && v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number)
        {
            if (jv.TryGetValue<float>(out var f))
            {
                return f;
            }
            if (jv.TryGetValue<double>(out var d))
            {
                return (float)d;
            }
        }
        if (v is JsonValue named && named.GetValueKind() == JsonValueKind.String && named.TryGetValue<string>(out var text)
            && NonFinite.TryGetValue(text, out var special))
        {
            return special;
        }
        return defaultValue;
    }

    /// <summary>
    /// The longest text one stored value may hold. The store is written whole on every save, so one huge value
    /// would make every later save of any key slow or fail.
    /// </summary>
    public const int MaxValueLength = 1 << 20;

    public void SetString(string key, string value)
    {
        if (value is { Length: > MaxValueLength })
        {
            throw new ArgumentException(
                $"stored value of '{key}' too long: {value.Length} characters, at most {MaxValueLength} are kept", nameof(value));
        }
        Set(key, JsonValue.Create(value ?? string.Empty));
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    /// <summary>JSON has no NaN or infinity; they are kept as these names (a number token would make every later save fail).</summary>
    private static readonly Dictionary<string, float> NonFinite = new(StringComparer.Ordinal)
    {
        ["NaN"] = float.NaN,
        ["Infinity"] = float.PositiveInfinity,
        ["-Infinity"] = float.NegativeInfinity,
    };

    public void SetFloat(string key, float value) => Set(key, float.IsFinite(value)
        ? JsonValue.Create(value)
        : JsonValue.Create(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity"));

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    private void Set(string key, JsonNode node)
    {
        values[key] = node;
        Save();
    }

    public void Save()
    {
        if (path is null)
        {
            return;
        }
        var obj = new JsonObject();
        foreach (var (k, v) in values)
        {
            obj[k] = v?.DeepClone();
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Stored preferences could not be written to '{path}': {e.Message}");
        }
    }
}
