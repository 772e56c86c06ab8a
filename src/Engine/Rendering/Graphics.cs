using Engine.Assets;

namespace Engine.Rendering;

/// <summary>Drawing outside the interface: copies and material passes between textures.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws <paramref name="source"/> over <paramref name="destination"/> through <paramref name="material"/>.
    /// Without a backend only plain copies are done (a material's effect needs a shader), which keeps headless
    /// code paths working on the right sizes.
    /// </summary>
    public static void Blit(Texture2D? source, RenderTexture? destination, Material? material = null)
    {
        var backend = RenderBackend.Current;
        if (backend is not null)
        {
            backend.Blit(source, destination, material);
            return;
        }
        if (destination is null)
        {
            return;
        }
        var dst = destination.GetRawPixels();
        if (source is null)
        {
            Array.Clear(dst);
        }
        else if (source.Width == destination.Width && source.Height == destination.Height)
        {
            source.GetRawPixels().AsSpan().CopyTo(dst);
        }
        else
        {
            for (var y = 0; y < destination.Height; y++)
            {
                for (var x = 0; x < destination.Width; x++)
                {
                    destination.SetPixel(x, y, source.GetPixel(x * source.Width / destination.Width, y * source.Height / destination.Height));
                }
            }
        }
        destination.Touch();
    }
}
