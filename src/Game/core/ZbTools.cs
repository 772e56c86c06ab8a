using System.Security.Cryptography;
using System.Text;

namespace Game.Core;

/// <summary>Hash texts in the fixed forms the scripts and the update check compare against.</summary>
public static class ZbTools
{
    /// <summary>MD5 as 32 lower-case hex digits.</summary>
    public static string Md5String(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>MD5 with each byte in lower-case hex without its leading zero (16 to 32 characters).</summary>
    public static string Md5NewString(string source) => Unpadded(MD5.HashData(Encoding.UTF8.GetBytes(source)), "x");

    /// <summary>MD5 with each byte in upper-case hex without its leading zero (16 to 32 characters).</summary>
    public static string MD5Encrypt32(string source) => Unpadded(MD5.HashData(Encoding.UTF8.GetBytes(source)), "X");

    /// <summary>Base64 of the 16 MD5 bytes (24 characters).</summary>
    public static string MD5Encrypt64(string password) => Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes(password)));

    /// <summary>SHA-256 as 64 lower-case hex digits; the empty text for an empty or missing value.</summary>
    public static string SHA5Value(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return "";
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(value)));
    }

    /// <summary>MD5 of a file as 32 lower-case hex digits; the empty text when there is no such file.</summary>
    public static string Md5File(string path)
    {
        if (!File.Exists(path))
        {
            return "";
        }
        try
        {
            using var stream = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    public static string AesEncrypt(string key, string value) => LumDataAes.AesEncrypt(value, key);

    public static string AesDecrypt(string key, string value) => LumDataAes.AesDecrypt(value, key);

    private static string Unpadded(byte[] hash, string format)
    {
        var sb = new StringBuilder(32);
        foreach (var b in hash)
        {
            sb.Append(b.ToString(format, System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
