using Desktop.Rendering;
using Engine;
using Engine.Assets;
using Engine.Effects;
using Engine.UI;
using Game.Core;
using Game.Extras;
using Color = Engine.Color;
using Image = Engine.UI.Image;
using Texture2D = Engine.Assets.Texture2D;
using Transform = Engine.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Desktop.Scenes;

/// <summary>
/// The tile board (--scene tiles): a 9 × 9 board in fog whose tiles the script "Demo/TilesDemo" reveals as the
/// walker reaches them; click a revealed tile to walk there. A <see cref="Game.Extras.NewBattleWorldView"/> stands in for the
/// world camera, as in the tile board view. Run unattended
/// (--frames), it walks two tiles down from the start by itself.
/// </summary>
public sealed class TilesScene : DemoScene
{
    /// <summary>Canvas units per world unit of the board.</summary>
    public const float UnitsPerTile = 80;

    private readonly float pixelsPerUnit;
    private readonly Text status;
    private readonly bool selfDrive;

    public TilesScene(RaylibRenderBackend? backend, bool selfDrive, string? contentFolder = null)
        : base(backend, contentFolder)
    {
        this.selfDrive = selfDrive;
        Root.GameObject.GetComponent<Canvas>()!.SortingOrder = 20;
        Label(Root, "Tile board", new RectF(40, 40, 1000, 80), 56, Color.White);
        status = Label(Root, string.Empty, new RectF(40, 1780, 1000, 100), 36, new Color(0.8f, 0.8f, 0.85f));
        pixelsPerUnit = UnitsPerTile * Screen.Height / 1920f;

        var camera = new GameObject("ViewCamera").Transform;
        // The stand-in readies the world view before the board is made and keeps the camera's point centred.
        var touch = Rect(Root, "TouchArea", new RectF(0, 0, 1080, 1920));
        touch.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        var standIn = touch.GameObject.AddComponent<Game.Extras.NewBattleWorldView>();
        standIn.UnitsPerTile = UnitsPerTile;
        standIn.CameraRoot = camera;

        var board = new GameObject("NewBattle");
        board.SetActive(false);
        board.AddComponent<GridManager>();
        Controller = board.AddComponent<LumNewBattleController>();
        Controller.mCameraRoot = camera;
        var bg = NewChild(board.Transform, "bg");
        bg.LocalPosition = new Vector3(4 * LumNewBattleController.TileSpacing, -4 * LumNewBattleController.TileSpacing, 0);
        bg.GameObject.AddComponent<SpriteRenderer>().sprite = Solid(new Color32(30, 34, 44, 255), new Color32(60, 64, 80, 255), 21f);
        bg.GameObject.GetComponent<SpriteRenderer>()!.SortingOrder = 1;
        NewChild(board.Transform, "land");
        NewChild(board.Transform, "obj");
        var template = NewChild(board.Transform, "template");
        var land = template.GameObject.AddComponent<SpriteRenderer>();
        land.sprite = Solid(new Color32(70, 74, 90, 255), new Color32(50, 54, 66, 255), 2.1f);
        land.sortingOrder = 5;
        template.GameObject.AddComponent<LumNewBattleWarp>();
        NewChild(template, "shadow_1");
        NewChild(template, "shadow_2");
        NewChild(template, "shadow_3");
        template.GameObject.SetActive(false);
        var objTemplate = NewChild(board.Transform, "template_1");
        objTemplate.GameObject.AddComponent<SpriteRenderer>().sortingOrder = 7;
        objTemplate.GameObject.SetActive(false);
        board.SetActive(true);

        var player = new GameObject("Player");
        var figure = player.AddComponent<SpriteRenderer>();
        figure.sprite = Figure();
        figure.SortingOrder = 9;
        standIn.Board = Controller;
        standIn.Player = player.Transform;

        // The pictures the script hands to the board, as the view's images would.
        var grass = Picture("Grass", Solid(new Color32(90, 160, 80, 255), new Color32(60, 120, 55, 255), 2.1f));
        var chest = Picture("Chest", Solid(new Color32(230, 180, 40, 255), new Color32(140, 90, 20, 255), 1.2f));
        var flag = Picture("Flag", Solid(new Color32(220, 60, 60, 255), new Color32(250, 250, 250, 255), 1.0f));
        var rock = Picture("Rock", Solid(new Color32(120, 115, 110, 255), new Color32(80, 75, 70, 255), 2.1f));
        CallScript(RequireModule("Demo/TilesDemo"), "Open", Controller, player.Transform, grass, chest, flag, rock);
    }

    public LumNewBattleController Controller { get; }

    /// <summary>Unattended, the scene clicks the tile below the start, then the one below that once it is revealed.</summary>
    public override bool DriveInput(InputState input)
    {
        var index = Frame switch
        {
            5 or 6 => 10,
            40 or 41 => 19,
            _ => 0,
        };
        if (!selfDrive || index == 0 || !Controller.warps.TryGetValue(index, out var target))
        {
            return false;
        }
        var p = target.Transform.Position;
        input.SetPointer(new Vector2(p.X, p.Y), Frame is 5 or 40);
        return true;
    }

    protected override void OnFrame()
    {
        var here = Controller.CurWarp is { } w ? $"on tile {w.Index}" : "walking";
        status.TextValue = $"walker {here}, last walk {string.Join(" ", LumNewBattleController.MovingWarp)}";
    }

    private Image Picture(string name, Sprite sprite)
    {
        var img = Rect(Root, name, new RectF(0, 0, 10, 10)).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.GameObject.SetActive(false);
        return img;
    }

    private static Transform NewChild(Transform parent, string name)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(parent, false);
        return t;
    }

    /// <summary>A square picture of the given world size: a fill with a frame of the second colour.</summary>
    private static Sprite Solid(Color32 fill, Color32 edge, float worldSize)
    {
        const int n = 32;
        var tex = new Texture2D(n, n);
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                tex.SetPixel(x, y, x < 2 || y < 2 || x >= n - 2 || y >= n - 2 ? edge : fill);
            }
        }
        tex.Apply();
        return Sprite.Create(tex, new RectF(0, 0, n, n), new Vector2(0.5f), n / worldSize);
    }

    /// <summary>The walker: a round figure with a nose that shows which way it faces.</summary>
    private Sprite Figure()
    {
        const int n = 48;
        var tex = new Texture2D(n, n);
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var d = new Vector2(x - 20, y - 22).Length();
                var nose = x >= 36 && x < 46 && y >= 20 && y < 28;
                tex.SetPixel(x, y, d < 16 ? new Color32(250, 240, 220, 255) : nose ? new Color32(240, 120, 40, 255) : new Color32(0, 0, 0, 0));
            }
        }
        tex.Apply();
        return Sprite.Create(tex, new RectF(0, 0, n, n), new Vector2(0.5f), n / (1.4f * pixelsPerUnit));
    }
}
