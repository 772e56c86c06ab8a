/*
 * Checks the path search of GridManager on small boards drawn as text. Board turns rows of
 * characters into a grid with one RoutingObject per cell, Route runs OnFindGrid between two cells
 * and flattens routeList into a string or "none", and the tests compare those strings. The engine
 * host is a field initialiser because Board creates game objects, which need a running host.
 */
using Game.Extras;
using Game.Tests.Core;

namespace Game.Tests.Extras;

public class RoutingTests : IDisposable
{
    private readonly EngineHost host = new(new EngineHostOptions { FixedDeltaTime = 1f / 60f, PersistentDataPath = Path.GetTempPath(), StreamingAssetsPath = Path.GetTempPath(), PrefsFile = null });

    public void Dispose() => host.Dispose();

    /// <summary>A grid from rows of text: '.' walkable, '#' an obstacle; row r is y = r, column c is x = c.</summary>
    private static GridManager Board(params string[] rows)
    {
        var go = new GameObject("Grid");
        // The sizes are assigned while the object is inactive, so activation of the component
        // already sees them.
        go.SetActive(false);
        var grid = go.AddComponent<GridManager>();
        // mapRowCount takes the x extent and mapColumnCount the y extent: three rows of "...."
        // give 4 and 3. The first row sets the width, so rows must be equally long.
        grid.mapRowCount = rows[0].Length;
        grid.mapColumnCount = rows.Length;
        go.SetActive(true);
        for (var y = 0; y < rows.Length; y++)
        {
            for (var x = 0; x < rows[y].Length; x++)
            {
                var cell = new GameObject($"{x},{y}").AddComponent<RoutingObject>();
                cell.x = x;
                cell.y = y;
                grid.SetGridArray(cell.GameObject, x, y);
                if (rows[y][x] == '#')
                {
                    // AddOccupyGridList toggles, so an obstacle cell must be passed exactly once.
                    grid.AddOccupyGridList(cell.GameObject);
                }
            }
        }
        return grid;
    }

    private static string Route(GridManager grid, int sx, int sy, int ex, int ey)
    {
        // GridArray is indexed [x, y], the reverse of rows[y][x].
        var found = grid.OnFindGrid(grid.GridArray[sx, sy]!.GameObject, grid.GridArray[ex, ey]!.GameObject);
        // The start cell is not part of the route: going from 0,0 to 1,0 gives just "1,0".
        return found ? string.Join(" ", grid.routeList.Select(c => $"{c.x},{c.y}")) : "none";
    }

    /// <summary>
    /// The "none" rows cover a start walled in at 1,0 and 0,1, a target that is itself an obstacle,
    /// and a start equal to its target.
    /// </summary>
    [Theory]
    // On an open board ties go to the cell opened first, so the path tries up and down before left and right.
    [InlineData(new[] { "...", "...", "..." }, 0, 0, 2, 2, "0,1 0,2 1,2 2,2")]
    [InlineData(new[] { "...", "...", "..." }, 2, 2, 0, 0, "2,1 2,0 1,0 0,0")]
    [InlineData(new[] { ".#.", ".#.", "..." }, 0, 0, 2, 0, "0,1 0,2 1,2 2,2 2,1 2,0")]
    [InlineData(new[] { "....", "....", "...." }, 0, 1, 3, 1, "1,1 2,1 3,1")]
    [InlineData(new[] { ".#.", "##.", "..." }, 0, 0, 2, 2, "none")]
    [InlineData(new[] { "...", "..#", "..." }, 0, 0, 2, 1, "none")]
    [InlineData(new[] { "..", ".." }, 1, 1, 1, 1, "none")]
    public void RoutesFollowTheNeighbourOrderAndTheTieRule(string[] rows, int sx, int sy, int ex, int ey, string expected)
    {
        Assert.Equal(expected, Route(Board(rows), sx, sy, ex, ey));
    }

    [Fact]
    public void AFailedSearchEmptiesTheLastRouteAndSaysSo()
    {
        using var log = new LogRecorder("没有找到目标点");
        var grid = Board("..#", "..#", "###");
        // A successful search comes first so that routeList has an entry for the failed one to
        // remove.
        Assert.Equal("1,0", Route(grid, 0, 0, 1, 0));
        Assert.Equal("none", Route(grid, 0, 0, 2, 0));
        Assert.Empty(grid.routeList);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void TogglingACellTwiceMakesItWalkableAgain()
    {
        // On a one-row board the middle cell is the only link between the ends, so blocking it
        // leaves no detour.
        var grid = Board("...");
        var middle = grid.GridArray[1, 0]!.GameObject;
        using var log = new LogRecorder("加入或移除障碍物");
        grid.AddOccupyGridList(middle);
        // A line per toggled cell (a board sets up dozens): off the console unless asked for.
        Assert.Equal([(LogLevel.Verbose, "加入或移除障碍物")], log.Lines);
        Assert.Equal("none", Route(grid, 0, 0, 2, 0));
        grid.AddOccupyGridList(middle);
        Assert.Equal("1,0 2,0", Route(grid, 0, 0, 2, 0));
        grid.AddOccupyGridList(middle);
        // The cell is blocked again here, so the route below shows that ClearFun frees cells as
        // well as emptying the list.
        grid.ClearFun();
        Assert.Empty(grid.OccupyGridList);
        Assert.Equal("1,0 2,0", Route(grid, 0, 0, 2, 0));
    }
}
