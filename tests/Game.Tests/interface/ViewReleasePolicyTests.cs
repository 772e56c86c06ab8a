/*
 * Tests the rules that decide when a hidden view is given up, with no view manager or loaded
 * assets. The policy gets its timers, its records and its release action as delegates, and here
 * they lead to a local timer manager, a dictionary and a list of released ids. A test hides a view
 * through OnReleaseNode, lets time pass with Seconds and reads the list. Sharing and releasability
 * are static questions checked on plain records.
 */
using Game.Core;
using Game.Interface;
using Game.Tests.Core;

namespace Game.Tests.Interface;

/// <summary>When a hidden view is released: per release type, after the delay, held off until a first hide, shared templates.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ViewReleasePolicyTests : IDisposable
{
    private readonly HostFixture host = new(delta: 0.1f, prefs: false);
    private readonly LumTimerMgr timers = new();
    private readonly Dictionary<int, LumViewMgr.UINode> nodes = [];
    private readonly List<int> released = [];
    private readonly ViewReleasePolicy policy;

    public ViewReleasePolicyTests()
    {
        // An unknown id gives null from the lookup, and each release appends the id, so a view
        // released twice would show up twice.
        policy = new ViewReleasePolicy(() => timers, id => nodes.GetValueOrDefault(id), released.Add);
    }

    public void Dispose() => host.Dispose();

    private LumViewMgr.UINode Node(int id, ZbUIReleaseType type, int share = 0) =>
        nodes[id] = new LumViewMgr.UINode { Id = id, ReleaseType = type, ShareId = share };

    /// <summary>
    /// The host steps 0.1 s per frame, so 29.5 s is 295 frames. Rounding absorbs float error in the
    /// product. The host steps before the timers so that they see the new time.
    /// </summary>
    private void Seconds(float s)
    {
        for (var i = 0; i < Math.Round(s * 10); i++)
        {
            host.Host.Step();
            timers.OnUpdate();
        }
    }

    [Theory]
    [InlineData(ZbUIReleaseType.SwitchSceneRelease, false, false, true)]
    [InlineData(ZbUIReleaseType.NoRelease, false, false, true)]
    [InlineData(ZbUIReleaseType.HideRelease, false, true, false)]
    [InlineData(ZbUIReleaseType.TimelyRelease, true, true, false)]
    public void Each_release_type_after_a_hide(ZbUIReleaseType type, bool atOnce, bool after30s, bool stillHeldOff)
    {
        var node = Node(6001, type);
        policy.HoldOff(6001);
        policy.OnReleaseNode(node);
        Assert.Equal(atOnce, released.Contains(6001));
        Assert.Equal(stillHeldOff, policy.IsHeldOff(6001));
        // Checks at 29.5 s and 30.5 s bracket the default delay of 30 s. HideRelease fires between
        // them, and TimelyRelease has fired already and must not fire again.
        Seconds(29.5f);
        Assert.Equal(atOnce, released.Contains(6001));
        Seconds(1f);
        Assert.Equal(after30s ? [6001] : [], released);
        Assert.Equal(0, node.releaseTimer);
    }

    [Fact]
    public void A_second_hide_restarts_the_delay_and_the_view_is_released_once()
    {
        var node = Node(6001, ZbUIReleaseType.HideRelease);
        policy.OnReleaseNode(node);
        Seconds(20f);
        policy.OnReleaseNode(node);
        // 40 s after the first hide but only 20 s after the second, so nothing may be released
        // yet. Another 11 s brings the second delay to 31 s.
        Seconds(20f);
        Assert.Empty(released);
        Seconds(11f);
        Assert.Equal([6001], released);
    }

    [Fact]
    public void A_cancelled_release_never_comes_and_the_delay_can_be_changed()
    {
        var node = Node(6001, ZbUIReleaseType.HideRelease);
        policy.OnReleaseNode(node);
        // A releaseTimer above 0 marks a pending release, and 0 means that none is waiting.
        Assert.True(node.releaseTimer > 0);
        policy.CancelRelease(node);
        Assert.Equal(0, node.releaseTimer);
        Seconds(31f);
        Assert.Empty(released);

        // The new delay applies to the next hide: nothing at 1.5 s, released by 2.5 s.
        policy.ReleaseDelay = 2f;
        policy.OnReleaseNode(node);
        Seconds(1.5f);
        Assert.Empty(released);
        Seconds(1f);
        Assert.Equal([6001], released);
    }

    [Fact]
    public void A_view_whose_load_failed_is_no_longer_held_off()
    {
        policy.HoldOff(6001);
        Assert.True(policy.IsHeldOff(6001));
        policy.Forget(6001);
        Assert.False(policy.IsHeldOff(6001));
    }

    [Theory]
    [InlineData(ZbUIReleaseType.SwitchSceneRelease, true)]
    [InlineData(ZbUIReleaseType.NoRelease, false)]
    [InlineData(ZbUIReleaseType.HideRelease, true)]
    [InlineData(ZbUIReleaseType.TimelyRelease, true)]
    public void Only_a_view_never_released_loads_its_template_as_not_releasable(ZbUIReleaseType type, bool releasable) =>
        Assert.Equal(releasable, ViewReleasePolicy.IsReleasable(type));

    [Theory]
    [InlineData(7, new[] { 7 }, true)]
    [InlineData(7, new[] { 8, 0 }, false)]
    [InlineData(7, new int[0], false)]
    // Share id 0 (or below) shares nothing, even with other views of the same id.
    [InlineData(0, new[] { 0 }, false)]
    [InlineData(-1, new[] { -1 }, false)]
    public void A_template_stays_while_another_known_view_has_the_same_positive_share_id(int share, int[] others, bool kept)
    {
        var gone = new LumViewMgr.UINode { Id = 6001, ShareId = share };
        var records = new Map<int, LumViewMgr.UINode>();
        for (var i = 0; i < others.Length; i++)
        {
            // The other views get ids 7001, 8001 and so on, none equal to 6001. For { 8, 0 }
            // neither share id matches 7, so the template is not kept.
            records[7001 + 1000 * i] = new LumViewMgr.UINode { Id = 7001 + 1000 * i, ShareId = others[i] };
        }
        Assert.Equal(kept, ViewReleasePolicy.TemplateStillShared(gone, records));
    }
}
