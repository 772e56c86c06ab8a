using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A rectangular mask: graphics below draw only inside its rectangle (a scissor, so it nests by intersection
/// and costs no stencil), graphics wholly outside are culled, and points outside it do not hit them.
/// </summary>
public sealed class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    public RectMask2D() => Role = InterfaceRole.RectMask;

    public Vector4 Padding { get; set; }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled || Transform is not RectTransform rt)
        {
            return true;
        }
        return RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera, Padding);
    }

    protected internal override void OnEnable() => UISystem.MarkOrderDirty();

    protected internal override void OnDisable() => UISystem.MarkOrderDirty();
}
