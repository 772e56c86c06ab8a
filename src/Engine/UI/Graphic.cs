using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something drawn on a canvas. It fills a mesh through <see cref="OnPopulateMesh"/>, lets mesh modifiers on its
/// object change it, and draws with the material its material modifiers settle on. Changes mark it dirty; the
/// interface system rebuilds dirty graphics once per frame before raycasts and drawing.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    protected Graphic() => Role = InterfaceRole.Graphic;

    private static Material? defaultMaterial;
    private static Texture2D? whiteTexture;

    [NonSerialized]
    private static readonly VertexHelper SharedHelper = new();

    [NonSerialized]
    private static readonly List<Component> ScratchComponents = [];

    protected Color color = Color.White;
    protected bool raycastTarget = true;
    protected Material? material;
    protected Vector4 raycastPadding;

    [NonSerialized]
    private bool verticesDirty = true;

    [NonSerialized]
    private bool materialDirty = true;

    [NonSerialized]
    internal bool QueuedForRebuild;

    // Made with the graphic, so the two (and the mesh) lie side by side for the walk that reads them each frame.
    [NonSerialized]
    private CanvasRenderer? canvasRenderer = new();

    [NonSerialized]
    internal int DepthValue = -1;

    /// <summary>The material every interface graphic draws with unless given another.</summary>
    public static Material DefaultMaterial => defaultMaterial ??= new Material("UI/Default");

    /// <summary>A 1 × 1 white picture: graphics without a texture draw with it.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (whiteTexture is null)
            {
                whiteTexture = new Texture2D(1, 1) { Name = "White" };
                whiteTexture.SetPixel(0, 0, new Color32(255, 255, 255, 255));
                whiteTexture.Apply();
            }
            return whiteTexture;
        }
    }

    public CanvasRenderer CanvasRenderer => canvasRenderer ??= new CanvasRenderer();

    public Color Color
    {
        get => color;
        set
        {
            if (color == value)
            {
                return;
            }
            color = value;
            SetVerticesDirty();
        }
    }

    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    public Vector4 RaycastPadding
    {
        get => raycastPadding;
        set => raycastPadding = value;
    }

    /// <summary>The material set on this graphic, or the default one; setting none goes back to the default.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public virtual Material Material
    {
        get => material ?? DefaultMaterial;
        set
        {
            if (material == value)
            {
                return;
            }
            material = value;
            SetMaterialDirty();
        }
    }

    public virtual Texture2D? MainTexture => WhiteTexture;

    /// <summary>Draw position among all graphics of the frame (bottom first); -1 when not drawn.</summary>
    public int Depth => DepthValue;

    /// <summary>The nearest enabled canvas above or on this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled)
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>The material after every material modifier on the object.</summary>
    public virtual Material MaterialForRendering
    {
        get
        {
            var m = Material;
            ScratchComponents.Clear();
            ScratchComponents.AddRange(GameObject.Components);
            foreach (var c in ScratchComponents)
            {
                if (c is IMaterialModifier mm && (c is not Behaviour b || b.Enabled))
                {
                    m = mm.GetModifiedMaterial(m);
                }
            }
            ScratchComponents.Clear();
            return m;
        }
    }

    public bool IsVerticesDirty => verticesDirty;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty()
    {
        verticesDirty = true;
        UISystem.QueueGraphic(this);
    }

    public virtual void SetMaterialDirty()
    {
        materialDirty = true;
        UISystem.QueueGraphic(this);
    }

    public virtual void SetLayoutDirty()
    {
        if (IsAlive && Transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    /// <summary>Fades the tint; transitions here are immediate (the tint is set at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var c = CanvasRenderer.Color;
        CanvasRenderer.Color = useAlpha ? target : target with { A = c.A };
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => CanvasRenderer.SetAlpha(alpha);

    public virtual void SetNativeSize()
    {
    }

    /// <summary>Rebuilds what is dirty now rather than at the next frame's update.</summary>
    public void Rebuild()
    {
        if (!IsAlive)
        {
            return;
        }
        if (verticesDirty)
        {
            verticesDirty = false;
            UpdateGeometry();
        }
        if (materialDirty)
        {
            materialDirty = false;
            UpdateMaterial();
        }
    }

    protected virtual void UpdateGeometry()
    {
        var vh = SharedHelper;
        vh.Clear();
        if (Transform is RectTransform rt && rt.Rect.Width >= 0 && rt.Rect.Height >= 0)
        {
            OnPopulateMesh(vh);
        }
        ScratchComponents.Clear();
        ScratchComponents.AddRange(GameObject.Components);
        foreach (var c in ScratchComponents)
        {
            if (c is IMeshModifier mod && (c is not Behaviour b || b.Enabled))
            {
                try
                {
                    mod.ModifyMesh(vh);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"Mesh modifier {c.GetType().Name} failed");
                }
            }
        }
        ScratchComponents.Clear();
        vh.FillMesh(CanvasRenderer.Mesh);
    }

    protected virtual void UpdateMaterial()
    {
        CanvasRenderer.Material = MaterialForRendering;
        CanvasRenderer.Texture = MainTexture;
    }

    /// <summary>The default mesh: one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.AddQuad(r.Min, r.Max, color.ToColor32(), Vector2.Zero, Vector2.One);
    }

    public RectF GetPixelAdjustedRect() => Transform is RectTransform rt ? rt.Rect : default;

    /// <summary>
    /// The point as it lands on the screen's pixel grid. Drawing here never snaps (rects are drawn where layout
    /// puts them, pixel-perfect canvases included), so the point comes back as it went in; text code that
    /// measures the snapping offset against it then sees none and keeps its plain path.
    /// </summary>
    public Vector2 PixelAdjustPoint(Vector2 point) => point;

    /// <summary>
    /// Whether a point hits this graphic: every raycast filter on this object and above (up to a canvas that
    /// sorts on its own) must accept it; a canvas group that ignores its parents stops the groups above it.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }
        var ignoreParentGroups = false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is Canvas cv && cv.Enabled && cv.OverrideSorting)
                {
                    stop = true;
                }
                if (c is not ICanvasRaycastFilter filter || (c is Behaviour b && !b.IsActiveAndEnabled))
                {
                    continue;
                }
                bool valid;
                if (c is CanvasGroup g)
                {
                    if (!ignoreParentGroups && g.IgnoreParentGroups)
                    {
                        ignoreParentGroups = true;
                        valid = filter.IsRaycastLocationValid(screenPoint, eventCamera);
                    }
                    else
                    {
                        valid = ignoreParentGroups || filter.IsRaycastLocationValid(screenPoint, eventCamera);
                    }
                }
                else
                {
                    try
                    {
                        valid = filter.IsRaycastLocationValid(screenPoint, eventCamera);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"Raycast filter {c.GetType().Name} failed");
                        valid = false;
                    }
                }
                if (!valid)
                {
                    return false;
                }
            }
            if (stop)
            {
                break;
            }
        }
        return true;
    }

    protected internal override void Awake()
    {
        EnsureRectTransform();
    }

    protected internal override void OnEnable()
    {
        UISystem.MarkOrderDirty();
        SetAllDirty();
    }

    protected internal override void OnDisable()
    {
        UISystem.MarkOrderDirty();
        DepthValue = -1;
        SetLayoutDirty();
    }

    protected override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    protected override void OnTransformParentChanged()
    {
        UISystem.MarkOrderDirty();
        SetAllDirty();
    }

    protected internal override void OnDestroy() => UISystem.MarkOrderDirty();
}
