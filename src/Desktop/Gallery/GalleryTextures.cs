/*
 * Fills new textures pixel by pixel from plain arithmetic on the coordinates, so the same
 * arguments give the same picture. Each method creates a texture, names it, sets its pixels in a
 * nested loop, calls Apply once after the last one and returns it. Nothing is cached or shared: a
 * second call builds another texture, and the caller holds the result.
 */
using Engine;
using Engine.Assets;

namespace Desktop.Gallery;

/// <summary>Pictures the gallery draws, made in code so the scene needs no files besides fonts.</summary>
internal static class GalleryTextures
{
    public static Texture2D Checker(int size, int cell, Color32 a, Color32 b)
    {
        var t = new Texture2D(size, size) { Name = "checker" };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Integer division numbers the cells, and the parity of their sum picks the
                // colour. With cell 8, pixel (9, 3) gives 1 + 0, odd, so b. A cell of 0 throws
                // DivideByZeroException.
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A framed panel: a light border of <paramref name="border"/> pixels around a darker centre.</summary>
    public static Texture2D Frame(int size, int border, Color32 edge, Color32 centre)
    {
        var t = new Texture2D(size, size) { Name = "frame" };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var inEdge = x < border || y < border || x >= size - border || y >= size - border;
                var corner = (x < border || x >= size - border) && (y < border || y >= size - border);
                // Corner is tested first because corner pixels also satisfy inEdge. Size 8 with
                // border 2 gives four white 2x2 corners and a 4x4 centre.
                t.SetPixel(x, y, corner ? new Color32(255, 255, 255, 255) : inEdge ? edge : centre);
            }
        }
        t.Apply();
        return t;
    }

    public static Texture2D Gradient(int w, int h, Color a, Color b)
    {
        var t = new Texture2D(w, h) { Name = "gradient" };
        for (var x = 0; x < w; x++)
        {
            // Dividing by w - 1 lets the last column reach b exactly: width 5 gives 0, 0.25, 0.5,
            // 0.75, 1.
            var c = Color.Lerp(a, b, x / (float)(w - 1)).ToColor32();
            for (var y = 0; y < h; y++)
            {
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>An opaque disc on transparency (a hole's shape).</summary>
    public static Texture2D Disc(int size)
    {
        var t = new Texture2D(size, size) { Name = "disc" };
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt(((x + 0.5f - r) * (x + 0.5f - r)) + ((y + 0.5f - r) * (y + 0.5f - r)));
                // Alpha falls from 255 to 0 over the last pixel inside the radius, which smooths
                // the rim. Size 16, pixel (15, 8): d is about 7.52, so alpha is 123.
                var a = (byte)Math.Clamp((int)((r - d) * 255), 0, 255);
                t.SetPixel(x, y, new Color32(255, 255, 255, a));
            }
        }
        t.Apply();
        return t;
    }

    public static Texture2D Stripes(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "stripes" };
        Color32[] colors = [new(230, 80, 60, 255), new(250, 200, 50, 255), new(70, 190, 90, 255), new(60, 140, 230, 255)];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Diagonal bands 16 pixels wide along x, repeating every 64: x + y = 50 gives
                // index 3, and 64 wraps to 0.
                t.SetPixel(x, y, colors[((x + y) / 16) % colors.Length]);
            }
        }
        t.Apply();
        return t;
    }
}
