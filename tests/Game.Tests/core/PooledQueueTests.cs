/*
 * Runs one PooledQueue through enqueues, dequeues and a clear, asking Contains after each change;
 * every assertion relies on the calls before it, so the order of the lines matters.
 */
using Game.Core;

namespace Game.Tests.Core;

public class PooledQueueTests
{
    [Fact]
    public void Contains_answers_as_a_plain_queue_would_through_every_change_once_it_has_been_asked()
    {
        var a = new object();
        var b = new object();
        var c = new object();
        var q = new PooledQueue<object?>();
        q.Enqueue(a);
        q.Enqueue(a);
        q.Enqueue(null);
        // Asked only now: what was queued before counts too.
        Assert.True(q.Contains(a));
        Assert.True(q.Contains(null));
        Assert.False(q.Contains(b));

        // The queue changes here after Contains has been asked, so an answer remembered from the
        // first call would now show as wrong.
        q.Enqueue(b);
        Assert.Same(a, q.Dequeue());
        Assert.True(q.Contains(a)); // queued twice, taken once
        Assert.True(q.TryDequeue(out var second));
        Assert.Same(a, second);
        Assert.False(q.Contains(a));
        Assert.Null(q.Dequeue());
        Assert.False(q.Contains(null));
        Assert.True(q.Contains(b));

        q.Enqueue(c);
        q.Clear();
        Assert.False(q.Contains(b));
        Assert.False(q.Contains(c));
        Assert.False(q.TryDequeue(out _));
        // Clear dropped c, so it must be found again only through this new enqueue.
        q.Enqueue(c);
        Assert.True(q.Contains(c));
        Assert.Equal([c], q);
    }
}
