using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// What the engine hands to the screen. Coordinates are screen pixels with the origin at the bottom left, y up;
/// the backend turns them into its own. The desktop implements it with Raylib; tests use a recording backend.
/// The interface draws through <see cref="Draw"/>: a list of textured, coloured triangle batches with scissor
/// and stencil state. Render textures and blits through materials go through the backend too; headless runs
/// have none, and <see cref="Graphics.Blit"/> then copies on the CPU.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Drawable size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    void BeginFrame(Color clear);

    void DrawRect(RectF rect, Color color);

    void DrawTexture(Texture2D texture, RectF source, RectF destination, Color tint);

    /// <summary>One line of text with its top-left corner at <paramref name="topLeft"/> (screen pixels, y up).</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color);

    void EndFrame();

    /// <summary>Draws a list into the screen, or into <paramref name="target"/> when given.</summary>
    void Draw(DrawList list, RenderTexture? target)
    {
    }

    /// <summary>Draws <paramref name="source"/> over all of <paramref name="destination"/> (the screen when null) through a material.</summary>
    void Blit(Texture2D? source, RenderTexture? destination, Material? material)
    {
    }

    /// <summary>Brings the pixels of a render texture back to its CPU copy.</summary>
    void ReadPixels(RenderTexture texture)
    {
    }

    /// <summary>Frees what the backend holds for a render texture.</summary>
    void Release(RenderTexture texture)
    {
    }
}
