namespace Game.Shell.Net;

/// <summary>Kinds of message inside a data package; <see cref="MSG_SYS"/> marks the connection's own local messages.</summary>
public enum MessageType
{
    MSG_SYS = -1,
    MSG_REQUEST = 0,
    MSG_NOTIFY = 1,
    MSG_RESPONSE = 2,
    MSG_PUSH = 3,
}
