using Engine.Assets;
using Engine.Effects;
using Engine.Tween;
using Engine.UI;
using Game.Interface;

namespace Game.Extras;

/// <summary>
/// The tile board: a grid of tiles the scripts reveal one by one; a click on a revealed tile walks the view
/// camera there along a found path, a step per <see cref="time"/> seconds, reporting the walk's length (1012) and
/// its end (1009) on the global bus. A tile with an object (types 1 to 8) ends a walk on it.
/// </summary>
public class LumNewBattleController : Behaviour
{
    public const float TileSpacing = 2.25f;

    public static LumNewBattleController? Instance;

    /// <summary>Tile indices of the current or last walk.</summary>
    public static List<int> MovingWarp = [];

    public int width = 9;

    public int height = 9;

    public int LastWarpIndex = -1;

    public bool StopMoving;

    public int layer;

    public Vector3 scale = Vector3.One;

    public float time = 0.25f;

    public float ObjOffset = 0.35f;

    public float RoleOffset = 0.1f;

    public Transform? mTransform;

    public Transform? RootParent;

    public Transform? mPlayerRoot;

    /// <summary>The view camera's transform, which the walk moves; without a view camera, one set before the start or the main camera's.</summary>
    public Transform? mCameraRoot;

    public LumNewBattleWarp? CurWarp;

    public SpriteRenderer? landRenderer;

    public readonly Dictionary<int, LumNewBattleWarp> warps = [];

    private static readonly int WorldViewLayer = LumLayerMask.WorldViewLayer;
    private static readonly int DefaultLayer = LumLayerMask.DefaultLayer;
    private static readonly int UILayer = LumLayerMask.UILayer;

    private readonly List<Vector3> walk = [];

    protected override void Awake()
    {
        Instance = this;
        mTransform = Transform;
    }

    private GridManager Grid => GridManager.Instance ??= GameObject.AddComponent<GridManager>();

    /// <summary>Attaches the board to the world view with the player figure; the tiles are made on the first start.</summary>
    public void OnStart(Transform? player)
    {
        scale = Vector3.One;
        mPlayerRoot = player;
        if (player is not null)
        {
            player.LocalScale = scale;
        }
        RootParent = Transform.Parent;
        mCameraRoot = LumViewMgr.Instance.ViewCamera?.Transform ?? mCameraRoot ?? Engine.Rendering.Camera.Main?.Transform;
        if (LumSingle.root?.Transform.Find("NewBattleViewRoot") is { } viewRoot)
        {
            Transform.SetParent(viewRoot, false);
        }
        else
        {
            Log.Warning("LumNewBattleController: the application root has no \"NewBattleViewRoot\"; the board stays where it is.");
        }
        LumEngineTools.SetLayer(Transform.Find("bg"), WorldViewLayer);
        if (warps.Count > 0)
        {
            return;
        }
        var template = Transform.Find("template");
        var objTemplate = Transform.Find("template_1");
        var land = Transform.Find("land");
        var obj = Transform.Find("obj");
        if (template is null || objTemplate is null || land is null || obj is null)
        {
            Log.Error($"LumNewBattleController '{Name}' lacks a child: template {(template is null ? "missing" : "ok")}, template_1 {(objTemplate is null ? "missing" : "ok")}, land {(land is null ? "missing" : "ok")}, obj {(obj is null ? "missing" : "ok")}.");
            return;
        }
        var grid = Grid;
        for (var r = 0; r < height; r++)
        {
            for (var c = 0; c < width; c++)
            {
                var at = new Vector3(c * TileSpacing, -r * TileSpacing, 0);
                var tileGo = EngineObject.Instantiate(template.GameObject, land, false);
                tileGo.SetActive(true);
                tileGo.Transform.LocalPosition = at;
                tileGo.Transform.LocalScale = Vector3.One;
                LumEngineTools.SetLayer(tileGo.Transform, DefaultLayer);
                var tile = tileGo.GetComponent<LumNewBattleWarp>() ?? tileGo.AddComponent<LumNewBattleWarp>();
                tile.Index = (r * width) + c + 1;
                tile.Controller = this;
                tile.LocalPos = tileGo.Transform.Position + new Vector3(0, RoleOffset, 0);
                tile.mRenderer = tileGo.GetComponent<SpriteRenderer>();
                warps[tile.Index] = tile;

                var objGo = EngineObject.Instantiate(objTemplate.GameObject, obj, false);
                objGo.SetActive(true);
                objGo.Transform.LocalPosition = at + new Vector3(0, ObjOffset, 0);
                objGo.Transform.LocalScale = Vector3.One;
                LumEngineTools.SetLayer(objGo.Transform, DefaultLayer);
                tile.objRenderer = objGo.GetComponent<SpriteRenderer>();

                tile.OnInit(c, r, grid);
            }
        }
        landRenderer = template.GameObject.GetComponent<SpriteRenderer>();
    }

    /// <summary>Changes a tile's type and object picture without changing whether it can be walked on.</summary>
    public void OnSettingWarpToType(int index, int type, Image? target)
    {
        if (!warps.TryGetValue(index, out var tile))
        {
            return;
        }
        tile.Type = type;
        if (type is >= 1 and <= 98)
        {
            SetSprite(tile.objRenderer, target?.Sprite);
            LumEngineTools.SetLayer(tile.objRenderer?.Transform, UILayer);
        }
        else
        {
            LumEngineTools.SetLayer(tile.objRenderer?.Transform, DefaultLayer);
        }
    }

    /// <summary>Reveals a tile: its type and picture, and it becomes walkable (or an obstacle again, revealed twice).</summary>
    public void OnBindleObj(int index, int type, Image? target)
    {
        if (!warps.TryGetValue(index, out var tile))
        {
            return;
        }
        tile.Type = type;
        Grid.AddOccupyGridList(tile.GameObject);
        if (type is >= 1 and <= 98)
        {
            SetSprite(tile.objRenderer, target?.Sprite);
            SetSprite(tile.mRenderer, landRenderer?.sprite);
            LumEngineTools.SetLayer(tile.ShadowOne?.Transform, WorldViewLayer);
            tile.GameObject.Layer = WorldViewLayer;
            if (tile.objRenderer is not null)
            {
                tile.objRenderer.GameObject.Layer = WorldViewLayer;
            }
            return;
        }
        SetSprite(tile.mRenderer, target?.Sprite);
        tile.GameObject.Layer = WorldViewLayer;
        var shadow = type switch
        {
            0 => tile.ShadowOne,
            99 => tile.ShadowTwo,
            _ => tile.ShadowThree,
        };
        LumEngineTools.SetLayer(shadow?.Transform, WorldViewLayer);
        if (tile.mRenderer is not null)
        {
            tile.mRenderer.SortingOrder = type == 0 ? tile.mOrderLayer : tile.mOrderLayer - 1;
        }
    }

    /// <summary>Puts the walker on a tile at once.</summary>
    public void OnBindleStarObj(int index)
    {
        MovingWarp.Clear();
        if (!warps.TryGetValue(index, out var tile))
        {
            return;
        }
        CurWarp = tile;
        LastWarpIndex = index;
        if (mCameraRoot is not null)
        {
            mCameraRoot.Position = new Vector3(tile.LocalPos.X, tile.LocalPos.Y, 0);
        }
    }

    /// <summary>A tile was clicked: walk there along a found path, or say where the walker stands.</summary>
    public void OnObjClick(LumNewBattleWarp? warp)
    {
        if (CurWarp is null || warp is null || warp.Type > 98)
        {
            return;
        }
        if (warp == CurWarp)
        {
            Raise(LumEventType.NewBattleMoveFinish, warp.Index);
            return;
        }
        MovingWarp.Clear();
        LastWarpIndex = CurWarp.Index;
        if (!Grid.OnFindGrid(CurWarp.GameObject, warp.GameObject))
        {
            Raise(LumEventType.NewBattleMoveFinish, -1);
            return;
        }
        CurWarp = null;
        walk.Clear();
        foreach (var cell in Grid.routeList)
        {
            if (cell is not LumNewBattleWarp tile)
            {
                continue;
            }
            walk.Add(new Vector3(tile.LocalPos.X, tile.LocalPos.Y, 0));
            MovingWarp.Add(tile.Index);
            if (tile.Type == 0)
            {
                LastWarpIndex = tile.Index;
            }
            if (tile.Type is >= 1 and <= 8)
            {
                break;
            }
        }
        Raise(LumEventType.NewBattleMoveStep, walk.Count);
        NextStep();
    }

    /// <summary>Puts the walker back on the plain tile nearest the current one on the way from <paramref name="index"/>.</summary>
    public void OnLocationLast(int index)
    {
        if (CurWarp is null || !warps.TryGetValue(index, out var from))
        {
            return;
        }
        LastWarpIndex = index;
        if (Grid.OnFindGrid(from.GameObject, CurWarp.GameObject))
        {
            var route = Grid.routeList;
            for (var i = route.Count - 1; i >= 0; i--)
            {
                if (route[i] is LumNewBattleWarp { Type: 0 } plain)
                {
                    LastWarpIndex = plain.Index;
                    break;
                }
            }
        }
        OnBindleStarObj(LastWarpIndex);
        Raise(LumEventType.NewBattleMoveFinish, LastWarpIndex);
    }

    /// <summary>Walks the camera back to the tile to go back to, in one step; no event.</summary>
    public void OnBindleBackObj()
    {
        if (!warps.TryGetValue(LastWarpIndex, out var tile))
        {
            return;
        }
        CurWarp = null;
        var target = new Vector3(tile.LocalPos.X, tile.LocalPos.Y, 0);
        MoveCamera(target, () => CurWarp = tile);
    }

    /// <summary>Hides every tile again as an obstacle and detaches the board; the tiles stay for the next start.</summary>
    public void OnCleanObj()
    {
        CurWarp = null;
        Grid.ClearFun();
        Transform.SetParent(RootParent, false);
        foreach (var tile in warps.Values)
        {
            tile.Type = -1;
            Grid.AddOccupyGridList(tile.GameObject);
        }
        if (mCameraRoot is not null)
        {
            Tweens.Kill(mCameraRoot, false);
            mCameraRoot.LocalPosition = Vector3.Zero;
        }
        LumEngineTools.SetLayer(Transform, DefaultLayer);
    }

    private void NextStep()
    {
        if (walk.Count == 0)
        {
            return;
        }
        var point = walk[0];
        walk.RemoveAt(0);
        var stepIndex = MovingWarp.Count - walk.Count - 1;
        var tileIndex = MovingWarp[stepIndex];
        MoveCamera(point, () => StepDone(stepIndex, tileIndex));
    }

    private void StepDone(int stepIndex, int tileIndex)
    {
        warps.TryGetValue(tileIndex, out var tile);
        if (walk.Count > 0 && (!StopMoving || tile?.Type != 0))
        {
            NextStep();
            return;
        }
        walk.Clear();
        if (stepIndex + 1 < MovingWarp.Count)
        {
            MovingWarp.RemoveRange(stepIndex + 1, MovingWarp.Count - stepIndex - 1);
        }
        CurWarp = tile;
        StopMoving = false;
        Raise(LumEventType.NewBattleMoveFinish, tileIndex);
    }

    /// <summary>Tweens the camera to <paramref name="target"/> over <see cref="time"/>, facing the player the way it goes.</summary>
    private void MoveCamera(Vector3 target, Action done)
    {
        if (mCameraRoot is null)
        {
            done();
            return;
        }
        var d = target - mCameraRoot.Position;
        if (d.LengthSquared() > 0)
        {
            var n = Vector3.Normalize(d);
            if (n.X < 0)
            {
                scale.X = -1;
            }
            else if (n.X >= 0.01f)
            {
                scale.X = 1;
            }
        }
        if (mPlayerRoot is not null)
        {
            mPlayerRoot.LocalScale = scale;
        }
        mCameraRoot.TweenMove(target, time).SetEase(Ease.Linear).OnComplete(done);
    }

    private static void Raise(LumEventType id, int payload)
    {
        LumEngineTools.Msg = payload;
        LumEventDispatcher.Dispatch(id, payload);
    }

    private static void SetSprite(SpriteRenderer? renderer, Sprite? sprite)
    {
        if (renderer is not null)
        {
            renderer.sprite = sprite;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
