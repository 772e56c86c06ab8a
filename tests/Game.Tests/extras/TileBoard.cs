/*
 * Builds a complete battle board in code and drives it for tests. The constructor resets the
 * global state, creates the host, the grid and the board hierarchy, then hooks the walk events and
 * starts the controller; its order matters because later steps use earlier objects. Tests then
 * call Reveal to open tiles and Walk to step frames, and read Finished and Steps. Root, events and
 * tweens are static, so two boards must not be alive together.
 */
using Engine.Effects;
using Game.Core;
using Game.Extras;
using Game.Shell;

namespace Game.Tests.Extras;

/// <summary>
/// A tile board of 4 columns by 3 rows with its 4 × 3 path grid, the application root's "NewBattleViewRoot",
/// a view camera root, and listeners for the walk events.
/// </summary>
internal sealed class TileBoard : IDisposable
{
    /// <param name="beforeStart">Runs just before the board's start, once the camera and player exist.</param>
    public TileBoard(int columns = 4, int rows = 3, Action<TileBoard>? beforeStart = null)
    {
        // Statics and tweens outlive a test, so leftovers are cleared before the new host and root
        // exist.
        GameStatics.Reset();
        Engine.Tween.Tweens.KillAll();
        Host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, PersistentDataPath = Path.GetTempPath(), StreamingAssetsPath = Path.GetTempPath(), PrefsFile = null });
        LumSingle.root = new GameObject("Root");
        ViewRoot = new GameObject("NewBattleViewRoot").Transform;
        ViewRoot.SetParent(LumSingle.root.Transform, false);
        var gridGo = new GameObject("GridManager");
        // Kept inactive until its sizes are set, so activation sees the final dimensions.
        gridGo.SetActive(false);
        Grid = gridGo.AddComponent<GridManager>();
        // The grid's mapRowCount is its x extent, hence columns goes here and rows into
        // mapColumnCount.
        Grid.mapRowCount = columns;
        Grid.mapColumnCount = rows;
        gridGo.SetActive(true);
        Home = new GameObject("Home").Transform;
        var board = new GameObject("Board");
        board.Transform.SetParent(Home, false);
        // The board stays inactive until its size, layers and templates are in place; activating
        // it earlier would expose a half-built hierarchy to the controller.
        board.SetActive(false);
        Controller = board.AddComponent<LumNewBattleController>();
        Controller.width = columns;
        Controller.height = rows;
        Child(board.Transform, "bg");
        Child(board.Transform, "land");
        Child(board.Transform, "obj");
        var template = Child(board.Transform, "template");
        template.GameObject.AddComponent<SpriteRenderer>().sortingOrder = 5;
        template.GameObject.AddComponent<LumNewBattleWarp>();
        Child(template, "shadow_1");
        Child(template, "shadow_2");
        Child(template, "shadow_3");
        // The template is switched off on its own, so it stays hidden when the parent board is
        // activated.
        template.GameObject.SetActive(false);
        var objTemplate = Child(board.Transform, "template_1");
        objTemplate.GameObject.AddComponent<SpriteRenderer>().sortingOrder = 7;
        objTemplate.GameObject.SetActive(false);
        board.SetActive(true);
        Camera = new GameObject("ViewCamera").Transform;
        Controller.mCameraRoot = Camera;
        Player = new GameObject("Player").Transform;
        // Registered before OnStart so events raised during the start are recorded too. The
        // payload must be a boxed int; null or another type throws in the cast.
        LumEventDispatcher.AddListener((uint)LumEventType.NewBattleMoveFinish, o => Finished.Add((int)o!));
        LumEventDispatcher.AddListener((uint)LumEventType.NewBattleMoveStep, o => Steps.Add((int)o!));
        // Last chance to change the scene before the controller reads it; Finished and Steps are
        // already listening.
        beforeStart?.Invoke(this);
        Controller.OnStart(Player);
    }

    public EngineHost Host { get; }

    public GridManager Grid { get; }

    public LumNewBattleController Controller { get; }

    public Transform ViewRoot { get; }

    public Transform Home { get; }

    public Transform Camera { get; }

    public Transform Player { get; }

    public List<int> Finished { get; } = [];

    public List<int> Steps { get; } = [];

    public LumNewBattleWarp Tile(int index) => Controller.warps[index];

    /// <summary>Reveals tiles by index: every tile of <paramref name="plain"/> as type 0.</summary>
    public void Reveal(params int[] plain)
    {
        foreach (var i in plain)
        {
            Controller.OnBindleObj(i, 0, null);
        }
    }

    /// <summary>Steps frames until a walk ends or <paramref name="seconds"/> pass.</summary>
    public void Walk(float seconds = 3)
    {
        // Waits for CurWarp to become non-null, at 60 frames per second: the default of 3 allows
        // 180 frames. If CurWarp is already set no frame is stepped, and running out of time is
        // silent, so the caller must assert the outcome.
        for (var f = 0; f < seconds * 60 && Controller.CurWarp is null; f++)
        {
            Host.Step();
        }
    }

    private static Transform Child(Transform parent, string name)
    {
        var t = new GameObject(name).Transform;
        // Passing false keeps the local placement, so the child sits at its parent's origin.
        t.SetParent(parent, false);
        return t;
    }

    public void Dispose()
    {
        // Tweens are killed while the objects they drive still have a live host; the statics are
        // reset last.
        Engine.Tween.Tweens.KillAll();
        Host.Dispose();
        GameStatics.Reset();
    }
}
