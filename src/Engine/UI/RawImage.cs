/*
 * Shows a texture on a single quad, tinted by the graphic's colour. The setters mark what must be
 * rebuilt, and OnPopulateMesh and MainTexture then supply the geometry and the texture.
 */
using Engine.Assets;

namespace Engine.UI;

/// <summary>Draws a whole texture (a render texture, a downloaded picture) with a texture-coordinate rectangle.</summary>
public class RawImage : MaskableGraphic
{
    protected Texture2D? texture;
    protected RectF uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => texture;
        set
        {
            if (texture == value)
            {
                return;
            }
            texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    public RectF UvRect
    {
        get => uvRect;
        // Texture coordinates live only in the vertices, so the material is left alone.
        set
        {
            uvRect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// A missing or destroyed texture falls back to white, leaving a rectangle in the plain colour.
    /// </summary>
    public override Texture2D? MainTexture => texture is not null && texture.IsAlive ? texture : WhiteTexture;

    public override void SetNativeSize()
    {
        if (texture is null || Transform is not RectTransform rt)
        {
            return;
        }
        // With both anchors equal the parent's size drops out, so SizeDelta is the actual size. A
        // 256 by 128 texture with a UvRect 0.5 wide and 1 high becomes 128 by 128.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(texture.Width * uvRect.Width, texture.Height * uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.AddQuad(r.Min, r.Max, color.ToColor32(), uvRect.Min, uvRect.Max);
    }
}
