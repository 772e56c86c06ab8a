/*
 * Checks that a legacy Animation component starts its default clip when a copy of a template is
 * instantiated, stops by itself when the clip runs out, and can be played and stopped by hand.
 */
using Engine.Tests.Core;
using LegacyAnimation = Engine.Animation.Animation;

namespace Engine.Tests.Animation;

public sealed class LegacyAnimationTests : IDisposable
{
    private readonly HostFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Plays_its_default_clip_on_enable_and_a_one_shot_clip_ends()
    {
        var go = GameObject.NewAsset("t");
        var anim = go.AddComponent<LegacyAnimation>();
        anim.clips.Add(new Engine.Animation.LegacyClip { name = "spin", length = 0.5f });
        anim.clip = "spin";
        var copy = EngineObject.Instantiate(go).GetComponent<LegacyAnimation>()!;
        Assert.True(copy.IsPlayingClip("spin"));
        // Four frames of 0.15 make 0.6 seconds, past the clip's 0.5.
        fx.Host.StepFrames(4, 0.15f);
        Assert.False(copy.IsPlaying);
        copy.Play(Engine.Animation.PlayMode.StopAll);
        Assert.True(copy.IsPlaying);
        copy.Stop();
        Assert.False(copy.IsPlaying);
    }
}
