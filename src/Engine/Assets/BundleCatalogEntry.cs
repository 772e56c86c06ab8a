namespace Engine.Assets;

/// <summary>One asset of a bundle as its catalog lists it.</summary>
/// <param name="Name">The asset's name (file name without extension, case kept).</param>
/// <param name="Path">The listed path, lower case ("assets/resourcesx/explorer/data/emoji.txt"); also its zip entry.</param>
/// <param name="Kind">How the bytes are read.</param>
/// <param name="ClassName">For <see cref="AssetKind.Serialized"/>: the registered class that reads the bytes.</param>
/// <param name="SpriteBorder">
/// For <see cref="AssetKind.Texture"/>: the nine-slice border of the picture's sprite in pixels (x left, y bottom,
/// z right, w top); zero for a picture drawn whole.
/// </param>
public sealed record BundleCatalogEntry(string Name, string Path, AssetKind Kind, string? ClassName = null, Vector4 SpriteBorder = default);
