using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The stencil side of a mask-like behaviour (a mask, a cut-out): the pair of materials its graphic draws with
/// and the pop instruction that takes its bit back after the subtree, kept in step with enabling and disabling.
/// </summary>
public sealed class StencilMaskMaterials
{
    private Material? mask;
    private Material? unmask;

    /// <summary>
    /// The material the graphic writes its bit with, at the depth of its transform below the sorting root; the
    /// base material unchanged past eight nested masks (reported through <paramref name="tooDeep"/>).
    /// </summary>
    public Material Modify(Material baseMaterial, Transform transform, Graphic graphic, bool showGraphic, Action<string> tooDeep)
    {
        var root = MaskUtilities.FindRootSortOverrideCanvas(transform);
        var depth = MaskUtilities.GetStencilDepth(transform, root);
        if (depth >= 8)
        {
            tooDeep($"Attempting to use a stencil mask with depth > 8 ({transform.Name})");
            return baseMaterial;
        }
        MaskUtilities.MakeMaskMaterials(baseMaterial, depth, showGraphic, out var newMask, out var newUnmask);
        StencilMaterial.Remove(mask);
        StencilMaterial.Remove(unmask);
        mask = newMask;
        unmask = newUnmask;
        var cr = graphic.CanvasRenderer;
        cr.HasPopInstruction = true;
        cr.PopMaterialCount = 1;
        cr.SetPopMaterial(newUnmask, 0);
        return newMask;
    }

    public void Enable(Graphic? graphic, Transform transform)
    {
        if (graphic is not null)
        {
            graphic.CanvasRenderer.HasPopInstruction = true;
            graphic.SetMaterialDirty();
        }
        MaskUtilities.NotifyStencilStateChanged(transform);
    }

    /// <summary>Drops the pop instruction and releases both materials; the subtree hears of it while the object lives.</summary>
    public void Disable(Graphic? graphic, Transform transform, bool alive)
    {
        if (graphic is not null)
        {
            graphic.SetMaterialDirty();
            graphic.CanvasRenderer.HasPopInstruction = false;
            graphic.CanvasRenderer.PopMaterialCount = 0;
        }
        StencilMaterial.Remove(mask);
        StencilMaterial.Remove(unmask);
        mask = null;
        unmask = null;
        if (alive)
        {
            MaskUtilities.NotifyStencilStateChanged(transform);
        }
    }
}
