/*
 * Builds test files byte by byte, so that tests need no stored samples and can make headers that
 * disagree with their content. Png and Wav produce valid files, PngClaiming reuses Png's output
 * with a changed header, and ClaimEntrySizes edits a finished zip in place. Chunk and Crc32 give
 * each PNG chunk its length and checksum, so a changed header still passes a checksum test.
 */
using System.IO.Compression;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>Small pictures, sounds and bundle files written into a test's own temporary folder.</summary>
public static class BundleFixtures
{
    public static string TempDir()
    {
        // The Guid keeps tests that run at the same time out of each other's folders.
        var d = Path.Combine(Path.GetTempPath(), "bundle-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>A PNG whose pixel at column x, row y (row 0 at the top, as stored) is <paramref name="pixel"/>(x, y).</summary>
    public static byte[] Png(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the pixels follow unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write([r, g, b, a]);
            }
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, because that writes the last block and
        // checksum. leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
        {
            zs.Write(raw.ToArray());
        }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // 8 bits per channel and, in the next byte, colour type 6 for RGBA. The last three header
        // bytes stay 0: standard compression, standard filtering and no interlace.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A PNG of one pixel whose header claims <paramref name="w"/> x <paramref name="h"/>.</summary>
    public static byte[] PngClaiming(int w, int h)
    {
        var real = Png(1, 1, (_, _) => (0, 0, 0, 255));
        var png = new MemoryStream();
        png.Write(real.AsSpan(0, 8));
        // The signature takes 8 bytes and the chunk's length and type another 8, so the header
        // data starts at 16. With 13 data bytes and a 4-byte checksum it ends at 33, where the
        // remaining chunks are copied from.
        var ihdr = real.AsSpan(16, 13).ToArray();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        Chunk(png, "IHDR", ihdr);
        png.Write(real.AsSpan(33));
        return png.ToArray();
    }

    /// <summary>Rewrites the zip's central directory so every entry claims <paramref name="size"/> bytes once expanded.</summary>
    public static void ClaimEntrySizes(string zipFile, uint size)
    {
        var bytes = File.ReadAllBytes(zipFile);
        // A central directory record has 46 fixed bytes and starts with "PK", 1, 2. Its expanded
        // size is the little-endian number at offset 24. The local headers stay as they were.
        for (var i = 0; i + 46 <= bytes.Length; i++)
        {
            if (bytes[i] == 0x50 && bytes[i + 1] == 0x4B && bytes[i + 2] == 1 && bytes[i + 3] == 2)
            {
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 24), size);
            }
        }
        File.WriteAllBytes(zipFile, bytes);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers type and data but not the length, so the two are joined first.
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(td));
        s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        // Bitwise CRC-32 as PNG defines it: start with all bits set, take the low bit first, and
        // invert at the end.
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }

    /// <summary>A PCM WAV of <paramref name="seconds"/> at the given rate, 16-bit.</summary>
    public static byte[] Wav(double seconds, int rate = 8000, int channels = 1)
    {
        // The cast drops any part of a sample before multiplying, so the data holds whole frames.
        // 1.5 seconds at 8000, mono, gives 12,000 x 2 = 24,000 bytes.
        var dataLen = (int)(seconds * rate) * channels * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes, so the 44-byte header counts as 36.
        // BinaryWriter writes little-endian, as WAV requires.
        w.Write(36 + dataLen);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataLen);
        w.Write(new byte[dataLen]);
        return ms.ToArray();
    }
}
