/*
 * Checks that a callback wrapped by MainThreadHandOver.To does its work when
 * MainThreadQueue.RunPending is called, not when a worker reports. Tests wrap callbacks, report
 * values, change the run or the owner's state, then drain the queue and look at what ran. The
 * queue is static, so the constructor and Dispose both clear it to keep leftovers out of
 * neighbouring tests.
 */
using Game.Shell.Update;
using Game.Tests.Core;

namespace Game.Tests.Shell.Update;

/// <summary>Worker results handed to the main thread for one owner and one run at a time.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class MainThreadHandOverTests : IDisposable
{
    private readonly List<string> ran = [];
    private bool alive = true;
    private readonly MainThreadHandOver handOver;

    public MainThreadHandOverTests()
    {
        MainThreadQueue.Clear();
        // The lambda reads the field at call time, so setting alive to false later reaches
        // hand-overs already made.
        handOver = new MainThreadHandOver(() => alive);
    }

    public void Dispose() => MainThreadQueue.Clear();

    [Fact]
    public void A_result_from_a_worker_runs_in_the_main_threads_work_in_the_order_given()
    {
        var report = handOver.To<string>(ran.Add);
        int mainThread = Environment.CurrentManagedThreadId;
        var seenOn = new List<int>();
        var where = handOver.To<int>(_ => seenOn.Add(Environment.CurrentManagedThreadId));
        var worker = new Thread(() =>
        {
            report("first");
            where(0);
            report("second");
        });
        worker.Start();
        worker.Join();
        // Join has returned, so all three reports are made; an empty list proves they were queued,
        // not run on the worker.
        Assert.Empty(ran);

        MainThreadQueue.RunPending();

        Assert.Equal(["first", "second"], ran);
        Assert.Equal([mainThread], seenOn);
    }

    [Fact]
    public void Results_of_an_earlier_run_are_dropped_and_the_new_runs_are_kept()
    {
        var early = handOver.To<string>(ran.Add);
        handOver.NewRun();
        var late = handOver.To<string>(ran.Add);
        // Reported after NewRun, yet still dropped: a callback belongs to the run in which To
        // wrapped it.
        early("from the earlier run");
        late("from this run");
        MainThreadQueue.RunPending();
        Assert.Equal(["from this run"], ran);
    }

    [Fact]
    public void A_result_queued_before_a_new_run_began_is_dropped_too()
    {
        handOver.To<string>(ran.Add)("queued, then overtaken");
        handOver.NewRun();
        MainThreadQueue.RunPending();
        Assert.Empty(ran);
    }

    [Fact]
    public void A_result_that_arrives_after_the_owner_is_gone_is_dropped()
    {
        var report = handOver.To<string>(ran.Add);
        report("while alive");
        alive = false;
        report("after");
        MainThreadQueue.RunPending();
        // "while alive" was reported before the flag changed and is dropped too, so the owner is
        // checked when the queue runs.
        Assert.Empty(ran);
    }
}
