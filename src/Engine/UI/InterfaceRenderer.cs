using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something drawn among the canvases with its own sorting order (an effect or a unit model shown on the
/// interface). It takes part in the one global order: by sorting order, then by hierarchy; it adds its own
/// triangles to the draw list when its turn comes.
/// </summary>
public abstract class InterfaceRenderer : Behaviour
{
    private int sortingOrder;

    protected InterfaceRenderer() => Role = InterfaceRole.Renderer;

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            UISystem.MarkOrderDirty();
        }
    }

    /// <summary>Adds this renderer's triangles; <paramref name="worldToScreen"/> maps world space to pixels.</summary>
    public abstract void Populate(DrawList list, Matrix4x4 worldToScreen);

    protected internal override void OnEnable() => UISystem.MarkOrderDirty();

    protected internal override void OnDisable() => UISystem.MarkOrderDirty();
}
