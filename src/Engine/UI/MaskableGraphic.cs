using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A graphic that stencil masks above it can hide: below n active masks it draws only where the stencil holds
/// the n mask bits. Rectangular masks clip it through the scissor (decided while drawing).
/// </summary>
public abstract class MaskableGraphic : Graphic, IMaterialModifier
{
    protected bool maskable = true;

    [NonSerialized]
    private Material? maskMaterial;

    [NonSerialized]
    protected bool shouldRecalculateStencil = true;

    [NonSerialized]
    protected int stencilValue;

    public bool Maskable
    {
        get => maskable;
        set
        {
            if (maskable == value)
            {
                return;
            }
            maskable = value;
            shouldRecalculateStencil = true;
            SetMaterialDirty();
        }
    }

    public int StencilValue => stencilValue;

    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        var toUse = baseMaterial;
        if (shouldRecalculateStencil)
        {
            var root = MaskUtilities.FindRootSortOverrideCanvas(Transform);
            stencilValue = maskable ? MaskUtilities.GetStencilDepth(Transform, root) : 0;
            shouldRecalculateStencil = false;
        }
        var ownMask = GameObject.GetComponent<Mask>();
        if (stencilValue > 0 && (ownMask is null || !ownMask.IsActiveAndEnabled))
        {
            var bits = (1 << stencilValue) - 1;
            var m = StencilMaterial.Add(toUse, bits, StencilOp.Keep, CompareFunction.Equal, ColorWriteMask.All, bits, 0);
            StencilMaterial.Remove(maskMaterial);
            maskMaterial = m;
            toUse = m;
        }
        return toUse;
    }

    /// <summary>Masks above changed: the stencil depth is recomputed at the next material rebuild.</summary>
    public virtual void RecalculateMasking()
    {
        shouldRecalculateStencil = true;
        SetMaterialDirty();
    }

    protected internal override void OnEnable()
    {
        shouldRecalculateStencil = true;
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        StencilMaterial.Remove(maskMaterial);
        maskMaterial = null;
    }

    protected override void OnTransformParentChanged()
    {
        shouldRecalculateStencil = true;
        base.OnTransformParentChanged();
    }
}
