/*
 * Collects bytes in one array: each write claims its space through Take, which advances Length,
 * and Written or ToArray yields the filled part.
 */
namespace Game.Shell.Net;

/// <summary>A byte buffer that grows as it is written, reused between encodings.</summary>
internal sealed class ByteWriter(int capacity)
{
    private byte[] buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    /// <summary>
    /// A view, not a copy: writes after Reset can overwrite it.
    /// </summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public void Reset(int capacity)
    {
        Length = 0;
        if (buffer.Length < capacity)
        {
            buffer = new byte[capacity];
        }
    }

    public Span<byte> Take(int count)
    {
        int need = Length + count;
        if (need > buffer.Length)
        {
            // Growing swaps the array, so spans taken earlier miss later writes; 10 of 16 bytes
            // used plus 10 more gives 32.
            Array.Resize(ref buffer, Math.Max(need, buffer.Length * 2));
        }
        Span<byte> s = buffer.AsSpan(Length, count);
        Length = need;
        return s;
    }

    public void WriteByte(byte b) => Take(1)[0] = b;

    public void Write(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    public void WriteVarint(uint n)
    {
        // At seven bits a byte, 32 bits need at most five.
        Span<byte> tmp = stackalloc byte[5];
        Write(tmp[..Encoder.WriteVarint(tmp, n)]);
    }

    public byte[] ToArray() => buffer.AsSpan(0, Length).ToArray();
}
