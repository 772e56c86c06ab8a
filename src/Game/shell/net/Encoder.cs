using System.Text;

namespace Game.Shell.Net;

/// <summary>Number primitives of the codec: base-128 varints, zig-zag signed values and little-endian floats.</summary>
public static class Encoder
{
    // The varint of one value is produced into a cached array per length, so encoding allocates nothing;
    // callers copy the bytes before the next call. Main thread only.
    private static readonly List<byte> byteList = new(5);
    private static readonly byte[][] encode = [new byte[1], new byte[2], new byte[3], new byte[4], new byte[5]];

    public static byte[] encodeUInt32(uint n)
    {
        byteList.Clear();
        do
        {
            byte b = (byte)(n & 0x7F);
            n >>= 7;
            if (n != 0)
            {
                b |= 0x80;
            }
            byteList.Add(b);
        }
        while (n != 0);
        int len = byteList.Count;
        byte[] result;
        if (len <= encode.Length)
        {
            result = encode[len - 1];
        }
        else
        {
            Log.Error(string.Format("encodeUInt32--->{0}", len));
            result = new byte[len];
        }
        byteList.CopyTo(result);
        return result;
    }

    public static byte[] encodeUInt32(string text) => encodeUInt32(uint.Parse(text, System.Globalization.CultureInfo.InvariantCulture));

    public static byte[] encodeSInt32(int n) => encodeUInt32(ZigZag(n));

    public static byte[] encodeSInt32(string text) => encodeSInt32(int.Parse(text, System.Globalization.CultureInfo.InvariantCulture));

    public static uint ZigZag(int n) => (uint)((n << 1) ^ (n >> 31));

    public static byte[] encodeFloat(float f) => BitConverter.GetBytes(f);

    public static int byteLength(string text) => Encoding.UTF8.GetByteCount(text);

    /// <summary>Writes the varint of <paramref name="n"/> at <paramref name="offset"/>; returns the bytes written.</summary>
    public static int WriteVarint(Span<byte> into, uint n)
    {
        int i = 0;
        while (n >= 0x80)
        {
            into[i++] = (byte)(n | 0x80);
            n >>= 7;
        }
        into[i++] = (byte)n;
        return i;
    }

    public static int VarintLength(uint n)
    {
        int len = 1;
        while (n >= 0x80)
        {
            n >>= 7;
            len++;
        }
        return len;
    }
}
