/*
 * Checks how particles reach the screen by two routes: ParticleDrawing painting straight onto a
 * render backend, and UISystem collecting vertices into a DrawList. The tests build motionless
 * systems through Still, so positions and sizes can be worked out by hand, then read back the
 * recorded calls or vertices. HostFixture supplies the roots to draw and is disposed after each
 * test.
 */
using Engine.Assets;
using Engine.Effects;
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Effects;

public sealed class ParticleDrawingTests : IDisposable
{
    private readonly HostFixture fx = new();

    public void Dispose() => fx.Dispose();

    private sealed class Recorder : IRenderBackend
    {
        public List<(string What, RectF Destination, Color Tint)> Calls { get; } = [];

        public int Width => 100;

        public int Height => 100;

        public void BeginFrame(Color clear)
        {
        }

        public void DrawRect(RectF rect, Color color) => Calls.Add(("rect", rect, color));

        public void DrawTexture(Texture2D texture, RectF source, RectF destination, Color tint) => Calls.Add((texture.Name, destination, tint));

        public void DrawText(string text, Vector2 topLeft, float size, Color color)
        {
        }

        public void EndFrame()
        {
        }
    }

    /// <summary>
    /// Zero speed and zero radius put the particle exactly on the object's position, and with
    /// PlayOnAwake off the explicit Emit is the only source of particles.
    /// </summary>
    private static ParticleSystem Still(string name, int order, Texture2D? texture, Vector3 at)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.main.startSpeed = 0f;
        ps.main.startSize = 0.5f;
        ps.shape.radius = 0f;
        var r = go.AddComponent<ParticleSystemRenderer>();
        r.SortingOrder = order;
        r.texture = texture;
        go.Transform.Position = at;
        ps.Emit(1);
        return ps;
    }

    [Fact]
    public void Particles_draw_in_sorting_order_at_their_place_and_size_and_hidden_renderers_draw_nothing()
    {
        var dot = new Texture2D(8, 8) { Name = "dot" };
        Still("front", 10, dot, new Vector3(1, 1, 0));
        Still("back", -3, null, new Vector3(2, 2, 0));
        var hidden = Still("hidden", 0, dot, Vector3.Zero);
        hidden.Renderer!.Enabled = false;
        var rec = new Recorder();
        // The dot particle at (1, 1) lands at 5 + 1 * 10 = 15 on both axes, and its size 0.5
        // becomes 5 pixels.
        var n = new ParticleDrawing { PixelsPerUnit = 10f, Origin = new Vector2(5, 5) }.Draw(rec, fx.Host.Roots);
        Assert.Equal(2, n);
        // Order -3 comes before 10 although it was created later, and a null texture ends in
        // DrawRect.
        Assert.Equal("rect", rec.Calls[0].What);
        Assert.Equal("dot", rec.Calls[1].What);
        var d = rec.Calls[1].Destination;
        Assert.Equal(15f, d.Center.X, 3);
        Assert.Equal(15f, d.Center.Y, 3);
        Assert.Equal(5f, d.Width, 3);
    }

    [Fact]
    public void Particles_join_the_interface_draw_stream_by_their_sorting_order()
    {
        var dot = new Texture2D(8, 8) { Name = "dot" };
        var ps = Still("fx", 4, dot, new Vector3(10, 20, 0));
        ps.main.startSize = 4f;
        ps.Emit(1);
        var list = new DrawList();
        Engine.UI.UISystem.BuildDrawList(list);
        // Two particles give two quads of six vertices. The one emitted at size 4 has its far
        // corner at 10 + 2 = 12 and 20 + 2 = 22.
        Assert.Equal(12, list.VertexCount);
        var batch = Assert.Single(list.Batches.ToArray());
        Assert.Same(dot, batch.Texture);
        var vs = list.Vertices.AsSpan(0, 12).ToArray();
        Assert.Contains(vs, v => Math.Abs(v.X - 12f) < 1e-3f && Math.Abs(v.Y - 22f) < 1e-3f && v.U == 1f && v.V == 1f);
        ps.Renderer!.Enabled = false;
        // Reusing the filled list shows that a build starts afresh instead of appending.
        Engine.UI.UISystem.BuildDrawList(list);
        Assert.Equal(0, list.VertexCount);
    }
}
