using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// The drawing side the desktop program provides. The engine hands it finished draw lists; render textures and
/// blits through materials go through it too. Headless runs have no backend: render textures then keep their
/// pixels on the CPU and blits copy them.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Draws a list into the current target (the screen, or the render texture given).</summary>
    void Draw(DrawList list, RenderTexture? target);

    /// <summary>Draws <paramref name="source"/> over all of <paramref name="destination"/> (the screen when null) through a material.</summary>
    void Blit(Texture2D? source, RenderTexture? destination, Material? material);

    /// <summary>Brings the pixels of a render texture back to its CPU copy.</summary>
    void ReadPixels(RenderTexture texture);

    /// <summary>Frees what the backend holds for a render texture.</summary>
    void Release(RenderTexture texture);
}
