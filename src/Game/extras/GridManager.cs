namespace Game.Extras;

/// <summary>
/// The tile board's grid of path cells and its obstacle list; it hands the walkable map to the path finder.
/// The grid is [<see cref="mapRowCount"/>, <see cref="mapColumnCount"/>]: x is the first coordinate, y the second.
/// </summary>
public class GridManager : Behaviour
{
    public static GridManager? Instance;

    public int mapColumnCount = 9;

    public int mapRowCount = 9;

    public RoutingObject?[,] GridArray = new RoutingObject?[0, 0];

    public RoutingObject?[,] array = new RoutingObject?[0, 0];

    public List<RoutingObject> OccupyGridList = [];

    public List<RoutingObject> routeList = [];

    public GameObject? selectGrid;

    protected override void Awake()
    {
        Instance = this;
        GridArray = new RoutingObject?[mapRowCount, mapColumnCount];
        array = new RoutingObject?[mapRowCount, mapColumnCount];
    }

    /// <summary>Registers the path cell of <paramref name="go"/> at (x, y).</summary>
    public void SetGridArray(GameObject? go, int x, int y)
    {
        if ((uint)x >= (uint)GridArray.GetLength(0) || (uint)y >= (uint)GridArray.GetLength(1))
        {
            Log.Error($"GridManager: ({x}, {y}) lies outside the {GridArray.GetLength(0)} x {GridArray.GetLength(1)} grid.");
            return;
        }
        GridArray[x, y] = go?.GetComponent<RoutingObject>();
    }

    public RoutingObject? GetGridArray(int x, int y) =>
        (uint)x < (uint)GridArray.GetLength(0) && (uint)y < (uint)GridArray.GetLength(1) ? GridArray[x, y] : null;

    /// <summary>The map for a search: every registered cell, walkable unless it is an obstacle.</summary>
    public RoutingObject?[,] GetMoveMap()
    {
        for (var x = 0; x < mapRowCount && x < GridArray.GetLength(0); x++)
        {
            for (var y = 0; y < mapColumnCount && y < GridArray.GetLength(1); y++)
            {
                var cell = GridArray[x, y];
                if (cell is not null)
                {
                    cell.isCanMove = !OccupyGridList.Contains(cell);
                }
                array[x, y] = cell;
            }
        }
        return array;
    }

    /// <summary>Searches from one cell's object to another's; on success <see cref="routeList"/> holds the route.</summary>
    public bool OnFindGrid(GameObject? startObj, GameObject? endObj)
    {
        selectGrid = startObj;
        var start = startObj?.GetComponent<RoutingObject>();
        var end = endObj?.GetComponent<RoutingObject>();
        if (start is null || end is null)
        {
            return false;
        }
        var map = GetMoveMap();
        if (!Routing.Instance.IsRouting(start, end, map))
        {
            return false;
        }
        routeList = Routing.Instance.route;
        return true;
    }

    /// <summary>Makes the cell an obstacle, or walkable again when it was one.</summary>
    public void AddOccupyGridList(GameObject? go)
    {
        Log.Verbose("加入或移除障碍物");
        if (go?.GetComponent<RoutingObject>() is not { } cell)
        {
            return;
        }
        if (!OccupyGridList.Remove(cell))
        {
            OccupyGridList.Add(cell);
        }
    }

    public void ClearFun()
    {
        Log.Verbose("清空所有格子的状态...");
        OccupyGridList.Clear();
    }
}
