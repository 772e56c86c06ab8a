namespace Game.Shell.Net;

/// <summary>A received body or package that cannot be decoded; the connection stops reading and reports a disconnect.</summary>
public sealed class ProtocolDecodeException(string message) : Exception(message);
