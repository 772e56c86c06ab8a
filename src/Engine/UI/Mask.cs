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
        MaskUtilities.MakeMaskMaterials(baseMaterial, depth, showMaskGraphic, out var mask, out var unmask);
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
