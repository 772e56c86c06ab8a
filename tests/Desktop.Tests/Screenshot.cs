using StbImageSharp;

namespace Desktop.Tests;

/// <summary>A decoded screenshot with pixel access (origin top left, as saved).</summary>
public sealed class Screenshot
{
    private readonly ImageResult image;

    private Screenshot(ImageResult image) => this.image = image;

    public static Screenshot Load(string path)
    {
        using var s = File.OpenRead(path);
        return new Screenshot(ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha));
    }

    public int Width => image.Width;

    public int Height => image.Height;

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>Samples (every second pixel each way) of the box x0..x1, y0..y1 whose colour matches.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y += 2)
        {
            for (var x = x0; x < x1; x += 2)
            {
                var (r, g, b) = Pixel(x, y);
                if (match(r, g, b))
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>Whether a pixel lies within <paramref name="tolerance"/> of the expected colour on every channel.</summary>
    public static bool Near(byte r, byte g, byte b, int er, int eg, int eb, int tolerance = 16) =>
        Math.Abs(r - er) < tolerance && Math.Abs(g - eg) < tolerance && Math.Abs(b - eb) < tolerance;

    /// <summary>Number of distinct colours on a coarse grid; a blank picture has one.</summary>
    public int DistinctColours(int step = 4) => DistinctColoursIn(0, 0, Width, Height, step);

    /// <summary>Number of distinct colours on a coarse grid over the box x0..x1, y0..y1.</summary>
    public int DistinctColoursIn(int x0, int y0, int x1, int y1, int step = 4)
    {
        var set = new HashSet<int>();
        for (var y = y0; y < y1; y += step)
        {
            for (var x = x0; x < x1; x += step)
            {
                var (r, g, b) = Pixel(x, y);
                set.Add((r << 16) | (g << 8) | b);
            }
        }
        return set.Count;
    }
}
