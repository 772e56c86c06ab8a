using Engine;
using Engine.UI;
using Game.Core;
using Game.Extras;
using Transform = Engine.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Desktop.Scenes;

/// <summary>
/// Stands in for the world view camera of the tile board, which the window does not have: it keeps the camera
/// transform's point of the world at the centre of the window by moving the root's "NewBattleViewRoot" under
/// it, keeps the walker there, and turns a click on its (transparent, full-window) image into a click on the
/// tile drawn under the pointer. Both the tile board view's template and the tiles scene use it.
/// </summary>
public sealed class WorldViewStandIn : Behaviour, IPointerClickHandler
{
    /// <summary>Canvas units (of 1920 a window height) per world unit of the board.</summary>
    public float UnitsPerTile = 80;

    public LumNewBattleController? Board;

    /// <summary>The camera transform the board's walks move.</summary>
    public Transform? CameraRoot;

    /// <summary>The walker; its picture is a child, so the board's facing flips only the walker's own scale.</summary>
    public Transform? Player;

    private Transform? viewRoot;
    private bool ownsCamera;
    private bool ownsPlayer;
    private bool started;

    public float PixelsPerUnit => UnitsPerTile * Screen.Height / 1920f;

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

    protected override void Awake()
    {
        viewRoot = WorldViewRoot();
        // The board's tiles keep the world points they get when they are made (on the script's start of the
        // board, after this), so the world view starts unmoved and at its scale; following starts with Start.
        viewRoot.LocalPosition = Vector3.Zero;
        var ppu = PixelsPerUnit;
        viewRoot.LocalScale = new Vector3(ppu, ppu, 1);
    }

    protected override void Start()
    {
        // The camera and the walker live in the world, not in the canvas that holds the view; they leave it only
        // now, once the view's script has found them in its tree.
        ownsCamera = Lift(CameraRoot);
        ownsPlayer = Lift(Player);
        started = true;
        Follow();
    }

    private bool Lift(Transform? t)
    {
        if (t is null || t.GetComponentInParent<Canvas>() is null)
        {
            return false;
        }
        t.SetParent(LumSingle.root!.Transform, true);
        return true;
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (viewRoot is null || !started)
        {
            return;
        }
        var ppu = PixelsPerUnit;
        viewRoot.LocalScale = new Vector3(ppu, ppu, 1);
        var c = CameraRoot?.Position ?? Vector3.Zero;
        viewRoot.Position = new Vector3((Screen.Width / 2f) - c.X, (Screen.Height / 2f) - c.Y, 0);
        if (Player is not null)
        {
            Player.Position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);
            if (Player.ChildCount > 0)
            {
                Player.GetChild(0).LocalScale = new Vector3(ppu, ppu, 1);
            }
        }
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
        var half = LumNewBattleController.TileSpacing * PixelsPerUnit / 2f;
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
