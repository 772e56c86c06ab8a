using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// A text label over a font file, with size, style, alignment, wrapping, line spacing and rich text. Its quads
/// follow the <see cref="TextGenerator"/> rule; its preferred size is what the text needs unwrapped (width) and
/// wrapped at the current width (height).
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    [NonSerialized]
    private static readonly List<Text> Live = [];

    protected Font? font;
    protected string text = string.Empty;
    protected int fontSize = 14;
    protected FontStyle fontStyle;
    protected float lineSpacing = 1f;
    protected bool supportRichText = true;
    protected TextAnchor alignment = TextAnchor.UpperLeft;
    protected bool alignByGeometry;
    protected HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    protected VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    protected bool resizeTextForBestFit;

    [NonSerialized]
    private TextGenerator? generator;

    [NonSerialized]
    private TextGenerator? layoutGenerator;

    /// <summary>The font used by labels that have none of their own.</summary>
    public static Font? DefaultFont { get; set; }

    public Font? Font
    {
        get => font ?? DefaultFont;
        set
        {
            if (font == value)
            {
                return;
            }
            font = value;
            SetAllDirty();
        }
    }

    public virtual string TextValue
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (text == value)
            {
                return;
            }
            text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; SetVerticesDirty(); SetLayoutDirty(); } } }

    public FontStyle FontStyle { get => fontStyle; set { fontStyle = value; SetVerticesDirty(); SetLayoutDirty(); } }

    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } }

    public bool SupportRichText { get => supportRichText; set { supportRichText = value; SetVerticesDirty(); SetLayoutDirty(); } }

    public TextAnchor Alignment { get => alignment; set { alignment = value; SetVerticesDirty(); } }

    public bool AlignByGeometry { get => alignByGeometry; set { alignByGeometry = value; SetVerticesDirty(); } }

    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { horizontalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }

    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { verticalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }

    public bool ResizeTextForBestFit { get => resizeTextForBestFit; set { resizeTextForBestFit = value; SetVerticesDirty(); } }

    public TextGenerator CachedTextGenerator => generator ??= new TextGenerator();

    public TextGenerator CachedTextGeneratorForLayout => layoutGenerator ??= new TextGenerator();

    public override Texture2D? MainTexture => Font is { } f ? FontAtlas.For(f).Texture : WhiteTexture;

    /// <summary>Canvas scale: glyphs are rasterised at the size they show on screen.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var c = Canvas?.RootCanvas;
            return c is null || c.ScaleFactor <= 0 ? 1f : c.ScaleFactor;
        }
    }

    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        var rt = Transform as RectTransform;
        return new TextGenerationSettings
        {
            Font = Font,
            Color = color,
            FontSize = fontSize,
            LineSpacing = lineSpacing,
            RichText = supportRichText,
            ScaleFactor = PixelsPerUnit,
            FontStyle = fontStyle,
            TextAnchor = alignment,
            AlignByGeometry = alignByGeometry,
            ResizeTextForBestFit = resizeTextForBestFit,
            HorizontalOverflow = horizontalOverflow,
            VerticalOverflow = verticalOverflow,
            GenerationExtents = extents,
            Pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f),
        };
    }

    /// <summary>
    /// While set, a rebuilt glyph atlas does not mark this text dirty. Subclasses that build their mesh from the
    /// generator set it around their own generation (which lays the text out again when the atlas moves under
    /// it); the plain label leaves it off, so a text whose glyphs moved twice in one build is redone next frame.
    /// </summary>
    [NonSerialized]
    protected bool disableFontTextureRebuiltCallback;

    /// <summary>The point of the rect (0 to 1 on each axis) that an alignment anchors the text to.</summary>
    public static Vector2 GetTextAnchorPivot(TextAnchor anchor) => anchor switch
    {
        TextAnchor.LowerLeft => new Vector2(0f, 0f),
        TextAnchor.LowerCenter => new Vector2(0.5f, 0f),
        TextAnchor.LowerRight => new Vector2(1f, 0f),
        TextAnchor.MiddleLeft => new Vector2(0f, 0.5f),
        TextAnchor.MiddleCenter => new Vector2(0.5f, 0.5f),
        TextAnchor.MiddleRight => new Vector2(1f, 0.5f),
        TextAnchor.UpperLeft => new Vector2(0f, 1f),
        TextAnchor.UpperCenter => new Vector2(0.5f, 1f),
        TextAnchor.UpperRight => new Vector2(1f, 1f),
        _ => Vector2.Zero,
    };

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Font is null)
        {
            return;
        }
        var r = GetPixelAdjustedRect();
        var gen = CachedTextGenerator;
        gen.Populate(text, GetGenerationSettings(r.Size));
        // The generator works in pixels around the pivot.
        var unitsPerPixel = 1f / PixelsPerUnit;
        var verts = gen.VertexSpan;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (var i = 0; i + 3 < verts.Length; i += 4)
        {
            for (var k = 0; k < 4; k++)
            {
                var v = verts[i + k];
                v.Position *= unitsPerPixel;
                quad[k] = v;
            }
            AddGlyphQuad(vh, quad, i / 4);
        }
    }

    /// <summary>
    /// Adds one glyph quad (top-left, top-right, bottom-right, bottom-left, already in units) to the mesh; a text
    /// that draws some glyphs differently changes them here.
    /// </summary>
    protected virtual void AddGlyphQuad(VertexHelper vh, Span<UIVertex> quad, int glyphIndex) => vh.AddUIVertexQuad(quad);

    public virtual float MinWidth => 0;

    public virtual float PreferredWidth => Font is null ? 0 : CachedTextGeneratorForLayout.GetPreferredWidth(text, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    public virtual float FlexibleWidth => -1;

    public virtual float MinHeight => 0;

    public virtual float PreferredHeight
    {
        get
        {
            if (Font is null)
            {
                return 0;
            }
            var w = GetPixelAdjustedRect().Width;
            return CachedTextGeneratorForLayout.GetPreferredHeight(text, GetGenerationSettings(new Vector2(w, 0))) / PixelsPerUnit;
        }
    }

    public virtual float FlexibleHeight => -1;

    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        FontUpdateTracker.Track(this);
    }

    protected internal override void OnDisable()
    {
        FontUpdateTracker.Untrack(this);
        base.OnDisable();
    }

    /// <summary>Called when the font's atlas moved its glyphs.</summary>
    public virtual void FontTextureChanged()
    {
        if (!IsAlive || disableFontTextureRebuiltCallback)
        {
            return;
        }
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
