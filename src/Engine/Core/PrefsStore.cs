using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Stored preferences in one JSON file. Every change is written at once (to a temporary file renamed over the old
/// one), so a crash never loses a setting the player made or leaves half a file. A change that would make the file
/// larger than the next start reads, or has a key longer than <see cref="MaxKeyLength"/>, is refused with an
/// error to its caller and what was stored stays: the next start would otherwise set every setting aside.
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

    /// <summary>Largest preferences file read; anything bigger is not ours (a link to a device, a stray dump).</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>How many unreadable files are kept aside for inspection; a new one replaces the oldest.</summary>
    public const int MaxKeptAside = 3;

    public const int DefaultMaxKeyLength = 1024;

    /// <summary>The longest key a change may have.</summary>
    public int MaxKeyLength { get; init; } = DefaultMaxKeyLength;

    private void Load()
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }
        try
        {
            var bytes = ReadCapped(path);
            if (bytes.Length == 0)
            {
                return;
            }
            if (JsonNode.Parse(bytes) is JsonObject obj)
            {
                foreach (var (k, v) in obj)
                {
                    values[k] = v?.DeepClone();
                }
            }
            else
            {
                throw new JsonException("the file does not hold a JSON object");
            }
        }
        catch (Exception e)
        {
            values.Clear();
            KeepAside(path, e.Message);
        }
    }

    // Only what the file says it holds is read. A pipe or a device reports no length, so it is never opened
    // (opening a pipe waits for a writer; a device never ends); a huge file is refused before any of it is read.
    private static byte[] ReadCapped(string file)
    {
        var length = new FileInfo(file).Length;
        if (length == 0)
        {
            return [];
        }
        if (length > MaxFileBytes)
        {
            throw new IOException($"the file holds {length} bytes, more than the {MaxFileBytes} a preferences file may");
        }
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new byte[length];
        var read = 0;
        while (read < buffer.Length)
        {
            var n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                break;
            }
            read += n;
        }
        return read == buffer.Length ? buffer : buffer[..read];
    }

    // Keep the unreadable file for inspection rather than overwrite the player's settings silently: in the first
    // free of three names, else in place of the oldest copy kept, so copies never pile up.
    private static void KeepAside(string file, string reason)
    {
        string? keep = null;
        try
        {
            var names = Enumerable.Range(0, MaxKeptAside).Select(i => file + (i == 0 ? ".corrupt" : $".corrupt.{i}")).ToList();
            keep = names.FirstOrDefault(n => !File.Exists(n) && !Directory.Exists(n));
            if (keep is null)
            {
                keep = names.Where(File.Exists).OrderBy(File.GetLastWriteTimeUtc).FirstOrDefault();
                if (keep is not null)
                {
                    File.Delete(keep);
                }
            }
            if (keep is not null)
            {
                File.Move(file, keep);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keep = null;
        }
        Log.Error(keep is null
            ? $"Stored preferences '{file}' could not be read ({reason}); starting empty, and the file could not be kept aside."
            : $"Stored preferences '{file}' could not be read ({reason}); starting empty, the old file is kept as '{keep}'.");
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
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length > MaxKeyLength)
        {
            throw new ArgumentException(
                $"preference key too long: {key.Length} characters, at most {MaxKeyLength} are stored ({Shown(key)})", nameof(key));
        }
        var had = values.TryGetValue(key, out var previous);
        values[key] = node;
        var result = SaveFile(out long bytes);
        if (result is SaveResult.Unwritable or SaveResult.TooLarge)
        {
            // A value the file cannot hold would make every later save fail too; the key keeps its last stored value.
            if (had)
            {
                values[key] = previous;
            }
            else
            {
                values.Remove(key);
            }
            if (result == SaveResult.TooLarge)
            {
                throw new ArgumentException(
                    $"preference '{Shown(key)}' was not stored: the preferences would take {bytes} bytes, more than the {MaxFileBytes} a preferences file may hold", nameof(node));
            }
            Log.Error($"Preference '{Shown(key)}' was not stored: its value cannot be written.");
        }
    }

    private static string Shown(string key) => key.Length <= 64 ? key : key[..64] + "...";

    private enum SaveResult
    {
        Saved,
        Failed,
        Unwritable,
        TooLarge,
    }

    public void Save() => _ = SaveFile(out _);

    private SaveResult SaveFile(out long bytes)
    {
        bytes = 0;
        if (path is null)
        {
            return SaveResult.Saved;
        }
        string text;
        try
        {
            var obj = new JsonObject();
            foreach (var (k, v) in values)
            {
                obj[k] = v?.DeepClone();
            }
            text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        }
        catch (Exception e)
        {
            Log.Error($"Stored preferences could not be written to '{path}' ({e.Message}); the previous file is kept.");
            return SaveResult.Unwritable;
        }
        bytes = System.Text.Encoding.UTF8.GetByteCount(text);
        if (bytes > MaxFileBytes)
        {
            return SaveResult.TooLarge;
        }
        var tmp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, true);
            return SaveResult.Saved;
        }
        catch (Exception e)
        {
            Log.Error($"Stored preferences could not be written to '{path}' ({e.Message}); the previous file is kept.");
            try
            {
                File.Delete(tmp);
            }
            catch (Exception)
            {
                // Best effort: a stray temporary file is harmless.
            }
            return SaveResult.Failed;
        }
    }
}
