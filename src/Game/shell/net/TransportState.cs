namespace Game.Shell.Net;

/// <summary>What the receive loop is collecting.</summary>
public enum TransportState
{
    readHead = 1,
    readBody = 2,
    closed = 3,
}
