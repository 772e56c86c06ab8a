/*
 * Exercises Animator against one small controller built in code, covering parameters, state
 * changes, events, triggers, cross-fades, copying and storage. Most timing tests disable the
 * component and call Update with chosen steps, so that nothing but those calls moves time. One
 * test leaves it enabled and steps the host from the fixture instead, to check frame time and
 * speed. The expected values depend on the lengths and names set in Controller, so a change there
 * must be carried into the tests.
 */
using Engine.Animation;
using Engine.Tests.Core;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class per test, so each test gets its own fixture, and
    /// Dispose releases it afterwards.
    /// </summary>
    private readonly HostFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Builds a fresh controller per call. Idle loops over 1 second, so its normalized time equals
    /// seconds, and it moves to Run while that Bool is set. Attack and Hurt don't loop and go on to
    /// Idle by their next field. The any-state transition lets Hit lead to Hurt from whichever
    /// state is playing. States are also read by index in the round-trip test, where Attack is 2,
    /// so their order matters.
    /// </summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController { Name = "hero" };
        c.parameters.Add(new AnimatorControllerParameter { name = "Run", type = AnimatorControllerParameterType.Bool });
        c.parameters.Add(new AnimatorControllerParameter { name = "Speed", type = AnimatorControllerParameterType.Float, defaultFloat = 2f });
        c.parameters.Add(new AnimatorControllerParameter { name = "Combo", type = AnimatorControllerParameterType.Int, defaultInt = 3 });
        c.parameters.Add(new AnimatorControllerParameter { name = "Hit", type = AnimatorControllerParameterType.Trigger });
        var layer = new AnimatorLayerData { defaultState = "Idle" };
        layer.states.Add(new AnimatorStateData
        {
            name = "Idle",
            length = 1f,
            loop = true,
            transitions = [new AnimatorTransition { destination = "Run", parameter = "Run" }],
        });
        layer.states.Add(new AnimatorStateData { name = "Run", length = 0.5f, loop = true });
        layer.states.Add(new AnimatorStateData
        {
            name = "Attack",
            length = 0.5f,
            next = "Idle",
            events = [new AnimationEvent { time = 0.25f, functionName = "OnStrike", intParameter = 7 }],
        });
        layer.states.Add(new AnimatorStateData { name = "Hurt", length = 0.4f, next = "Idle", nextDuration = 0.2f });
        layer.anyStateTransitions.Add(new AnimatorTransition { destination = "Hurt", parameter = "Hit" });
        c.layers.Add(layer);
        return c;
    }

    /// <summary>
    /// Receives the Attack event. The method name must match the event's functionName, and the
    /// event's intParameter arrives as power, so one strike records a 7.
    /// </summary>
    private sealed class StrikeReceiver : Behaviour
    {
        public List<int> Strikes { get; } = [];

        public void OnStrike(int power) => Strikes.Add(power);
    }

    [Fact]
    public void Parameters_start_at_their_declared_values_and_unknown_names_change_nothing()
    {
        var a = new GameObject("a").AddComponent<Animator>();
        a.RuntimeAnimatorController = Controller();
        Assert.Equal(2f, a.GetFloat("Speed"));
        Assert.Equal(3, a.GetInteger("Combo"));
        Assert.False(a.GetBool("Run"));
        a.SetBool("Missing", true);
        // Run is declared as Bool, so a float write to it must be ignored just like a write to a
        // missing name.
        a.SetFloat("Run", 1f);
        Assert.False(a.GetBool("Run"));
        Assert.Equal(4, a.ParameterCount);
    }

    [Fact]
    public void A_state_ends_into_its_next_state_and_fires_its_event_once()
    {
        var go = new GameObject("a");
        var recv = go.AddComponent<StrikeReceiver>();
        var a = go.AddComponent<Animator>();
        a.RuntimeAnimatorController = Controller();
        // With the component off, the three steps of 0.2 put Attack at 0.2, 0.4 and 0.6. The
        // second passes the event at 0.25 and the third passes the end at 0.5, which leads to Idle
        // without firing again.
        a.Enabled = false;
        a.Play("Attack", 0, 0f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        a.Update(0.2f);
        Assert.Empty(recv.Strikes);
        a.Update(0.2f);
        Assert.Equal([7], recv.Strikes);
        a.Update(0.2f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal([7], recv.Strikes);
    }

    [Fact]
    public void A_trigger_is_consumed_by_its_transition_and_the_cross_fade_reports_a_transition()
    {
        var a = new GameObject("a").AddComponent<Animator>();
        a.RuntimeAnimatorController = Controller();
        a.Enabled = false;
        a.SetTrigger("Hit");
        Assert.True(a.IsTriggerSet("Hit"));
        a.Update(0.01f);
        Assert.False(a.IsTriggerSet("Hit"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Hurt"));
        // Hurt lasts 0.4, so this step runs past its end and starts the 0.2 second fade to Idle.
        // The fade is still under way here, and the following 0.25 is long enough to finish it.
        a.Update(0.45f);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Idle"));
        a.Update(0.25f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_reset_trigger_takes_no_transition()
    {
        var a = new GameObject("a").AddComponent<Animator>();
        a.RuntimeAnimatorController = Controller();
        a.Enabled = false;
        a.SetTrigger("Hit");
        a.ResetTrigger("Hit");
        // Hit was cleared before any update could see it, so this step finds no condition met and
        // Idle goes on.
        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// Idle has already played to 0.6 when Play is called. Negative infinity means keep the current
    /// time, giving 0.6 + 0.1 = 0.7, while a finite value restarts from there: 0 gives 0.1 and 0.5
    /// gives 0.6.
    /// </summary>
    [Theory]
    [InlineData(float.NegativeInfinity, 0.7f)]
    [InlineData(0f, 0.1f)]
    [InlineData(0.5f, 0.6f)]
    public void Play_of_the_playing_state_keeps_or_sets_its_time(float normalizedTime, float expected)
    {
        var a = new GameObject("a").AddComponent<Animator>();
        a.RuntimeAnimatorController = Controller();
        a.Enabled = false;
        a.Update(0.6f);
        a.Play("Idle", 0, normalizedTime);
        a.Update(0.1f);
        Assert.Equal(expected, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void An_enabled_animator_follows_scaled_frame_time_and_speed()
    {
        var a = new GameObject("a").AddComponent<Animator>();
        a.RuntimeAnimatorController = Controller();
        a.Speed = 0.5f;
        // Two frames of 0.2 at half speed advance Idle by 0.2.
        fx.Host.StepFrames(2, 0.2f);
        // The first frame starts the behaviour and updates it too.
        Assert.Equal(0.2f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        a.SetBool("Run", true);
        fx.Host.Step(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
    }

    [Fact]
    public void Copies_share_the_controller_but_not_the_playing_state()
    {
        var template = GameObject.NewAsset("t");
        template.AddComponent<Animator>().RuntimeAnimatorController = Controller();
        var one = EngineObject.Instantiate(template).GetComponent<Animator>()!;
        var two = EngineObject.Instantiate(template).GetComponent<Animator>()!;
        Assert.Same(one.RuntimeAnimatorController, two.RuntimeAnimatorController);
        // Both copies come from one template and share the controller object, so playing Attack on
        // one proves that the current state is held per Animator.
        one.Play("Attack", 0, 0f);
        Assert.True(two.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Controller_data_round_trips_and_bad_bytes_fail_clearly()
    {
        var c = Controller();
        var back = new AnimatorController();
        back.ReadFrom(c.WriteTo());
        Assert.Equal(c.parameters.Count, back.parameters.Count);
        // Index 2 is Attack, the state that has both a next state and an event, so nested lists
        // are checked too.
        Assert.Equal("Idle", back.layers[0].states[2].next);
        Assert.Equal("OnStrike", back.layers[0].states[2].events[0].functionName);
        Assert.Throws<InvalidDataException>(() => new AnimatorController().ReadFrom("{ not json"u8));
    }
}
