using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// What the engine hands to the screen. Coordinates are screen pixels with the origin at the bottom left, y up;
/// the backend turns them into its own. The desktop implements it with Raylib; tests use a recording backend.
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
}
