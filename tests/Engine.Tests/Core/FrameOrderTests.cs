/*
 * Fixes the order of work within one frame. The tests hook the host's events and callbacks, let
 * them write to one journal, and compare it after a step. The fixture is made anew for each test
 * and disposed after it.
 */
using System.Collections;

namespace Engine.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    private readonly HostFixture fixture = new();
    private readonly List<string> journal = [];

    private EngineHost Host => fixture.Host;

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void One_frame_runs_every_phase_once_in_the_listed_order()
    {
        Host.PhaseStarting += p => journal.Add(p.ToString());
        Host.Step();
        Assert.Equal(Host.Phases.Select(p => p.ToString()), journal);
        // The phases must also match the enum's values in ascending order, so a FramePhase member
        // added or moved without the same change in the host fails here.
        Assert.Equal(Enum.GetValues<FramePhase>(), Host.Phases);
    }

    [Fact]
    public void Game_work_lands_in_its_phase()
    {
        var go = new GameObject("probe");
        var rec = go.AddComponent<CallbackRecorder>();
        rec.Journal = journal;
        go.AddComponent<RoutineProbe>().Journal = journal;
        var value = 0f;
        // The tween lasts 10 s, long enough to be still running in the second frame, the one that
        // is compared.
        Engine.Tween.Tweens.To(() => value, v => { value = v; journal.Add("tween"); }, 1f, 10f);
        Host.PollInput = () => journal.Add("poll");
        Host.Render = () => journal.Add("render");
        Host.FrameEnded += () => journal.Add("frame ended");
        // The brackets mark where a phase begins, so the entries up to the next bracket belong to
        // it, and two brackets in a row mean that no probe ran in between.
        Host.PhaseStarting += p => journal.Add("[" + p + "]");
        // A warm-up frame: Start runs and launches the routine. Its entries are cleared so that
        // the next frame shows regular work only.
        Host.Step();
        journal.Clear();
        // Destroyed before the step, the object still gets its updates and both routine
        // resumptions; OnDisable and OnDestroy wait for the last phase.
        EngineObject.Destroy(go);
        Host.Step();

        Assert.Equal(
            [
                "[Input]", "poll", "[MainThreadWork]", "[AssetCompletions]", "[Starts]", "[Updates]", "r.Update", "[Tweens]", "tween",
                "[Routines]", "routine next frame", "[LateUpdates]", "r.LateUpdate", "[InterfaceLayout]",
                "[Drawing]", "render", "[Sound]", "[EndOfFrame]", "routine end of frame", "frame ended",
                "[Destruction]", "r.OnDisable", "r.OnDestroy",
            ],
            journal);
    }

    [Fact]
    public void A_failing_phase_is_logged_and_the_frame_goes_on()
    {
        Host.Render = () => throw new InvalidOperationException("backend lost");
        var ended = false;
        Host.FrameEnded += () => ended = true;
        using var log = new Lua.LogRecorder();
        Host.Step();
        // FrameEnded is raised after drawing, so it shows that the exception did not cut the frame
        // short.
        Assert.True(ended);
        Assert.Contains(log.Lines, l => l.Text.Contains("Drawing the frame failed") && l.Text.Contains("backend lost"));
    }

    private sealed class RoutineProbe : Behaviour
    {
        public List<string>? Journal;

        protected internal override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            // Each round resumes twice in one frame, once with the routines and once at the end of
            // the frame. The loop has no exit of its own and lasts until its object goes.
            while (true)
            {
                yield return null;
                Journal!.Add("routine next frame");
                yield return WaitForEndOfFrame.Instance;
                Journal!.Add("routine end of frame");
            }
        }
    }
}
