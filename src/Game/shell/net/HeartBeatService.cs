namespace Game.Shell.Net;

/// <summary>
/// Sends a heartbeat every interval on a timer thread and drops the connection when nothing has arrived for
/// more than two intervals; the check runs once per interval, so a silent server is dropped after two to three.
/// </summary>
public sealed class HeartBeatService
{
    /// <summary>Length of the handshake's heartbeat second in milliseconds; tests shorten it.</summary>
    internal static int MillisecondsPerSecond = RealSecond;

    internal const int RealSecond = 1000;

    public readonly int interval;
    public readonly Protocol protocol;
    private Timer? timer;
    private long lastTime;
    public int timeout;

    public HeartBeatService(int interval, Protocol protocol)
    {
        this.interval = interval;
        this.protocol = protocol;
    }

    public void start()
    {
        if (interval < MillisecondsPerSecond)
        {
            return;
        }
        timeout = 0;
        resetTimeout();
        timer = new Timer(_ => sendHeartBeat(), null, interval, interval);
    }

    /// <summary>A heartbeat or data package arrived (receive thread).</summary>
    public void resetTimeout()
    {
        timeout = 0;
        Interlocked.Exchange(ref lastTime, Environment.TickCount64);
    }

    private void sendHeartBeat()
    {
        if (timer is null || protocol.State == ProtocolState.closed)
        {
            // A tick that was already on its way when the connection closed.
            return;
        }
        timeout = (int)Math.Min(int.MaxValue, Environment.TickCount64 - Interlocked.Read(ref lastTime));
        if (timeout > 2 * interval)
        {
            Log.Error($"[HeartBeatService] 心跳超时: nothing heard from the game server for {timeout} ms (heartbeat every {interval} ms); disconnecting.");
            protocol.getConnection().Disconnect(protocol);
            return;
        }
        protocol.send(PackageType.PKG_HEARTBEAT);
    }

    public void stop()
    {
        timer?.Dispose();
        timer = null;
    }
}
