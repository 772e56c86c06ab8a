/*
 * Passes layout options to TextGenerator by value, so its preferred-size methods override overflow
 * modes on their own copy.
 */
using Engine.Assets;

namespace Engine.UI;

public struct TextGenerationSettings
{
    public Font? Font;
    public Color Color;
    public int FontSize;
    /// <summary>
    /// Multiplies line height; zero counts as 1.
    /// </summary>
    public float LineSpacing;
    public bool RichText;
    public float ScaleFactor;
    public FontStyle FontStyle;
    public TextAnchor TextAnchor;
    public bool AlignByGeometry;
    public bool ResizeTextForBestFit;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    /// <summary>
    /// Unscaled box: width 100 at ScaleFactor 2 wraps at 200 pixels.
    /// </summary>
    public Vector2 GenerationExtents;
    public Vector2 Pivot;
    public bool GenerateOutOfBounds;
}
