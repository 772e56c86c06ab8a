using Engine.Assets;
using Engine.Rendering;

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

    /// <summary>
    /// The pair of stencil materials of a mask at a nesting depth below 8: the mask writes its bit (with the
    /// bits of the masks above), the unmask drawn after the subtree takes it back.
    /// </summary>
    public static void MakeMaskMaterials(Material baseMaterial, int depth, bool showMaskGraphic, out Material mask, out Material unmask)
    {
        var bit = 1 << depth;
        var colorMask = showMaskGraphic ? ColorWriteMask.All : ColorWriteMask.None;
        if (bit == 1)
        {
            mask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, colorMask);
            unmask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Zero, CompareFunction.Always, ColorWriteMask.None);
        }
        else
        {
            mask = StencilMaterial.Add(baseMaterial, bit | (bit - 1), StencilOp.Replace, CompareFunction.Equal, colorMask, bit - 1, bit | (bit - 1));
            unmask = StencilMaterial.Add(baseMaterial, bit - 1, StencilOp.Replace, CompareFunction.Equal, ColorWriteMask.None, bit - 1, bit | (bit - 1));
        }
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
