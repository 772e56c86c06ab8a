namespace Game.Extras;

/// <summary>
/// The path finder of the tile board: a best-first search on a 4-neighbour grid that always expands the open
/// cell with the smallest step-plus-distance score (the first opened on a tie), then traces the entry steps
/// back from the end. Its lists are kept and reused by every search.
/// </summary>
public sealed class Routing
{
    private static Routing? instance;

    public RoutingObject?[,] map = new RoutingObject?[0, 0];

    public readonly List<RoutingObject> open = [];

    public readonly List<RoutingObject> closed = [];

    public readonly List<RoutingObject> route = [];

    public static Routing Instance => instance ??= new Routing();

    internal static void ResetInstance() => instance = null;

    /// <summary>Searches from <paramref name="start"/> to <paramref name="end"/>; true when a route was found.</summary>
    public bool IsRouting(RoutingObject start, RoutingObject end, RoutingObject?[,] mapArray)
    {
        open.Clear();
        closed.Clear();
        route.Clear();
        map = mapArray;
        Explore(start, end);
        return route.Count > 0;
    }

    /// <summary>The route of the last search, first step to end.</summary>
    public List<RoutingObject> GetRoute() => route;

    private void Explore(RoutingObject start, RoutingObject end)
    {
        var k = start;
        while (true)
        {
            closed.Add(k);
            open.Remove(k);
            if (k == end)
            {
                TraceBack(start, end);
                return;
            }
            var rows = map.GetLength(0);
            var columns = map.GetLength(1);
            if (k.y - 1 >= 0)
            {
                Consider(k, k.x, k.y - 1, Direction.up, end);
            }
            if (k.y + 1 < columns)
            {
                Consider(k, k.x, k.y + 1, Direction.down, end);
            }
            if (k.x - 1 >= 0)
            {
                Consider(k, k.x - 1, k.y, Direction.left, end);
            }
            if (k.x + 1 < rows)
            {
                Consider(k, k.x + 1, k.y, Direction.right, end);
            }
            if (open.Count == 0)
            {
                Log.Info("没有找到目标点");
                return;
            }
            k = open[0];
            for (var i = 1; i < open.Count; i++)
            {
                if (open[i].moveSum < k.moveSum)
                {
                    k = open[i];
                }
            }
        }
    }

    private void Consider(RoutingObject from, int nx, int ny, Direction step, RoutingObject end)
    {
        if ((uint)nx >= (uint)map.GetLength(0) || (uint)ny >= (uint)map.GetLength(1) || map[nx, ny] is not { } n)
        {
            return;
        }
        if (closed.Contains(n) || open.Contains(n))
        {
            return;
        }
        if (!n.isCanMove)
        {
            closed.Add(n);
            return;
        }
        n.direction = step;
        n.moveDistance = Math.Abs(n.x - from.x) + Math.Abs(n.y - from.y);
        n.targetDistance = Math.Abs(n.x - end.x) + Math.Abs(n.y - end.y);
        n.moveSum = n.moveDistance + n.targetDistance;
        open.Add(n);
    }

    private void TraceBack(RoutingObject start, RoutingObject end)
    {
        var cell = end;
        // Every cell on the way was entered once, so the walk back is never longer than the grid.
        var limit = map.Length + 1;
        while (true)
        {
            route.Add(cell);
            if (cell == start || route.Count > limit)
            {
                break;
            }
            var (px, py) = cell.direction switch
            {
                Direction.up => (cell.x, cell.y + 1),
                Direction.down => (cell.x, cell.y - 1),
                Direction.left => (cell.x + 1, cell.y),
                _ => (cell.x - 1, cell.y),
            };
            if ((uint)px >= (uint)map.GetLength(0) || (uint)py >= (uint)map.GetLength(1) || map[px, py] is not { } prev)
            {
                break;
            }
            cell = prev;
        }
        if (route[^1] != start)
        {
            // The entry steps did not lead back to the start: no trustworthy route.
            route.Clear();
            return;
        }
        route.Reverse();
        route.RemoveAt(0);
    }
}
