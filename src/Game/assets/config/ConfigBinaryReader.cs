/*
 * Decodes a flat, untagged byte stream by moving one cursor forward over a span it does not own.
 * ReadByte and ReadBytes are the methods that advance the cursor; the others build on them, with
 * ReadVarUInt beneath integers, string lengths and array counts. Since no types are stored,
 * callers must read values in exactly the order they were written. ConfigTableFormat.Read checks
 * the asset header with it, then passes it by reference to a row reader for each row.
 */
using System.Buffers.Binary;
using System.Text;

namespace Game.Assets.Config;

/// <summary>
/// Reads what <see cref="ConfigBinaryWriter"/> wrote. The bytes come from a bundle file, which a patch can
/// replace, so every read checks its bounds and every length is checked against the bytes left before anything
/// is allocated; anything out of shape throws <see cref="InvalidDataException"/>.
/// </summary>
public ref struct ConfigBinaryReader
{
    private readonly ReadOnlySpan<byte> data;
    /// <summary>
    /// Stays between 0 and data.Length. As this is a mutable struct, a copy advances its own cursor
    /// only, so helpers must take the reader by ref.
    /// </summary>
    private int position;

    public ConfigBinaryReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
    }

    public readonly int Remaining => data.Length - position;

    public readonly bool AtEnd => position == data.Length;

    public byte ReadByte()
    {
        if (position >= data.Length)
        {
            throw Truncated();
        }
        return data[position++];
    }

    /// <summary>
    /// Returns a view into the source data, not a copy. Comparing count with Remaining avoids the
    /// overflow that position + count could hit, and a refused read leaves the cursor unmoved.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytes(int count)
    {
        if (count < 0 || count > Remaining)
        {
            throw Truncated();
        }
        var s = data.Slice(position, count);
        position += count;
        return s;
    }

    public uint ReadUInt32Fixed() => BinaryPrimitives.ReadUInt32LittleEndian(ReadBytes(4));

    /// <summary>
    /// Takes seven bits per byte, lowest group first; a high bit means another byte follows. For
    /// example, AC 02 gives 0x2C + (2 &lt;&lt; 7) = 300.
    /// </summary>
    public ulong ReadVarUInt()
    {
        ulong result = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            var b = ReadByte();
            // Nine bytes have supplied 63 bits, so the tenth may add only bit 63; a larger value
            // would lose bits or continue past ten bytes.
            if (shift == 63 && b > 1)
            {
                throw new InvalidDataException("Variable-length integer overflows 64 bits.");
            }
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return result;
            }
        }
        throw new InvalidDataException("Variable-length integer is too long.");
    }

    public int ReadInt()
    {
        var raw = ReadVarUInt();
        if (raw > uint.MaxValue)
        {
            throw new InvalidDataException("32-bit integer out of range.");
        }
        var u = (uint)raw;
        // Undoes zig-zag: the low bit selects the sign mask, 0 or -1. Raw 4 gives 2 ^ 0 = 2, and
        // raw 3 gives 1 ^ -1 = -2.
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    public long ReadLong()
    {
        var u = ReadVarUInt();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(ReadBytes(4));

    public bool ReadBool()
    {
        var b = ReadByte();
        if (b > 1)
        {
            throw new InvalidDataException($"Bad bool byte {b}.");
        }
        return b == 1;
    }

    public string? ReadString()
    {
        var n = ReadVarUInt();
        if (n == 0)
        {
            return null;
        }
        // Compared as ulong before the cast, so a huge length cannot wrap into a small or negative
        // int. A prefix of 1 passes as zero bytes and yields empty text, distinct from null.
        if (n - 1 > (ulong)Remaining)
        {
            throw Truncated();
        }
        var bytes = ReadBytes((int)(n - 1));
        return bytes.Length == 0 ? string.Empty : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// The element count of an array, or -1 for none. Every element takes at least
    /// <paramref name="minElementBytes"/> bytes, so a count the remaining bytes cannot hold is refused before
    /// the array is made.
    /// </summary>
    public int ReadArrayLength(int minElementBytes = 1)
    {
        var n = ReadVarUInt();
        if (n == 0)
        {
            return -1;
        }
        var count = n - 1;
        // Dividing the remaining bytes avoids overflow from multiplying the count. With 19 bytes
        // left and 4-byte elements, at most 4 entries pass. Math.Max prevents division by zero,
        // and the limit keeps the later int cast in range.
        if (count > (ulong)(Remaining / Math.Max(1, minElementBytes)))
        {
            throw new InvalidDataException($"Array of {count} entries does not fit in the {Remaining} bytes left.");
        }
        return (int)count;
    }

    public bool ReadPresent() => ReadBool();

    public int[]? ReadIntArray()
    {
        var n = ReadArrayLength();
        if (n < 0)
        {
            return null;
        }
        var a = new int[n];
        for (var i = 0; i < n; i++)
        {
            a[i] = ReadInt();
        }
        return a;
    }

    public long[]? ReadLongArray()
    {
        var n = ReadArrayLength();
        if (n < 0)
        {
            return null;
        }
        var a = new long[n];
        for (var i = 0; i < n; i++)
        {
            a[i] = ReadLong();
        }
        return a;
    }

    public float[]? ReadFloatArray()
    {
        // Floats have a fixed four-byte size, so the count can be bounded more tightly than for
        // variable-length elements, which may take one byte.
        var n = ReadArrayLength(4);
        if (n < 0)
        {
            return null;
        }
        var a = new float[n];
        for (var i = 0; i < n; i++)
        {
            a[i] = ReadFloat();
        }
        return a;
    }

    public bool[]? ReadBoolArray()
    {
        var n = ReadArrayLength();
        if (n < 0)
        {
            return null;
        }
        var a = new bool[n];
        for (var i = 0; i < n; i++)
        {
            a[i] = ReadBool();
        }
        return a;
    }

    public string[]? ReadStringArray()
    {
        var n = ReadArrayLength();
        if (n < 0)
        {
            return null;
        }
        var a = new string[n];
        for (var i = 0; i < n; i++)
        {
            // A null marker inside the array becomes empty text, keeping the result free of null
            // entries.
            a[i] = ReadString() ?? string.Empty;
        }
        return a;
    }

    private static InvalidDataException Truncated() => new("The data ends early.");
}
