using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The root of an interface tree, or a nested canvas that sorts on its own. Canvases draw by sorting order, then
/// by their place in the hierarchy; a nested canvas without override sorting draws inline with its parent.
/// A root canvas in screen space sizes its rectangle to the screen divided by the scale factor.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private int sortingOrder;
    private bool overrideSorting;

    // This canvas's topmost graphic in the interface's last walk (see UISystem.LastEntryOf).
    internal int LastEntry = -1;
    internal int LastEntryWalk;

    public Canvas() => Role = InterfaceRole.Canvas;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public Camera? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 100f;

    public bool PixelPerfect { get; set; }

    /// <summary>Extra vertex channels the canvas passes to shaders (bit mask, as stored).</summary>
    public int AdditionalShaderChannels { get; set; }

    public string SortingLayerName { get; set; } = "Default";

    public float ScaleFactor { get; set; } = 1f;

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            UISystem.MarkOrderDirty();
        }
    }

    public bool OverrideSorting
    {
        get => overrideSorting;
        set
        {
            overrideSorting = value;
            UISystem.MarkOrderDirty();
        }
    }

    /// <summary>Runs the pending layout and mesh rebuilds now, so sizes read next are current.</summary>
    public static void ForceUpdateCanvases() => UISystem.PerformUpdate();

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas => ParentCanvas() is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p is not null; p = p.ParentCanvas())
            {
                c = p;
            }
            return c;
        }
    }

    /// <summary>The order this canvas draws at: its own when it sorts on its own, else its parent canvas's.</summary>
    public int RenderOrder
    {
        get
        {
            var c = this;
            while (!c.overrideSorting && c.ParentCanvas() is { } p)
            {
                c = p;
            }
            return c.sortingOrder;
        }
    }

    /// <summary>The nearest enabled canvas above this object, or null.</summary>
    public Canvas? ParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The camera that events on this canvas are seen through (none for an overlay canvas).</summary>
    public Camera? EventCamera => RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : RootCanvas.WorldCamera;

    protected internal override void Awake() => EnsureRectTransform();

    protected internal override void OnEnable()
    {
        UISystem.Register(this);
        UISystem.MarkOrderDirty();
    }

    protected internal override void OnDisable()
    {
        UISystem.Unregister(this);
        UISystem.MarkOrderDirty();
    }

    protected override void OnTransformParentChanged() => UISystem.MarkOrderDirty();

    /// <summary>Maps this root canvas's world space to screen pixels (row-vector matrix).</summary>
    internal Matrix4x4 WorldToScreen()
    {
        if (RenderMode == RenderMode.ScreenSpaceOverlay || WorldCamera is null || !WorldCamera.IsAlive)
        {
            return Matrix4x4.Identity;
        }
        var cam = WorldCamera;
        var h = cam.PixelHeight;
        var w = cam.PixelWidth;
        var k = cam.Orthographic ? h / (2f * cam.OrthographicSize) : 1f;
        var p = cam.Transform.Position;
        return Matrix4x4.CreateTranslation(-p.X, -p.Y, 0) * Matrix4x4.CreateScale(k, k, 1) * Matrix4x4.CreateTranslation(w / 2f, h / 2f, 0);
    }

    /// <summary>Places a root screen-space canvas over the screen at its scale factor.</summary>
    internal void FitToScreen()
    {
        if (RenderMode == RenderMode.WorldSpace || Transform is not RectTransform rt)
        {
            return;
        }
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled)
        {
            ScaleFactor = scaler.ComputeScaleFactor();
        }
        var w = WorldCamera?.IsAlive == true && RenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera.PixelWidth : Screen.Width;
        var h = WorldCamera?.IsAlive == true && RenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera.PixelHeight : Screen.Height;
        var s = ScaleFactor <= 0 ? 1f : ScaleFactor;
        var size = new Vector2(w / s, h / s);
        if (rt.AnchorMin != Vector2.Zero)
        {
            rt.AnchorMin = Vector2.Zero;
        }
        if (rt.AnchorMax != Vector2.Zero)
        {
            rt.AnchorMax = Vector2.Zero;
        }
        if (rt.SizeDelta != size)
        {
            rt.SizeDelta = size;
        }
        Vector3 pos;
        float worldScale;
        if (RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { IsAlive: true } cam && cam.Orthographic)
        {
            var unitsPerPixel = 2f * cam.OrthographicSize / h;
            worldScale = s * unitsPerPixel;
            var cp = cam.Transform.Position;
            pos = new Vector3(cp.X, cp.Y, cp.Z + PlaneDistance);
        }
        else
        {
            worldScale = s;
            pos = new Vector3(w / 2f, h / 2f, 0);
        }
        var scale = new Vector3(worldScale, worldScale, worldScale);
        if (rt.LocalScale != scale)
        {
            rt.LocalScale = scale;
        }
        if (rt.Position != pos)
        {
            rt.Position = pos;
        }
    }
}
