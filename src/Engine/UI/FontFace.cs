/*
 * Parses the TrueType data of a font once and answers glyph questions from it: index lookup,
 * advances, kerning, pixel boxes and coverage bitmaps. Callers get an instance from For, which
 * keeps one result per font, then pass a factor from Scale to the measuring and drawing methods,
 * which turn font units into pixels with it.
 */
using Engine.Assets;
using StbTrueTypeSharp;

namespace Engine.UI;

/// <summary>A parsed font file: metrics and glyph rasterising through stb_truetype (no native code, headless).</summary>
internal sealed unsafe class FontFace
{
    /// <summary>
    /// Keyed by object identity, so two Font objects with equal data are parsed separately. A null
    /// value records a font that failed, so it is neither parsed nor logged again.
    /// </summary>
    private static readonly Dictionary<Font, FontFace?> Faces = new(ReferenceEqualityComparer.Instance);
    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly Dictionary<int, int> glyphIndex = [];

    private FontFace(StbTrueType.stbtt_fontinfo info)
    {
        this.info = info;
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        // The call returns pixels per unit for a one-pixel em, so its inverse is the em in units:
        // 1/2048 gives 2048.
        UnitsPerEm = 1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
    }

    public float Ascent { get; }

    public float Descent { get; }

    public float LineGap { get; }

    public float UnitsPerEm { get; }

    public static FontFace? For(Font font)
    {
        lock (Faces)
        {
            if (Faces.TryGetValue(font, out var f))
            {
                return f;
            }
            StbTrueType.stbtt_fontinfo? info = null;
            try
            {
                // A thrown exception also leaves info null, so such a font logs both messages
                // below.
                info = font.Data.Length > 12 ? StbTrueType.CreateFont(font.Data, 0) : null;
            }
            catch (Exception e)
            {
                Log.Error($"Font '{font.Name}' could not be read: {e.Message}");
            }
            if (info is null)
            {
                Log.Error($"Font '{font.Name}' is not a TrueType or OpenType font.");
            }
            f = info is null ? null : new FontFace(info);
            Faces[font] = f;
            return f;
        }
    }

    /// <summary>Pixels per font unit for an em of <paramref name="pixelSize"/> pixels.</summary>
    public float Scale(float pixelSize) => pixelSize / UnitsPerEm;

    public int GlyphIndex(int codepoint)
    {
        if (!glyphIndex.TryGetValue(codepoint, out var g))
        {
            // Characters the font lacks give glyph 0, which is cached like any other.
            g = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
            glyphIndex[codepoint] = g;
        }
        return g;
    }

    public float Advance(int glyph, float scale)
    {
        int adv, lsb;
        StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &adv, &lsb);
        // An advance of 1024 units in a 2048-unit em at 32 pixels is 1024 * 32 / 2048 = 16 pixels.
        return adv * scale;
    }

    public float Kern(int g1, int g2, float scale) => StbTrueType.stbtt_GetGlyphKernAdvance(info, g1, g2) * scale;

    /// <summary>The glyph's pixel box relative to the pen (y down, as stb_truetype gives it).</summary>
    public (int X0, int Y0, int X1, int Y1) Box(int glyph, float scale)
    {
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        return (x0, y0, x1, y1);
    }

    /// <summary>Rasterises the glyph's coverage into <paramref name="dst"/> (rows top down, <paramref name="stride"/> bytes apart).</summary>
    public void Render(int glyph, float scale, byte[] dst, int width, int height, int stride)
    {
        fixed (byte* p = dst)
        {
            StbTrueType.stbtt_MakeGlyphBitmap(info, p, width, height, stride, scale, scale, glyph);
        }
    }
}
