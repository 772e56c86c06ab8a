using Desktop.Rendering;
using Engine;
using Engine.UI;
using Game.Extras;
using Color = Engine.Color;
using Vector2 = System.Numerics.Vector2;

namespace Desktop.Scenes;

/// <summary>
/// The sliding-block puzzle (--scene klotski): a 4 × 5 board of 200-unit cells inside walls, with the exit
/// under the middle columns, a clock, a step counter, undo, redo and restart; the script "Demo/KlotskiDemo"
/// lays out the blocks and reports steps and the win. Drag a block with the mouse. Run unattended (--frames),
/// it drags the middle soldier down one cell by itself, through the real input path.
/// </summary>
public sealed class KlotskiScene : DemoScene
{
    public const float Cell = 200;

    /// <summary>The board's area in canvas units from the top left.</summary>
    public static readonly RectF AreaRect = new(140, 400, 4 * Cell, 5 * Cell);

    private readonly Engine.Lua.LuaTable? script;
    private readonly bool selfDrive;

    public KlotskiScene(RaylibRenderBackend? backend, bool selfDrive, string? contentFolder = null)
        : base(backend, contentFolder)
    {
        this.selfDrive = selfDrive;
        Label(Root, "Sliding blocks", new RectF(40, 40, 1000, 80), 56, Color.White);
        var panel = Rect(Root, "Klotski", new RectF(0, 0, 1080, 1920));
        panel.GameObject.SetActive(false);
        Game = panel.GameObject.AddComponent<LumGameKlotski>();
        Box(panel, "Frame", new RectF(AreaRect.X - 40, AreaRect.Y - 40, AreaRect.Width + 80, AreaRect.Height + 80), new Color(0.35f, 0.25f, 0.18f));
        var area = Box(panel, "Area", AreaRect, new Color(0.16f, 0.14f, 0.12f));
        var areaRt = (RectTransform)area.Transform;
        // Block positions are taken about the area's centre: grid point (0, 0) is the bottom-left cell's centre.
        areaRt.Pivot = new Vector2(0.5f);
        areaRt.AnchoredPosition += new Vector2(AreaRect.Width / 2, -AreaRect.Height / 2);
        Game.AreaRoot = areaRt;
        Game.origin = new Vector2(-1.5f * Cell, -2 * Cell);
        Game.cellSize = Cell;
        Game.WallBox =
        [
            Border(areaRt, "WallLeft", new Vector2(-2 * Cell - 20, 0), new Vector2(40, 5 * Cell + 80)),
            Border(areaRt, "WallRight", new Vector2(2 * Cell + 20, 0), new Vector2(40, 5 * Cell + 80)),
            Border(areaRt, "WallTop", new Vector2(0, 2.5f * Cell + 20), new Vector2(4 * Cell + 80, 40)),
            Border(areaRt, "WallBottom", new Vector2(0, -2.5f * Cell - 20), new Vector2(4 * Cell + 80, 40)),
        ];
        var exit = Border(areaRt, "Exit", new Vector2(0, -2 * Cell - 30), new Vector2(2 * Cell, Cell + 60));
        Game.ExitBorder = exit;
        Box(panel, "ExitMark", new RectF(AreaRect.X + Cell, AreaRect.YMax + 4, 2 * Cell, 32), new Color(0.95f, 0.75f, 0.2f));
        Game.blockPrefabs =
        [
            Template(areaRt, "Soldier", new Vector2(Cell, Cell), new Color(0.35f, 0.65f, 0.35f)),
            Template(areaRt, "Big", new Vector2(2 * Cell, 2 * Cell), new Color(0.85f, 0.25f, 0.25f)),
            Template(areaRt, "Wide", new Vector2(2 * Cell, Cell), new Color(0.25f, 0.5f, 0.85f)),
            Template(areaRt, "Tall", new Vector2(Cell, 2 * Cell), new Color(0.85f, 0.6f, 0.25f)),
        ];
        Game.timer = Label(panel, "00:00:00", new RectF(140, 160, 400, 80), 52, Color.White);
        Game.stepCounter = Label(panel, "第0步", new RectF(600, 160, 340, 80), 52, Color.White, TextAnchor.UpperRight);
        Game.undoButton = MakeButton(panel, "Undo", new RectF(140, 1560, 240, 110));
        Game.redoButton = MakeButton(panel, "Redo", new RectF(420, 1560, 240, 110));
        var restart = MakeButton(panel, "Restart", new RectF(700, 1560, 240, 110));
        panel.GameObject.SetActive(true);
        script = RequireModule("Demo/KlotskiDemo");
        restart.OnClick.AddListener(() => CallScript(script, "Restart"));
        CallScript(script, "Open", Game);
    }

    public LumGameKlotski Game { get; }

    /// <summary>Unattended, the soldier at column 1, row 1 is dragged down into the free cell below it.</summary>
    public override bool DriveInput(InputState input)
    {
        if (!selfDrive)
        {
            return false;
        }
        var s = Screen.Height / 1920f;
        var x = (AreaRect.X + (1.5f * Cell)) * s;
        var fromTop = AreaRect.Y + (3.5f * Cell);
        var step = Frame - 3;
        if (step is >= 0 and <= 20)
        {
            var y = (fromTop + (Math.Min(step, 16) * Cell / 16f)) * s;
            input.SetPointer(new Vector2(x, Screen.Height - y), step < 20);
            return true;
        }
        return false;
    }

    private static LumRectBorder Border(RectTransform area, string name, Vector2 centre, Vector2 size)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(area, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        return rt.GameObject.AddComponent<LumRectBorder>();
    }

    /// <summary>A block template whose anchored position is the centre of its bottom-left cell.</summary>
    private static GameObject Template(RectTransform area, string name, Vector2 size, Color color)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(area, false);
        rt.SizeDelta = size - new Vector2(8, 8);
        rt.Pivot = new Vector2((Cell / 2 - 4) / rt.SizeDelta.X, (Cell / 2 - 4) / rt.SizeDelta.Y);
        rt.GameObject.AddComponent<Image>().Color = color;
        rt.GameObject.AddComponent<LumKlotskiBlock>();
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    private static Button MakeButton(Transform parent, string text, RectF area)
    {
        var img = Box(parent, text + "Button", area, new Color(0.45f, 0.3f, 0.7f));
        var button = img.GameObject.AddComponent<Button>();
        Label(img.Transform, text, new RectF(0, 0, area.Width, area.Height), 44, Color.White, TextAnchor.MiddleCenter);
        return button;
    }
}
