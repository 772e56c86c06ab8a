using System.Buffers.Binary;
using System.Text;

namespace Game.Assets.Config;

/// <summary>
/// Writes the stored form of a table: zig-zag variable-length integers, little-endian floats, one byte per bool,
/// strings and arrays as (length + 1) with 0 for none, records behind a presence byte.
/// </summary>
public sealed class ConfigBinaryWriter
{
    private byte[] buffer;
    private int length;

    public ConfigBinaryWriter(int capacity = 4096)
    {
        buffer = new byte[Math.Max(16, capacity)];
    }

    public int Length => length;

    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    public void WriteByte(byte value)
    {
        Ensure(1);
        buffer[length++] = value;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    public void WriteUInt32Fixed(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(length), value);
        length += 4;
    }

    public void WriteVarUInt(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            buffer[length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[length++] = (byte)value;
    }

    public void WriteInt(int value) => WriteVarUInt((uint)((value << 1) ^ (value >> 31)));

    public void WriteLong(long value) => WriteVarUInt((ulong)((value << 1) ^ (value >> 63)));

    public void WriteFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(length), value);
        length += 4;
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteString(string? value)
    {
        if (value is null)
        {
            WriteVarUInt(0);
            return;
        }
        var count = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt((ulong)count + 1);
        Ensure(count);
        length += Encoding.UTF8.GetBytes(value, buffer.AsSpan(length));
    }

    /// <summary>Writes the length prefix of an array; false (nothing more to write) for none.</summary>
    public bool WriteArrayLength(Array? array)
    {
        if (array is null)
        {
            WriteVarUInt(0);
            return false;
        }
        WriteVarUInt((ulong)array.Length + 1);
        return true;
    }

    /// <summary>Writes the presence byte of a record; false (nothing more to write) for none.</summary>
    public bool WritePresent(object? record)
    {
        WriteBool(record is not null);
        return record is not null;
    }

    public void WriteIntArray(int[]? values)
    {
        if (WriteArrayLength(values))
        {
            foreach (var v in values!)
            {
                WriteInt(v);
            }
        }
    }

    public void WriteLongArray(long[]? values)
    {
        if (WriteArrayLength(values))
        {
            foreach (var v in values!)
            {
                WriteLong(v);
            }
        }
    }

    public void WriteFloatArray(float[]? values)
    {
        if (WriteArrayLength(values))
        {
            foreach (var v in values!)
            {
                WriteFloat(v);
            }
        }
    }

    public void WriteBoolArray(bool[]? values)
    {
        if (WriteArrayLength(values))
        {
            foreach (var v in values!)
            {
                WriteBool(v);
            }
        }
    }

    public void WriteStringArray(string[]? values)
    {
        if (WriteArrayLength(values))
        {
            foreach (var v in values!)
            {
                // A missing entry inside an array is stored as empty text, so readers never meet a hole.
                WriteString(v ?? string.Empty);
            }
        }
    }

    private void Ensure(int more)
    {
        if (length + more <= buffer.Length)
        {
            return;
        }
        var size = buffer.Length * 2;
        while (size < length + more)
        {
            size *= 2;
        }
        Array.Resize(ref buffer, size);
    }
}
