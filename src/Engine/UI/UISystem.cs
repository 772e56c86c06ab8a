using Engine.Assets;
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The interface's per-frame work: fits root canvases to the screen, runs layout rebuilds, rebuilds dirty
/// graphics, settles the one global drawing order and builds the draw list.
/// <para>Order: every root canvas, every nested canvas with override sorting and every interface renderer is a
/// sorting unit; units draw by sorting order, ties by their place in a depth-first walk of the scene; inside a
/// unit graphics draw depth-first in child order. The same order, reversed, is the raycast order.</para>
/// <para>A static screen rebuilds nothing: only the draw list is refilled, into reused arrays.</para>
/// </summary>
public static class UISystem
{
    private struct Unit
    {
        public Behaviour Owner;
        public int Order;
        public int Sequence;
        public Canvas? RootCanvas;
    }

    /// <summary>A drawn graphic with the canvas whose raycaster sees it.</summary>
    public struct Entry
    {
        public Graphic Graphic;
        public Canvas Canvas;
        public Camera? EventCamera;

        /// <summary>The index of the entry of the same canvas drawn before this one, or -1.</summary>
        internal int PreviousOfCanvas;
    }

    private static readonly List<Canvas> Canvases = [];
    private static readonly List<Graphic> GraphicQueue = [];
    private static readonly List<Graphic> GraphicWork = [];
    private static readonly List<Unit> Units = [];
    private static readonly List<Entry> Ordered = [];
    private static readonly List<GameObject> RootScratch = [];
    // A comparison delegate made once: sorting through an IComparer makes a new delegate on every sort.
    private static readonly Comparison<Unit> ByOrder = CompareUnits;
    private static int orderFrame = -1;
    private static bool orderDirty = true;
    private static int sequence;

    // Which walk a canvas's last entry belongs to: a raycaster follows only its own canvas's entries, and
    // a canvas that was not walked this time has none.
    private static int walkSerial;

    [ThreadStatic]
    private static DrawList? buildingList;

    public static IReadOnlyList<Canvas> AllCanvases => Canvases;

    /// <summary>Graphics in drawing order (bottom first) as of the last walk.</summary>
    public static IReadOnlyList<Entry> OrderedGraphics => Ordered;

    internal static List<Entry> OrderedList => Ordered;

    /// <summary>The index of the topmost entry of <paramref name="c"/> as of the last walk, or -1.</summary>
    internal static int LastEntryOf(Canvas c) => c.LastEntryWalk == walkSerial ? c.LastEntry : -1;

    internal static void Register(Canvas c)
    {
        if (!Canvases.Contains(c))
        {
            Canvases.Add(c);
        }
    }

    internal static void Unregister(Canvas c) => Canvases.Remove(c);

    public static void MarkOrderDirty() => orderDirty = true;

    internal static void QueueGraphic(Graphic g)
    {
        if (g.QueuedForRebuild)
        {
            return;
        }
        g.QueuedForRebuild = true;
        GraphicQueue.Add(g);
    }

    /// <summary>Fits canvases, rebuilds layouts, then rebuilds dirty graphics.</summary>
    public static void PerformUpdate()
    {
        for (var i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            if (c.IsAlive && c.IsRootCanvas)
            {
                c.FitToScreen();
            }
        }
        LayoutRebuilder.RebuildDirty();
        // A rebuild may dirty others (a text changing its size dirties its layout): a few passes settle it.
        for (var pass = 0; pass < 4 && GraphicQueue.Count > 0; pass++)
        {
            GraphicWork.Clear();
            GraphicWork.AddRange(GraphicQueue);
            GraphicQueue.Clear();
            foreach (var g in GraphicWork)
            {
                g.QueuedForRebuild = false;
                if (!g.IsAlive)
                {
                    continue;
                }
                try
                {
                    g.Rebuild();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"Rebuilding {g.GetType().Name} on '{g.Name}' failed");
                }
            }
            GraphicWork.Clear();
            if (GraphicQueue.Count > 0)
            {
                LayoutRebuilder.RebuildDirty();
            }
        }
    }

    /// <summary>Updates and walks the scene without drawing, when the order of this frame is not known yet.</summary>
    public static void EnsureOrder()
    {
        if (!orderDirty && orderFrame == Time.FrameCount)
        {
            return;
        }
        PerformUpdate();
        Walk(null);
    }

    /// <summary>Updates the interface and fills <paramref name="list"/> with this frame's drawing.</summary>
    public static void BuildDrawList(DrawList list)
    {
        PerformUpdate();
        list.Clear();
        Walk(list);
    }

    private static void Walk(DrawList? list)
    {
        Units.Clear();
        Ordered.Clear();
        sequence = 0;
        walkSerial = walkSerial == int.MaxValue ? 1 : walkSerial + 1;
        var host = EngineHost.Current;
        if (host is null)
        {
            return;
        }
        var roots = RootScratch;
        host.CopyRoots(roots);
        for (var i = 0; i < roots.Count; i++)
        {
            var go = roots[i];
            if (go.IsAlive && go.ActiveSelf)
            {
                CollectUnits(go.Transform, null, list is null);
            }
        }
        roots.Clear();
        Units.Sort(ByOrder);
        buildingList = list;
        var depth = 0;
        foreach (var u in Units)
        {
            if (u.Owner is InterfaceRenderer r)
            {
                if (list is not null && r.IsActiveAndEnabled)
                {
                    var m = u.RootCanvas is not null ? u.RootCanvas.WorldToScreen() : Matrix4x4.Identity;
                    try
                    {
                        r.Populate(list, m);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"Interface renderer {r.GetType().Name} failed");
                    }
                }
                continue;
            }
            var canvas = (Canvas)u.Owner;
            // The walk for the raycasters needs only what a raycaster can hit: a canvas without one inside (the
            // battle's, full of numbers and bars) is left to the drawing walk.
            if (list is null && !SeenByRaycaster(canvas))
            {
                continue;
            }
            var root = canvas.RootCanvas;
            unitToScreen = root.WorldToScreen();
            unitCamera = canvas.EventCamera;
            var ctx = new WalkContext
            {
                Alpha = InheritedAlpha(canvas.Transform),
                Nearest = canvas,
            };
            list?.RequestStencilClear();
            WalkNode(canvas.Transform, ctx, true, ref depth);
        }
        buildingList = null;
        orderDirty = false;
        orderFrame = Time.FrameCount;
    }

    private static bool SeenByRaycaster(Canvas canvas)
    {
        var raycasters = EventSystem.RegisteredRaycasters;
        for (var i = 0; i < raycasters.Count; i++)
        {
            var r = raycasters[i];
            if (r.IsAlive && r.Canvas is { } rc && (ReferenceEquals(rc, canvas) || rc.Transform.IsChildOf(canvas.Transform)))
            {
                return true;
            }
        }
        return false;
    }

    private static float InheritedAlpha(Transform t)
    {
        // Canvas groups above a nested sorting canvas still fade it.
        var a = 1f;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            var g = p.GameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled)
            {
                a *= g.Alpha;
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
        return a;
    }

    // What every node of the unit being walked shares, kept out of the context each node copies.
    private static Matrix4x4 unitToScreen;
    private static Camera? unitCamera;

    private struct WalkContext
    {
        public float Alpha;
        public bool HasClip;
        public RectF Clip;
        public Canvas Nearest;
    }

    // Without a list only canvases count: renderers draw nothing a raycaster could hit.
    private static void CollectUnits(Transform t, Canvas? parentCanvas, bool canvasesOnly)
    {
        // Nothing below sorts on its own: the canvas walk reaches the graphics there.
        if ((canvasesOnly ? t.CanvasUnits : t.DrawingUnits) == 0)
        {
            return;
        }
        var comps = t.GameObject.Components;
        var current = parentCanvas;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            switch (comp.Role)
            {
                case InterfaceRole.Canvas:
                    var c = Unsafe.As<Canvas>(comp);
                    if (!c.Enabled || !c.IsAlive)
                    {
                        break;
                    }
                    if (parentCanvas is null || c.OverrideSorting)
                    {
                        Units.Add(new Unit { Owner = c, Order = c.SortingOrder, Sequence = sequence++, RootCanvas = parentCanvas?.RootCanvas ?? c });
                    }
                    current = c;
                    break;
                case InterfaceRole.Renderer when !canvasesOnly:
                    var r = Unsafe.As<InterfaceRenderer>(comp);
                    if (r.Enabled)
                    {
                        Units.Add(new Unit { Owner = r, Order = r.SortingOrder, Sequence = sequence++, RootCanvas = parentCanvas?.RootCanvas });
                    }
                    break;
            }
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if ((canvasesOnly ? child.CanvasUnits : child.DrawingUnits) > 0 && child.GameObject.ActiveSelf)
            {
                CollectUnits(child, current, canvasesOnly);
            }
        }
    }

    // The components of a node that the draw walk looks at, gathered again only after its components changed.
    private static Component[] PartsOf(Transform t)
    {
        if (t.InterfacePartsStale)
        {
            var comps = t.GameObject.Components;
            var n = 0;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i].Role is not (InterfaceRole.None or InterfaceRole.Renderer))
                {
                    n++;
                }
            }
            if (t.InterfaceParts.Length != n)
            {
                t.InterfaceParts = n == 0 ? [] : new Component[n];
            }
            n = 0;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i].Role is not (InterfaceRole.None or InterfaceRole.Renderer))
                {
                    t.InterfaceParts[n++] = comps[i];
                }
            }
            t.InterfacePartsStale = false;
        }
        return t.InterfaceParts;
    }

    private static void WalkNode(Transform t, WalkContext ctx, bool isUnitRoot, ref int depth)
    {
        var comps = PartsOf(t);
        Graphic? graphic = null;
        for (var i = 0; i < comps.Length; i++)
        {
            var comp = comps[i];
            switch (comp.Role)
            {
                case InterfaceRole.Canvas:
                    var c = Unsafe.As<Canvas>(comp);
                    if (!c.Enabled)
                    {
                        break;
                    }
                    if (!isUnitRoot && c.OverrideSorting)
                    {
                        return;
                    }
                    ctx.Nearest = c;
                    break;
                case InterfaceRole.Group:
                    var g = Unsafe.As<CanvasGroup>(comp);
                    if (g.IsActiveAndEnabled)
                    {
                        ctx.Alpha = g.IgnoreParentGroups ? g.Alpha : ctx.Alpha * g.Alpha;
                    }
                    break;
                case InterfaceRole.RectMask:
                    var m = Unsafe.As<RectMask2D>(comp);
                    if (m.IsActiveAndEnabled && t is RectTransform mrt)
                    {
                        var r2 = RectTransformUtility.ScreenBounds(mrt, unitToScreen);
                        r2 = new RectF(r2.X + m.Padding.X, r2.Y + m.Padding.Y, r2.Width - m.Padding.X - m.Padding.Z, r2.Height - m.Padding.Y - m.Padding.W);
                        ctx.Clip = ctx.HasClip ? ctx.Clip.Intersect(r2) : r2;
                        ctx.HasClip = true;
                    }
                    break;
                case InterfaceRole.Graphic:
                    if (graphic is null)
                    {
                        var gr = Unsafe.As<Graphic>(comp);
                        if (gr.IsActiveAndEnabled)
                        {
                            graphic = gr;
                        }
                    }
                    break;
            }
        }
        var popAfter = false;
        if (graphic is not null)
        {
            popAfter = EmitGraphic(graphic, in ctx, ref depth);
        }
        if (t.HasChildren)
        {
            foreach (var child in t.ChildSpan)
            {
                if (child.SelfActive)
                {
                    WalkNode(child, ctx, false, ref depth);
                }
            }
        }
        if (popAfter && graphic is not null && buildingList is not null)
        {
            var cr = graphic.CanvasRenderer;
            for (var i = 0; i < cr.PopMaterialCount; i++)
            {
                var pm = cr.GetPopMaterial(i);
                if (pm is not null)
                {
                    AppendMesh(buildingList, graphic, pm, in ctx, 1f);
                }
            }
        }
    }

    /// <summary>Registers the graphic in the order and adds its triangles; true when its pop materials must follow.</summary>
    private static bool EmitGraphic(Graphic g, in WalkContext ctx, ref int depth)
    {
        var cr = g.CanvasRenderer;
        var cull = false;
        if (ctx.HasClip && g is MaskableGraphic mg && mg.Maskable && g.Transform is RectTransform rt)
        {
            var b = RectTransformUtility.ScreenBounds(rt, unitToScreen);
            cull = !(b.XMax > ctx.Clip.X && b.X < ctx.Clip.XMax && b.YMax > ctx.Clip.Y && b.Y < ctx.Clip.YMax) || ctx.Clip.Width <= 0 || ctx.Clip.Height <= 0;
        }
        cr.Cull = cull;
        if (cull)
        {
            g.DepthValue = -1;
            return false;
        }
        g.DepthValue = depth++;
        var owner = ctx.Nearest;
        Ordered.Add(new Entry { Graphic = g, Canvas = owner, EventCamera = unitCamera, PreviousOfCanvas = LastEntryOf(owner) });
        owner.LastEntry = Ordered.Count - 1;
        owner.LastEntryWalk = walkSerial;
        var list = buildingList;
        // An empty mesh (a label without text) draws nothing whatever its material.
        if (list is null || cr.Mesh.IndexCount == 0)
        {
            return cr.HasPopInstruction && cr.PopMaterialCount > 0;
        }
        var alpha = ctx.Alpha * cr.Color.A;
        var mat = cr.Material ?? g.Material;
        var stencil = StencilState.FromMaterial(mat);
        if (alpha > 0f || stencil.Enabled)
        {
            AppendMesh(list, g, mat, in ctx, alpha);
        }
        return cr.HasPopInstruction && cr.PopMaterialCount > 0;
    }

    private static void AppendMesh(DrawList list, Graphic g, Material mat, in WalkContext ctx, float alpha)
    {
        var cr = g.CanvasRenderer;
        var mesh = cr.Mesh;
        var n = mesh.IndexCount;
        if (n == 0)
        {
            return;
        }
        var stencil = StencilState.FromMaterial(mat);
        var clip = ctx.HasClip && g is MaskableGraphic { Maskable: true };
        var texture = cr.Texture ?? g.MainTexture;
        var span = list.Reserve(n, texture, ReferenceEquals(mat, Graphic.DefaultMaterial) ? null : mat, clip, ctx.Clip, stencil);
        var m = g.Transform.LocalToWorldMatrix * unitToScreen;
        var tint = cr.Color;
        var tr = tint.R;
        var tg = tint.G;
        var tb = tint.B;
        var plain = tr == 1f && tg == 1f && tb == 1f && alpha == 1f;
        var corners = mesh.Corners.AsSpan(0, n);
        // A label's corners share one colour: its tinted value is worked out once per run of equal colours.
        var lastIn = default(Color32);
        var lastOut = default(Color32);
        var haveLast = false;
        for (var i = 0; i < corners.Length; i++)
        {
            ref readonly var c = ref corners[i];
            var p = Vector3.Transform(c.Position, m);
            ref var d = ref span[i];
            d.X = p.X;
            d.Y = p.Y;
            d.U = c.U;
            d.V = c.V;
            d.U1 = c.U1;
            d.V1 = c.V1;
            if (plain)
            {
                d.Color = c.Color;
                continue;
            }
            var color = c.Color;
            if (!haveLast || !color.Equals(lastIn))
            {
                lastIn = color;
                lastOut = new Color32((byte)(color.R * tr), (byte)(color.G * tg), (byte)(color.B * tb), (byte)((color.A * alpha) + 0.5f));
                haveLast = true;
            }
            d.Color = lastOut;
        }
    }

    private static int CompareUnits(Unit a, Unit b)
    {
        var c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>Forgets queued work (a new host starts with a clean slate).</summary>
    public static void Reset()
    {
        GraphicQueue.Clear();
        Canvases.Clear();
        Ordered.Clear();
        Units.Clear();
        walkSerial++;
        LayoutRebuilder.Reset();
        orderDirty = true;
        orderFrame = -1;
        sequence = 0;
        unitToScreen = default;
        unitCamera = null;
    }
}
