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
    [Engine.Lua.LuaHidden]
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

    /// <summary>
    /// The scripts' form of <see cref="Md5File"/>. Scripts come from downloads, so they may hash only regular files
    /// inside the game's own folders (streaming assets, persistent data); anything else (a path elsewhere, a link
    /// leading out, a folder, a device) answers "" as a missing file does.
    /// </summary>
    [Engine.Lua.LuaName("Md5File")]
    public static string Md5FileForScripts(string path)
    {
        string? full = GameFilePath(path);
        return full is null ? "" : Md5File(full);
    }

    private static string? GameFilePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            return null;
        }
        try
        {
            var file = new FileInfo(Path.GetFullPath(path));
            if (!file.Exists || file.Attributes.HasFlag(FileAttributes.Directory) || file.Attributes.HasFlag(FileAttributes.Device))
            {
                return null;
            }
            string real = file.LinkTarget is null ? file.FullName : Path.GetFullPath(file.ResolveLinkTarget(true)!.FullName);
            string[] roots = [Application.StreamingAssetsPath, Application.PersistentDataPath];
            foreach (string root in roots)
            {
                if (string.IsNullOrEmpty(root))
                {
                    continue;
                }
                string prefix = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
                if (real.StartsWith(prefix, StringComparison.Ordinal) && file.FullName.StartsWith(prefix, StringComparison.Ordinal))
                {
                    return real;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        return null;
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
