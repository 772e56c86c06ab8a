using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UITests;

/// <summary>
/// The tutorial overlay's cut-out, built the way the system's own components build it: a behaviour that turns
/// its graphic into a stencil writer and lets touches through its rect, an image below it that draws only where
/// the stencil was not written, and an invisible touch reporter that is never hit itself.
/// </summary>
public class HoleOverlayTests
{
    private sealed class Cutout : UIBehaviour, IMaterialModifier, ICanvasRaycastFilter
    {
        private Material? maskMaterial;
        private Material? unmaskMaterial;

        public bool ShowGraphic { get; set; }

        private Graphic? Graphic => GetComponent<Graphic>();

        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        {
            if (!IsActiveAndEnabled || RectTransform is not { } rt)
            {
                return true;
            }
            return !RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);
        }

        public Material GetModifiedMaterial(Material baseMaterial)
        {
            if (!IsActiveAndEnabled || Graphic is not { } g)
            {
                return baseMaterial;
            }
            var colour = ShowGraphic ? ColorWriteMask.All : ColorWriteMask.None;
            var mask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, colour);
            StencilMaterial.Remove(maskMaterial);
            maskMaterial = mask;
            var unmask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Zero, CompareFunction.Always, ColorWriteMask.None);
            StencilMaterial.Remove(unmaskMaterial);
            unmaskMaterial = unmask;
            g.CanvasRenderer.HasPopInstruction = true;
            g.CanvasRenderer.PopMaterialCount = 1;
            g.CanvasRenderer.SetPopMaterial(unmask, 0);
            return mask;
        }

        protected internal override void OnEnable()
        {
            base.OnEnable();
            Graphic?.SetMaterialDirty();
            MaskUtilities.NotifyStencilStateChanged(Transform);
        }
    }

    /// <summary>Draws everywhere except where a cut-out above it wrote the stencil.</summary>
    private sealed class OutsideCutoutImage : Image
    {
        private Material? outside;

        public override Material GetModifiedMaterial(Material baseMaterial)
        {
            if (shouldRecalculateStencil)
            {
                var stop = MaskUtilities.FindRootSortOverrideCanvas(Transform);
                stencilValue = maskable ? CutoutDepth(Transform, stop) : 0;
                shouldRecalculateStencil = false;
            }
            if (stencilValue <= 0)
            {
                return baseMaterial;
            }
            var bits = (1 << stencilValue) - 1;
            var m = StencilMaterial.Add(baseMaterial, bits, StencilOp.Keep, CompareFunction.NotEqual, ColorWriteMask.All, bits, 0);
            StencilMaterial.Remove(outside);
            outside = m;
            return m;
        }

        private static int CutoutDepth(Transform t, Transform? stop)
        {
            var depth = 0;
            for (var p = t.Parent; p is not null; p = p.Parent)
            {
                if (p.GameObject.GetComponent<Cutout>() is { IsActiveAndEnabled: true } && p.GameObject.GetComponent<Graphic>() is { IsActiveAndEnabled: true })
                {
                    depth++;
                }
                if (p == stop)
                {
                    break;
                }
            }
            return depth;
        }
    }

    /// <summary>Reports presses passing over it and is never hit, so the press goes on to what lies below.</summary>
    private sealed class PressReporter : MaskableGraphic
    {
        public List<Vector2> Downs { get; } = [];

        protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

        public override bool Raycast(Vector2 screenPoint, Camera? eventCamera)
        {
            if (Input.GetMouseButtonDown(0))
            {
                Downs.Add(screenPoint);
            }
            return false;
        }
    }

    private sealed class Clicks : Behaviour, IPointerClickHandler
    {
        public int Count { get; private set; }

        public void OnPointerClick(PointerEventData eventData) => Count++;
    }

    [Fact]
    public void CutoutWritesTheStencilTheDimLayerSkipsAndTouchesPassThrough()
    {
        using var scene = new UiScene();
        var es = new GameObject("EventSystem").AddComponent<EventSystem>();
        var button = UiScene.Box("button", scene.Root, Vector2.Zero, new Vector2(100, 100));
        var clicks = button.GameObject.AddComponent<Clicks>();
        var holeGraphic = UiScene.Box("hole", scene.Root, Vector2.Zero, new Vector2(200, 200));
        holeGraphic.GameObject.AddComponent<Cutout>();
        var dimRect = UiScene.Rect("dim", holeGraphic.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(1080, 1920), Vector2.Zero);
        var dim = dimRect.GameObject.AddComponent<OutsideCutoutImage>();
        dim.Color = new Color(0, 0, 0, 0.6f);
        var touch = UiScene.Rect("touch", scene.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).GameObject.AddComponent<PressReporter>();
        scene.Build();

        var batches = scene.List.Batches.ToArray();
        var stencils = batches.Select(b => b.Stencil).Where(s => s.Enabled).ToArray();
        Assert.Equal(3, stencils.Length);
        // The hole writes 1 everywhere it covers without colour, the dim layer draws where the stencil is not 1
        // and writes nothing, and the hole's pop clears the stencil after its subtree.
        Assert.Equal((CompareFunction.Always, StencilOp.Replace, (byte)1, ColorWriteMask.None), (stencils[0].Compare, stencils[0].PassOp, stencils[0].Ref, stencils[0].ColorMask));
        Assert.Equal((CompareFunction.NotEqual, StencilOp.Keep, (byte)1, (byte)1, (byte)0), (stencils[1].Compare, stencils[1].PassOp, stencils[1].Ref, stencils[1].ReadMask, stencils[1].WriteMask));
        Assert.Equal((StencilOp.Zero, ColorWriteMask.None), (stencils[2].PassOp, stencils[2].ColorMask));
        Assert.Equal(153, scene.List.Vertices[batches.First(b => b.Stencil.Compare == CompareFunction.NotEqual).Start].Color.A);

        // Inside the hole the press reaches the button under the overlay; outside it the dim layer takes it.
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(540, 960) }, results);
        Assert.Equal(["button"], results.Select(r => r.GameObject!.Name));
        results.Clear();
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(540 + 300, 960) }, results);
        Assert.Equal(["dim"], results.Select(r => r.GameObject!.Name));

        // A tap inside: the reporter hears the press and the button still gets its click.
        scene.Host.Input.SetPointer(new Vector2(540, 960), true);
        scene.Host.Step();
        Assert.Equal((1, TouchPhase.Began), (Input.TouchCount, Input.GetTouch(0).Phase));
        scene.Host.Input.SetPointer(new Vector2(540, 960), false);
        scene.Host.Step();
        Assert.Equal(1, clicks.Count);
        Assert.Contains(new Vector2(540, 960), touch.Downs);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
    }
}
