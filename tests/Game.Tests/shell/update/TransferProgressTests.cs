/*
 * Checks TransferProgress as a one-slot mailbox between a reporting worker and a polling screen.
 * Report overwrites the slot, and TryTake empties it, returning false when nothing new has come.
 * One test fixes these rules on a single thread; the other runs both sides at once to catch mixed
 * or backward readings.
 */
using Game.Shell.Update;

namespace Game.Tests.Shell.Update;

/// <summary>Download progress as a worker publishes it and the screen polls it.</summary>
public sealed class TransferProgressTests
{
    [Fact]
    public void Each_report_is_taken_once_and_the_latest_wins()
    {
        var p = new TransferProgress();
        Assert.False(p.TryTake(out _, out _));
        p.Report(10, 100);
        p.Report(30, 100);
        Assert.True(p.TryTake(out float loaded, out float total));
        Assert.Equal((30f, 100f), (loaded, total));
        Assert.False(p.TryTake(out _, out _));
        p.Report(100, 100);
        Assert.True(p.TryTake(out loaded, out _));
        Assert.Equal(100f, loaded);
    }

    [Fact]
    public void A_poller_beside_the_reporting_worker_sees_growing_counts_of_the_named_total()
    {
        var p = new TransferProgress();
        // A float holds every whole number up to 16,777,216, so counting to a million by ones
        // stays exact.
        const float total = 1_000_000f;
        var worker = new Thread(() =>
        {
            for (float loaded = 1; loaded <= total; loaded += 1)
            {
                p.Report(loaded, total);
            }
        });
        worker.Start();
        float last = 0;
        var bad = new List<string>();
        while (worker.IsAlive || p.TryTake(out _, out _))
        {
            if (p.TryTake(out float loaded, out float seenTotal))
            {
                // Equal counts pass; a smaller count or a total other than the reported one means
                // an old or torn pair was read.
                if (seenTotal != total || loaded < last)
                {
                    bad.Add($"{loaded}/{seenTotal} after {last}");
                }
                last = loaded;
            }
        }
        worker.Join();
        Assert.Empty(bad);
    }
}
