using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A stencil mask: its graphic writes its mask bit and the maskable graphics below draw only inside it. After
/// the subtree, the graphic is drawn again with the pop material, which restores the stencil buffer. Up to
/// eight masks nest (one bit each).
/// </summary>
public class Mask : UIBehaviour, IMaterialModifier, ICanvasRaycastFilter
{
    protected bool showMaskGraphic = true;

    [NonSerialized]
    private Graphic? graphic;

    [NonSerialized]
    private Material? maskMaterial;

    [NonSerialized]
    private Material? unmaskMaterial;

    public Graphic? Graphic => graphic is not null && graphic.IsAlive ? graphic : graphic = GameObject.GetComponent<Graphic>();

    public bool ShowMaskGraphic
    {
        get => showMaskGraphic;
        set
        {
            if (showMaskGraphic == value)
            {
                return;
            }
            showMaskGraphic = value;
            Graphic?.SetMaterialDirty();
        }
    }

    public virtual bool MaskEnabled() => IsActiveAndEnabled && Graphic is not null;

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled || Transform is not RectTransform rt)
        {
            return true;
        }
        return RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);
    }

    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled())
        {
            return baseMaterial;
        }
        var root = MaskUtilities.FindRootSortOverrideCanvas(Transform);
        var depth = MaskUtilities.GetStencilDepth(Transform, root);
        if (depth >= 8)
        {
            Log.Warning($"Attempting to use a stencil mask with depth > 8 ({Name})");
            return baseMaterial;
        }
        var bit = 1 << depth;
        var colorMask = showMaskGraphic ? ColorWriteMask.All : ColorWriteMask.None;
        Material mask, unmask;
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
        StencilMaterial.Remove(maskMaterial);
        StencilMaterial.Remove(unmaskMaterial);
        maskMaterial = mask;
        unmaskMaterial = unmask;
        var cr = Graphic!.CanvasRenderer;
        cr.HasPopInstruction = true;
        cr.PopMaterialCount = 1;
        cr.SetPopMaterial(unmask, 0);
        return mask;
    }

    protected internal override void OnEnable()
    {
        var g = Graphic;
        if (g is not null)
        {
            g.CanvasRenderer.HasPopInstruction = true;
            g.SetMaterialDirty();
        }
        MaskUtilities.NotifyStencilStateChanged(Transform);
    }

    protected internal override void OnDisable()
    {
        var g = Graphic;
        if (g is not null)
        {
            g.SetMaterialDirty();
            g.CanvasRenderer.HasPopInstruction = false;
            g.CanvasRenderer.PopMaterialCount = 0;
        }
        StencilMaterial.Remove(maskMaterial);
        StencilMaterial.Remove(unmaskMaterial);
        maskMaterial = null;
        unmaskMaterial = null;
        if (IsAlive)
        {
            MaskUtilities.NotifyStencilStateChanged(Transform);
        }
    }
}
