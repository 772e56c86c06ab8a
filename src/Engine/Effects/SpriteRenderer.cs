using Engine.Assets;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// A 2D picture in the world: the sprite's rectangle at its pixels-per-unit size around its pivot, tinted, drawn
/// as one quad in the interface's draw order by its sorting order.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;

    public Color color = Color.White;

    public bool flipX;

    public bool flipY;

    public Sprite? Sprite { get => sprite; set => sprite = value; }

    public Color Color { get => color; set => color = value; }

    public override Texture2D? MainTexture => sprite?.Texture ?? base.MainTexture;

    /// <summary>The sprite's size in world units (before the object's scale).</summary>
    public Vector2 Size => sprite is null ? Vector2.Zero : sprite.Rect.Size / MathF.Max(0.0001f, sprite.PixelsPerUnit);

    public override void Populate(DrawList list, Matrix4x4 worldToScreen)
    {
        if (sprite is null || !sprite.IsAlive || color.A <= 0)
        {
            return;
        }
        var size = Size;
        var min = -sprite.Pivot * size;
        var max = min + size;
        var uv = sprite.Uv;
        var (u0, u1) = flipX ? (uv.Z, uv.X) : (uv.X, uv.Z);
        var (v0, v1) = flipY ? (uv.W, uv.Y) : (uv.Y, uv.W);
        var m = Transform.LocalToWorldMatrix * worldToScreen;
        var c = color.ToColor32();
        var v = list.Reserve(6, MainTexture, SharedMaterial, false, default, StencilState.Off);
        var p00 = Corner(min.X, min.Y, m);
        var p10 = Corner(max.X, min.Y, m);
        var p11 = Corner(max.X, max.Y, m);
        var p01 = Corner(min.X, max.Y, m);
        v[0] = new DrawVertex { X = p00.X, Y = p00.Y, U = u0, V = v0, Color = c };
        v[1] = new DrawVertex { X = p10.X, Y = p10.Y, U = u1, V = v0, Color = c };
        v[2] = new DrawVertex { X = p11.X, Y = p11.Y, U = u1, V = v1, Color = c };
        v[3] = v[0];
        v[4] = v[2];
        v[5] = new DrawVertex { X = p01.X, Y = p01.Y, U = u0, V = v1, Color = c };
    }

    private static Vector3 Corner(float x, float y, Matrix4x4 m) => Vector3.Transform(new Vector3(x, y, 0), m);
}
