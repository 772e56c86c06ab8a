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
    private Material? m_MaskMaterial;

    [NonSerialized]
    private Material? m_UnmaskMaterial;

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
            Log.Error($"Attempting to use a stencil mask with depth > 8 ({Name})");
            return baseMaterial;
        }
        MaskUtilities.MakeMaskMaterials(baseMaterial, depth, m_ShowMaskGraphic, out var mask, out var unmask);
        StencilMaterial.Remove(m_MaskMaterial);
        StencilMaterial.Remove(m_UnmaskMaterial);
        m_MaskMaterial = mask;
        m_UnmaskMaterial = unmask;
        var cr = graphic!.CanvasRenderer;
        cr.HasPopInstruction = true;
        cr.PopMaterialCount = 1;
        cr.SetPopMaterial(unmask, 0);
        return mask;
    }

    protected override void OnEnable()
    {
        var g = graphic;
        if (g is not null)
        {
            g.CanvasRenderer.HasPopInstruction = true;
            g.SetMaterialDirty();
        }
        NotifyHoleImages(Transform);
    }

    protected override void OnDisable()
    {
        var g = graphic;
        if (g is not null)
        {
            g.SetMaterialDirty();
            g.CanvasRenderer.HasPopInstruction = false;
            g.CanvasRenderer.PopMaterialCount = 0;
        }
        StencilMaterial.Remove(m_MaskMaterial);
        StencilMaterial.Remove(m_UnmaskMaterial);
        m_MaskMaterial = null;
        m_UnmaskMaterial = null;
        if (IsAlive)
        {
            NotifyHoleImages(Transform);
        }
    }

    private static void NotifyHoleImages(Transform t) => MaskUtilities.NotifyStencilStateChanged(t);
}
