namespace Game.Interface;

/// <summary>
/// When a hidden view lets go of its instance and template. Per release type: kept until a clear
/// (<c>SwitchSceneRelease</c>, and <c>NoRelease</c>, whose template is not even loaded as releasable), unloaded
/// <see cref="ReleaseDelay"/> seconds after the hide (<c>HideRelease</c>) or at once (<c>TimelyRelease</c>). A view
/// is held off from release from the start of its load until its first hide, so that a release by hand cannot take
/// a view that was never hidden. The unload itself is the manager's: the policy only says when.
/// </summary>
internal sealed class ViewReleasePolicy
{
    private readonly PooledSet<int> hasFree = new();
    private readonly Func<LumTimerMgr?> timers;
    private readonly Func<int, LumViewMgr.UINode?> nodeOf;
    private readonly Action<int> release;

    /// <param name="timers">The global timer manager the delayed releases run on.</param>
    /// <param name="nodeOf">The record of a view id, to clear its pending timer when it fires.</param>
    /// <param name="release">Unloads a hidden view now (the manager's <c>HideReleaseUI</c>).</param>
    public ViewReleasePolicy(Func<LumTimerMgr?> timers, Func<int, LumViewMgr.UINode?> nodeOf, Action<int> release)
    {
        this.timers = timers;
        this.nodeOf = nodeOf;
        this.release = release;
    }

    /// <summary>Seconds before a hidden view released on hide is unloaded.</summary>
    public float ReleaseDelay { get; set; } = 30f;

    /// <summary>Whether the asset manager may release the view's template when nothing holds it.</summary>
    public static bool IsReleasable(ZbUIReleaseType type) => type != ZbUIReleaseType.NoRelease;

    /// <summary>The view's load started: no release until it has been hidden.</summary>
    public void HoldOff(int id) => hasFree.Add(id);

    /// <summary>The view's load failed: it leaves with nothing to release.</summary>
    public void Forget(int id) => hasFree.Remove(id);

    public bool IsHeldOff(int id) => hasFree.Contains(id);

    /// <summary>Applies the view's release type after it was hidden.</summary>
    public void OnReleaseNode(LumViewMgr.UINode node)
    {
        switch (node.ReleaseType)
        {
            case ZbUIReleaseType.TimelyRelease:
                CancelRelease(node);
                hasFree.Remove(node.Id);
                release(node.Id);
                break;
            case ZbUIReleaseType.HideRelease:
                CancelRelease(node);
                hasFree.Remove(node.Id);
                var id = node.Id;
                node.releaseTimer = timers()?.AddOnceTimer(() =>
                {
                    if (nodeOf(id) is { } n)
                    {
                        n.releaseTimer = 0;
                    }
                    release(id);
                    return false;
                }, ReleaseDelay, 0) ?? 0;
                break;
        }
    }

    /// <summary>Cancels a pending delayed release: the view was shown or preloaded again, or is unloaded now.</summary>
    public void CancelRelease(LumViewMgr.UINode node)
    {
        if (node.releaseTimer > 0)
        {
            timers()?.RemoveTimer(node.releaseTimer);
            node.releaseTimer = 0;
        }
    }

    /// <summary>
    /// Views with the same positive share id use one template: it stays loaded while another known view (in any
    /// state) of that share id remains.
    /// </summary>
    public static bool TemplateStillShared(LumViewMgr.UINode node, Map<int, LumViewMgr.UINode> records)
    {
        if (node.ShareId <= 0)
        {
            return false;
        }
        foreach (var other in records.Values)
        {
            if (other.ShareId == node.ShareId)
            {
                return true;
            }
        }
        return false;
    }
}
