using System.Runtime.CompilerServices;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Color;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Engine.Assets.Texture2D;

namespace Desktop.Rendering;

/// <summary>
/// Draws the engine's frame with Raylib. Engine pictures are uploaded on first use and again when their pixels
/// change; the engine's y-up coordinates are flipped here and nowhere else.
/// <para>The interface's draw list is uploaded once per frame into one vertex buffer and each batch is drawn
/// with one call through our own small shader: per-vertex calls across the P/Invoke boundary cost about a
/// microsecond a quad, which a screen of text would feel.</para>
/// <para>Stencil: Raylib has no stencil call, so the stencil state is set with direct OpenGL calls
/// (<see cref="Gl"/>) on the window's own stencil buffer. The other way, drawing each masked subtree into a
/// render texture and compositing it through a mask texture, would cost two extra full-screen passes per mask
/// on a software rasteriser, needs its own nesting logic, and loses the exact reference/compare/read/write-mask
/// semantics that hole overlays rely on. When the window has no stencil bits the backend says so once and draws
/// stencil batches unmasked (masked content still shows; holes are not cut).</para>
/// </summary>
public sealed partial class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private readonly ConditionalWeakTable<Texture2D, Uploaded> textures = [];
    private readonly List<Uploaded> uploaded = [];

    private sealed class Uploaded
    {
        public RlTexture Texture;
        public int Version = -1;
    }

    public int Width => Raylib.GetRenderWidth();

    public int Height => Raylib.GetRenderHeight();

    public static RlColor ToRaylib(Color c)
    {
        var c32 = c.ToColor32();
        return new RlColor(c32.R, c32.G, c32.B, c32.A);
    }

    public void BeginFrame(Color clear) => Raylib.ClearBackground(ToRaylib(clear));

    public void DrawRect(RectF rect, Color color)
    {
        var y = Height - rect.YMax;
        Raylib.DrawRectangleRec(new Rectangle(rect.X, y, rect.Width, rect.Height), ToRaylib(color));
    }

    public void DrawTexture(Texture2D texture, RectF source, RectF destination, Color tint)
    {
        var t = Upload(texture);
        // Source rows in the engine run bottom to top; the upload flipped them, so flip the source rect too.
        var src = new Rectangle(source.X, texture.Height - source.YMax, source.Width, source.Height);
        var dst = new Rectangle(destination.X, Height - destination.YMax, destination.Width, destination.Height);
        Raylib.DrawTexturePro(t, src, dst, System.Numerics.Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawText(string text, System.Numerics.Vector2 topLeft, float size, Color color) =>
        Raylib.DrawText(text, (int)topLeft.X, (int)(Height - topLeft.Y), (int)size, ToRaylib(color));

    public void EndFrame()
    {
    }

    /// <summary>The Raylib texture of an engine picture, uploaded or refreshed as needed.</summary>
    public RlTexture Upload(Texture2D texture)
    {
        // Looked up first so a frame of known textures makes no callback object.
        if (!textures.TryGetValue(texture, out var u))
        {
            u = new Uploaded();
            uploaded.Add(u);
            textures.Add(texture, u);
        }
        if (u.Version == texture.Version && u.Texture.Id != 0)
        {
            return u.Texture;
        }
        var pixels = FlipRows(texture.GetRawPixels(), texture.Width, texture.Height);
        unsafe
        {
            fixed (byte* p = pixels)
            {
                if (u.Texture.Id != 0 && u.Texture.Width == texture.Width && u.Texture.Height == texture.Height)
                {
                    Raylib.UpdateTexture(u.Texture, p);
                }
                else
                {
                    if (u.Texture.Id != 0)
                    {
                        Raylib.UnloadTexture(u.Texture);
                    }
                    var image = new Image
                    {
                        Data = p,
                        Width = texture.Width,
                        Height = texture.Height,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                    u.Texture = Raylib.LoadTextureFromImage(image);
                }
            }
        }
        Raylib.SetTextureFilter(u.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        u.Version = texture.Version;
        return u.Texture;
    }

    private static byte[] FlipRows(byte[] src, int w, int h)
    {
        var dst = new byte[src.Length];
        var row = w * 4;
        for (var y = 0; y < h; y++)
        {
            Buffer.BlockCopy(src, y * row, dst, (h - 1 - y) * row, row);
        }
        return dst;
    }

    public void Dispose()
    {
        DisposeStream();
        DisposeTargets();
        if (RenderBackend.Current == this)
        {
            RenderBackend.Current = null;
        }
        foreach (var u in uploaded)
        {
            if (u.Texture.Id != 0)
            {
                Raylib.UnloadTexture(u.Texture);
            }
        }
        uploaded.Clear();
    }
}
