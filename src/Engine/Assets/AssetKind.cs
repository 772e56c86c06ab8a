namespace Engine.Assets;

/// <summary>How an asset's stored bytes are read back; written into each bundle's catalog by the content builder.</summary>
public enum AssetKind
{
    /// <summary>Text or raw bytes (<see cref="TextAsset"/>).</summary>
    Text,

    /// <summary>A PNG or JPEG picture (<see cref="Texture2D"/>, also loadable as a whole-picture <see cref="Sprite"/>).</summary>
    Texture,

    /// <summary>A TrueType or OpenType file (<see cref="Font"/>).</summary>
    Font,

    /// <summary>WAV or OGG bytes (<see cref="AudioClip"/>).</summary>
    Audio,

    /// <summary>A material as JSON (<see cref="Material"/>).</summary>
    Material,

    /// <summary>A scene-object tree as JSON (<see cref="GameObject"/> template).</summary>
    Template,

    /// <summary>A <see cref="SerializedAsset"/> subclass named in the catalog, reading its own bytes.</summary>
    Serialized,

    /// <summary>The dependency manifest of all bundles (<see cref="AssetBundleManifest"/>).</summary>
    Manifest,
}
