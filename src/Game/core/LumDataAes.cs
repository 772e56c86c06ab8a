using System.Security.Cryptography;
using System.Text;

namespace Game.Core;

/// <summary>
/// AES in ECB mode with PKCS#7 padding, keyed by the UTF-8 bytes of a key text. The default key comes from the
/// build settings at start-up; it is never written to a log.
/// </summary>
public static class LumDataAes
{
    private static readonly Aes decipher = Aes.Create();

    /// <summary>The default key; empty until <see cref="OnInitKey"/> runs.</summary>
    public static byte[] NormalKey { get; private set; } = [];

    internal static void Reset() => NormalKey = [];

    public static void OnInitKey(string key)
    {
        // A refused key also drops the one before it: a later decryption must fail plainly, not use a stale key.
        NormalKey = [];
        NormalKey = KeyBytes(key);
    }

    /// <summary>Base64 of the encryption of the text's UTF-8 bytes.</summary>
    public static string AesEncrypt(string text, string key) =>
        Convert.ToBase64String(AesEncrypt(Encoding.UTF8.GetBytes(text), key));

    public static byte[] AesEncrypt(byte[] data, string key)
    {
        using var aes = Aes.Create();
        aes.Key = KeyBytes(key);
        return aes.EncryptEcb(data, PaddingMode.PKCS7);
    }

    /// <summary>Decrypts Base64 text and reads the plain bytes as UTF-8.</summary>
    public static string AesDecrypt(string base64, string key) =>
        Encoding.UTF8.GetString(AesDecrypt(Convert.FromBase64String(base64), key));

    public static byte[] AesDecrypt(byte[] data, string key) => AesDecrypt(data, KeyBytes(key));

    public static byte[] AesDecrypt(byte[] data, byte[] key)
    {
        CheckKey(key);
        // One engine serves every decryption; the lock keeps a stray caller off another thread from
        // swapping the key under a running decryption.
        lock (decipher)
        {
            decipher.Key = key;
            return decipher.DecryptEcb(data, PaddingMode.PKCS7);
        }
    }

    /// <summary>Decrypts with the default key.</summary>
    public static byte[] AesDecrypt(byte[] data)
    {
        if (NormalKey.Length == 0)
        {
            throw new InvalidOperationException("The default AES key is not set yet (OnInitKey has not run).");
        }
        return AesDecrypt(data, NormalKey);
    }

    private static byte[] KeyBytes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var bytes = Encoding.UTF8.GetBytes(key);
        CheckKey(bytes);
        return bytes;
    }

    // The platform would reject other sizes too, but say plainly why; a key is never cut or padded to fit.
    private static void CheckKey(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length is not (16 or 24 or 32))
        {
            throw new CryptographicException(
                $"An AES key must be 16, 24 or 32 bytes of UTF-8 text; this one is {key.Length} bytes.");
        }
    }
}
