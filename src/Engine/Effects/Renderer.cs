using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Effects;

/// <summary>
/// Base of the things that draw in the world: an enabled switch, a sorting order within the sorting layer and a
/// material shared with every copy of the template until someone asks for its own <see cref="Material"/>.
/// Renderers take part in the interface's one drawing order by their sorting order, so an effect shown over a
/// view draws among the canvases; each kind adds its own triangles.
/// </summary>
public abstract class Renderer : InterfaceRenderer
{
    public int sortingOrder;
    public string sortingLayerName = "Default";
    public Material? sharedMaterial;

    [NonSerialized]
    private Material? ownMaterial;

    public new int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            base.SortingOrder = value;
        }
    }

    public string SortingLayerName
    {
        get => sortingLayerName;
        set => sortingLayerName = value ?? "Default";
    }

    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            ownMaterial = null;
        }
    }

    /// <summary>This renderer's own copy of the shared material, made on first use.</summary>
    public Material? Material
    {
        get
        {
            if (ownMaterial is null && sharedMaterial is not null)
            {
                ownMaterial = new Material(sharedMaterial);
                sharedMaterial = ownMaterial;
            }
            return ownMaterial;
        }
        set
        {
            sharedMaterial = value;
            ownMaterial = value;
        }
    }

    /// <summary>Adds nothing by default; kinds that draw override it.</summary>
    public override void Populate(DrawList list, Matrix4x4 worldToScreen)
    {
    }

    protected internal override void OnEnable()
    {
        // Templates and copies fill the field directly; the drawing order reads the interface's own value.
        base.SortingOrder = sortingOrder;
        base.OnEnable();
    }

    /// <summary>Drawn this frame: enabled, on an active object.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>The picture drawn: the material's main texture.</summary>
    public virtual Texture2D? MainTexture => sharedMaterial?.GetTexture("_MainTex");
}
