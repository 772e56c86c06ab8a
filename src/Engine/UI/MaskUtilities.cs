namespace Engine.UI;

/// <summary>Stencil depth and mask notifications shared by stencil masks and maskable graphics.</summary>
public static class MaskUtilities
{
    /// <summary>The topmost canvas above (or on) <paramref name="t"/> up to the first one that sorts on its own.</summary>
    public static Transform? FindRootSortOverrideCanvas(Transform t)
    {
        Canvas? found = null;
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled)
            {
                found = c;
                if (c.OverrideSorting)
                {
                    break;
                }
            }
        }
        return found?.Transform;
    }

    /// <summary>The number of active stencil masks from the parent of <paramref name="t"/> up to <paramref name="stopAfter"/>.</summary>
    public static int GetStencilDepth(Transform t, Transform? stopAfter)
    {
        var depth = 0;
        if (t == stopAfter)
        {
            return 0;
        }
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            var m = p.GameObject.GetComponent<Mask>();
            if (m is not null && m.MaskEnabled())
            {
                depth++;
            }
            if (p == stopAfter)
            {
                break;
            }
        }
        return depth;
    }

    /// <summary>Tells the maskable graphics below <paramref name="t"/> that the masks above them changed.</summary>
    public static void NotifyStencilStateChanged(Transform t)
    {
        var comps0 = t.GameObject.Components;
        for (var ci = 0; ci < comps0.Count; ci++)
        {
            var c = comps0[ci];
            if (c is MaskableGraphic g)
            {
                g.RecalculateMasking();
            }
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            NotifyStencilStateChanged(t.GetChild(i));
        }
    }
}
