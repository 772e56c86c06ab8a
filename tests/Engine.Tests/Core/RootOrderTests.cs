namespace Engine.Tests.Core;

public class RootOrderTests
{
    [Fact]
    public void RootsKeepTheirOrderThroughManyParkAndLendCycles()
    {
        using var f = new HostFixture();
        var park = new GameObject("park").Transform;
        var items = Enumerable.Range(0, 100).Select(i => new GameObject("i" + i)).ToArray();
        // Lend and park every other object many times, as a pool does.
        for (var round = 0; round < 5; round++)
        {
            for (var i = 0; i < items.Length; i += 2)
            {
                items[i].Transform.SetParent(park);
            }
            for (var i = 0; i < items.Length; i += 2)
            {
                items[i].Transform.SetParent(null);
            }
        }
        var odd = items.Where((_, i) => i % 2 == 1).Select(g => g.Name);
        var even = items.Where((_, i) => i % 2 == 0).Select(g => g.Name);
        Assert.Equal(["park", .. odd, .. even], f.Host.Roots.Select(g => g.Name));
        Assert.Equal(0, park.ChildCount);
    }

    [Fact]
    public void RootSiblingIndexMovesAndDestroyedRootsLeave()
    {
        using var f = new HostFixture();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        c.Transform.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], f.Host.Roots.Select(g => g.Name));
        Assert.Equal(2, b.Transform.GetSiblingIndex());
        EngineObject.DestroyImmediate(a);
        Assert.Equal(["c", "b"], f.Host.Roots.Select(g => g.Name));
        Assert.Equal(1, b.Transform.GetSiblingIndex());
    }
}
