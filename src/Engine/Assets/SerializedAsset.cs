namespace Engine.Assets;

/// <summary>
/// An asset read back with its fields (build settings, configuration tables). The bundle stores a type name and
/// the bytes; the type reads its own bytes, so each kind chooses a format and must not trust it.
/// </summary>
public abstract class SerializedAsset : EngineObject
{
    /// <summary>Fills the fields from the stored bytes. Throws <see cref="InvalidDataException"/> on bad input.</summary>
    public abstract void ReadFrom(ReadOnlySpan<byte> data);

    /// <summary>The stored form, as the content builder writes it.</summary>
    public abstract byte[] WriteTo();
}
