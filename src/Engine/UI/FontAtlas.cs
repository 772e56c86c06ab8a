using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// The dynamic glyph atlas of one font: glyphs are rasterised on first use at the size asked and packed in
/// shelves into one texture (white, coverage in alpha). When the texture is full it grows (doubling, up to
/// 4096) and every glyph is packed again; that moves texture coordinates, so <see cref="Font.TextureRebuilt"/>
/// is raised and texts using the font regenerate. Glyphs missing from the font are looked up in
/// <see cref="Fallbacks"/> in order (a Latin font and a CJK one together).
/// </summary>
public sealed class FontAtlas
{
    public const int MaxSize = 4096;
    private const int Pad = 1;

    private static readonly Dictionary<Font, FontAtlas> Atlases = new(ReferenceEqualityComparer.Instance);

    /// <summary>Fonts consulted, in order, for characters the text's own font lacks.</summary>
    public static List<Font> Fallbacks { get; } = [];

    public readonly record struct GlyphKey(int Face, int Glyph, int Size, bool Bold);

    /// <summary>Where a glyph sits: atlas pixels (origin bottom left) and its box relative to the pen (y down).</summary>
    public readonly record struct GlyphInfo(int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

    private readonly Font font;
    private readonly Dictionary<GlyphKey, GlyphInfo> glyphs = [];
    private readonly List<GlyphKey> order = [];
    private byte[] scratch = new byte[64 * 64];
    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    private FontAtlas(Font font)
    {
        this.font = font;
        Texture = new Texture2D(256, 256) { Name = font.Name + " atlas" };
    }

    public Texture2D Texture { get; }

    /// <summary>Counts rebuilds; generated text compares it to know its coordinates are stale.</summary>
    public int RebuildCount { get; private set; }

    public int GlyphCount => glyphs.Count;

    public static FontAtlas For(Font font)
    {
        if (!Atlases.TryGetValue(font, out var a))
        {
            a = new FontAtlas(font);
            Atlases[font] = a;
        }
        return a;
    }

    /// <summary>Face index (0 the font, k the k-th fallback) and glyph for a character; glyph 0 when none has it.</summary>
    internal (int Face, int Glyph, FontFace? FaceObj) Resolve(int codepoint)
    {
        var primary = FontFace.For(font);
        var g = primary?.GlyphIndex(codepoint) ?? 0;
        if (g != 0 || primary is null)
        {
            return (0, g, primary);
        }
        for (var i = 0; i < Fallbacks.Count; i++)
        {
            var f = Fallbacks[i] == font ? null : FontFace.For(Fallbacks[i]);
            var fg = f?.GlyphIndex(codepoint) ?? 0;
            if (fg != 0)
            {
                return (i + 1, fg, f);
            }
        }
        return (0, 0, primary);
    }

    internal FontFace? Face(int index) => index == 0 ? FontFace.For(font) : index - 1 < Fallbacks.Count ? FontFace.For(Fallbacks[index - 1]) : null;

    /// <summary>The packed glyph, rasterising it on first use.</summary>
    public GlyphInfo Get(GlyphKey key)
    {
        if (glyphs.TryGetValue(key, out var info))
        {
            return info;
        }
        var packed = Pack(key);
        if (packed is null)
        {
            Grow();
            packed = Pack(key) ?? new GlyphInfo(0, 0, 0, 0, 0, 0);
        }
        glyphs[key] = packed.Value;
        order.Add(key);
        Texture.Apply();
        return packed.Value;
    }

    private GlyphInfo? Pack(GlyphKey key)
    {
        var face = Face(key.Face);
        if (face is null)
        {
            return new GlyphInfo(0, 0, 0, 0, 0, 0);
        }
        var scale = face.Scale(key.Size);
        var (x0, y0, x1, y1) = face.Box(key.Glyph, scale);
        var w = Math.Max(0, x1 - x0);
        var h = Math.Max(0, y1 - y0);
        var outW = key.Bold && w > 0 ? w + 1 : w;
        if (outW == 0 || h == 0)
        {
            return new GlyphInfo(0, 0, 0, 0, x0, y0);
        }
        var tw = Texture.Width;
        var th = Texture.Height;
        if (outW + Pad > tw)
        {
            return null;
        }
        if (shelfX + outW + Pad > tw)
        {
            shelfY += shelfHeight + Pad;
            shelfX = 0;
            shelfHeight = 0;
        }
        if (shelfY + h + Pad > th)
        {
            return null;
        }
        var px = shelfX + Pad;
        var py = shelfY + Pad;
        shelfX += outW + Pad;
        shelfHeight = Math.Max(shelfHeight, h);
        if (scratch.Length < w * h)
        {
            scratch = new byte[w * h * 2];
        }
        Array.Clear(scratch, 0, w * h);
        face.Render(key.Glyph, scale, scratch, w, h, w);
        var pixels = Texture.GetRawPixels();
        for (var r = 0; r < h; r++)
        {
            var ty = py + (h - 1 - r);
            for (var c = 0; c < outW; c++)
            {
                int a = c < w ? scratch[(r * w) + c] : 0;
                if (key.Bold && c > 0)
                {
                    a = Math.Max(a, scratch[(r * w) + c - 1]);
                }
                var i = ((ty * tw) + px + c) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)a;
            }
        }
        return new GlyphInfo(px, py, outW, h, x0, y0);
    }

    /// <summary>Doubles the texture (or starts over at the largest size) and packs every known glyph again.</summary>
    private void Grow()
    {
        var w = Texture.Width;
        var h = Texture.Height;
        if (h <= w && h < MaxSize)
        {
            h *= 2;
        }
        else if (w < MaxSize)
        {
            w *= 2;
        }
        var keep = w * h <= Texture.Width * Texture.Height ? new List<GlyphKey>() : new List<GlyphKey>(order);
        Texture.Reinitialize(w, h);
        glyphs.Clear();
        order.Clear();
        shelfX = shelfY = shelfHeight = 0;
        foreach (var k in keep)
        {
            var p = Pack(k);
            if (p is null)
            {
                break;
            }
            glyphs[k] = p.Value;
            order.Add(k);
        }
        RebuildCount++;
        Log.Verbose($"Glyph atlas of font \"{font.Name}\" rebuilt at {w}x{h}.");
        Font.RaiseTextureRebuilt(font);
    }

    internal static void ResetAll() => Atlases.Clear();
}
