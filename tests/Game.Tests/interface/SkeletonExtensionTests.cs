/*
 * Checks that the skeleton extension calls SetAni and PlayAni drive one animation track over
 * stepped frames and accept a missing target.
 */
using Engine.Skeleton;
using Game.Scripting;
using Game.Tests.Core;

namespace Game.Tests.Interface;

[Collection(StaticStateCollection.Name)]
public sealed class SkeletonExtensionTests : IDisposable
{
    private readonly WidgetScene scene = new();

    public void Dispose() => scene.Dispose();

    private const string Json = """
    { "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root" } ],
      "animations": [ { "name": "idle", "duration": 1 }, { "name": "win", "duration": 0.5 } ] }
    """;

    [Fact]
    public void SetAni_plays_at_once_and_PlayAni_queues_after_the_current_end_and_absent_objects_are_ignored()
    {
        var go = new GameObject("hero");
        var g = go.AddComponent<SkeletonGraphic>();
        g.Initialize(SkeletonData.FromJson(Json, null));
        g.SetAni(0, "win", false);
        Assert.Equal("win", g.AnimationState!.GetCurrent(0)!.Animation.Name);
        // The "win" clip lasts 0.5 s and the queued delay adds 0.1 s, so "idle" is due at 0.6 s,
        // which has to fall after frame 33 and by frame 39.
        g.PlayAni(0, "idle", true, 0.1f);
        scene.Frames(33);
        Assert.Equal("win", g.AnimationState.GetCurrent(0)!.Animation.Name);
        scene.Frames(6);
        Assert.Equal("idle", g.AnimationState.GetCurrent(0)!.Animation.Name);
        ((Component?)null).SetAni(0, "idle", true);
        new GameObject("plain").Transform.PlayAni(0, "idle", true, 0f);
    }
}
