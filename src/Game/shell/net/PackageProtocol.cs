using System.Collections.Concurrent;

namespace Game.Shell.Net;

/// <summary>
/// The package layer: a 1-byte type, a 3-byte big-endian body length, then the body. Send buffers come from two
/// pools so that steady traffic makes no garbage.
/// </summary>
public static class PackageProtocol
{
    public const int HeadLength = 4;

    /// <summary>The largest body a send buffer takes.</summary>
    public const int MaxSendBody = MaxBuffer - HeadLength;

    /// <summary>A received package, head included, must stay below this many bytes.</summary>
    public const int ReceiveLimit = 65536;

    private const int SmallBuffer = 512;
    private const int SmallBodyLimit = 500;
    private const int MaxBuffer = 4096;

    public static readonly ConcurrentQueue<byte[]> PackageMsg = new();
    public static readonly ConcurrentQueue<byte[]> PackageMaxMsg = new();

    public static readonly byte[] HEARTBEAT = [(byte)PackageType.PKG_HEARTBEAT, 0, 0, 0];

    /// <summary>The package of <paramref name="size"/> body bytes in a pooled buffer; give it back with <see cref="OnEnqueueData"/>.</summary>
    public static byte[] encode(string? route, PackageType type, ReadOnlySpan<byte> body, int size, out int length)
    {
        if (size > MaxSendBody)
        {
            throw new InvalidOperationException($"Package is too long! {size} bytes, at most {MaxSendBody} may be sent.");
        }
        byte[] data = OnMakeData(size);
        data[0] = (byte)type;
        data[1] = (byte)(size >> 16);
        data[2] = (byte)(size >> 8);
        data[3] = (byte)size;
        body[..size].CopyTo(data.AsSpan(HeadLength));
        length = size + HeadLength;
        return data;
    }

    public static byte[] encode(PackageType type) => HEARTBEAT;

    public static byte[] OnMakeData(int size)
    {
        if (size <= SmallBodyLimit)
        {
            return PackageMsg.TryDequeue(out byte[]? small) ? small : new byte[SmallBuffer];
        }
        return PackageMaxMsg.TryDequeue(out byte[]? big) ? big : new byte[MaxBuffer];
    }

    public static void OnEnqueueData(int size, byte[] data)
    {
        if (data.Length == SmallBuffer)
        {
            PackageMsg.Enqueue(data);
        }
        else if (data.Length == MaxBuffer)
        {
            PackageMaxMsg.Enqueue(data);
        }
    }

    public static Package decode(byte[] buf, int size) => new() { type = (PackageType)buf[0], length = size - HeadLength };

    public static void decode(Package package, byte[] buf, int size)
    {
        package.body = buf.AsSpan(HeadLength, size - HeadLength).ToArray();
    }

    /// <summary>The body length written in a package head.</summary>
    public static int BodyLength(ReadOnlySpan<byte> head) => (head[1] << 16) | (head[2] << 8) | head[3];
}
