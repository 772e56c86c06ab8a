namespace Engine.Assets;

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>
/// An RGBA picture. Pictures from bundles keep their encoded form and decode on first pixel access, so headless
/// code that needs only sizes never pays for decoding. Rows run bottom to top, as texture coordinates do.
/// </summary>
public class Texture2D : EngineObject
{
    private byte[]? pixels;
    private Func<byte[]>? decode;

    public Texture2D(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        pixels = new byte[Width * Height * 4];
    }

    /// <summary>A picture whose pixels come from <paramref name="decode"/> on first use (RGBA, bottom row first).</summary>
    public Texture2D(string name, int width, int height, Func<byte[]> decode)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        this.decode = decode;
    }

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Changes each time pixels are applied; a backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    public bool IsDecoded => pixels is not null;

    /// <summary>RGBA bytes, bottom row first.</summary>
    public byte[] GetRawPixels()
    {
        if (pixels is null)
        {
            var d = decode;
            decode = null;
            byte[]? data = null;
            try
            {
                data = d?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error($"Picture '{Name}' could not be decoded: {e.Message}");
            }
            pixels = data is not null && data.Length == Width * Height * 4 ? data : new byte[Width * Height * 4];
        }
        return pixels;
    }

    public Color32 GetPixel(int x, int y)
    {
        var p = GetRawPixels();
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = ((y * Width) + x) * 4;
        return new Color32(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        var p = GetRawPixels();
        var i = ((y * Width) + x) * 4;
        p[i] = c.R;
        p[i + 1] = c.G;
        p[i + 2] = c.B;
        p[i + 3] = c.A;
    }

    /// <summary>Publishes pixel changes to the drawing backend.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces the whole picture with a new size.</summary>
    public void Reinitialize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        pixels = new byte[Width * Height * 4];
        decode = null;
        Version++;
    }
}
