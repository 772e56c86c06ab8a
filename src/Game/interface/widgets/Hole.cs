using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Game.Interface;

/// <summary>
/// The cut-out of an overlay: its graphic writes the stencil like a mask, touches inside its rect pass through
/// it and its subtree, and the <see cref="HoleImage"/>s below draw only outside it.
/// </summary>
public class Hole : UIBehaviour, ICanvasRaycastFilter, IMaterialModifier
{
    public bool m_ShowMaskGraphic = true;

    [NonSerialized]
    private RectTransform? m_RectTransform;

    [NonSerialized]
    private Graphic? m_Graphic;

    [NonSerialized]
    private readonly StencilMaskMaterials stencil = new();

    public RectTransform? rectTransform => m_RectTransform ??= Transform as RectTransform;

    public Graphic? graphic => m_Graphic is not null && m_Graphic.IsAlive ? m_Graphic : m_Graphic = GetComponent<Graphic>();

    public bool showMaskGraphic
    {
        get => m_ShowMaskGraphic;
        set
        {
            if (m_ShowMaskGraphic == value)
            {
                return;
            }
            m_ShowMaskGraphic = value;
            graphic?.SetMaterialDirty();
        }
    }

    public virtual bool MaskEnabled() => IsActiveAndEnabled && graphic is not null;

    /// <summary>Only points outside the hole hit; inside it the touch goes on to what lies below.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled || rectTransform is null)
        {
            return true;
        }
        return !RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);
    }

    public virtual Material GetModifiedMaterial(Material baseMaterial) =>
        MaskEnabled() ? stencil.Modify(baseMaterial, Transform, graphic!, m_ShowMaskGraphic, Log.Error) : baseMaterial;

    protected override void OnEnable() => stencil.Enable(graphic, Transform);

    protected override void OnDisable() => stencil.Disable(graphic, Transform, IsAlive);
}
