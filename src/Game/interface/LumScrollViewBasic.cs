using Engine.UI;

namespace Game.Interface;

/// <summary>
/// The recycling list or grid the scripts put on a scrolling panel: fixed-size cells in lines along one axis,
/// only the lines in sight (plus one) populated, cells that scroll out of sight reused for the lines coming in.
/// The scripts own the data; the list knows the item count and asks <see cref="onInitializeItem"/> to fill a
/// cell whenever the index it shows changes.
/// The list object holds the scroll rect, the cell template "Renderer" (whose size is the cell size) and the
/// content "Grid"; cells out of use are parked under a "HideTransform" it creates.
/// </summary>
public class LumScrollViewBasic : Behaviour
{
    public enum Arrangement
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
    }

    public delegate void OnInitializeItem(GameObject go, int index);

    private const string HideName = "HideTransform";

    public Arrangement arrangement;

    public Action<Vector2>? ValueChanged;

    public OnInitializeItem? onHideItem;

    public OnInitializeItem? onInitializeItem;

    public RectTransform? viewRectTransform;

    public int maxPerLine = 2;

    public float cellWidth;

    public float cellHeight;

    public float cellWidthSpace;

    public float cellHeightSpace;

    private float leftSpacing;

    private float topSpacing;

    public bool EnabledChangedInvoke;

    public int viewCount;

    public ScrollRect? scrollRect;

    public RectTransform? grid;

    public RectTransform? ModeRectTransform;

    public GameObject? template;

    public Transform? HideTransform;

    public int dataCount;

    public int curScrollPerLineIndex = -1;

    public readonly PooledList<LumViewWarpBasic> listItem = new(16);

    public readonly PooledQueue<LumViewWarpBasic> unUseItem = new(16);

    // One delegate for the scroll rect, so re-listening on every restart neither allocates nor doubles up.
    private Action<Vector2>? valueChangedHandler;

    public float LeftSpacing { get => leftSpacing; set => leftSpacing = value; }

    public float TopSpacing { get => topSpacing; set => topSpacing = value; }

    public RectTransform? Grid => grid;

    public ScrollRect? ScrollRect => scrollRect;

    /// <summary>Sets the list up for <paramref name="count"/> items; every cell it had is parked first.</summary>
    public virtual void OnInit(int count, float heightSpac, float widthSpace, Arrangement ment, int perLine)
    {
        if (!TakeParts(heightSpac, widthSpace, ment, perLine))
        {
            return;
        }
        scrollRect = GameObject.GetComponent<ScrollRect>();
        if (scrollRect is null || grid is null || template is null)
        {
            Log.Error($"LumScrollViewBasic '{Name}' cannot be set up: scroll rect {Describe(scrollRect)}, grid \"Grid\" {Describe(grid)}, template \"Renderer\" {Describe(template)}.");
            return;
        }
        EnsureHideTransform();
        dataCount = 0;
        scrollRect.Content = grid;
        ParkGridChildren();
        SetNormalizedPosition(1);
        grid.AnchoredPosition = Vector2.Zero;
        if (count > 0)
        {
            OnInit(count);
        }
    }

    /// <summary>Restarts an already set-up list with <paramref name="count"/> items.</summary>
    public virtual void OnInit(int count)
    {
        SetScrollArrangement();
        SetDataCount(count);
        if (scrollRect is not null)
        {
            valueChangedHandler ??= OnValueChanged;
            scrollRect.OnValueChanged.RemoveAllListeners();
            scrollRect.OnValueChanged.AddListener(valueChangedHandler);
        }
        ForgetCells();
        SetUpdateRectItem(0);
    }

    public virtual void EnabledScroll(bool enabled)
    {
        if (scrollRect is null)
        {
            return;
        }
        switch (arrangement)
        {
            case Arrangement.Vertical:
                scrollRect.Vertical = enabled;
                break;
            case Arrangement.Horizontal:
                scrollRect.Horizontal = enabled;
                break;
            default:
                scrollRect.Vertical = enabled;
                scrollRect.Horizontal = enabled;
                break;
        }
    }

    /// <summary>The scripts fill the cell; the grid's layout then follows at once.</summary>
    public virtual void OnInitialize(GameObject go, int index)
    {
        onInitializeItem?.Invoke(go, index);
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
    }

    public virtual void ResetPosition()
    {
        if (scrollRect is null || grid is null || template is null || NearlyEqual(grid.AnchoredPosition, Vector2.Zero))
        {
            return;
        }
        SetUpdateRectItem(0);
        grid.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Scrolls to <paramref name="normalized"/> and moves the window there at once.</summary>
    public virtual void SetViewNormalizedPosition(float normalized)
    {
        SetNormalizedPosition(normalized);
        OnValueChanged(new Vector2(normalized, normalized));
    }

    public virtual void SetNormalizedPosition(float normalized)
    {
        if (scrollRect is null)
        {
            return;
        }
        if (arrangement == Arrangement.Vertical)
        {
            scrollRect.VerticalNormalizedPosition = normalized;
        }
        else if (arrangement == Arrangement.Horizontal)
        {
            scrollRect.HorizontalNormalizedPosition = normalized;
        }
    }

    /// <summary>Where the item sits along the list, as a fraction of the content's length.</summary>
    public virtual float GetIndexPosition(int index)
    {
        if (grid is null)
        {
            return 1;
        }
        var p = GetLocalPositionByIndex(index);
        var size = grid.Rect.Size;
        return arrangement switch
        {
            Arrangement.Vertical => MathF.Abs(p.Y) / size.Y,
            Arrangement.Horizontal => MathF.Abs(p.X) / size.X,
            _ => 1,
        };
    }

    /// <summary>How many lines the window keeps populated (the view's length in cells, plus one); never shrinks.</summary>
    public virtual void SetScrollArrangement()
    {
        int lines;
        switch (arrangement)
        {
            case Arrangement.Horizontal:
                if (scrollRect is not null)
                {
                    scrollRect.Horizontal = true;
                    scrollRect.Vertical = false;
                }
                lines = LinesAcross(ViewSize.X, cellWidth);
                break;
            case Arrangement.Vertical:
                if (scrollRect is not null)
                {
                    scrollRect.Horizontal = false;
                    scrollRect.Vertical = true;
                }
                lines = LinesAcross(ViewSize.Y, cellHeight);
                break;
            case Arrangement.None:
                if (scrollRect is not null)
                {
                    scrollRect.Horizontal = false;
                    scrollRect.Vertical = false;
                }
                lines = maxPerLine;
                break;
            default:
                lines = 0;
                break;
        }
        viewCount = Math.Max(viewCount, lines);
    }

    public virtual void SetDataCount(int count)
    {
        if (count == dataCount)
        {
            return;
        }
        dataCount = count;
        SetUpdateContentSize();
    }

    /// <summary>The scroll rect moved: the window follows, except past the ends (the elastic overshoot).</summary>
    public virtual void OnValueChanged(Vector2 vt)
    {
        if (!EnabledChangedInvoke)
        {
            return;
        }
        // Exactly 1 (and 0) is the end itself, not an overshoot: a jump to the top must still refill line 0.
        if ((arrangement == Arrangement.Horizontal && vt.X is < 0 or > 1) || (arrangement == Arrangement.Vertical && vt.Y is < 0 or > 1))
        {
            return;
        }
        ValueChanged?.Invoke(vt);
        var line = GetCurScrollPerLineIndex();
        if (line == curScrollPerLineIndex || grid is null)
        {
            return;
        }
        var pos = grid.AnchoredPosition;
        // Pulled past the start by more than half a cell: keep the cells until it springs back.
        if ((arrangement == Arrangement.Horizontal && pos.X > cellWidth * 0.5f) || (arrangement == Arrangement.Vertical && pos.Y < -cellHeight * 0.5f))
        {
            return;
        }
        SetUpdateRectItem(line);
    }

    /// <summary>Moves the window to start at <paramref name="scrollPerLineIndex"/>: cells outside it become spares, gaps get cells.</summary>
    public virtual void SetUpdateRectItem(int scrollPerLineIndex)
    {
        if (scrollPerLineIndex < 0)
        {
            return;
        }
        curScrollPerLineIndex = scrollPerLineIndex;
        var first = scrollPerLineIndex * maxPerLine;
        var end = (scrollPerLineIndex + viewCount) * maxPerLine;
        for (var i = listItem.Count - 1; i >= 0; i--)
        {
            var cell = listItem[i];
            if (cell.index < first || cell.index >= end)
            {
                cell.Index = -1;
                listItem.RemoveAt(i);
                unUseItem.Enqueue(cell);
            }
        }
        FillWindow(first, end);
    }

    /// <summary>Inserts an item at <paramref name="dataIndex"/> (0 to the item count).</summary>
    public virtual bool AddItem(int dataIndex)
    {
        if (dataIndex < 0 || dataIndex > dataCount || grid is null)
        {
            return false;
        }
        if (dataCount == 0)
        {
            return AddEndItem();
        }
        var lastShown = IsExistDataByDataIndex(dataCount - 1);
        SetDataCount(dataCount + 1);
        if (lastShown)
        {
            for (var i = 0; i < listItem.Count; i++)
            {
                var cell = listItem[i];
                if (cell.index >= dataIndex)
                {
                    cell.Index = cell.index + 1;
                }
            }
            SetUpdateRectItem(GetCurScrollPerLineIndex());
        }
        else
        {
            // The window does not reach the end: the data shifts under the cells, which keep their places.
            for (var i = 0; i < listItem.Count; i++)
            {
                var cell = listItem[i];
                if (cell.index >= dataIndex)
                {
                    cell.Index = cell.index;
                }
            }
        }
        return true;
    }

    public virtual void DelItem(int dataIndex)
    {
        if (dataIndex < 0 || dataIndex >= dataCount || grid is null)
        {
            return;
        }
        var oldSize = grid.Rect.Size;
        var keepSpare = listItem.Count < dataCount;
        SetDataCount(dataCount - 1);
        CloseGap(dataIndex, keepSpare, oldSize);
    }

    /// <summary>
    /// After a deletion: walking the cells in use from the last to the first, the deleted item's cell leaves
    /// (kept spare or parked) and every later item's cell moves down one index; then the window follows.
    /// </summary>
    protected void CloseGap(int dataIndex, bool keepSpare, Vector2 oldSize)
    {
        for (var i = listItem.Count - 1; i >= 0; i--)
        {
            var cell = listItem[i];
            if (cell.index == dataIndex)
            {
                listItem.RemoveAt(i);
                RetireDeletedCell(cell, keepSpare);
            }
            else if (cell.index > dataIndex)
            {
                cell.Index = cell.index - 1;
            }
        }
        OnCalculateAnchoredPosition(oldSize);
        SetUpdateRectItem(GetCurScrollPerLineIndex());
    }

    /// <summary>After a deletion shortened the content, a list scrolled past the new end moves back one line.</summary>
    public virtual void OnCalculateAnchoredPosition(Vector2 siez)
    {
        if (grid is null)
        {
            return;
        }
        var size = grid.Rect.Size;
        if (NearlyEqual(size, siez))
        {
            return;
        }
        var pos = grid.AnchoredPosition;
        var view = ViewSize;
        if (arrangement == Arrangement.Vertical)
        {
            var line = cellHeight + cellHeightSpace;
            if (pos.Y >= line && view.Y < size.Y)
            {
                grid.AnchoredPosition = new Vector2(pos.X, pos.Y - line);
            }
        }
        else if (arrangement == Arrangement.Horizontal)
        {
            // The grid's x runs from 0 towards negative values as it scrolls: the mirror of the vertical rule.
            var line = cellWidth + cellWidthSpace;
            if (pos.X <= -line && view.X < size.X)
            {
                grid.AnchoredPosition = new Vector2(pos.X + line, pos.Y);
            }
        }
    }

    /// <summary>A cell's local position under the grid for a data index (z 0).</summary>
    public virtual Vector3 GetLocalPositionByIndex(int index)
    {
        var mod = index % maxPerLine;
        var div = index / maxPerLine;
        return arrangement switch
        {
            Arrangement.Vertical => new Vector3(leftSpacing + ((cellWidth + cellWidthSpace) * mod), topSpacing - ((cellHeight + cellHeightSpace) * div), 0),
            Arrangement.Horizontal => new Vector3(leftSpacing + ((cellWidth + cellWidthSpace) * div), topSpacing - ((cellHeight + cellHeightSpace) * mod), 0),
            _ => new Vector3((cellWidth + cellWidthSpace) * mod, -(cellHeight + cellHeightSpace) * div, 0),
        };
    }

    /// <summary>
    /// Shows <paramref name="dataIndex"/> in a cell: a spare one, else a parked one, else a new copy of the template.
    /// </summary>
    public virtual void CreateItem(int dataIndex)
    {
        LumViewWarpBasic? cell = null;
        while (cell is null && unUseItem.Count > 0)
        {
            var spare = unUseItem.Dequeue();
            cell = spare.IsAlive ? spare : null;
        }
        if (cell is null && HideTransform is not null && HideTransform.ChildCount > 0 && grid is not null)
        {
            var parked = HideTransform.GetChild(0);
            parked.SetParent(grid, false);
            var go = parked.GameObject;
            if (go.GetComponent<CanvasGroup>() is null)
            {
                go.AddComponent<CanvasGroup>();
            }
            cell = go.GetComponent<LumViewWarpBasic>() ?? OnAddWarp(go);
        }
        if (cell is null)
        {
            var go = addChild(template, grid);
            if (go is null)
            {
                return;
            }
            cell = OnAddWarp(go);
        }
        cell.WarpContent = this;
        cell.Index = dataIndex;
        listItem.Add(cell);
    }

    /// <summary>Puts the cell component on a new cell; variants put their own kind.</summary>
    public virtual LumViewWarpBasic OnAddWarp(GameObject obj) => obj.AddComponent<LumViewWarpBasic>();

    public virtual bool IsExistDataByDataIndex(int dataIndex)
    {
        for (var i = 0; i < listItem.Count; i++)
        {
            if (listItem[i].index == dataIndex)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first line in sight (−1 without a grid).</summary>
    public virtual int GetCurScrollPerLineIndex()
    {
        if (grid is null)
        {
            return -1;
        }
        var pos = grid.AnchoredPosition;
        return arrangement switch
        {
            Arrangement.Vertical => (int)MathF.Floor(MathF.Abs(pos.Y) / (cellHeight + cellHeightSpace)),
            Arrangement.Horizontal => (int)MathF.Floor(MathF.Abs(pos.X) / (cellWidth + cellWidthSpace)),
            _ => -1,
        };
    }

    /// <summary>The content's length from the item count, never from laying the items out.</summary>
    public virtual void SetUpdateContentSize()
    {
        if (grid is null)
        {
            return;
        }
        var n = Lines(dataCount);
        if (arrangement == Arrangement.Vertical)
        {
            grid.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, (cellHeight * n) + (cellHeightSpace * (n - 1)) - topSpacing);
        }
        else if (arrangement == Arrangement.Horizontal)
        {
            grid.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, leftSpacing + (cellWidthSpace * (n - 1)) + (cellWidth * n));
        }
    }

    /// <summary>Has the scripts fill every cell in use again.</summary>
    public void UpdataInitializeItem()
    {
        if (dataCount <= 0)
        {
            return;
        }
        for (var i = 0; i < listItem.Count; i++)
        {
            onInitializeItem?.Invoke(listItem[i].GameObject, listItem[i].index);
        }
    }

    public void OnSetViewCount(int count) => viewCount = count;

    /// <summary>Appends one item and scrolls to the end (the bottom of a vertical list).</summary>
    public void AddItem()
    {
        AddEndItem();
        SetNormalizedPosition(0);
    }

    /// <summary>Appends one item; an empty list is set up with one.</summary>
    public bool AddEndItem()
    {
        if (scrollRect is null || grid is null)
        {
            Log.Error($"LumScrollViewBasic '{Name}' cannot append an item: scroll rect {Describe(scrollRect)}, grid \"Grid\" {Describe(grid)}.");
            return false;
        }
        if (dataCount > 0)
        {
            return AddItem(dataCount);
        }
        OnInit(1);
        return true;
    }

    /// <summary>A new cell: a copy of the template under the grid, on the grid's layer, with a canvas group.</summary>
    public GameObject? addChild(GameObject? goPrefab, Transform? parent)
    {
        if (goPrefab is null || !goPrefab.IsAlive || parent is null || !parent.IsAlive)
        {
            Log.Error($"LumScrollViewBasic '{Name}' cannot make a cell: template {Describe(goPrefab)}, parent {Describe(parent)}.");
            return null;
        }
        var go = EngineObject.Instantiate(goPrefab, parent, false);
        LumEngineTools.SetLayer(go, parent.GameObject.Layer);
        if (go.GetComponent<CanvasGroup>() is null)
        {
            go.AddComponent<CanvasGroup>();
        }
        return go;
    }

    protected override void OnDestroy()
    {
        grid = null;
        template = null;
        scrollRect = null;
        onInitializeItem = null;
        listItem.Clear();
        unUseItem.Clear();
    }

    /// <summary>Looks up the list's parts; false (with an error) when the list object has no rect.</summary>
    protected bool TakeParts(float heightSpac, float widthSpace, Arrangement ment, int perLine)
    {
        viewCount = 0;
        arrangement = ment;
        // Cells are laid out by quotient and remainder of the line length: a line holds at least one cell.
        maxPerLine = Math.Max(1, perLine);
        cellWidthSpace = widthSpace;
        cellHeightSpace = heightSpac;
        EnabledChangedInvoke = true;
        viewRectTransform = Transform as RectTransform;
        var renderer = Transform.Find("Renderer");
        template = renderer?.GameObject;
        ModeRectTransform = renderer as RectTransform;
        grid = Transform.Find("Grid") as RectTransform;
        if (ModeRectTransform is not null)
        {
            var size = ModeRectTransform.Rect.Size;
            cellWidth = size.X;
            cellHeight = size.Y;
        }
        return true;
    }

    protected void EnsureHideTransform()
    {
        if (HideTransform is not null && HideTransform.IsAlive)
        {
            return;
        }
        var found = Transform.Find(HideName);
        if (found is null)
        {
            var go = new GameObject(HideName);
            found = go.AddComponent<RectTransform>();
            found.SetParent(viewRectTransform ?? Transform, false);
            var group = go.AddComponent<CanvasGroup>();
            group.Alpha = 0;
            group.BlocksRaycasts = false;
        }
        HideTransform = found;
    }

    /// <summary>Moves every child of the grid under "HideTransform", showing no index; no cell is in use or spare after.</summary>
    protected void ParkGridChildren()
    {
        if (grid is null || HideTransform is null)
        {
            return;
        }
        while (grid.ChildCount > 0)
        {
            var child = grid.GetChild(0);
            child.SetParent(HideTransform, false);
            if (child.GameObject.GetComponent<LumViewWarpBasic>() is { } warp)
            {
                warp.Index = -1;
            }
        }
        listItem.Clear();
        unUseItem.Clear();
    }

    /// <summary>
    /// A restart forgets the cells in use and the spares; they are parked rather than dropped, so they stay out
    /// of sight and the window takes them back before it makes new ones.
    /// </summary>
    protected void ForgetCells()
    {
        if (HideTransform is not null && grid is not null)
        {
            ParkGridChildren();
        }
        listItem.Clear();
        unUseItem.Clear();
    }

    /// <summary>
    /// The cell of a deleted item: a spare when some items had no cell (the window will want it), else parked.
    /// </summary>
    protected void RetireDeletedCell(LumViewWarpBasic cell, bool keepSpare)
    {
        if (keepSpare)
        {
            cell.Index = -1;
            unUseItem.Enqueue(cell);
            return;
        }
        if (HideTransform is not null)
        {
            cell.Transform.SetParent(HideTransform, false);
        }
        onHideItem?.Invoke(cell.GameObject, -1);
    }

    /// <summary>Makes a cell for every index of the window below the item count that no cell shows yet.</summary>
    protected void FillWindow(int first, int end)
    {
        for (var d = first; d < end && d < dataCount; d++)
        {
            if (!IsExistDataByDataIndex(d))
            {
                CreateItem(d);
            }
        }
    }

    protected int Lines(int count) => (count + maxPerLine - 1) / maxPerLine;

    protected Vector2 ViewSize => viewRectTransform is null ? Vector2.Zero : viewRectTransform.Rect.Size;

    private static int LinesAcross(float view, float cell) =>
        cell > 0 ? (int)MathF.Ceiling(view / cell) + 1 : 1;

    protected static bool NearlyEqual(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    protected static string Describe(EngineObject? o) => o is null || !o.IsAlive ? "missing" : $"'{o.Name}'";
}
