/*
 * Brings the sizes and positions of UI rects up to date after something in them changes.
 * MarkLayoutForRebuild climbs to the rect whose rebuild covers the change and queues it;
 * RebuildDirty drains that queue, while ForceRebuildLayoutImmediate skips it and leaves queued
 * entries in place. Both end in Rebuild, which runs Calculate and then Control for axis 0
 * (horizontal) and again for axis 1 (vertical). The queue, work list, scratch lists and rebuild
 * counter are static and unlocked, so calls must come from one thread.
 */
namespace Engine.UI;

/// <summary>
/// Layout rebuilds. Marking a rect dirty queues the topmost rect above it that is still inside layout groups;
/// the queue is rebuilt once per frame (or at once by <see cref="ForceRebuildLayoutImmediate"/>): sizes are
/// computed bottom-up and set top-down, horizontally for the whole subtree and then vertically, because heights
/// (of wrapped text) depend on widths. Changes made by the rebuild itself do not queue new rebuilds.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> Dirty = [];
    private static readonly List<RectTransform> Work = [];
    /// <summary>
    /// Lists borrowed by Control and handed back before it descends, so a deep tree can reuse the
    /// same list instead of allocating one per rect.
    /// </summary>
    private static readonly Stack<List<Component>> ScratchPool = new();
    /// <summary>
    /// A depth count and not a flag: a forced rebuild started from inside another must not reopen
    /// marking when the inner one ends.
    /// </summary>
    private static int rebuilding;

    public static bool IsRebuilding => rebuilding > 0;

    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        // Resizing a rect calls back here through RectTransform.CheckDimensions, so without the
        // counter test the sizes set by a rebuild would queue the next one.
        if (rebuilding > 0 || !rect.IsAlive)
        {
            return;
        }
        var root = rect;
        // Climbs only while the direct parent has an active group. With group A over group B over
        // a text, marking the text queues A; a plain rect between A and B would stop the climb at
        // B.
        while (root.Parent is RectTransform parent && HasActiveLayoutGroup(parent))
        {
            root = parent;
        }
        if (!HasLayoutComponent(root) && !(root.Parent is RectTransform p2 && HasActiveLayoutGroup(p2)))
        {
            // Nothing lays this rect out; its parent's fitter might read its size, though.
            if (root.Parent is RectTransform pr && HasLayoutComponent(pr))
            {
                root = pr;
            }
            else if (!HasLayoutComponent(root))
            {
                return;
            }
        }
        // Many children of one group can mark the same root in a frame; the check keeps it to one
        // entry and one rebuild.
        if (!Dirty.Contains(root))
        {
            Dirty.Add(root);
        }
    }

    private static bool HasActiveLayoutGroup(RectTransform t)
    {
        var comps = t.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutGroup && comps[i] is Behaviour { IsActiveAndEnabled: true })
            {
                return true;
            }
        }
        return false;
    }

    private static bool HasLayoutComponent(RectTransform t)
    {
        var comps = t.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutController && comps[i] is Behaviour { IsActiveAndEnabled: true })
            {
                return true;
            }
        }
        return false;
    }

    internal static void RebuildDirty()
    {
        if (Dirty.Count == 0)
        {
            return;
        }
        // The batch is moved out of the queue before any rebuild runs, so the list being iterated
        // is not the one that marking appends to.
        Work.Clear();
        Work.AddRange(Dirty);
        Dirty.Clear();
        // Deeper roots first: an outer layout then sees the settled sizes of the inner ones.
        if (Work.Count > 1)
        {
            Work.Sort(DeeperFirst);
        }
        foreach (var r in Work)
        {
            // A rect can die or be deactivated between marking and rebuilding; its entry is then
            // dropped, not kept for later.
            if (r.IsAlive && r.GameObject.ActiveInHierarchy)
            {
                Rebuild(r);
            }
        }
        Work.Clear();
    }

    /// <summary>
    /// Comparing b with a reverses the order: a rect at depth 5 sorts before one at depth 2.
    /// </summary>
    private static readonly Comparison<RectTransform> DeeperFirst = static (a, b) => Depth(b).CompareTo(Depth(a));

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            d++;
        }
        return d;
    }

    /// <summary>Rebuilds the layout of this rect and its subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? layoutRoot)
    {
        if (layoutRoot is null || !layoutRoot.IsAlive)
        {
            return;
        }
        Rebuild(layoutRoot);
    }

    /// <summary>
    /// Control for axis 0 must finish before Calculate for axis 1, since heights are measured
    /// against the widths just set. An exception is logged and ends this root's rebuild only, so
    /// the remaining roots in the batch still run.
    /// </summary>
    private static void Rebuild(RectTransform root)
    {
        rebuilding++;
        try
        {
            Calculate(root, 0);
            Control(root, 0);
            Calculate(root, 1);
            Control(root, 1);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Layout rebuild of '{root.Name}' failed");
        }
        finally
        {
            rebuilding--;
        }
    }

    private static void Calculate(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var comps = rect.GameObject.Components;
        var hasElement = false;
        var hasGroup = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b.IsActiveAndEnabled)
            {
                continue;
            }
            hasElement |= comps[i] is ILayoutElement;
            hasGroup |= comps[i] is ILayoutGroup;
        }
        // A rect with no enabled element or group ends the descent, so layout elements deeper down
        // are not calculated from here.
        if (!hasElement && !hasGroup)
        {
            return;
        }
        // Children go first, because a parent's own inputs may be summed from the values its
        // children have just computed.
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform c)
            {
                Calculate(c, axis);
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutElement e && (comps[i] is not Behaviour b || b.IsActiveAndEnabled))
            {
                if (axis == 0)
                {
                    e.CalculateLayoutInputHorizontal();
                }
                else
                {
                    e.CalculateLayoutInputVertical();
                }
            }
        }
    }

    /// <summary>
    /// Applies one axis from the top down: this rect's controllers run first, then its children's.
    /// A rect without an enabled controller ends the descent.
    /// </summary>
    private static void Control(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var mine = ScratchPool.Count > 0 ? ScratchPool.Pop() : [];
        mine.Clear();
        var comps = rect.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutController && (comps[i] is not Behaviour b || b.IsActiveAndEnabled))
            {
                mine.Add(comps[i]);
            }
        }
        if (mine.Count == 0)
        {
            ScratchPool.Push(mine);
            return;
        }
        // Self controllers run before the others, so a rect that sizes itself has its new size
        // before a group on the same object divides it among the children.
        foreach (var c in mine)
        {
            if (c is ILayoutSelfController s)
            {
                Apply(s, axis);
            }
        }
        foreach (var c in mine)
        {
            if (c is not ILayoutSelfController)
            {
                Apply((ILayoutController)c, axis);
            }
        }
        mine.Clear();
        ScratchPool.Push(mine);
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform c)
            {
                Control(c, axis);
            }
        }
    }

    private static void Apply(ILayoutController c, int axis)
    {
        if (axis == 0)
        {
            c.SetLayoutHorizontal();
        }
        else
        {
            c.SetLayoutVertical();
        }
    }

    /// <summary>
    /// Forgets pending marks and zeroes the counter, so marking works again even if it was left
    /// above zero.
    /// </summary>
    internal static void Reset()
    {
        Dirty.Clear();
        rebuilding = 0;
    }
}
