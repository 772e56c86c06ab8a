namespace Engine.Assets;

/// <summary>An asynchronous bundle open; <see cref="AssetBundle"/> is set (or stays null on failure) when done.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>The opened bundle, or null until done and when the file could not be opened.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Complete();
    }
}
