using Engine.UI;

namespace Game.Extras;

/// <summary>
/// The tile board's world view, in place of the world camera the interface does not have: it scales the root's
/// "NewBattleViewRoot" so a world unit is <see cref="UnitsPerTile"/> canvas units, shows the camera transform's
/// point of the world at the centre of its own rect (the view's touch area) but never beyond the board's edges,
/// draws the walker where the camera is, and turns a click on its (transparent) image into a click on the tile
/// drawn under the pointer. A board smaller than the view on an axis stays centred on that axis.
/// </summary>
public sealed class NewBattleWorldView : Behaviour, IPointerClickHandler
{
    /// <summary>Canvas units (of the 1080 × 1920 design) per world unit of the board.</summary>
    public float UnitsPerTile = 50;

    public LumNewBattleController? Board;

    /// <summary>The camera transform the board's walks move.</summary>
    public Transform? CameraRoot;

    /// <summary>
    /// The walker; its picture is a child (whose scale in the template sizes it in world units), so the board's
    /// facing flips only the walker's own scale.
    /// </summary>
    public Transform? Player;

    private Transform? viewRoot;
    private float pixelsPerUnit = 1;
    private float figureScale = 1;
    private bool ownsCamera;
    private bool ownsPlayer;
    private bool started;

    /// <summary>Window pixels per world unit, fixed when the view wakes (the board's tiles keep their points).</summary>
    public float PixelsPerUnit => pixelsPerUnit;

    /// <summary>The root's world view, made when the root object lacks one.</summary>
    public static Transform WorldViewRoot()
    {
        LumSingle.root ??= new GameObject("Root");
        var root = LumSingle.root.Transform;
        if (root.Find("NewBattleViewRoot") is { } found)
        {
            return found;
        }
        var t = new GameObject("NewBattleViewRoot").Transform;
        t.SetParent(root, false);
        return t;
    }

    /// <summary>
    /// Where the view centres: the camera's point, moved the least that keeps the shown area within the board;
    /// an axis on which the board is no larger than the view takes the board's centre.
    /// </summary>
    public static Vector2 ShownCentre(Vector2 camera, RectF board, Vector2 view)
    {
        static float Axis(float c, float min, float max, float span) =>
            max - min <= span ? (min + max) / 2f : Math.Clamp(c, min + (span / 2f), max - (span / 2f));
        return new Vector2(Axis(camera.X, board.X, board.XMax, view.X), Axis(camera.Y, board.Y, board.YMax, view.Y));
    }

    protected override void Awake()
    {
        // The view wakes before its slot takes it, so the scale comes from the views' own canvas scaler.
        var scale = LumViewMgr.Instance.CanvasScaler is { IsAlive: true } scaler ? scaler.ComputeScaleFactor() : Screen.Height / 1920f;
        pixelsPerUnit = UnitsPerTile * scale;
        viewRoot = WorldViewRoot();
        // The board's tiles keep the world points they get when they are made (on the script's start of the
        // board, after this), so the world view starts unmoved and at its scale; following starts with Start.
        viewRoot.LocalPosition = Vector3.Zero;
        viewRoot.LocalScale = new Vector3(pixelsPerUnit, pixelsPerUnit, 1);
    }

    protected override void Start()
    {
        // The camera and the walker live in the world, not in the canvas that holds the view; they leave it only
        // now, once the view's script has found them in its tree.
        // The camera keeps its world point (the board's start put it on a tile); the walker keeps its own scale,
        // the facing the board gives it, and is placed by the follow.
        ownsCamera = Lift(CameraRoot, true);
        ownsPlayer = Lift(Player, false);
        figureScale = Player is { ChildCount: > 0 } p ? p.GetChild(0).LocalScale.X : 1;
        started = true;
        Follow();
    }

    private static bool Lift(Transform? t, bool keepWorld)
    {
        if (t is null || t.GetComponentInParent<Canvas>() is null)
        {
            return false;
        }
        t.SetParent(LumSingle.root!.Transform, keepWorld);
        return true;
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (viewRoot is null || !started)
        {
            return;
        }
        var (centre, size) = Area();
        var c = CameraRoot?.Position ?? Vector3.Zero;
        var camera = new Vector2(c.X, c.Y);
        var shown = BoardArea() is { } board ? ShownCentre(camera, board, size) : camera;
        viewRoot.LocalScale = new Vector3(pixelsPerUnit, pixelsPerUnit, 1);
        viewRoot.Position = new Vector3(centre.X - shown.X, centre.Y - shown.Y, 0);
        if (Player is not null)
        {
            Player.Position = new Vector3(centre.X - shown.X + camera.X, centre.Y - shown.Y + camera.Y, 0);
            if (Player.ChildCount > 0)
            {
                var s = pixelsPerUnit * figureScale;
                Player.GetChild(0).LocalScale = new Vector3(s, s, 1);
            }
        }
    }

    /// <summary>The centre and size of this view's rect in window pixels (the whole window without a rect).</summary>
    private (Vector2 Centre, Vector2 Size) Area()
    {
        if (Transform is not RectTransform rt)
        {
            return (new Vector2(Screen.Width / 2f, Screen.Height / 2f), new Vector2(Screen.Width, Screen.Height));
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var min = new Vector2(corners[0].X, corners[0].Y);
        var max = new Vector2(corners[2].X, corners[2].Y);
        return ((min + max) / 2f, max - min);
    }

    /// <summary>The board's tiles with their edges, in the camera's units (the points the tiles were made at).</summary>
    private RectF? BoardArea()
    {
        if (Board is null || Board.warps.Count == 0)
        {
            return null;
        }
        // A tile's walk point stands the board's walk-point height above the tile's middle.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var tile in Board.warps.Values)
        {
            var y = tile.LocalPos.Y - Board.RoleOffset;
            x0 = MathF.Min(x0, tile.LocalPos.X);
            y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, tile.LocalPos.X);
            y1 = MathF.Max(y1, y);
        }
        var half = LumNewBattleController.TileSpacing * pixelsPerUnit / 2f;
        return new RectF(x0 - half, y0 - half, x1 - x0 + (2 * half), y1 - y0 + (2 * half));
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (TileAt(eventData.Position) is { } tile)
        {
            tile.OnObjClick();
        }
    }

    /// <summary>The tile drawn under a window point, if any.</summary>
    public LumNewBattleWarp? TileAt(Vector2 point)
    {
        if (Board is null)
        {
            return null;
        }
        var half = LumNewBattleController.TileSpacing * pixelsPerUnit / 2f;
        foreach (var tile in Board.warps.Values)
        {
            var p = tile.Transform.Position;
            if (MathF.Abs(p.X - point.X) <= half && MathF.Abs(p.Y - point.Y) <= half)
            {
                return tile;
            }
        }
        return null;
    }

    protected override void OnDestroy()
    {
        if (ownsCamera && EngineObject.IsLive(CameraRoot))
        {
            EngineObject.Destroy(CameraRoot!.GameObject);
        }
        if (ownsPlayer && EngineObject.IsLive(Player))
        {
            EngineObject.Destroy(Player!.GameObject);
        }
    }
}
