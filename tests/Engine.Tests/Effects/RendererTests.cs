/*
 * Covers what renderers hold between frames: shared or private materials, the timed points of a
 * trail and the fixed points of a line. The trail test advances the host by hand, since points are
 * recorded and expire as time passes.
 */
using Engine.Assets;
using Engine.Effects;
using Engine.Tests.Core;

namespace Engine.Tests.Effects;

public sealed class RendererTests : IDisposable
{
    private readonly HostFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Copies_share_the_material_until_one_asks_for_its_own()
    {
        var template = GameObject.NewAsset("t");
        var shared = new Material("Particles/Additive");
        var r = template.AddComponent<LineRenderer>();
        r.SharedMaterial = shared;
        r.SortingOrder = 5;
        var a = EngineObject.Instantiate(template).GetComponent<LineRenderer>()!;
        var b = EngineObject.Instantiate(template).GetComponent<LineRenderer>()!;
        Assert.Same(shared, a.SharedMaterial);
        Assert.Equal(5, b.SortingOrder);
        // Reading Material gives this renderer its own instance, while b keeps pointing at the
        // shared one.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void A_trail_records_movement_and_clear_forgets_it()
    {
        var go = new GameObject("t");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        // Five steps of 0.1 s stay within the 0.5 s trail time, so all five points are still held;
        // 0.3 s more makes the oldest expire.
        for (var i = 0; i < 5; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            fx.Host.Step(0.1f);
        }
        Assert.Equal(5, trail.PositionCount);
        Assert.Equal(new Vector3(4, 0, 0), trail.GetPosition(4));
        fx.Host.StepFrames(3, 0.1f);
        Assert.True(trail.PositionCount < 5);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void A_line_ignores_points_out_of_range()
    {
        var line = new GameObject("l").AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(1, 2, 3));
        // With a count of 2 the valid indices are 0 and 1, so this write is dropped and the line
        // does not grow.
        line.SetPosition(2, new Vector3(9, 9, 9));
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(1));
        line.useWorldSpace = false;
        line.Transform.Position = new Vector3(10, 0, 0);
        // In local space the object's position is added: 10 + 1 = 11 on X.
        Assert.Equal(new Vector3(11, 2, 3), line.GetWorldPosition(1));
    }
}
