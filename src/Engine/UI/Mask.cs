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
    private readonly StencilMaskMaterials stencil = new();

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

    public virtual Material GetModifiedMaterial(Material baseMaterial) =>
        MaskEnabled() ? stencil.Modify(baseMaterial, Transform, Graphic!, showMaskGraphic, Log.Warning) : baseMaterial;

    protected internal override void OnEnable() => stencil.Enable(Graphic, Transform);

    protected internal override void OnDisable() => stencil.Disable(Graphic, Transform, IsAlive);
}
