namespace Game.Shell.Net;

/// <summary>A decoded package head, with its body once copied out.</summary>
public sealed class Package
{
    public int length;
    public byte[] body = [];
    public PackageType type;
}
