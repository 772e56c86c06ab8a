/*
 * Fixes the order and the edge behaviour of the game's own containers: the queue, the pooled set
 * and the pooled dictionary. The set and the dictionary walk by storage position, and a freed
 * position is reused, so after a removal the walk no longer follows the order of addition. Code
 * that walks them depends on this exact order.
 */
using Game.Core;

namespace Game.Tests.Core;

public class ContainerTests
{
    [Fact]
    public void CircularQueueIsFifoUnboundedAndEmptyGivesDefault()
    {
        // The constructor's 20 is not a limit: the 21st item is kept and the order holds.
        var q = new LumCircularQueue<string>(20);
        Assert.Null(q.Dequeue());
        for (var i = 0; i < 21; i++)
        {
            q.Enquene("i" + i);
        }
        Assert.Equal(21, q.Count);
        Assert.Equal("i0", q.Dequeue());
        Assert.Equal("i1", q.Dequeue());
        var ints = new LumCircularQueue<int>(1);
        Assert.Equal(0, ints.Dequeue());
        ints.Enquene(4);
        Assert.Equal(4, ints.Dequeue());
    }

    [Fact]
    public void SetWalksInAdditionOrderReusingTheLastFreedPositionFirst()
    {
        var set = new PooledSet<string>();
        foreach (var s in new[] { "a", "b", "c", "d" })
        {
            Assert.True(set.Add(s));
        }
        Assert.False(set.Add("b"));
        // Removing a and then c frees positions 0 and 2. The last one freed is filled first, so x
        // takes 2 and y takes 0.
        set.Remove("a");
        set.Remove("c");
        set.Add("x");
        set.Add("y");
        Assert.Equal(["y", "b", "x", "d"], set.ToList());
        // Too short on purpose: CopyTo swaps in a larger array through the ref parameter.
        var buffer = new string?[1];
        Assert.Equal(4, set.CopyTo(ref buffer));
        Assert.Equal(new string?[] { "y", "b", "x", "d" }, buffer);
    }

    [Fact]
    public void DictionaryWalksInSlotOrderAndAllowsNestedWalks()
    {
        var dict = new PooledDictionary<int, string>(4);
        dict.Add(1, "a");
        dict[2] = "b";
        dict[3] = "c";
        Assert.False(dict.TryAdd(2, "z"));
        Assert.True(dict.Remove(1, out var removed));
        Assert.Equal("a", removed);
        // Key 9 takes the slot freed by key 1 and so comes first in the walk.
        dict[9] = "i";
        var pairs = new List<string>();
        foreach (var outer in dict)
        {
            foreach (var inner in dict)
            {
                pairs.Add(outer.Value + inner.Value);
            }
        }
        Assert.Equal(["ii", "ib", "ic", "bi", "bb", "bc", "ci", "cb", "cc"], pairs);
        Assert.Equal([9, 2, 3], dict.Keys.ToList());
    }

    [Fact]
    public void SetEnumerationFailsAfterAChange()
    {
        var set = new PooledSet<int> { };
        set.Add(1);
        set.Add(2);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var i in set)
            {
                // The change surfaces when the loop asks for the next item, so the set holds two.
                set.Remove(i);
            }
        });
    }
}
