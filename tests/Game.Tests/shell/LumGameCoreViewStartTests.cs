/*
 * Checks which pools LumGameCore.OnInitView starts, and in what order, before it reaches the
 * scripts. The test calls it on a bare root, lets it fail at the scripts and reads the order from
 * where the pool objects stand in the hierarchy.
 */
using Game.Assets.Pools;
using Game.Core;
using Game.Shell;
using Game.Tests.Core;

namespace Game.Tests.Shell;

[Collection(StaticStateCollection.Name)]
public sealed class LumGameCoreViewStartTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "core-view-" + Guid.NewGuid().ToString("N"));
    private readonly HostFixture host;

    public LumGameCoreViewStartTests()
    {
        host = new HostFixture(dataFolder: dataDir, streamingAssets: dataDir, prefs: false);
    }

    public void Dispose()
    {
        // The host is shut down before its data folder is deleted, so the folder is no longer its
        // working place when it goes.
        host.Dispose();
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void The_view_start_up_starts_the_health_bar_number_and_underline_pools_in_that_order_before_the_scripts()
    {
        var core = new GameObject("Core").AddComponent<LumGameCore>();
        // The catch also swallows a failure in a pool's own start, so the null checks below are
        // what would reveal one.
        try
        {
            core.OnInitView();
        }
        catch (Exception)
        {
            // No scripts ship with this fixture; only what ran before them matters here.
        }
        var bars = LumSingle.GetSingle<LumBloodPool>()!.mTran;
        var numbers = LumSingle.GetSingle<LumDamagePool>()!._pool;
        var lines = LumSingle.GetSingle<LumEmojiLinePool>()!.EmptyRoot;
        Assert.NotNull(bars);
        Assert.NotNull(numbers);
        Assert.NotNull(lines);
        Assert.Same(core.Transform, bars!.Parent);
        // A newly attached child goes last among its siblings, so a lower sibling index means an
        // earlier start.
        Assert.True(bars.GetSiblingIndex() < numbers!.Transform.GetSiblingIndex());
        Assert.True(numbers.Transform.GetSiblingIndex() < lines!.Transform.GetSiblingIndex());
        Assert.Equal(LumEmojiLinePool.InitialLines, lines.Transform.ChildCount);
    }
}
