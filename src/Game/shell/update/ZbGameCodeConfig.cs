using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Game.Shell.Update;

/// <summary>The update descriptor the patch server publishes: the newest version and where its files are.</summary>
public sealed class ZbGameCodeConfig
{
    public string Version = string.Empty;
    public bool Hotfix;
    public string PatchAndroidWebUrl = string.Empty;
    public string ApkDownPath = string.Empty;

    /// <summary>
    /// Reads a descriptor file: four bytes that mean nothing, then AES (ECB, PKCS#7) of the UTF-8 JSON under the
    /// data cipher's default key. Absent keys leave their fields empty or false.
    /// </summary>
    /// <exception cref="InvalidDataException">
    /// Whatever fails: the body is too short, not whole AES blocks, not decipherable, not a JSON object, or holds a
    /// value that does not read as text (a lone surrogate escape).
    /// </exception>
    public static ZbGameCodeConfig Decode(byte[] body)
    {
        if (body.Length <= 4 || (body.Length - 4) % 16 != 0)
        {
            throw new InvalidDataException($"the descriptor is {body.Length} bytes: not 4 bytes and whole AES blocks");
        }
        string json;
        try
        {
            json = Encoding.UTF8.GetString(LumDataAes.AesDecrypt(body[4..]));
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException("the descriptor does not decipher under the build's key: " + e.Message, e);
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the descriptor is not a JSON object");
            }
            return new ZbGameCodeConfig
            {
                Version = Text(root, "Version"),
                Hotfix = root.TryGetProperty("Hotfix", out var h) && h.ValueKind == JsonValueKind.True,
                PatchAndroidWebUrl = Text(root, "PatchAndroidWebUrl"),
                ApkDownPath = Text(root, "ApkDownPath"),
            };
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the descriptor is not valid JSON: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // A string escape that names half a surrogate pair parses, but reading it as text fails.
            throw new InvalidDataException("the descriptor holds a value that is not text: " + e.Message, e);
        }
    }

    /// <summary>The descriptor as the patch server serves it (the test server and tools write it this way).</summary>
    public byte[] Encode(string keyText)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["Version"] = Version,
            ["Hotfix"] = Hotfix,
            ["PatchAndroidWebUrl"] = PatchAndroidWebUrl,
            ["ApkDownPath"] = ApkDownPath,
        });
        return [0, 0, 0, 0, .. LumDataAes.AesEncrypt(json, keyText)];
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;
}
