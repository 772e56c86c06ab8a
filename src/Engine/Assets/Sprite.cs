namespace Engine.Assets;

/// <summary>A region of a picture with a pivot and a nine-slice border (left, bottom, right, top in pixels).</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Texture2D texture, RectF rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public static Sprite Create(Texture2D texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture.Name, texture, rect, pivot, border, pixelsPerUnit);

    public Texture2D Texture { get; }

    /// <summary>Region in pixels of the texture, origin bottom left.</summary>
    public RectF Rect { get; }

    /// <summary>Pivot as a fraction of the region.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice border in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Texture coordinates of the region: min (x, y) and max (z, w).</summary>
    public Vector4 Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>Texture coordinates of the part inside the border: min (x, y) and max (z, w).</summary>
    public Vector4 InnerUv => new(
        (Rect.X + Border.X) / Texture.Width,
        (Rect.Y + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width,
        (Rect.YMax - Border.W) / Texture.Height);

    /// <summary>
    /// Transparent margin trimmed off the region (left, bottom, right, top in pixels). Regions are cut whole,
    /// never trimmed, so this is zero; mesh code that places the visible part subtracts it all the same.
    /// </summary>
    public Vector4 Padding => Vector4.Zero;
}
