/*
 * Checks when coroutines resume, what they can wait for and how they end. Each test creates a
 * host, starts local iterator methods on a Runner and then steps frames by hand, recording
 * progress in a list or counter. StartCoroutine runs a routine up to its first yield before it
 * returns, and the expected counts build on that.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class CoroutineTests
{
    /// <summary>
    /// Empty on purpose: a routine has to be started on a behaviour, and its life is tied to that
    /// behaviour's object.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }

    private static Runner NewRunner() => new GameObject("runner").AddComponent<Runner>();

    [Fact]
    public void FirstStepRunsInsideStartAndNullCostsOneFrame()
    {
        using var f = new HostFixture();
        var steps = new List<int>();
        IEnumerator R()
        {
            steps.Add(Time.FrameCount);
            yield return null;
            steps.Add(Time.FrameCount);
        }
        NewRunner().StartCoroutine(R());
        // Frame 0 is recorded before any step, which shows that the first part ran inside
        // StartCoroutine.
        Assert.Equal([0], steps);
        f.Host.Step();
        Assert.Equal([0, 1], steps);
    }

    [Theory]
    [InlineData(1f, 6)]
    [InlineData(2f, 3)]
    [InlineData(0.5f, 12)]
    public void ScaledDelayResumesOnTheRightFrameAndFollowsTimeScale(float timeScale, int expectedFrame)
    {
        // A frame lasts 1/60 s unscaled, so 0.1 s takes 6 frames at scale 1, 3 at scale 2 and 12
        // at scale 0.5.
        using var f = new HostFixture(1f / 60f);
        Time.TimeScale = timeScale;
        int? resumed = null;
        IEnumerator R()
        {
            yield return new WaitForSeconds(0.1f);
            resumed = Time.FrameCount;
        }
        var runner = NewRunner();
        f.Host.Step();
        runner.StartCoroutine(R());
        var start = Time.FrameCount;
        // The limit of 20 keeps a routine that never resumes from hanging the test; resumed then
        // stays null and the assertion fails.
        for (var i = 0; i < 20 && resumed is null; i++)
        {
            f.Host.Step();
        }
        Assert.Equal(expectedFrame, resumed - start);
    }

    [Fact]
    public void NestedRoutineEndOfFrameAndAsyncOperation()
    {
        using var f = new HostFixture();
        var log = new List<string>();
        var op = new AsyncOperation();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return WaitForEndOfFrame.Instance;
            log.Add("inner-eof");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after-inner");
            yield return op;
            log.Add("after-op");
        }
        var runner = NewRunner();
        runner.StartCoroutine(Outer());
        f.Host.Step();
        // One step is enough: the nested routine ends in the end-of-frame phase and the outer one
        // continues in that same frame.
        Assert.Equal(["inner", "inner-eof", "after-inner"], log);
        f.Host.Step();
        // The operation is not complete yet, so a further frame adds nothing to the three entries.
        Assert.Equal(3, log.Count);
        op.Complete();
        f.Host.Step();
        Assert.Equal("after-op", log[^1]);
    }

    [Fact]
    public void WaitingOnAnotherRoutineResumesWhenItEnds()
    {
        using var f = new HostFixture();
        var log = new List<string>();
        var runner = NewRunner();
        IEnumerator Slow()
        {
            yield return null;
            yield return null;
            log.Add("slow");
        }
        IEnumerator Waiter(Coroutine other)
        {
            yield return other;
            log.Add("waiter");
        }
        var slow = runner.StartCoroutine(Slow());
        runner.StartCoroutine(Waiter(slow));
        f.Host.StepFrames(3);
        // Slow needs two frames for its two nulls. The waiter must come after it, and within the
        // three frames stepped.
        Assert.Equal(["slow", "waiter"], log);
    }

    [Fact]
    public void StopAndDeactivationEndRoutines()
    {
        using var f = new HostFixture();
        var count = 0;
        IEnumerator Loop()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }
        var runner = NewRunner();
        var c = runner.StartCoroutine(Loop());
        f.Host.StepFrames(2);
        runner.StopCoroutine(c);
        f.Host.StepFrames(2);
        // One count comes from the start and two from the steps; the two steps after the stop add
        // none.
        Assert.Equal(3, count);
        Assert.True(c.IsDone);

        runner.StartCoroutine(Loop());
        runner.GameObject.SetActive(false);
        runner.GameObject.SetActive(true);
        f.Host.StepFrames(2);
        // The new routine counts once when started. Deactivation ends it, and activating the
        // object again does not bring it back.
        Assert.Equal(4, count);
    }

    [Fact]
    public void RoutineStoppingItselfEndsWithoutFailingTheFrame()
    {
        using var f = new HostFixture();
        var runner = NewRunner();
        var innerRan = false;
        var frameFinished = false;
        f.Host.Render = () => frameFinished = true;
        IEnumerator Inner()
        {
            innerRan = true;
            yield break;
        }
        IEnumerator CancelAllAtOnce()
        {
            // The routine is stopped while it is still running its first part, so the Inner it
            // yields next must not be started.
            runner.StopAllCoroutines();
            yield return Inner();
        }
        Coroutine? me = null;
        IEnumerator CancelSelfLater()
        {
            // Waiting a frame lets StartCoroutine return, so that me is assigned before it is
            // used.
            yield return null;
            runner.StopCoroutine(me);
        }

        var first = runner.StartCoroutine(CancelAllAtOnce());
        Assert.True(first.IsDone);
        Assert.False(innerRan);

        me = runner.StartCoroutine(CancelSelfLater());
        f.Host.Step();
        Assert.True(me.IsDone);
        // Render runs later in the frame than this routine, so the flag shows that the frame
        // carried on after the routine stopped itself.
        Assert.True(frameFinished);
    }
}
