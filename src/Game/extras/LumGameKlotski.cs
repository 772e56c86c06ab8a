/*
 * Holds the state and rules of a sliding-block puzzle, while the blocks handle their own dragging
 * and call in. During a drag a block asks CheckExitOverlap and CheckRectOverlap about its new
 * position; once settled on a point from GetGridPos it calls AddStep and then AddMove. Two stacks
 * carry the history, and undo and redo pass one record between them. Step changes made here end in
 * ShowSteps, which updates the text and dispatches the count. Grid points are computed from origin
 * and cellSize only in Awake and ResetGame, so a changed layout needs a reset before blocks are
 * placed.
 */
using System.Globalization;
using Engine.UI;

namespace Game.Extras;

/// <summary>
/// The sliding-block puzzle's board: blocks on a 4 × 5 grid of points inside walls, dragged one at a time; the
/// block of type 1 wins on reaching the exit. It counts steps with undo and redo, runs the clock, and tells the
/// scripts of every step count (1007) and of the win (1006) on the global bus.
/// </summary>
public class LumGameKlotski : Behaviour
{
    public const int Columns = 4;
    public const int Rows = 5;

    public static LumGameKlotski? mInstance;

    public Text? timer;

    public Text? stepCounter;

    public Button? undoButton;

    public Button? redoButton;

    public RectTransform? AreaRoot;

    public Vector2 origin;

    public float cellSize;

    /// <summary>
    /// Anchored positions indexed [column, row]; OnInitBlocks places blocks on them and a released
    /// block snaps to the nearest.
    /// </summary>
    public Vector2[,] mGridPos = new Vector2[Columns, Rows];

    public int mSteps;

    /// <summary>
    /// Elapsed seconds, growing only while mStarted is true.
    /// </summary>
    public float mTime;

    public bool mStarted;

    /// <summary>
    /// Moves that can be undone, newest on top.
    /// </summary>
    public readonly Stack<PlayerMove> mPlayerMovesL = new();

    /// <summary>
    /// Undone moves that can be redone; a new move empties it.
    /// </summary>
    public readonly Stack<PlayerMove> mPlayerMovesR = new();

    /// <summary>
    /// Last block id handed out. CheckRectOverlap tells a block from its neighbours by this id, so
    /// ids must differ among the blocks on the board.
    /// </summary>
    public int guid;

    public LumRectBorder? ExitBorder;

    public LumRectBorder[] WallBox = [];

    public GameObject?[] blockPrefabs = [];

    public readonly List<LumKlotskiBlock> mBlocks = [];

    /// <summary>The board that woke last.</summary>
    public static LumGameKlotski? Instance => mInstance;

    protected override void Awake()
    {
        mInstance = this;
        BuildGrid();
        undoButton?.OnClick.AddListener(UndoMove);
        redoButton?.OnClick.AddListener(RedoMove);
    }

    protected override void OnDestroy()
    {
        mBlocks.Clear();
        // A board that woke later has already replaced the reference, and destroying this one must
        // not clear it.
        if (mInstance == this)
        {
            mInstance = null;
        }
    }

    /// <summary>Puts a block of template <paramref name="type"/> on grid point (x, y), x 0..3 and y 0..4.</summary>
    public void OnInitBlocks(int type, int x, int y)
    {
        // Counted before the checks, so a rejected call still uses up an id.
        guid += 1;
        if ((uint)type >= (uint)blockPrefabs.Length || blockPrefabs[type] is not { } prefab || AreaRoot is null)
        {
            Log.Error($"LumGameKlotski: no block template of type {type} (there are {blockPrefabs.Length}) or no area to put it in.");
            return;
        }
        // The unsigned casts turn a negative coordinate into a huge one, so one comparison covers
        // both ends of the range.
        if ((uint)x >= Columns || (uint)y >= Rows)
        {
            Log.Error($"LumGameKlotski: grid point ({x}, {y}) lies outside the {Columns} x {Rows} board.");
            return;
        }
        var go = EngineObject.Instantiate(prefab, AreaRoot, false);
        go.SetActive(true);
        if (go.Transform is RectTransform rt)
        {
            rt.AnchoredPosition = mGridPos[x, y];
        }
        // Cancels the area's own scale: a template scale of 1 under an area scaled by 2 becomes
        // 0.5 locally, which the area brings back to 1.
        var parentScale = AreaRoot.LocalScale;
        var s = go.Transform.LocalScale;
        go.Transform.LocalScale = new Vector3(s.X / parentScale.X, s.Y / parentScale.Y, s.Z / parentScale.Z);
        var block = go.GetComponent<LumKlotskiBlock>() ?? go.AddComponent<LumKlotskiBlock>();
        // Must be set before the block's Prepare, which runs once and names the object after this
        // id.
        block.Guid = guid;
        block.Type = type;
        mBlocks.Add(block);
    }

    /// <summary>Stops the clock, keeps the result in <see cref="Store"/> and raises 1006.</summary>
    public void GameWon()
    {
        mStarted = false;
        Store.Steps = mSteps;
        // The cast drops the fraction: 59.9 seconds are stored as 59.
        Store.Time = (int)mTime;
        LumEngineTools.Msg = null;
        LumEventDispatcher.Dispatch(LumEventType.MinGameKlotskiWon, null);
    }

    public void AddStep()
    {
        mSteps += 1;
        ShowSteps();
    }

    public void EnableTime(bool enable) => mStarted = enable;

    /// <summary>Empties the board: no blocks, no moves, step count and clock at zero.</summary>
    public void ResetGame()
    {
        guid = 0;
        foreach (var b in mBlocks)
        {
            if (b.IsAlive)
            {
                EngineObject.Destroy(b.GameObject);
            }
        }
        // The ids restart at 1, so old blocks must leave the list before new ones with the same
        // ids join it.
        mBlocks.Clear();
        mPlayerMovesL.Clear();
        mPlayerMovesR.Clear();
        SetInteractable(undoButton, false);
        SetInteractable(redoButton, false);
        mSteps = 0;
        ShowSteps();
        ResetTime();
        BuildGrid();
    }

    /// <summary>
    /// Returns the live array, not a copy: a caller that writes to it changes the board.
    /// </summary>
    public Vector2[,] GetGridPos() => mGridPos;

    public void AddMove(LumKlotskiBlock? block, Vector3 oldPosition, Vector3 newPosition)
    {
        // The undone moves started from a layout that this move has just changed, so they can no
        // longer be replayed.
        mPlayerMovesR.Clear();
        SetInteractable(redoButton, false);
        mPlayerMovesL.Push(new PlayerMove { Block = block, OldPosition = oldPosition, NewPosition = newPosition });
        SetInteractable(undoButton, true);
    }

    public void UndoMove()
    {
        if (mPlayerMovesL.Count == 0)
        {
            return;
        }
        var move = mPlayerMovesL.Pop();
        mPlayerMovesR.Push(move);
        SetInteractable(redoButton, true);
        Place(move.Block, move.OldPosition);
        mSteps -= 1;
        ShowSteps();
        if (mPlayerMovesL.Count == 0)
        {
            SetInteractable(undoButton, false);
        }
    }

    public void RedoMove()
    {
        if (mPlayerMovesR.Count == 0)
        {
            return;
        }
        var move = mPlayerMovesR.Pop();
        mPlayerMovesL.Push(move);
        SetInteractable(undoButton, true);
        Place(move.Block, move.NewPosition);
        // Only the count is raised here; going through AddMove would empty the redo stack and lose
        // the moves still waiting on it.
        AddStep();
        if (mPlayerMovesR.Count == 0)
        {
            SetInteractable(redoButton, false);
        }
    }

    /// <summary>Whether a corner of <paramref name="com"/> lies in a wall or in another block.</summary>
    public bool CheckRectOverlap(LumRectBorder? com)
    {
        if (com is null || com.Border.Count < 4)
        {
            return false;
        }
        foreach (var wall in WallBox)
        {
            if (wall is not null && CornersInside(com, wall) > 0)
            {
                return true;
            }
        }
        // A border without a block component has no id to skip, so it is tested against every
        // living block.
        var own = com.GameObject.GetComponent<LumKlotskiBlock>();
        foreach (var block in mBlocks)
        {
            if (!block.IsAlive || (own is not null && block.Guid == own.Guid))
            {
                continue;
            }
            // A block whose Start has not run yet has no border; Prepare creates it and returns at
            // once on later calls.
            block.Prepare();
            if (CornersInside(com, block.Border) > 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether more than one corner of <paramref name="com"/> lies in the exit.</summary>
    public bool CheckExitOverlap(LumRectBorder? com) => com is not null && ExitBorder is not null && CornersInside(com, ExitBorder) > 1;

    /// <summary>Stops the clock and shows 00:00:00; part of a reset, not offered to the scripts on its own.</summary>
    private void ResetTime()
    {
        mStarted = false;
        mTime = 0;
        ShowTime();
    }

    protected override void LateUpdate()
    {
        if (!mStarted)
        {
            return;
        }
        mTime += Engine.Time.DeltaTime;
        ShowTime();
    }

    private void BuildGrid()
    {
        for (var i = 0; i < Columns; i++)
        {
            for (var j = 0; j < Rows; j++)
            {
                // With origin (10, 20) and cellSize 100, point [2, 3] lies at (210, 320).
                mGridPos[i, j] = origin + new Vector2(i * cellSize, j * cellSize);
            }
        }
    }

    private void Place(LumKlotskiBlock? block, Vector3 position)
    {
        // A record may outlive its block; then nothing moves, though the caller still changes the
        // step count.
        if (block is null || !block.IsAlive || block.Transform is not RectTransform rt)
        {
            return;
        }
        var p = new Vector2(position.X, position.Y);
        rt.AnchoredPosition = p;
        // OnAmendPos measures the next move from mPPos. If an undo from (200, 0) to (100, 0) left
        // it at (200, 0), merely clicking the block would count as a step.
        block.mPPos = p;
    }

    private void ShowSteps()
    {
        if (stepCounter is not null)
        {
            stepCounter.TextValue = string.Format(CultureInfo.InvariantCulture, "第{0}步", mSteps);
        }
        // Set before the dispatch, so a listener can already read the count from Msg.
        LumEngineTools.Msg = mSteps;
        LumEventDispatcher.Dispatch(LumEventType.MinGameKlotskiStep, mSteps);
    }

    private void ShowTime()
    {
        if (timer is null)
        {
            return;
        }
        var t = TimeSpan.FromSeconds(mTime);
        // Fractions are cut off: 3725.8 seconds show as 01:02:05.
        timer.TextValue = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", t.Hours, t.Minutes, t.Seconds);
    }

    /// <summary>How many corner markers of <paramref name="com"/> lie in the quadrilateral of <paramref name="area"/>, in the board's space.</summary>
    private int CornersInside(LumRectBorder com, LumRectBorder? area)
    {
        if (area is null)
        {
            return 0;
        }
        // The area's markers are requested before its corners are counted; those of com are used
        // as they are, and with none the result is 0.
        area.MakeMarkers();
        if (area.Border.Count < 4 || AreaRoot is null)
        {
            return 0;
        }
        // Walls, exit and blocks may have different parents, so the corners are all converted to
        // AreaRoot's space before comparison.
        var q1 = Local(area.Border[0]);
        var q2 = Local(area.Border[1]);
        var q3 = Local(area.Border[2]);
        var q4 = Local(area.Border[3]);
        var n = 0;
        foreach (var marker in com.Border)
        {
            if (LumEngineTools.IsInRect(Local(marker), q1, q2, q3, q4))
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Needs a non-null AreaRoot, which CornersInside checks first; depth is dropped because the
    /// test is flat.
    /// </summary>
    private Vector2 Local(Transform marker)
    {
        var p = AreaRoot!.InverseTransformPoint(marker.Position);
        return new Vector2(p.X, p.Y);
    }

    private static void SetInteractable(Button? button, bool on)
    {
        if (button is not null)
        {
            button.Interactable = on;
        }
    }
}
