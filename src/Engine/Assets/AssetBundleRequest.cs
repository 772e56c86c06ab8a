namespace Engine.Assets;

/// <summary>An asynchronous asset load from a bundle; <see cref="Asset"/> and <see cref="AllAssets"/> are set when done.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    /// <summary>The loaded asset (the first one for a load of all assets), or null.</summary>
    public EngineObject? Asset { get; private set; }

    /// <summary>Every loaded asset, in catalog order; empty on failure.</summary>
    public EngineObject[] AllAssets { get; private set; } = [];

    internal void Finish(EngineObject[] assets)
    {
        AllAssets = assets;
        Asset = assets.Length > 0 ? assets[0] : null;
        Complete();
    }
}
