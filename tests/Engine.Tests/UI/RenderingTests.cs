/*
 * Checks what reaches pixels and the draw list: image effects, texture copies, canvas drawing
 * through a camera, batch order and glyph atlas growth. Invert and Effect are small components
 * with results that are easy to recognise. Scene tests set up their objects, call UiScene.Build,
 * and then read the vertices, batches or mesh data it produced. The effect and copy tests read
 * texture pixels directly instead.
 */
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UITests;

public class RenderingTests
{
    /// <summary>
    /// Inverting twice restores the input, so the result tells an odd number of passes from an even
    /// one, and Calls shows that each instance ran.
    /// </summary>
    private sealed class Invert : Behaviour, IImageEffect
    {
        public int Calls { get; private set; }

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Calls++;
            var s = source.GetRawPixels();
            var d = destination.GetRawPixels();
            for (var i = 0; i < s.Length; i++)
            {
                // Covers all four bytes of a pixel, alpha included. The writes go straight into
                // the destination's pixel storage, with no separate call to store them.
                d[i] = (byte)(255 - s[i]);
            }
        }
    }

    /// <summary>
    /// Reserves three vertices where a box uses six, so its batch can be known by its size alone.
    /// </summary>
    private sealed class Effect : InterfaceRenderer
    {
        public override void Populate(DrawList list, Matrix4x4 worldToScreen)
        {
            var v = list.Reserve(3, null, null, false, default, StencilState.Off);
            v.Clear();
        }
    }

    [Fact]
    public void ImageEffectsChainBetweenTemporaryTextures()
    {
        using var scene = new UiScene();
        var camGo = new GameObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        var a = camGo.AddComponent<Invert>();
        var b = camGo.AddComponent<Invert>();
        var final = new RenderTexture(4, 4);
        cam.RenderWithEffects(target => target!.SetPixel(0, 0, new Color32(10, 20, 30, 40)), final);
        Assert.Equal(1, a.Calls);
        Assert.Equal(1, b.Calls);
        // Inverted twice: back to what was drawn.
        Assert.Equal(new Color32(10, 20, 30, 40), final.GetPixel(0, 0));
        // With one effect off, a single inversion remains: (10, 20, 30, 40) becomes (245, 235,
        // 225, 215).
        b.Enabled = false;
        cam.RenderWithEffects(target => target!.SetPixel(0, 0, new Color32(10, 20, 30, 40)), final);
        Assert.Equal(new Color32(245, 235, 225, 215), final.GetPixel(0, 0));
        var t1 = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(t1);
        // A released temporary is handed out again for the same size, so a reference kept after
        // release may point at someone else's texture.
        Assert.Same(t1, RenderTexture.GetTemporary(8, 8));
    }

    [Fact]
    public void HeadlessBlitCopiesAndScales()
    {
        var src = new Texture2D(2, 2);
        // Doubling the size spreads this source pixel over x and y 2 to 3 of the target, which is
        // why (3, 3) is read below.
        src.SetPixel(1, 1, new Color32(1, 2, 3, 4));
        var dst = new RenderTexture(4, 4);
        var before = dst.Version;
        Graphics.Blit(src, dst);
        Assert.Equal(new Color32(1, 2, 3, 4), dst.GetPixel(3, 3));
        Assert.NotEqual(before, dst.Version);
        // A null source blanks the target, so the pixel that was just copied reads as default.
        Graphics.Blit(null, dst);
        Assert.Equal(default, dst.GetPixel(3, 3));
    }

    [Fact]
    public void CameraCanvasMapsScreenPointsThroughTheCamera()
    {
        using var scene = new UiScene(540, 960);
        var camGo = new GameObject("UICamera");
        // Off the world origin, so a mapping that left out the camera's position would miss.
        camGo.Transform.Position = new Vector3(3, 4, -10);
        var cam = camGo.AddComponent<Camera>();
        // Half the view height in world units: 19.2 units over 960 pixels is 50 pixels to the
        // unit.
        cam.OrthographicSize = 9.6f;
        scene.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        scene.Canvas.WorldCamera = cam;
        scene.CanvasObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1;
        var box = UiScene.Rect("box", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 100), new Vector2(100, 0));
        UISystem.PerformUpdate();
        // 1920 units over 960 pixels: the box centre is 50 pixels right of the screen centre.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(270 + 50 + 10, 480 + 5), cam, out var local));
        // One pixel is two canvas units here, so offsets of 10 and 5 pixels become 20 and 10.
        Assert.Equal(20, local.X, 2);
        Assert.Equal(10, local.Y, 2);
        var world = box.Position;
        var screen = cam.WorldToScreenPoint(world);
        // The anchored 100 is 50 pixels at this scale: 270 + 50 = 320, with y at the screen
        // centre.
        Assert.Equal(320, screen.X, 2);
        Assert.Equal(480, screen.Y, 2);
        // Drawn where the camera sees it.
        UiScene.Box("drawn", box, Vector2.Zero, new Vector2(20, 20));
        scene.Build();
        var v = scene.List.Vertices[0];
        // The 20 unit box is 10 pixels wide, and its first vertex is the lower left corner: 320 -
        // 5 and 480 - 5.
        Assert.Equal(315, v.X, 2);
        Assert.Equal(475, v.Y, 2);
    }

    [Fact]
    public void InterfaceRenderersTakeTurnsBySortingOrder()
    {
        using var scene = new UiScene();
        UiScene.Box("below", scene.Root, Vector2.Zero, new Vector2(10, 10));
        var fx = new GameObject("fx");
        // The effect lives inside the first canvas's tree, yet its sorting order has to place it
        // after that canvas and before the one at 10.
        fx.Transform.SetParent(scene.Root, false);
        fx.AddComponent<Effect>().SortingOrder = 5;
        var top = new GameObject("Top");
        top.AddComponent<RectTransform>();
        top.AddComponent<Canvas>().SortingOrder = 10;
        UiScene.Box("above", top.Transform, Vector2.Zero, new Vector2(10, 10));
        scene.Build();
        // canvas 0 (6 vertices), the effect (3), canvas 10 (6): three batches in that order.
        var batches = scene.List.Batches.ToArray();
        Assert.Equal([6, 3, 6], batches.Select(b => b.Count));
    }

    [SkippableFact]
    public void GrowingTheGlyphAtlasRaisesTheRebuildNoticeAndTextsRegenerate()
    {
        Skip.If(UiScene.CjkFont is null, "Droid Sans Fallback is not installed");
        using var scene = new UiScene();
        var font = new Font("atlas-growth", UiScene.CjkFont.Data);
        var rebuilt = 0;
        // The event is static and can report other fonts, so notices are counted for this test's
        // font alone.
        void OnRebuilt(Font f)
        {
            if (f == font)
            {
                rebuilt++;
            }
        }
        Font.TextureRebuilt += OnRebuilt;
        try
        {
            var label = UiScene.Rect("t", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(1000, 1000), Vector2.Zero).GameObject.AddComponent<Text>();
            label.Font = font;
            label.FontSize = 60;
            label.TextValue = "一";
            scene.Build();
            // Kept before the atlas grows, to be compared with the same vertex afterwards.
            var firstUv = label.CanvasRenderer.Mesh.VertexSpan[0].Uv0;
            var other = UiScene.Rect("u", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(1000, 1000), Vector2.Zero).GameObject.AddComponent<Text>();
            other.Font = font;
            other.FontSize = 60;
            // 120 different characters starting at U+4E00, which is the first label's own
            // character. At size 60 they need more room than the atlas has at first.
            other.TextValue = string.Concat(Enumerable.Range(0x4E00, 120).Select(c => (char)c));
            scene.Build();
            // The atlas may grow in more than one step, so the exact number of notices is left
            // open.
            Assert.True(rebuilt >= 1);
            Assert.True(FontAtlas.For(font).Texture.Height > 256);
            // The first label was rebuilt against the new atlas: its coordinates changed.
            Assert.NotEqual(firstUv, label.CanvasRenderer.Mesh.VertexSpan[0].Uv0);
        }
        finally
        {
            // The static event would otherwise keep this handler, and what it captures, alive
            // after the test, even when a check fails.
            Font.TextureRebuilt -= OnRebuilt;
        }
    }
}
