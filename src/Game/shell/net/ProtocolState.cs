namespace Game.Shell.Net;

/// <summary>Where the protocol is between the TCP connect and the close.</summary>
public enum ProtocolState
{
    start = 1,
    handshaking = 2,
    working = 3,
    closed = 4,
}
