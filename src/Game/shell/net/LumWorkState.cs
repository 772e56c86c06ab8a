namespace Game.Shell.Net;

/// <summary>The connection's state.</summary>
public enum LumWorkState
{
    CONNECTING = 0,
    CONNECTED = 1,
    DISCONNECTED = 2,
}
