namespace Engine.Assets;

/// <summary>A TrueType or OpenType font file; the interface toolkit measures and rasterises glyphs from it.</summary>
public sealed class Font : EngineObject
{
    public Font(string name, byte[] data)
    {
        Name = name;
        Data = data;
    }

    public byte[] Data { get; }
}
