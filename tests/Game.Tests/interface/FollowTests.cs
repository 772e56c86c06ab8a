/*
 * Checks that on-screen elements follow a world position or a unit through a game camera and a
 * view camera. OnInit places the element at once and later frames update it; both roles share one
 * camera here, so world positions carry over unchanged in X and Y.
 */
using Engine.Rendering;
using Game.Interface;
using Game.Tests.Core;

namespace Game.Tests.Interface;

[Collection(StaticStateCollection.Name)]
public sealed class FollowTests : IDisposable
{
    private readonly WidgetScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_position_follower_follows_its_target_field_whatever_numbers_it_is_given()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var el = scene.Rect("label", Vector2.Zero, new Vector2(10, 10));
        var f = el.GameObject.AddComponent<LumPositionFollow>();
        f.gameCamera = f.viewCamera = cam;
        f.target = new Vector3(1f, 2f, 5f);
        f.OnInit(99, -99, 0.5f);
        // 99 and -99 leave no trace. Only the third argument counts, as a height offset: 2 + 0.5 =
        // 2.5. The target's depth of 5 is flattened to a local Z of 0.
        Assert.Equal(1f, el.Position.X, 3);
        Assert.Equal(2.5f, el.Position.Y, 3);
        Assert.Equal(0f, el.LocalPosition.Z);
        f.target = new Vector3(3f, 0f, 0f);
        scene.Frames(1);
        Assert.Equal(3f, el.Position.X, 3);
    }

    [Fact]
    public void A_touch_follower_stays_put_once_its_target_is_gone()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var el = scene.Rect("label", Vector2.Zero, new Vector2(10, 10));
        var f = el.GameObject.AddComponent<LumTouchFollow>();
        f.gameCamera = f.viewCamera = cam;
        var unit = new GameObject("unit");
        unit.Transform.Position = new Vector3(2f, 1f, 0f);
        f.OnInit(unit.Transform, 1f);
        // The unit's height of 1 plus the offset of 1 gives 2, the place that must survive the
        // unit's destruction.
        Assert.Equal(2f, el.Position.Y, 3);
        EngineObject.DestroyImmediate(unit);
        scene.Frames(2);
        Assert.Equal(2f, el.Position.Y, 3);
    }
}
