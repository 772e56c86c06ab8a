namespace Engine;

/// <summary>A navigation to a registered URL scheme, reported instead of being followed.</summary>
public sealed class WebViewMessage(string rawMessage)
{
    public string RawMessage { get; } = rawMessage;
}
