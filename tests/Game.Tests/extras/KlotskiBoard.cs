using Engine.UI;
using Game.Core;
using Game.Extras;
using Game.Shell;

namespace Game.Tests.Extras;

/// <summary>
/// A puzzle panel on a 1080 × 1920 overlay canvas: a 400 × 500 area centred on the screen, grid points at the
/// centres of its 100-unit cells (origin (-150, -200)), walls around it, the exit over the bottom row of the two
/// middle columns, labels and undo and redo buttons. Templates: type 0 a 1 × 1 block, type 1 the 2 × 2 block.
/// </summary>
internal sealed class KlotskiBoard : IDisposable
{
    public KlotskiBoard()
    {
        GameStatics.Reset();
        Host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, PersistentDataPath = Path.GetTempPath(), StreamingAssetsPath = Path.GetTempPath(), PrefsFile = null });
        // A new host resets the screen, so the size is set after it.
        Screen.SetResolution(1080, 1920);
        var canvas = new GameObject("Canvas");
        var root = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        UISystem.PerformUpdate();
        var panel = new GameObject("Klotski");
        panel.SetActive(false);
        panel.AddComponent<RectTransform>().SetParent(root, false);
        Game = panel.AddComponent<LumGameKlotski>();
        Area = Centred("Area", panel.Transform, Vector2.Zero, new Vector2(400, 500));
        Game.AreaRoot = Area;
        Game.origin = new Vector2(-150, -200);
        Game.cellSize = 100;
        Game.timer = Centred("Clock", panel.Transform, new Vector2(0, 400), new Vector2(300, 60)).GameObject.AddComponent<Text>();
        Game.stepCounter = Centred("Steps", panel.Transform, new Vector2(0, 330), new Vector2(300, 60)).GameObject.AddComponent<Text>();
        Game.undoButton = Centred("Undo", panel.Transform, new Vector2(-100, -400), new Vector2(150, 80)).GameObject.AddComponent<Button>();
        Game.redoButton = Centred("Redo", panel.Transform, new Vector2(100, -400), new Vector2(150, 80)).GameObject.AddComponent<Button>();
        Game.WallBox =
        [
            Border("WallLeft", new Vector2(-225, 0), new Vector2(50, 600)),
            Border("WallRight", new Vector2(225, 0), new Vector2(50, 600)),
            Border("WallTop", new Vector2(0, 275), new Vector2(500, 50)),
            Border("WallBottom", new Vector2(0, -275), new Vector2(500, 50)),
        ];
        Game.ExitBorder = Border("Exit", new Vector2(0, -200), new Vector2(200, 120));
        Game.blockPrefabs = [Template("Small", new Vector2(100, 100)), Template("Big", new Vector2(200, 200))];
        panel.SetActive(true);
        LumEventDispatcher.AddListener((uint)LumEventType.MinGameKlotskiStep, o => StepEvents.Add((int)o!));
        LumEventDispatcher.AddListener((uint)LumEventType.MinGameKlotskiWon, o => Wins.Add(o));
    }

    public EngineHost Host { get; }

    public LumGameKlotski Game { get; }

    public RectTransform Area { get; }

    public List<int> StepEvents { get; } = [];

    public List<object?> Wins { get; } = [];

    public LumKlotskiBlock Block(int type, int x, int y)
    {
        Game.OnInitBlocks(type, x, y);
        var b = Game.mBlocks[^1];
        Host.Step();
        return b;
    }

    public static Vector2 Anchored(LumKlotskiBlock b) => ((RectTransform)b.Transform).AnchoredPosition;

    /// <summary>The pointer event at a point of the area's space (the area is centred on the screen).</summary>
    public PointerEventData At(Vector2 areaPoint) => new(null) { Position = areaPoint + new Vector2(540, 960) };

    /// <summary>Presses on the block, drags it by <paramref name="by"/> in events of <paramref name="stepLength"/> with a frame after each, and releases.</summary>
    public void Drag(LumKlotskiBlock b, Vector2 by, float stepLength = 10, bool release = true)
    {
        var start = Anchored(b);
        b.OnPointerDown(At(start));
        var steps = (int)MathF.Ceiling(by.Length() / stepLength);
        for (var i = 1; i <= steps; i++)
        {
            b.OnDrag(At(start + (by * i / steps)));
            Host.Step();
        }
        if (release)
        {
            b.OnPointerUp(At(start + by));
        }
    }

    private static RectTransform Centred(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    private LumRectBorder Border(string name, Vector2 centre, Vector2 size) =>
        Centred(name, Area, centre, size).GameObject.AddComponent<LumRectBorder>();

    /// <summary>A block template whose anchored position is the centre of its bottom-left cell.</summary>
    private GameObject Template(string name, Vector2 size)
    {
        var rt = Centred(name, Area, Vector2.Zero, size);
        rt.Pivot = new Vector2(50 / size.X, 50 / size.Y);
        rt.GameObject.AddComponent<Image>();
        rt.GameObject.AddComponent<LumKlotskiBlock>();
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.Reset();
    }
}
