namespace Engine;

/// <summary>One call into the host activity: the method name and its arguments (texts and whole numbers).</summary>
public sealed record HostCall(string Method, object?[] Args)
{
    public override string ToString() => $"{Method}({string.Join(", ", Args.Select(HostActivity.ArgText))})";
}
