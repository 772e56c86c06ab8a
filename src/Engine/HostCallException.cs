namespace Engine;

/// <summary>A call into the host activity failed: the method does not exist there, or it threw.</summary>
public sealed class HostCallException(string method, string message)
    : Exception($"Host call {method} failed: {message}")
{
    public string Method { get; } = method;
}
