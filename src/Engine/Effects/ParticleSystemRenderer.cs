using Engine.Rendering;

namespace Engine.Effects;

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on the same object as textured quads.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    [NonSerialized]
    private readonly List<ParticleQuad> quads = [];

    /// <summary>Part of the texture each particle shows (0..1 coordinates).</summary>
    public RectF uvRect = new(0, 0, 1, 1);

    /// <summary>The particle picture when the material names none (content can point at a texture directly).</summary>
    public Engine.Assets.Texture2D? texture;

    public override Engine.Assets.Texture2D? MainTexture => base.MainTexture ?? texture;

    public ParticleSystem? System => GetComponent<ParticleSystem>();

    /// <summary>Two triangles per particle, in the interface's draw stream.</summary>
    public override void Populate(DrawList list, Matrix4x4 worldToScreen)
    {
        var ps = System;
        if (ps is null || ps.ParticleCount == 0)
        {
            return;
        }
        quads.Clear();
        ps.GetQuads(quads);
        var v = list.Reserve(quads.Count * 6, MainTexture, SharedMaterial, false, default, StencilState.Off);
        var k = 0;
        foreach (var q in quads)
        {
            var c = q.Color.ToColor32();
            var (u0, v0, u1, v1) = (q.Uv.X, q.Uv.Y, q.Uv.XMax, q.Uv.YMax);
            Put(v, ref k, q.P0, u0, v0, c, worldToScreen);
            Put(v, ref k, q.P1, u1, v0, c, worldToScreen);
            Put(v, ref k, q.P2, u1, v1, c, worldToScreen);
            Put(v, ref k, q.P0, u0, v0, c, worldToScreen);
            Put(v, ref k, q.P2, u1, v1, c, worldToScreen);
            Put(v, ref k, q.P3, u0, v1, c, worldToScreen);
        }
        quads.Clear();
    }

    private static void Put(Span<DrawVertex> v, ref int k, Vector3 p, float u, float tv, Color32 c, Matrix4x4 m)
    {
        var s = Vector3.Transform(p, m);
        v[k++] = new DrawVertex { X = s.X, Y = s.Y, U = u, V = tv, Color = c };
    }
}
