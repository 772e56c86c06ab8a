using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// A picture drawn into by the program (a drawing board, a camera's image before its effects). Its pixels live
/// in the backend; <see cref="Texture2D.GetRawPixels"/> reads back the CPU copy, which headless blits write.
/// </summary>
public sealed class RenderTexture : Texture2D
{
    private static readonly List<RenderTexture> Pool = [];

    public RenderTexture(int width, int height)
        : base(width, height)
    {
        Name = $"RenderTexture {width}x{height}";
    }

    /// <summary>Set by the backend when it holds pixels newer than the CPU copy.</summary>
    public bool BackendNewer { get; set; }

    public bool IsTemporary { get; private set; }

    public static RenderTexture GetTemporary(int width, int height)
    {
        for (var i = 0; i < Pool.Count; i++)
        {
            var t = Pool[i];
            if (t.Width == width && t.Height == height && t.IsAlive)
            {
                Pool.RemoveAt(i);
                return t;
            }
        }
        return new RenderTexture(width, height) { IsTemporary = true };
    }

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.IsTemporary || Pool.Contains(texture))
        {
            return;
        }
        Pool.Add(texture);
    }

    /// <summary>Frees the backend's copy; the object stays usable and is re-created on next use.</summary>
    public void Release() => RenderBackend.Current?.Release(this);

    /// <summary>Marks the pixels changed by code (a headless blit).</summary>
    internal void Touch() => Apply();
}
