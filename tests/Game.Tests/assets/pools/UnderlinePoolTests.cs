/*
 * Checks the underline pool, which answers synchronously: nothing before OnInit, then 120 ready
 * lines, then new ones on demand.
 */
using Game.Assets.Pools;
using Game.Core;

namespace Game.Tests.Assets.Pools;

public sealed class UnderlinePoolTests : IDisposable
{
    private readonly PoolFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void The_pool_starts_with_120_lines_and_the_121st_take_makes_one_outside_it()
    {
        var pool = LumSingle.GetSingle<LumEmojiLinePool>()!;
        var early = false;
        pool.Load(_ => early = true);
        // A load before OnInit is dropped without calling back.
        Assert.False(early);
        pool.OnInit();
        var root = pool.EmptyRoot!.Transform;
        Assert.Equal(120, root.ChildCount);
        Assert.Same(fx.Root.Transform, root.Parent);
        var lines = new List<LumEmojiLine>();
        for (var i = 0; i < 121; i++)
        {
            pool.Load(lines.Add);
        }
        Assert.Equal(121, lines.Count);
        Assert.Equal(121, lines.Distinct().Count());
        var extra = lines[^1];
        // The 121st line finds the pool empty, so it is made outside the root and joins it when
        // pushed.
        Assert.NotSame(root, extra.Rect.Parent);
        Assert.Equal(new Vector2(0, 3), extra.Rect.SizeDelta);
        Assert.False(extra.Img.RaycastTarget);
        pool.Push(extra);
        // The 121 takes emptied the pool, so a single entry after two pushes proves the repeat is
        // ignored.
        pool.Push(extra);
        Assert.Single(pool.LinePool);
        Assert.Same(root, extra.Rect.Parent);
    }
}
