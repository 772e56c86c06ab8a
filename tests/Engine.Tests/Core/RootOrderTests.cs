/*
 * Checks the order of the scene's root objects as they are parented, freed, moved and destroyed.
 * Host.Roots gives the order, and GetSiblingIndex must agree with it. An object that returns to
 * the root level goes to the end of the list. A template has no place in that list and answers for
 * itself.
 */
namespace Engine.Tests.Core;

public class RootOrderTests
{
    /// <summary>
    /// Each round takes the even items out of the roots and puts them back at the end. With four
    /// items, i0 to i3 become i1, i3, i0, i2, and later rounds leave that order alone.
    /// </summary>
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

    /// <summary>
    /// After c moves to the front the order is c, a, b, with b at 2. Destroying a closes the gap,
    /// so b moves to 1.
    /// </summary>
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

    /// <summary>
    /// Parking 80 items leaves park and i80 to i99. Then i10 and i3 join the end in the order they
    /// return, i90 goes to the front and i95 is destroyed, which leaves 22 roots.
    /// </summary>
    [Fact]
    public void EveryRootKnowsItsPlaceAfterHolesAreClosed()
    {
        using var f = new HostFixture();
        var park = new GameObject("park").Transform;
        var items = Enumerable.Range(0, 100).Select(i => new GameObject("i" + i)).ToArray();
        // Parking most of them leaves more holes than the list closes at once; then some come back, one moves.
        for (var i = 0; i < 80; i++)
        {
            items[i].Transform.SetParent(park);
        }
        items[10].Transform.SetParent(null);
        items[3].Transform.SetParent(null);
        items[90].Transform.SetAsFirstSibling();
        EngineObject.DestroyImmediate(items[95]);

        var roots = f.Host.Roots;
        Assert.Equal(
            ["i90", "park", .. Enumerable.Range(80, 20).Where(i => i is not 90 and not 95).Select(i => "i" + i), "i10", "i3"],
            roots.Select(g => g.Name));
        for (var i = 0; i < roots.Count; i++)
        {
            Assert.Equal(i, roots[i].Transform.GetSiblingIndex());
        }
        // A parked item counts its place among the children of park. The first one parked is still
        // at 0, and 80 less the two that returned makes 78.
        Assert.Equal(0, items[0].Transform.GetSiblingIndex());
        Assert.Equal(78, park.ChildCount);
    }

    [Fact]
    public void TemplateTopObjectIsFirstOfItsSiblings()
    {
        using var f = new HostFixture();
        new GameObject("scene root");
        var template = GameObject.NewAsset("template");

        Assert.Equal(0, template.Transform.GetSiblingIndex());
        Assert.DoesNotContain(template, f.Host.Roots);
    }
}
