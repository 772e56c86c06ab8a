namespace Game.Shell.Net;

/// <summary>One package waiting for the send thread: <see cref="Size"/> bytes of a pooled buffer.</summary>
public readonly record struct SendData(int Size, byte[] Data);
