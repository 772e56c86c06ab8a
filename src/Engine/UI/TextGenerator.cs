using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// Lays text out in a box and makes its glyph quads.
/// <para>Quad rule: every character makes exactly one quad (four vertices: top left, top right, bottom right,
/// bottom left), except the characters of a rich-text tag (when rich text is on), whitespace (spaces, line
/// breaks, tabs, the ideographic space) and the low half of a surrogate pair; characters on lines cut by
/// vertical truncation make none. A character the fonts lack still makes its (possibly empty) quad, so quad
/// indices can be counted from the text alone.</para>
/// <para>Output is in pixels: positions, line tops and heights, character positions and preferred sizes are
/// the settings' box scaled by <see cref="TextGenerationSettings.ScaleFactor"/>, around the box's pivot; a text
/// label multiplies them by its units per pixel.</para>
/// <para>Rich text: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;, &lt;color=#RRGGBB[AA] or name&gt; and their closing tags; a closing tag
/// counts only while its kind is open, anything else is plain text. Lines break at line feeds and, when
/// wrapping, after spaces and on either side of a CJK character, or inside a word too long for the line. A
/// wrapped line never starts with closing punctuation ("，", "。", "》", "）", "”") nor ends with opening
/// punctuation ("《", "（", "“"): the character next to it moves down with it.</para>
/// </summary>
public sealed class TextGenerator
{

    // The quads of the last layout; the array is lent by the shared buffers while there is text, and given back
    // when a layout has none.
    private UIVertex[] vertBuffer = [];
    private int vertCount;
    private readonly List<UICharInfo> characters = [];
    private readonly List<UILineInfo> lines = [];
    private readonly List<(int Start, int End)> lineRanges = [];

    // Per character of the text being laid out.
    private CharStyle[] styles = new CharStyle[64];
    private float[] advances = new float[64];
    private readonly List<Color> colorStack = [];
    private readonly List<int> sizeStack = [];

    private struct CharStyle
    {
        public bool Tag;
        public bool Bold;
        public bool Italic;
        public int Size;
        public Color Color;
        public int Codepoint;
        public int Face;
        public int Glyph;
    }

    public IList<UIVertex> Verts => new ArraySegment<UIVertex>(vertBuffer, 0, vertCount);

    /// <summary>The quads of the last layout, read in place.</summary>
    internal ReadOnlySpan<UIVertex> VertexSpan => vertBuffer.AsSpan(0, vertCount);

    public IList<UICharInfo> Characters => characters;

    public IList<UILineInfo> Lines => lines;

    public int VertexCount => vertCount;

    public int LineCount => lines.Count;

    public int CharacterCount => characters.Count;

    public RectF RectExtents { get; private set; }

    /// <summary>Quads made by the last generation.</summary>
    public int CharacterCountVisible => vertCount / 4;

    public float TotalHeight { get; private set; }

    public float MaxLineWidth { get; private set; }

    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        if (!Prepare(text, settings))
        {
            return 0;
        }
        Layout(text, settings, float.PositiveInfinity);
        return MaxLineWidth;
    }

    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        if (!Prepare(text, settings))
        {
            return 0;
        }
        var s = Scale(settings);
        Layout(text, settings, settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.GenerationExtents.X * s : float.PositiveInfinity);
        return TotalHeight;
    }

    private static float Scale(TextGenerationSettings s) => s.ScaleFactor > 0 ? s.ScaleFactor : 1f;

    /// <summary>Generates quads, characters and lines for <paramref name="text"/> in the settings' box.</summary>
    public bool Populate(string text, TextGenerationSettings settings)
    {
        vertCount = 0;
        characters.Clear();
        lines.Clear();
        if (text.Length == 0)
        {
            VertexBuffers.Return(vertBuffer);
            vertBuffer = [];
        }
        if (settings.Font is null || !Prepare(text, settings))
        {
            return false;
        }
        var atlas = FontAtlas.For(settings.Font);
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var before = atlas.RebuildCount;
            vertCount = 0;
            characters.Clear();
            lines.Clear();
            Generate(text, settings, atlas);
            if (atlas.RebuildCount == before)
            {
                break;
            }
        }
        return true;
    }

    private bool Prepare(string text, TextGenerationSettings s)
    {
        if (s.Font is null)
        {
            return false;
        }
        var atlas = FontAtlas.For(s.Font);
        if (atlas.Face(0) is null)
        {
            return false;
        }
        var n = text.Length;
        if (styles.Length < n)
        {
            styles = new CharStyle[Math.Max(n, styles.Length * 2)];
            advances = new float[styles.Length];
        }
        colorStack.Clear();
        sizeStack.Clear();
        var bold = (s.FontStyle & FontStyle.Bold) != 0 ? 1 : 0;
        var italic = (s.FontStyle & FontStyle.Italic) != 0 ? 1 : 0;
        var scale = Scale(s);
        var i = 0;
        while (i < n)
        {
            if (s.RichText && text[i] == '<' && TryTag(text, i, out var len, ref bold, ref italic))
            {
                for (var k = 0; k < len; k++)
                {
                    styles[i + k] = new CharStyle { Tag = true, Size = CurrentSize(s) };
                    advances[i + k] = 0;
                }
                i += len;
                continue;
            }
            var size = CurrentSize(s);
            var c = text[i];
            var cp = (int)c;
            if (char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
            }
            var (face, glyph, faceObj) = atlas.Resolve(cp);
            styles[i] = new CharStyle
            {
                Bold = bold > 0,
                Italic = italic > 0,
                Size = size,
                Color = colorStack.Count > 0 ? colorStack[^1] : s.Color,
                Codepoint = cp,
                Face = face,
                Glyph = glyph,
            };
            var px = size * scale;
            advances[i] = cp is '\n' or '\r' ? 0 : faceObj is null ? 0 : faceObj.Advance(glyph, faceObj.Scale(px)) + (bold > 0 ? 1 : 0);
            if (cp > 0xFFFF)
            {
                i++;
                styles[i] = new CharStyle { Tag = true, Size = size };
                advances[i] = 0;
            }
            i++;
        }
        return true;
    }

    private int CurrentSize(TextGenerationSettings s) => sizeStack.Count > 0 ? sizeStack[^1] : Math.Max(1, s.FontSize);

    private bool TryTag(string text, int at, out int length, ref int bold, ref int italic)
    {
        length = 0;
        var close = text.IndexOf('>', at + 1);
        if (close < 0)
        {
            return false;
        }
        var inner = text.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        switch (inner)
        {
            case "b":
                bold++;
                return true;
            case "/b" when bold > 0:
                bold--;
                return true;
            case "i":
                italic++;
                return true;
            case "/i" when italic > 0:
                italic--;
                return true;
            case "/size" when sizeStack.Count > 0:
                sizeStack.RemoveAt(sizeStack.Count - 1);
                return true;
            case "/color" when colorStack.Count > 0:
                colorStack.RemoveAt(colorStack.Count - 1);
                return true;
        }
        if (inner.StartsWith("size=") && int.TryParse(inner[5..], out var sz) && sz > 0)
        {
            sizeStack.Add(sz);
            return true;
        }
        if (inner.StartsWith("color="))
        {
            if (Color.TryParseHtml(inner[6..].Trim('"'), out var col))
            {
                colorStack.Add(col);
                return true;
            }
        }
        return false;
    }

    private static bool IsCjk(int c) => c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    private static bool MakesNoQuad(int cp) => cp <= 0xFFFF && char.IsWhiteSpace((char)cp);

    /// <summary>Marks that close what comes before them and so never start a wrapped line.</summary>
    private static bool IsClosing(int cp) => cp is
        ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}' or '%'
        or '\u00B7' or '\u2019' or '\u201D' or '\u2026' or '\u2025' or '\u2030' or '\u2103'
        or (>= '\u3001' and <= '\u3003') or '\u3005' or '\u3009' or '\u300B' or '\u300D' or '\u300F' or '\u3011'
        or '\u3015' or '\u3017' or '\u3019' or '\u301B' or '\u301E' or '\u301F' or '\u309D' or '\u309E' or '\u30FB' or '\u30FC'
        or '\u3041' or '\u3043' or '\u3045' or '\u3047' or '\u3049' or '\u3063' or '\u3083' or '\u3085' or '\u3087' or '\u308E'
        or '\u30A1' or '\u30A3' or '\u30A5' or '\u30A7' or '\u30A9' or '\u30C3' or '\u30E3' or '\u30E5' or '\u30E7' or '\u30EE' or '\u30F5' or '\u30F6'
        or '\uFF01' or '\uFF05' or '\uFF09' or '\uFF0C' or '\uFF0E' or '\uFF1A' or '\uFF1B' or '\uFF1F' or '\uFF3D' or '\uFF5D'
        or '\uFF61' or '\uFF63' or '\uFF64' or '\uFF65' or '\uFF70';

    /// <summary>Marks that open what comes after them and so never end a wrapped line.</summary>
    private static bool IsOpening(int cp) => cp is
        '(' or '[' or '{' or '\u2018' or '\u201C'
        or '\u3008' or '\u300A' or '\u300C' or '\u300E' or '\u3010' or '\u3014' or '\u3016' or '\u3018' or '\u301A' or '\u301D'
        or '\uFF04' or '\uFF08' or '\uFF3B' or '\uFF5B' or '\uFF5F' or '\uFF62' or '\uFFE1' or '\uFFE5';

    /// <summary>
    /// Whether a wrapped line may start at a character, given the visible character before it: after a space or
    /// next to a CJK character, unless that would put closing punctuation at the start of the line or leave
    /// opening punctuation at the end of the one before.
    /// </summary>
    private static bool CanBreakBefore(int previous, int cp) =>
        previous >= 0 && !MakesNoQuad(cp)
        && (previous == ' ' || IsCjk(previous) || IsCjk(cp))
        && !IsClosing(cp) && !IsOpening(previous);

    /// <summary>Splits the text into lines; fills line ranges, <see cref="TotalHeight"/> and <see cref="MaxLineWidth"/>.</summary>
    private void Layout(string text, TextGenerationSettings s, float wrapWidth)
    {
        lineRanges.Clear();
        var n = text.Length;
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && !float.IsInfinity(wrapWidth);
        var lineStart = 0;
        var x = 0f;
        var lastBreak = -1;
        var hasContent = false;
        // The visible character before this one on the line (-1 at a line's start), and the index right after it
        // (and its low surrogate): a line broken there takes the rich-text tags between the two along.
        var previous = -1;
        var afterPrevious = 0;
        for (var i = 0; i < n; i++)
        {
            ref var st = ref styles[i];
            if (st.Tag)
            {
                continue;
            }
            var cp = st.Codepoint;
            if (cp == '\n')
            {
                lineRanges.Add((lineStart, i + 1));
                lineStart = i + 1;
                x = 0;
                lastBreak = -1;
                hasContent = false;
                previous = -1;
                continue;
            }
            if (CanBreakBefore(previous, cp))
            {
                lastBreak = afterPrevious;
            }
            previous = cp;
            afterPrevious = cp > 0xFFFF ? i + 2 : i + 1;
            var adv = advances[i];
            if (wrap && hasContent && x + adv > wrapWidth + 0.01f && !MakesNoQuad(cp))
            {
                var at = lastBreak > lineStart ? lastBreak : i;
                lineRanges.Add((lineStart, at));
                lineStart = at;
                x = 0;
                for (var k = at; k < i; k++)
                {
                    x += advances[k];
                }
                lastBreak = -1;
                hasContent = x > 0;
            }
            x += adv;
            hasContent = true;
        }
        lineRanges.Add((lineStart, n));
        TotalHeight = 0;
        MaxLineWidth = 0;
        foreach (var (a, b) in lineRanges)
        {
            TotalHeight += LineHeight(s, a, b);
            MaxLineWidth = MathF.Max(MaxLineWidth, LineWidth(a, b));
        }
    }

    private float LineWidth(int a, int b)
    {
        var end = b;
        while (end > a && (styles[end - 1].Tag || MakesNoQuad(styles[end - 1].Codepoint)))
        {
            end--;
        }
        var w = 0f;
        for (var k = a; k < end; k++)
        {
            w += advances[k];
        }
        return w;
    }

    private int MaxSize(TextGenerationSettings s, int a, int b)
    {
        var size = 0;
        for (var k = a; k < b; k++)
        {
            if (!styles[k].Tag)
            {
                size = Math.Max(size, styles[k].Size);
            }
        }
        return size == 0 ? (a < styles.Length && a < b ? styles[a].Size : Math.Max(1, s.FontSize)) : size;
    }

    private float LineHeight(TextGenerationSettings s, int a, int b)
    {
        var face = FontAtlas.For(s.Font!).Face(0)!;
        var px = MaxSize(s, a, b) * Scale(s);
        return (face.Ascent - face.Descent + face.LineGap) * face.Scale(px) * (s.LineSpacing == 0 ? 1f : s.LineSpacing);
    }

    private void Generate(string text, TextGenerationSettings s, FontAtlas atlas)
    {
        var scale = Scale(s);
        var w = s.GenerationExtents.X * scale;
        var h = s.GenerationExtents.Y * scale;
        Layout(text, s, s.HorizontalOverflow == HorizontalWrapMode.Wrap ? w : float.PositiveInfinity);
        var face0 = atlas.Face(0)!;
        var alignX = ((int)s.TextAnchor % 3) * 0.5f;
        var alignY = ((int)s.TextAnchor / 3) * 0.5f;
        // Lines that fit when truncating.
        var kept = lineRanges.Count;
        var shownHeight = TotalHeight;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            var acc = 0f;
            kept = 0;
            foreach (var (a, b) in lineRanges)
            {
                var lh = LineHeight(s, a, b);
                if (acc + lh > h + 0.01f)
                {
                    break;
                }
                acc += lh;
                kept++;
            }
            shownHeight = acc;
        }
        var left = -s.Pivot.X * w;
        var top = (1f - s.Pivot.Y) * h;
        var y = top - ((h - shownHeight) * alignY);
        var tex = atlas.Texture;
        var minX = float.MaxValue;
        var minY = float.MaxValue;
        var maxX = float.MinValue;
        var maxY = float.MinValue;
        for (var li = 0; li < lineRanges.Count; li++)
        {
            var (a, b) = lineRanges[li];
            var lh = LineHeight(s, a, b);
            var lineSize = MaxSize(s, a, b) * scale;
            var baseline = y - (face0.Ascent * face0.Scale(lineSize));
            var x = left + ((w - LineWidth(a, b)) * alignX);
            lines.Add(new UILineInfo { StartCharIdx = a, Height = lh, TopY = y, Leading = 0 });
            for (var i = a; i < b; i++)
            {
                ref var st = ref styles[i];
                characters.Add(new UICharInfo { CursorPos = new Vector2(x, baseline), CharWidth = advances[i] });
                if (st.Tag || MakesNoQuad(st.Codepoint))
                {
                    x += advances[i];
                    continue;
                }
                if (li < kept)
                {
                    var px = (int)MathF.Round(st.Size * scale);
                    var g = atlas.Get(new FontAtlas.GlyphKey(st.Face, st.Glyph, px, st.Bold));
                    var x0 = x + g.OffsetX;
                    var x1 = x0 + g.Width;
                    var yTop = baseline - g.OffsetY;
                    var yBottom = yTop - g.Height;
                    var slant = st.Italic ? (yTop - baseline) * 0.2f : 0f;
                    var slantB = st.Italic ? (yBottom - baseline) * 0.2f : 0f;
                    var u0 = g.X / (float)tex.Width;
                    var u1 = (g.X + g.Width) / (float)tex.Width;
                    var v0 = g.Y / (float)tex.Height;
                    var v1 = (g.Y + g.Height) / (float)tex.Height;
                    var c = st.Color.ToColor32();
                    AddVert(x0 + slant, yTop, u0, v1, c);
                    AddVert(x1 + slant, yTop, u1, v1, c);
                    AddVert(x1 + slantB, yBottom, u1, v0, c);
                    AddVert(x0 + slantB, yBottom, u0, v0, c);
                    minX = MathF.Min(minX, x0);
                    maxX = MathF.Max(maxX, x1);
                    minY = MathF.Min(minY, yBottom);
                    maxY = MathF.Max(maxY, yTop);
                }
                x += advances[i];
            }
            y -= lh;
        }
        RectExtents = minX == float.MaxValue ? default : new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    private void AddVert(float x, float y, float u, float v, Color32 c)
    {
        var vert = UIVertex.SimpleVert;
        vert.Position = new Vector3(x, y, 0);
        vert.Uv0 = new Vector4(u, v, 0, 0);
        vert.Color = c;
        if (vertCount == vertBuffer.Length)
        {
            var grown = VertexBuffers.RentVertices(vertCount + 1);
            vertBuffer.AsSpan(0, vertCount).CopyTo(grown);
            VertexBuffers.Return(vertBuffer);
            vertBuffer = grown;
        }
        vertBuffer[vertCount++] = vert;
    }
}
