namespace Game.Shell.Net;

/// <summary>Reading the codec's number primitives back; a truncated or overlong varint is a decoding failure.</summary>
public static class Decoder
{
    /// <summary>The varint at <paramref name="offset"/>; <paramref name="length"/> is the number of bytes it took.</summary>
    public static uint decodeUInt32(int offset, ReadOnlySpan<byte> bytes, out int length)
    {
        uint n = 0;
        int shift = 0;
        int i = offset;
        while (true)
        {
            if (i >= bytes.Length)
            {
                throw new ProtocolDecodeException("varint runs past the end of the body");
            }
            byte b = bytes[i++];
            if (shift == 28 && b > 0x0F)
            {
                throw new ProtocolDecodeException("varint is longer than 32 bits");
            }
            n |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                break;
            }
            shift += 7;
        }
        length = i - offset;
        return n;
    }

    public static int decodeSInt32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    public static int decodeSInt32(ReadOnlySpan<byte> bytes) => decodeSInt32(decodeUInt32(0, bytes, out _));
}
