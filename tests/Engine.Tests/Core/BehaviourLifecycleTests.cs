/*
 * Pins down when behaviours receive their callbacks as objects are activated, disabled, moved and
 * destroyed. Most tests attach CallbackRecorder components through Add, let them write to one
 * shared journal, and compare that list with the expected order. Changing the active or enabled
 * state calls back at once, while Start and the updates need a host step. The small private
 * behaviours at the end cause trouble on purpose, by changing parents or throwing in the middle of
 * a callback.
 */
namespace Engine.Tests.Core;

public class BehaviourLifecycleTests
{
    private static CallbackRecorder Add(GameObject go, List<string> journal, string label)
    {
        // Journal and label must be in place before Awake, so add on an inactive object first.
        var wasActive = go.ActiveSelf;
        go.SetActive(false);
        var r = go.AddComponent<CallbackRecorder>();
        r.Journal = journal;
        r.Label = label;
        // For an object that was active under active parents, Awake and OnEnable run inside this
        // call, before Add returns. Otherwise waking waits for a later activation.
        go.SetActive(wasActive);
        return r;
    }

    [Fact]
    public void CallbacksFollowActivationDisableAndDestroyInOrder()
    {
        using var f = new HostFixture();
        var journal = new List<string>();
        var go = new GameObject("a");
        var r = Add(go, journal, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);

        journal.Clear();
        f.Host.Step();
        // Start is not part of activation; it runs in the next frame, just ahead of the first
        // Update.
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], journal);

        journal.Clear();
        r.Enabled = false;
        f.Host.Step();
        r.Enabled = true;
        f.Host.Step();
        // The first step adds nothing because the behaviour is disabled, and enabling it again
        // does not repeat Start.
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], journal);

        journal.Clear();
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(["a.OnDisable", "a.OnEnable"], journal);

        journal.Clear();
        EngineObject.Destroy(go);
        // Destroy only marks the object. It stays alive and still gets Update and LateUpdate in
        // the coming frame, and is torn down at that frame's end.
        Assert.True(go.IsAlive);
        f.Host.Step();
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], journal);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void ParentAwakesBeforeChildAndInactiveChildStaysAsleep()
    {
        using var f = new HostFixture();
        var journal = new List<string>();
        var parent = new GameObject("p");
        // With the parent inactive from the start, nothing below it wakes while the tree is built,
        // so the single activation later covers the whole walk.
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var sleeper = new GameObject("s");
        sleeper.Transform.SetParent(parent.Transform);
        Add(child, journal, "c");
        Add(sleeper, journal, "s");
        // The sleeper's own flag is off, so activating the parent must pass it by.
        sleeper.SetActive(false);
        Add(parent, journal, "p");
        journal.Clear();

        parent.SetActive(true);

        // The parent finishes both Awake and OnEnable before the child gets its first callback.
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], journal);
    }

    [Fact]
    public void ChildLeavingItsParentInACallbackDoesNotMakeItsSiblingMissTheWalk()
    {
        using var f = new HostFixture();
        var journal = new List<string>();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var leaver = new GameObject("leaver");
        leaver.Transform.SetParent(parent.Transform);
        leaver.AddComponent<LeavesItsParent>();
        var sibling = new GameObject("s");
        sibling.Transform.SetParent(parent.Transform);
        var r = Add(sibling, journal, "s");

        // The leaver is the first child and detaches itself in Awake, which moves the sibling from
        // index 0 to 0's place in the shortened list. A walk by live index would go on to index 1
        // and miss it.
        parent.SetActive(true);
        Assert.Equal(["s.Awake", "s.OnEnable"], journal);
        Assert.Null(leaver.Transform.Parent);

        // Reattached so that the deactivation walk meets the same departure, this time from
        // OnDisable.
        leaver.Transform.SetParent(parent.Transform);
        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["s.OnDisable"], journal);
        Assert.False(r.IsActiveAndEnabled);
        Assert.True(leaver.ActiveInHierarchy, "the leaver went to the top level, which stays active");
    }

    [Fact]
    public void ChildLeavingDuringItsParentsDestructionGoesWithIt()
    {
        using var f = new HostFixture();
        var keeper = new GameObject("keeper");
        var parent = new GameObject("p");
        var toTop = new GameObject("top");
        toTop.Transform.SetParent(parent.Transform);
        toTop.AddComponent<MovesUnder>();
        var toKeeper = new GameObject("aside");
        toKeeper.Transform.SetParent(parent.Transform);
        toKeeper.AddComponent<MovesUnder>().Target = keeper.Transform;

        // Both children change parent in OnDisable while the destruction is under way, one to the
        // top level and one under keeper. Neither move may save them, so keeper ends as the sole
        // root, without children.
        EngineObject.DestroyImmediate(parent);

        Assert.False(toTop.IsAlive);
        Assert.False(toKeeper.IsAlive);
        Assert.Equal([keeper], f.Host.Roots);
        Assert.Equal(0, keeper.Transform.ChildCount);
    }

    [Fact]
    public void DisabledBeforeFirstFrameStartsOnlyWhenEnabled()
    {
        using var f = new HostFixture();
        var journal = new List<string>();
        var r = Add(new GameObject("a"), journal, "a");
        r.Enabled = false;
        f.Host.Step();
        Assert.DoesNotContain("a.Start", journal);
        r.Enabled = true;
        f.Host.Step();
        // Start was held back rather than lost: it runs in the first frame after enabling, and
        // just once.
        Assert.Single(journal, "a.Start");
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndTheFrameGoesOn()
    {
        using var f = new HostFixture();
        var journal = new List<string>();
        new GameObject("bad").AddComponent<Thrower>();
        Add(new GameObject("good"), journal, "g");
        var lines = new List<string>();
        void OnLog(LogLevel l, string t) => lines.Add(t);
        // Log.Written is static, so the handler is removed in a finally block even if the step
        // throws.
        Log.Written += OnLog;
        try
        {
            f.Host.Step();
        }
        finally
        {
            Log.Written -= OnLog;
        }
        // The good object still gets its Update in the same frame in which the other one throws,
        // and the log names both the callback and the class.
        Assert.Contains("g.Update", journal);
        Assert.Contains(lines, t => t.Contains("Update of Thrower") && t.Contains("boom"));
    }

    [Fact]
    public void FocusReachesEnabledBehavioursOnly()
    {
        using var f = new HostFixture();
        var journal = new List<string>();
        Add(new GameObject("a"), journal, "a");
        var off = Add(new GameObject("b"), journal, "b");
        off.Enabled = false;
        // Drops the entries from waking and disabling, so that only the focus callback is
        // compared.
        journal.Clear();
        f.Host.SetFocus(false);
        Assert.Equal(["a.Focus(False)"], journal);
    }

    /// <summary>Detaches its object to the top level when woken or disabled (effects that outlive their holder do this).</summary>
    private sealed class LeavesItsParent : Behaviour
    {
        protected internal override void Awake() => Transform.SetParent(null, true);

        protected internal override void OnDisable() => Transform.SetParent(null, true);
    }

    /// <summary>Moves its object under <see cref="Target"/> (the top level when null) when disabled.</summary>
    private sealed class MovesUnder : Behaviour
    {
        [NonSerialized]
        public Transform? Target;

        protected internal override void OnDisable() => Transform.SetParent(Target, true);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
