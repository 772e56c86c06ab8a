namespace Game.Assets.Config;

/// <summary>A table asset of the configuration bundle, as the loader sees it.</summary>
public interface IConfigTableAsset
{
    /// <summary>The rows its table will keep (none after a damaged asset was refused).</summary>
    int RowCount { get; }
}
