/*
 * Gives an interface test its own host and a canvas to build on, with helpers for adding rects and
 * images. The constructor starts the fixture, sets the screen size, assembles the canvas and runs
 * one update; a test then adds widgets under Root and either calls Build or steps Host. Disposing
 * the scene disposes the fixture, while the two fonts are static and outlive it.
 */
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UITests;

/// <summary>A host with a 1080 × 1920 screen and an overlay canvas at scale 1, for interface tests.</summary>
public sealed class UiScene : IDisposable
{
    // The fonts the sample content ships, so the text tests run the same on every machine.
    public static readonly string LatinFontPath = ContentFont("DejaVuSans.ttf");
    public static readonly string CjkFontPath = ContentFont("DroidSansFallbackFull.ttf");

    private static string ContentFont(string file)
    {
        // Climbs from the test binaries' folder towards the drive root until the content folder
        // turns up. If it never does, the bare file name is returned, and the font property gives
        // null unless such a file is in the working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", "Explorer", "View", "Font", file);
            if (File.Exists(p))
            {
                return p;
            }
        }
        return file;
    }

    /// <summary>
    /// Filled on first use and then shared by later scenes. A missing file leaves null here, so the
    /// next access looks for it again.
    /// </summary>
    private static Font? latin;
    private static Font? cjk;

    private readonly HostFixture fixture;

    public UiScene(int width = 1080, int height = 1920)
    {
        fixture = new HostFixture(prefs: false);
        Host = fixture.Host;
        Screen.SetResolution(width, height);
        CanvasObject = new GameObject("Canvas");
        // Root is cast to RectTransform further down, so the object must have one by then.
        CanvasObject.AddComponent<RectTransform>();
        Canvas = CanvasObject.AddComponent<Canvas>();
        Canvas.SortingOrder = 0;
        Raycaster = CanvasObject.AddComponent<GraphicRaycaster>();
        Root = (RectTransform)CanvasObject.Transform;
        UISystem.PerformUpdate();
    }

    public EngineHost Host { get; }

    public GameObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public GraphicRaycaster Raycaster { get; }

    public RectTransform Root { get; }

    public DrawList List { get; } = new();

    public static Font? LatinFont => latin ??= File.Exists(LatinFontPath) ? new Font("DejaVuSans", File.ReadAllBytes(LatinFontPath)) : null;

    public static Font? CjkFont => cjk ??= File.Exists(CjkFontPath) ? new Font("DroidSansFallbackFull", File.ReadAllBytes(CjkFontPath)) : null;

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        // Added to the span between the anchors: with equal anchors it is the size itself, and
        // with stretched anchors zero means as large as the parent.
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A plain image at a centre position with a size.</summary>
    public static Image Box(string name, Transform parent, Vector2 position, Vector2 size, Color? color = null)
    {
        // Positions count from the parent's centre: under Root on the default screen, (100, 0) is
        // screen point (640, 960).
        var rt = Rect(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, position);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color ?? Color.White;
        return img;
    }

    public void Build() => UISystem.BuildDrawList(List);

    public void Dispose() => fixture.Dispose();
}
