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

    /// <summary>Raised when the glyph atlas of a font was rebuilt larger: texts using it must regenerate.</summary>
    public static event Action<Font>? TextureRebuilt;

    internal static void RaiseTextureRebuilt(Font font)
    {
        var handlers = TextureRebuilt;
        if (handlers is null)
        {
            return;
        }
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Font>)h)(font);
            }
            catch (Exception e)
            {
                Log.Exception(e, "A font rebuild listener failed");
            }
        }
    }
}
