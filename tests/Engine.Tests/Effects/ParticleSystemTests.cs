/*
 * Steps particle systems through the host frame by frame and checks emission, stopping, child
 * systems, speed and quad geometry. Make configures a template asset and instantiates it, so each
 * system wakes with its settings already in place. Tests that need exact particles turn off play
 * on awake and call Play or Emit themselves.
 */
using Engine.Effects;
using Engine.Tests.Core;

namespace Engine.Tests.Effects;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HostFixture fx = new();

    public void Dispose() => fx.Dispose();

    private static ParticleSystem Make(string name, bool playOnAwake = true)
    {
        var template = GameObject.NewAsset(name);
        var ps = template.AddComponent<ParticleSystem>();
        // Settings go on the template before Instantiate, because the copy may start playing as
        // soon as it is created.
        ps.main.playOnAwake = playOnAwake;
        ps.main.startLifetime = 1f;
        ps.main.duration = 1f;
        ps.emission.rateOverTime = 60f;
        ps.randomSeed = 11;
        template.AddComponent<ParticleSystemRenderer>();
        return EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
    }

    [Fact]
    public void Play_on_awake_emits_at_its_rate_and_particles_die_at_their_lifetime()
    {
        var ps = Make("p");
        Assert.True(ps.IsPlaying);
        fx.Host.StepFrames(30);
        // At 60 particles a second, 30 frames give about 30, which is one per frame; the range
        // allows for rounding at either end.
        Assert.InRange(ps.ParticleCount, 29, 31);
        ps.Stop(false, ParticleSystemStopBehavior.StopEmitting);
        // StopEmitting leaves the system playing until its last particle dies. The 61 frames that
        // follow outlast the one second lifetime.
        Assert.True(ps.IsPlaying);
        fx.Host.StepFrames(61);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Without_play_on_awake_nothing_emits_until_played()
    {
        var ps = Make("p", playOnAwake: false);
        fx.Host.StepFrames(10);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play(false);
        fx.Host.StepFrames(10);
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void Stop_and_clear_removes_every_particle_at_once()
    {
        var ps = Make("p");
        fx.Host.StepFrames(10);
        ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Play_with_children_starts_the_child_systems_too()
    {
        var parent = Make("p", playOnAwake: false);
        var child = Make("c", playOnAwake: false);
        child.Transform.SetParent(parent.Transform, false);
        parent.Play(false);
        // Passing false starts the parent alone, while the call without arguments reaches down the
        // transform hierarchy.
        Assert.False(child.IsPlaying);
        parent.Play();
        Assert.True(child.IsPlaying);
    }

    [Fact]
    public void Simulation_speed_scales_the_emission()
    {
        var slow = Make("slow", playOnAwake: true);
        var fast = Make("fast", playOnAwake: true);
        fast.Main.SimulationSpeed = 2f;
        fx.Host.StepFrames(15);
        // Speed 2 covers twice the simulated time, about 30 particles against 15, and that is
        // still too short for any to reach the end of their lifetime.
        Assert.InRange(fast.ParticleCount, (2 * slow.ParticleCount) - 2, (2 * slow.ParticleCount) + 2);
    }

    [Fact]
    public void Quads_sit_around_each_particle_in_world_space_with_the_renderer_uv()
    {
        var ps = Make("p", playOnAwake: false);
        ps.main.startSpeed = 0f;
        ps.main.startSize = 2f;
        ps.shape.radius = 0f;
        ps.Renderer!.uvRect = new RectF(0.5f, 0f, 0.5f, 0.5f);
        ps.Transform.Position = new Vector3(10, 20, 0);
        ps.Emit(1);
        var quads = new List<ParticleQuad>();
        Assert.Equal(1, ps.GetQuads(quads));
        var q = quads[0];
        // The mean of the four corners is the particle's centre, and the P0 to P1 edge equals the
        // start size of 2.
        var center = (q.P0 + q.P1 + q.P2 + q.P3) / 4f;
        Assert.Equal(10f, center.X, 3);
        Assert.Equal(20f, center.Y, 3);
        Assert.Equal(2f, Vector3.Distance(q.P0, q.P1), 3);
        Assert.Equal(new RectF(0.5f, 0f, 0.5f, 0.5f), q.Uv);
    }
}
