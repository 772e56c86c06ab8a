/*
 * Moves bytes between one socket and the package layer, with separate paths for each direction.
 * The receive loop reads up to 1024 bytes at a time and feeds them to processBytes, a small state
 * machine that collects a head, learns the body length from it, collects the body and calls the
 * processor. Sending only queues a buffer and signals the send thread, which writes it and then
 * hands it back to PackageProtocol. Both loops watch the transport state, so close ends them
 * without waiting for either, and start has to be called once before anything moves.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Game.Shell.Net;

/// <summary>
/// Socket reading and writing of one connection. A receive loop on socket completions cuts the stream into
/// packages; a background send thread writes queued packages whole, one after the other.
/// </summary>
public sealed class Transporter
{
    public const int HeadLength = PackageProtocol.HeadLength;
    /// <summary>
    /// Size of a single read, not a limit on packages: one of 2500 bytes, head included, takes at
    /// least three reads.
    /// </summary>
    public const int BufferSize = 1024;

    private readonly Socket socket;
    private readonly Action<byte[], int> messageProcesser;
    private readonly byte[] headBuffer = new byte[HeadLength];
    /// <summary>
    /// Holds one whole package, head first, and is reused for the next one.
    /// </summary>
    private readonly byte[] buffer = new byte[PackageProtocol.ReceiveLimit];
    private readonly byte[] readBuffer = new byte[BufferSize];
    private readonly SemaphoreSlim sendSignal = new(0);
    /// <summary>
    /// This and the next three fields carry a half-read package from one read to the next. They
    /// need no lock, because the next receive starts only after processBytes has returned.
    /// </summary>
    private int headOffset;
    private int size;
    private int pkgLength;
    private int bufferOffset;
    private volatile TransportState transportState = TransportState.readHead;
    private volatile bool SendThreadRun;
    private Thread? SendThread;

    public readonly ConcurrentQueue<SendData> SendMsgQueue = new();

    /// <summary>Called once per cause with a reason text; ends in the connection's disconnect.</summary>
    public Action<string>? onDisconnect;

    public Transporter(Socket socket, Action<byte[], int> processer)
    {
        this.socket = socket;
        messageProcesser = processer;
    }

    public bool IsClosed => transportState == TransportState.closed;

    public void start()
    {
        // Set before the thread starts, or SendLoop could see false and end at once.
        SendThreadRun = true;
        SendThread = new Thread(SendLoop) { IsBackground = true, Name = "game-server send" };
        SendThread.Start();
        _ = Task.Run(ReceiveLoop);
    }

    /// <summary>Queues the fixed heartbeat package; it goes out between whole packages, never inside one.</summary>
    public void send(byte[] whole) => send(whole, whole.Length);

    public void send(byte[] data, int length)
    {
        if (IsClosed)
        {
            // A refused buffer is handed back at once, as the send loop does after a write, so the
            // caller gives it up in either case.
            PackageProtocol.OnEnqueueData(length, data);
            return;
        }
        SendMsgQueue.Enqueue(new SendData(length, data));
        sendSignal.Release();
    }

    public void close()
    {
        SendThreadRun = false;
        transportState = TransportState.closed;
        // Wakes a send thread that is waiting, so it sees the flags without sitting out its
        // timeout.
        sendSignal.Release();
    }

    /// <summary>
    /// Nobody awaits this task, so failures are caught here and turned into a disconnect call.
    /// </summary>
    private async Task ReceiveLoop()
    {
        try
        {
            while (!IsClosed)
            {
                int n = await socket.ReceiveAsync(readBuffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                // The close may have come during the wait; bytes that arrive after it are dropped.
                if (IsClosed)
                {
                    return;
                }
                // Zero bytes means the other side has ended its stream.
                if (n == 0)
                {
                    onDisconnect?.Invoke("Disconnected by server");
                    return;
                }
                processBytes(readBuffer, 0, n);
            }
        }
        catch (Exception e)
        {
            if (IsClosed)
            {
                // An error after close is the expected end of a pending read and is not reported.
                return;
            }
            if (e is not (SocketException or ObjectDisposedException))
            {
                Log.Exception(e, "[Transporter] 接收数据出错: the receive loop failed; disconnecting.");
            }
            onDisconnect?.Invoke(e.Message);
        }
    }

    /// <summary>Cuts one read into packages; a package may start in one read and end in another.</summary>
    internal void processBytes(byte[] bytes, int offset, int limit)
    {
        while (offset < limit && !IsClosed)
        {
            if (transportState == TransportState.readHead)
            {
                int take = Math.Min(HeadLength - headOffset, limit - offset);
                Buffer.BlockCopy(bytes, offset, headBuffer, headOffset, take);
                headOffset += take;
                offset += take;
                if (headOffset < HeadLength)
                {
                    // The partial head stays in headBuffer, and headOffset tells the next read
                    // where to go on.
                    return;
                }
                headOffset = 0;
                pkgLength = PackageProtocol.BodyLength(headBuffer);
                // The largest package accepted is one byte short of the receive limit, head
                // included.
                if (pkgLength + HeadLength >= PackageProtocol.ReceiveLimit)
                {
                    // The length cannot be kept in the receive buffer; reading on would lose the package bounds.
                    Log.Error($"[Transporter] 服务器数据包过长: a package of {pkgLength} body bytes is beyond the receive limit of {PackageProtocol.ReceiveLimit - HeadLength - 1}; disconnecting.");
                    onDisconnect?.Invoke("Package is too long");
                    return;
                }
                size = pkgLength + HeadLength;
                // The processor expects the head in front of the body, so the body is collected
                // right behind it.
                Buffer.BlockCopy(headBuffer, 0, buffer, 0, HeadLength);
                bufferOffset = HeadLength;
                transportState = TransportState.readBody;
            }
            else
            {
                int take = Math.Min(size - bufferOffset, limit - offset);
                Buffer.BlockCopy(bytes, offset, buffer, bufferOffset, take);
                bufferOffset += take;
                offset += take;
            }
            // Checked after the head branch too: a package with an empty body is complete as soon
            // as its head is, and waiting for body bytes would hold it back until the next read.
            if (transportState == TransportState.readBody && bufferOffset == size)
            {
                // Runs synchronously, so the buffer is not refilled until the processor returns.
                messageProcesser(buffer, size);
                pkgLength = 0;
                bufferOffset = 0;
                // The processor may have closed the transporter, and going back to readHead would
                // undo that.
                if (!IsClosed)
                {
                    transportState = TransportState.readHead;
                }
            }
        }
    }

    private void SendLoop()
    {
        try
        {
            while (SendThreadRun && !IsClosed)
            {
                // Empties the queue in one go, but stops between packages once close has cleared
                // the flag.
                while (SendThreadRun && SendMsgQueue.TryDequeue(out SendData d))
                {
                    string? failure = Write(d);
                    PackageProtocol.OnEnqueueData(d.Size, d.Data);
                    if (failure is not null)
                    {
                        if (!IsClosed)
                        {
                            onDisconnect?.Invoke(failure);
                        }
                        return;
                    }
                }
                // Each queued package adds a permit while one pass may drain several, so a few
                // waits can return at once to an empty queue. The 25 ms limit makes the loop
                // recheck its flags even without a signal.
                sendSignal.Wait(25);
            }
        }
        finally
        {
            // Packages still queued at the end are not sent; their buffers are only handed back.
            while (SendMsgQueue.TryDequeue(out SendData left))
            {
                PackageProtocol.OnEnqueueData(left.Size, left.Data);
            }
        }
    }

    /// <summary>
    /// Returns null on success, else the reason text for the disconnect.
    /// </summary>
    private string? Write(SendData d)
    {
        try
        {
            int sent = 0;
            while (sent < d.Size)
            {
                // A send may take only part of the data: if 1000 of 1500 bytes go out, the next
                // turn sends 500 from offset 1000.
                int n = socket.Send(d.Data, sent, d.Size - sent, SocketFlags.None);
                if (n == 0)
                {
                    return "Disconnected by Client";
                }
                sent += n;
            }
            return null;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return e.Message;
        }
    }
}
