/*
 * Checks the hash and AES helpers against fixed outside values, so that data written elsewhere
 * with the standard algorithms stays readable. The first class covers calls that take their key as
 * an argument: each text form of MD5, the SHA-256 text, file hashing, and AES in both directions
 * with its failures. DefaultKeyTests covers the key kept in static state by OnInitKey, and for
 * that reason runs in the static state collection.
 */
using System.Security.Cryptography;
using Game.Core;

namespace Game.Tests.Core;

// Expected values were made with openssl (md5, sha256, enc -aes-*-ecb) and Python's hashlib, not with this code.
public class HashAndCipherTests
{
    /// <summary>
    /// The unpadded forms write each byte without its leading zero, so their length varies: the
    /// bytes ba 08 21 become "ba821" and that row's text has 31 characters instead of 32. The
    /// "hello" digest has no byte below 16, so its forms differ only in case.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e", "d41d8cd98f0b24e980998ecf8427e", "D41D8CD98F0B24E980998ECF8427E", "1B2M2Y8AsgTpgAmY7PhCfg==")]
    [InlineData("hello", "5d41402abc4b2a76b9719d911017c592", "5d41402abc4b2a76b9719d911017c592", "5D41402ABC4B2A76B9719D911017C592", "XUFAKrxLKna5cZ2REBfFkg==")]
    [InlineData("游戏", "ba08216f13dd1742157412386eee1225", "ba8216f13dd1742157412386eee1225", "BA8216F13DD1742157412386EEE1225", "ugghbxPdF0IVdBI4bu4SJQ==")]
    public void Md5TextForms(string source, string hex, string unpaddedLower, string unpaddedUpper, string base64)
    {
        Assert.Equal(hex, ZbTools.Md5String(source));
        Assert.Equal(unpaddedLower, ZbTools.Md5NewString(source));
        Assert.Equal(unpaddedUpper, ZbTools.MD5Encrypt32(source));
        Assert.Equal(base64, ZbTools.MD5Encrypt64(source));
    }

    /// <summary>
    /// Null and empty input give an empty text, not the hash of zero bytes, so callers can tell "no
    /// value" from a real digest.
    /// </summary>
    [Theory]
    [InlineData("hello", "2cf24dba5fb0a30e26e83b2ac5b9e29e1b161e5c1fa7425e73043362938b9824")]
    [InlineData("游戏", "847c5f681ce955a05092c2364549f11402a4512ee6f77288035cdf7f60137eea")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Sha256TextFormAndEmptyValue(string? value, string expected)
    {
        Assert.Equal(expected, ZbTools.SHA5Value(value));
    }

    [Fact]
    public void FileMd5AndMissingFile()
    {
        var path = Path.Combine(Path.GetTempPath(), "md5-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, "file body\n");
        try
        {
            Assert.Equal("d315c128674114287c5f1aeed4309e2e", ZbTools.Md5File(path));
        }
        finally
        {
            File.Delete(path);
        }
        // A missing file is answered with an empty string, while a file that exists but cannot be
        // read throws, as the next test shows.
        Assert.Equal("", ZbTools.Md5File(path));
    }

    [Fact]
    public void FileMd5ReadFailureCarriesTheStatedText()
    {
        var dir = Path.Combine(Path.GetTempPath(), "md5dir-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "locked.txt");
        File.WriteAllText(path, "x");
        try
        {
            // FileShare.None makes a second open fail, which forces the read error. The stream is
            // released at the end of the try block, before the finally block deletes the folder.
            using var hold = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            var e = Assert.ThrowsAny<Exception>(() => ZbTools.Md5File(path));
            Assert.StartsWith("md5file() fail, error:", e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Keys of 16, 24 and 32 characters select AES-128, AES-192 and AES-256. ECB uses no
    /// initialisation vector, so the same key and text give the same cipher text each time and can
    /// be compared with a literal.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef", "", "N3Ii4GGpJMWRzZwn6hY+1A==")]
    [InlineData("0123456789abcdef", "hello world", "gWm+1O9JqIdFWcWyANqt5w==")]
    [InlineData("0123456789abcdef", "0123456789ABCDEF", "8tEfBieo2DtRkfT5WQkj0DdyIuBhqSTFkc2cJ+oWPtQ=")]
    [InlineData("0123456789abcdef", "更新描述", "gTCGGLp/wSDJ3f7ORq4u4g==")]
    [InlineData("0123456789abcdefABCDEFGH", "hello world", "DQ6XyHG9HKYK0b56JKRvBQ==")]
    [InlineData("0123456789abcdefABCDEFGH", "0123456789ABCDEF", "zfiNX8UI4SWLRbYFPISlAA2xPq86GWNwE1I+WNh1aco=")]
    [InlineData("0123456789abcdefABCDEFGHIJKLMNOP", "hello world", "TmFIVVI6pX1VWLjyR+Ci9A==")]
    [InlineData("0123456789abcdefABCDEFGHIJKLMNOP", "更新描述", "w2wir36/i5smY46DokNbWQ==")]
    public void AesEcbPkcs7MatchesOpenssl(string key, string text, string cipher)
    {
        // The two helpers take their arguments in opposite order: LumDataAes wants the text first,
        // ZbTools the key first. Both are strings, so the compiler will not notice a swap.
        Assert.Equal(cipher, LumDataAes.AesEncrypt(text, key));
        Assert.Equal(cipher, ZbTools.AesEncrypt(key, text));
        Assert.Equal(text, LumDataAes.AesDecrypt(cipher, key));
        Assert.Equal(text, ZbTools.AesDecrypt(key, cipher));
        var bytes = Convert.FromBase64String(cipher);
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(LumDataAes.AesDecrypt(bytes, System.Text.Encoding.UTF8.GetBytes(key))));
    }

    [Fact]
    public void SixteenByteInputGainsAFullPaddingBlock()
    {
        // PKCS7 adds from 1 to 16 bytes so that the padding can always be recognised and removed;
        // input that already fills a block grows by a whole one, from 16 to 32.
        Assert.Equal(32, LumDataAes.AesEncrypt(new byte[16], "0123456789abcdef").Length);
    }

    /// <summary>
    /// The length that counts is that of the UTF-8 bytes, not the characters.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("0123456789abcde")]
    [InlineData("0123456789abcdef0")]
    [InlineData("密钥密钥密钥")] // 18 UTF-8 bytes though only 6 characters
    public void KeyOfAnotherLengthIsAClearError(string key)
    {
        var e = Assert.Throws<CryptographicException>(() => LumDataAes.AesEncrypt("x", key));
        Assert.Contains("16, 24 or 32 bytes", e.Message);
        // The message states the allowed sizes but must not repeat the key, since error texts can
        // end up in logs.
        Assert.DoesNotContain(key, e.Message);
        Assert.Throws<CryptographicException>(() => LumDataAes.AesDecrypt(new byte[16], key));
        Assert.Throws<CryptographicException>(() => LumDataAes.OnInitKey(key));
    }

    [Fact]
    public void WrongKeyOrBrokenInputFails()
    {
        var cipher = Convert.FromBase64String("gWm+1O9JqIdFWcWyANqt5w==");
        // Three different causes: a wrong key shows up as invalid padding after decryption, 15
        // bytes are not a whole block, and text that is not base64 fails with FormatException
        // before any decryption.
        Assert.Throws<CryptographicException>(() => LumDataAes.AesDecrypt(cipher, "fedcba9876543210"));
        Assert.Throws<CryptographicException>(() => LumDataAes.AesDecrypt(cipher[..15], "0123456789abcdef"));
        Assert.Throws<FormatException>(() => LumDataAes.AesDecrypt("not base64!", "0123456789abcdef"));
    }
}

[Collection(StaticStateCollection.Name)]
public class DefaultKeyTests
{
    [Fact]
    public void A_refused_key_drops_the_previous_default_key()
    {
        // A valid key is set first so that the refusal has something to drop. Afterwards NormalKey
        // is empty and decrypting reports a missing key with InvalidOperationException, instead of
        // quietly going on with the old one.
        LumDataAes.OnInitKey("0123456789abcdef");
        Assert.Throws<CryptographicException>(() => LumDataAes.OnInitKey("short"));
        Assert.Empty(LumDataAes.NormalKey);
        Assert.Throws<InvalidOperationException>(() => LumDataAes.AesDecrypt(Convert.FromBase64String("gWm+1O9JqIdFWcWyANqt5w==")));
    }

    [Fact]
    public void DefaultKeyDecryptsOnceSet()
    {
        LumDataAes.OnInitKey("0123456789abcdef");
        // This overload takes its key from OnInitKey and returns raw bytes, so the caller decodes
        // the text.
        var plain = LumDataAes.AesDecrypt(Convert.FromBase64String("gWm+1O9JqIdFWcWyANqt5w=="));
        Assert.Equal("hello world", System.Text.Encoding.UTF8.GetString(plain));
    }
}
