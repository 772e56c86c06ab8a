/*
 * Checks Tweener.Reuse, which restarts an existing tween object with a new end and duration.
 * Several tests run a newly made tween beside the reused one and compare the two values frame by
 * frame, so any difference in start time, speed or settings shows up. Tweens live in a static list
 * that the scene's host advances once per frame, at about 60 frames a second. The cases vary where
 * Reuse is called: after the end, mid-flight, from the tween's own completion, or from another
 * tween's callback in the same pass.
 */
using Engine.Tests.UITests;
using Engine.Tween;

namespace Engine.Tests.Tweens;

/// <summary>A tween played again by its owner must behave as a newly made one would, wherever it is played from.</summary>
public class TweenReuseTests
{
    /// <summary>
    /// A reference type, so the getter and setter lambdas of a tween and the test all see one
    /// value.
    /// </summary>
    private sealed class Box
    {
        public float Value;
    }

    private static UiScene Scene()
    {
        var scene = new UiScene();
        // The tween list is static; anything left by an earlier test would still be stepped and
        // would upset the TotalPlaying counts.
        Engine.Tween.Tweens.KillAll();
        return scene;
    }

    /// <summary>
    /// The start is not passed in: the tween reads it from the box through the getter.
    /// </summary>
    private static Tweener<float> Make(Box box, float end, float duration) =>
        Engine.Tween.Tweens.To(() => box.Value, v => box.Value = v, end, duration).SetEaseLinear();

    [Fact]
    public void A_reused_tween_starts_from_the_current_value_with_a_new_tweens_settings()
    {
        using var scene = Scene();
        var box = new Box();
        var oldDone = 0;
        var oldKilled = 0;
        var tween = Make(box, 10f, 0.5f);
        tween.SetDelay(0.5f).SetLoops(2, LoopType.Yoyo).OnComplete(() => oldDone++).OnKill(() => oldKilled++);
        // Far more than needed: 0.5 s of delay and two loops of 0.5 s take about 90 frames.
        scene.Host.StepFrames(200);
        Assert.False(tween.IsActive);
        Assert.Equal((1, 1), (oldDone, oldKilled));

        // Moved by hand while the tween is idle, so a start value remembered from the first play
        // would be noticed.
        box.Value = 4f;
        var newDone = 0;
        Assert.Same(tween, tween.Reuse(14f, 1f));
        tween.SetEase(Ease.Linear).OnComplete(() => newDone++);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.Equal(0f, tween.Delay);
        Assert.Equal(1, tween.Loops);
        scene.Host.StepFrames(30);
        // No delay, no yoyo: half-way from where the value stood when it started.
        Assert.Equal(9f, box.Value, 1);
        scene.Host.StepFrames(40);
        Assert.Equal(14f, box.Value);
        // The old callbacks stayed at one run each, so Reuse dropped them together with the delay
        // and loops.
        Assert.Equal((1, 1, 1), (oldDone, oldKilled, newDone));
        Assert.Equal(0, Engine.Tween.Tweens.TotalPlaying);
    }

    [Fact]
    public void A_running_tween_reused_is_killed_first_and_its_old_completion_never_runs()
    {
        using var scene = Scene();
        var reused = new Box();
        var fresh = new Box();
        var oldDone = 0;
        var oldKilled = 0;
        var tween = Make(reused, 100f, 1f);
        tween.OnComplete(() => oldDone++).OnKill(() => oldKilled++);
        var first = Make(fresh, 100f, 1f);
        scene.Host.StepFrames(10);
        Assert.Equal(reused.Value, fresh.Value);

        // Between frames, as a number lent again mid-flight is: still listed, played again at once.
        tween.Reuse(-50f, 1f).SetEaseLinear();
        // The control does by hand what Reuse must match: kill the running tween, then make a new
        // one that starts from the box's current value.
        first.Kill();
        Make(fresh, -50f, 1f);
        Assert.Equal(1, oldKilled);
        for (var i = 0; i < 70; i++)
        {
            scene.Host.Step();
            // Once per frame, as the new one: a tween listed twice would run twice as fast.
            Assert.Equal(fresh.Value, reused.Value);
        }
        // 70 frames outlast the 1 s duration, so both have reached the end value.
        Assert.Equal(-50f, reused.Value);
        Assert.Equal((0, 1), (oldDone, oldKilled));
    }

    [Fact]
    public void A_tween_reused_by_its_own_completion_keeps_playing_from_the_next_frame()
    {
        using var scene = Scene();
        var box = new Box();
        var kills = 0;
        var plays = 0;
        // Declared before it is assigned because Again captures it and needs the tween that will
        // call it.
        Tweener<float>? tween = null;
        void Again()
        {
            plays++;
            if (plays < 3)
            {
                // Reuse clears the callbacks, so both must be attached again for every play. Only
                // the first two completions restart it, giving three plays: to 10, to 20 and to
                // 30.
                tween!.Reuse(box.Value + 10f, 0.25f).SetEaseLinear().OnComplete(Again).OnKill(() => kills++);
            }
        }
        tween = Make(box, 10f, 0.25f);
        tween.OnComplete(Again).OnKill(() => kills++);
        // Stops on the very frame of the first completion; 0.25 s is about 15 frames, and 20 is
        // only a cap.
        for (var i = 0; i < 20 && plays == 0; i++)
        {
            scene.Host.Step();
        }
        Assert.Equal(1, plays);
        Assert.Equal(10f, box.Value);
        // Each ended play ran its own kill once; the new play's kill did not run when the old one ended.
        Assert.Equal(1, kills);
        scene.Host.Step();
        // One frame of a 0.25 s play covers about a fifteenth of 10, roughly 0.67. Two steps in
        // one frame would pass 11.
        Assert.True(box.Value > 10f && box.Value < 11f, $"one frame of the second play, got {box.Value}");
        scene.Host.StepFrames(40);
        Assert.Equal(3, plays);
        Assert.Equal(3, kills);
        Assert.Equal(30f, box.Value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_killed_tween_reused_by_a_callback_earlier_in_the_same_pass_waits_for_the_next_frame_as_a_new_one()
    {
        using var scene = Scene();
        var reused = new Box();
        var fresh = new Box();
        Tweener<float>? later = null;
        // The trigger is listed before the tween it plays again, and completes on the second frame.
        Make(new Box(), 1f, 0.02f).OnComplete(() =>
        {
            later!.Reuse(100f, 1f).SetEaseLinear();
            Make(fresh, 100f, 1f);
        });
        // Made after the trigger and so stepped after it in a pass. The 5 s delay keeps it from
        // writing to its box before it is killed.
        later = Make(reused, 1f, 10f);
        later.SetDelay(5f);
        scene.Host.Step();
        later.Kill();
        // The trigger's 0.02 s run out here, in the second frame, and its completion replays the
        // killed tween while the pass is still under way.
        scene.Host.Step();
        Assert.True(later.IsActive);
        // Active again but not yet advanced: it must not be stepped by the pass that restarted it.
        Assert.Equal(0f, reused.Value);
        for (var i = 0; i < 65; i++)
        {
            scene.Host.Step();
            Assert.Equal(fresh.Value, reused.Value);
        }
        Assert.Equal(100f, reused.Value);
    }

    [Fact]
    public void A_tween_inside_a_sequence_cannot_be_reused_alone()
    {
        using var scene = Scene();
        var inner = Make(new Box(), 1f, 1f);
        Engine.Tween.Tweens.Sequence().Append(inner);
        // A tween appended to a sequence is played by that sequence, so restarting it on its own
        // is refused.
        Assert.Throws<InvalidOperationException>(() => inner.Reuse(2f, 1f));
    }

    [Fact]
    public void Killing_by_target_from_a_kill_callback_kills_both_sets()
    {
        using var scene = Scene();
        var a = new object();
        var b = new object();
        var killedB = 0;
        Make(new Box(), 1f, 1f).SetTarget(b).OnKill(() => killedB++);
        Make(new Box(), 1f, 1f).SetTarget(b).OnKill(() => killedB++);
        var inner = -1;
        // This callback starts a second Kill while the first is still working through its own
        // matches; neither may disturb the other's set.
        Make(new Box(), 1f, 1f).SetTarget(a).OnKill(() => inner = Engine.Tween.Tweens.Kill(b));
        scene.Host.Step();
        // Counts only the tween targeting a; the two killed inside the callback are reported by
        // the inner call.
        Assert.Equal(1, Engine.Tween.Tweens.Kill(a));
        Assert.Equal(2, inner);
        Assert.Equal(2, killedB);
        Assert.Equal(0, Engine.Tween.Tweens.Kill(b));
        Assert.Equal(0, Engine.Tween.Tweens.TotalPlaying);
    }
}

internal static class TweenTestExtensions
{
    /// <summary>
    /// Hands back the same tween typed as Tweener&lt;float&gt;, so that Reuse stays reachable after
    /// the ease is set.
    /// </summary>
    public static Tweener<float> SetEaseLinear(this Tweener<float> t)
    {
        t.SetEase(Ease.Linear);
        return t;
    }
}
