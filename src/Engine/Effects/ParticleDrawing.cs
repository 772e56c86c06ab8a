using Engine.Assets;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// Draws the live particles of a scene through a render backend, for a plain 2D view: world x and y times
/// <c>pixelsPerUnit</c> plus an origin in screen pixels. Systems draw in sorting order (then scene order), each
/// particle as an upright square of its size, tinted by its colour. Lists are kept between frames.
/// </summary>
public sealed class ParticleDrawing
{
    private readonly List<(int Order, int Index, ParticleSystem System)> systems = [];
    private readonly List<ParticleSystem> found = [];
    private readonly List<ParticleQuad> quads = [];

    public Vector2 Origin { get; set; }

    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Draws every visible system under the roots; returns the number of quads drawn.</summary>
    public int Draw(IRenderBackend backend, IReadOnlyList<GameObject> roots)
    {
        systems.Clear();
        foreach (var r in roots)
        {
            if (!r.IsAlive || !r.ActiveInHierarchy)
            {
                continue;
            }
            r.GetComponentsInChildren(false, found);
            foreach (var ps in found)
            {
                systems.Add((ps.Renderer?.SortingOrder ?? 0, systems.Count, ps));
            }
        }
        // Equal orders keep scene order.
        systems.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        var drawn = 0;
        foreach (var (_, _, ps) in systems)
        {
            var renderer = ps.Renderer;
            if (renderer is null || !renderer.IsVisible || ps.ParticleCount == 0)
            {
                continue;
            }
            var texture = renderer.MainTexture;
            quads.Clear();
            ps.GetQuads(quads);
            foreach (var q in quads)
            {
                // The backend draws upright rectangles: the particle's square without its spin.
                var centre = (q.P0 + q.P2) * 0.5f;
                var side = Vector3.Distance(q.P0, q.P1) * PixelsPerUnit;
                var dest = new RectF(Origin.X + (centre.X * PixelsPerUnit) - (side / 2f), Origin.Y + (centre.Y * PixelsPerUnit) - (side / 2f), side, side);
                if (texture is null)
                {
                    backend.DrawRect(dest, q.Color);
                }
                else
                {
                    var src = new RectF(q.Uv.X * texture.Width, q.Uv.Y * texture.Height, q.Uv.Width * texture.Width, q.Uv.Height * texture.Height);
                    backend.DrawTexture(texture, src, dest, q.Color);
                }
                drawn++;
            }
        }
        return drawn;
    }
}
