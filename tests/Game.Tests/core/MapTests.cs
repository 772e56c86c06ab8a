/*
 * Checks Map, a hash table that is walked in the order of its slots, both through a cursor built
 * into the map (Begin, Next, Key, Value) and through standard enumerators. One rule decides most
 * expected orders: a new key takes the most recently freed slot, else the next unused one, and
 * growth moves nothing. Walk collects the keys through the cursor for the order tests. The other
 * tests cover table sizes, edits during a walk, error messages and long random scripts compared
 * with a Dictionary or a model of the slots.
 */
using Game.Core;

namespace Game.Tests.Core;

public class MapTests
{
    /// <summary>
    /// Begin has to come before Next. The cursor belongs to the map, so calling this in the middle
    /// of another cursor walk of the same map would restart that walk.
    /// </summary>
    private static List<string> Walk<TValue>(Map<string, TValue> map)
    {
        var keys = new List<string>();
        map.Begin();
        while (map.Next())
        {
            keys.Add(map.Key);
        }
        return keys;
    }

    /// <summary>
    /// The rows fit capacity / 0.9, truncated, plus one: 20 / 0.9 = 22.2 gives 23, and 0 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(10, 12)]
    [InlineData(20, 23)]
    [InlineData(30, 34)]
    [InlineData(50, 56)]
    public void InitialSizeFollowsLoadFactor(int capacity, int slots)
    {
        Assert.Equal(slots, new Map<int, int>(capacity).Capacity);
    }

    [Fact]
    public void DefaultMapHasTwelveSlotsAndGrowsThroughPrimes()
    {
        var map = new Map<int, int>();
        Assert.Equal(12, map.Capacity);
        var sizes = new List<int>();
        for (var i = 0; i < 600; i++)
        {
            map[i] = i;
            // Notes a size only when it differs from the last one, so the list holds the growth
            // steps and not 600 entries.
            if (sizes.Count == 0 || sizes[^1] != map.Capacity)
            {
                sizes.Add(map.Capacity);
            }
        }
        // After the starting 12, each size is a prime more than twice the one before. 557 slots
        // hold 501 entries at 0.9, so 600 insertions are enough to reach 1237.
        Assert.Equal([12, 37, 109, 251, 557, 1237], sizes);
    }

    [Fact]
    public void GrowthHappensOnTheEleventhInsertionAndKeepsOrder()
    {
        var map = new Map<string, int>();
        var keys = Enumerable.Range(0, 11).Select(i => "k" + i).ToList();
        // 12 * 0.9 = 10.8, so ten entries fit and the eleventh makes the table grow.
        foreach (var k in keys.Take(10))
        {
            map.Add(k, 0);
        }
        Assert.Equal(12, map.Capacity);
        map.Add(keys[10], 0);
        Assert.Equal(37, map.Capacity);
        // Growth has to spread the keys over new buckets, but the walk follows slots, so the order
        // stays that of insertion.
        Assert.Equal(keys, Walk(map));
        Assert.All(keys, k => Assert.True(map.ContainsKey(k)));
    }

    [Fact]
    public void ZeroCapacityGrowsToElevenOnSecondInsertion()
    {
        var map = new Map<int, int>(0);
        map[1] = 1;
        // 1 * 0.9 truncates to 0, yet the first entry fits without growth; only the second one
        // forces it.
        Assert.Equal(1, map.Capacity);
        map[2] = 2;
        Assert.Equal(11, map.Capacity);
        Assert.Equal(1, map[1]);
        Assert.Equal(2, map[2]);
    }

    [Fact]
    public void TwentyThreeSlotsGrowThroughTheirOwnPrimes()
    {
        // Starting from another size gives another series of primes. 367 slots hold 330 entries,
        // so 400 insertions end at 823, which has room for 740.
        var map = new Map<int, int>(20);
        var sizes = new List<int> { map.Capacity };
        for (var i = 0; i < 400; i++)
        {
            map[i] = i;
            if (sizes[^1] != map.Capacity)
            {
                sizes.Add(map.Capacity);
            }
        }
        Assert.Equal([23, 73, 163, 367, 823], sizes);
    }

    [Fact]
    public void FreedSlotIsReusedByTheNextInsertion()
    {
        var map = new Map<string, int> { };
        map.Add("a", 1);
        map.Add("b", 2);
        map.Add("c", 3);
        // Frees the middle slot, which d then takes, so d is walked before c although it was added
        // later.
        map.Remove("b");
        map.Add("d", 4);
        Assert.Equal(["a", "d", "c"], Walk(map));
    }

    [Fact]
    public void MostRecentlyFreedSlotIsFilledFirst()
    {
        var map = new Map<string, int>();
        foreach (var k in new[] { "a", "b", "c", "d" })
        {
            map.Add(k, 0);
        }
        // c is freed last, so x fills the third slot and y the first.
        map.Remove("a");
        map.Remove("c");
        map.Add("x", 0);
        map.Add("y", 0);
        Assert.Equal(["y", "b", "x", "d"], Walk(map));
    }

    [Fact]
    public void ReplacingAValueKeepsTheWalkOrder()
    {
        var map = new Map<string, int>();
        foreach (var k in new[] { "a", "b", "c" })
        {
            map.Add(k, 0);
        }
        // The key is already present, so only its value changes and it keeps its slot.
        map["a"] = 7;
        Assert.Equal(["a", "b", "c"], Walk(map));
        Assert.Equal(7, map["a"]);
    }

    [Fact]
    public void CollidingKeysStayReachableThroughChainEdits()
    {
        // One bucket for all keys: every chain operation (front insert, unlink middle, move to front) is used.
        var map = new Map<int, string>(new SameHash());
        // Thirty entries pass the limit of ten, so the table also grows once while all keys share
        // one chain.
        for (var i = 0; i < 30; i++)
        {
            map[i] = "v" + i;
        }
        map[5] = "again";
        Assert.True(map.Remove(17));
        Assert.True(map.Remove(0));
        // The key is gone by now, so a second removal reports false and must leave the chain
        // intact.
        Assert.False(map.Remove(17));
        map[100] = "new";
        for (var i = 0; i < 30; i++)
        {
            Assert.Equal(i is not (0 or 17), map.TryGetValue(i, out var v));
            if (i is not (0 or 17))
            {
                Assert.Equal(i == 5 ? "again" : "v" + i, v);
            }
        }
        Assert.Equal("new", map[100]);
        // 30 inserted, 2 removed, 1 added; the replacement of key 5 does not count.
        Assert.Equal(29, map.Count);
    }

    /// <summary>
    /// The constant hash sends every key to the same bucket, so Equals alone tells them apart.
    /// </summary>
    private sealed class SameHash : IEqualityComparer<int>
    {
        public bool Equals(int x, int y) => x == y;

        public int GetHashCode(int obj) => 42;
    }

    [Fact]
    public void RemovingTheEntryUnderTheCursorContinuesWithTheNext()
    {
        var map = new Map<string, int>();
        foreach (var k in new[] { "a", "b", "c" })
        {
            map.Add(k, 1);
        }
        var seen = new List<string>();
        map.Begin();
        while (map.Next())
        {
            // Read the key before removing: afterwards the cursor stands on an emptied slot, where
            // Key and Value give null and 0 until Next moves on.
            var key = map.Key!;
            seen.Add(key);
            if (key == "b")
            {
                map.Remove("b");
                Assert.Null(map.Key);
                Assert.Equal(0, map.Value);
            }
        }
        Assert.Equal(["a", "b", "c"], seen);
    }

    [Fact]
    public void InsertionDuringAWalkIsVisitedOnlyWhenItsSlotLiesAhead()
    {
        var map = new Map<string, int>();
        foreach (var k in new[] { "a", "b", "c" })
        {
            map.Add(k, 1);
        }
        // Leaves a hole in the first slot. The walk skips it and starts at b, so the next
        // insertion lands behind the cursor.
        map.Remove("a");
        var seen = new List<string>();
        map.Begin();
        while (map.Next())
        {
            seen.Add(map.Key);
            if (map.Key == "b")
            {
                map.Add("reuse", 0); // takes a's freed slot, behind the cursor
                map.Add("tail", 0); // a fresh slot after c
            }
        }
        Assert.Equal(["b", "c", "tail"], seen);
    }

    [Fact]
    public void ClearDuringAWalkEndsIt()
    {
        var map = new Map<int, int> { };
        map[1] = 1;
        map[2] = 2;
        map.Begin();
        Assert.True(map.Next());
        map.Clear();
        // Clear drops the walk altogether: Key then fails as if Begin had not been called, not
        // with the error for a cursor that stands before the first entry.
        Assert.False(map.Next());
        Assert.Equal("Key must access in iterator", Assert.Throws<InvalidOperationException>(() => map.Key).Message);
    }

    /// <summary>
    /// Zero stands for a map whose walk was never begun, 1 and 3 for walks that ran to their end;
    /// both must look the same to Next.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void NextWithoutABegunWalkFindsNothingUntilBegin(int walksBefore)
    {
        var map = new Map<int, int>();
        map[1] = 10;
        map[2] = 20;
        map[3] = 30;
        for (var w = 0; w < walksBefore; w++)
        {
            map.Begin();
            while (map.Next())
            {
            }
        }
        Assert.False(map.Next());
        // Asked twice, because a failed Next must not itself start a walk.
        Assert.False(map.Next());
        map.Begin();
        var seen = new List<int>();
        while (map.Next())
        {
            // Packs key and value into one number, so 2 and 20 give 220 and a mismatched pair
            // would show.
            seen.Add(map.Key * 100 + map.Value);
        }
        Assert.Equal([110, 220, 330], seen);
    }

    [Fact]
    public void CursorMisuseGivesTheStatedErrors()
    {
        var map = new Map<int, int>();
        map[1] = 1;
        // There are three cursor states: no walk gives InvalidOperationException, begun but before
        // the first Next gives IndexOutOfRangeException, and on an entry reading works. A Next
        // that returns false leads back to the first state.
        Assert.Equal("Key must access in iterator", Assert.Throws<InvalidOperationException>(() => map.Key).Message);
        Assert.Equal("Value must access in iterator", Assert.Throws<InvalidOperationException>(() => map.Value).Message);
        map.Begin();
        Assert.Equal("iterator invalid", Assert.Throws<IndexOutOfRangeException>(() => map.Key).Message);
        Assert.Equal("iterator invalid", Assert.Throws<IndexOutOfRangeException>(() => map.Value).Message);
        Assert.True(map.Next());
        Assert.Equal(1, map.Value);
        Assert.False(map.Next());
        Assert.Equal("Key must access in iterator", Assert.Throws<InvalidOperationException>(() => map.Key).Message);
        Assert.False(map.Next());
    }

    [Fact]
    public void AddOfAnExistingKeyFailsAndKeepsTheValue()
    {
        var map = new Map<string, int>();
        map.Add("a", 1);
        // Add refuses a key that is present and leaves its value alone, while the indexer below
        // overwrites it.
        var e = Assert.Throws<ArgumentException>(() => map.Add("a", 2));
        // Only the start is compared, since ArgumentException appends the parameter name to
        // Message when it has one.
        Assert.StartsWith("An element with the same key already exists in the mapContainer.", e.Message);
        Assert.Equal(1, map["a"]);
        map["a"] = 3;
        Assert.Equal(3, map["a"]);
        Assert.Equal(1, map.Count);
    }

    [Fact]
    public void KeyedMisuseFailsWithArgumentAndLookupErrors()
    {
        var map = new Map<string, int>();
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new Map<string, int>(-1)).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => map[null!]).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => map.Remove(null!)).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => map.TryGetValue(null!, out _)).ParamName);
        // For an absent key the indexer throws, while TryGetValue returns false and sets the
        // default value.
        Assert.Throws<KeyNotFoundException>(() => map["absent"]);
        Assert.False(map.TryGetValue("absent", out var v));
        Assert.Equal(0, v);
    }

    [Theory]
    [InlineData("insert")]
    [InlineData("replace")]
    [InlineData("remove")]
    [InlineData("clear")]
    public void StandardEnumerationFailsOutOfSyncAfterAnyChange(string change)
    {
        var map = new Map<int, int>();
        map[1] = 1;
        map[2] = 2;
        var e = map.GetEnumerator();
        // Moves onto the first of two entries, so the enumerator is in mid-walk when the change
        // comes.
        Assert.True(e.MoveNext());
        switch (change)
        {
            case "insert": map[3] = 3; break;
            case "replace": map[1] = 5; break;
            case "remove": map.Remove(2); break;
            default: map.Clear(); break;
        }
        // Replacing a value counts as a change as well, and after Clear the enumerator throws
        // instead of reporting its end. The built-in cursor, by contrast, tolerates edits during a
        // walk.
        Assert.Equal("out of sync", Assert.Throws<InvalidOperationException>(() => e.MoveNext()).Message);
    }

    [Fact]
    public void RemovingAnAbsentKeyIsNotAChange()
    {
        var map = new Map<int, int>();
        map[1] = 1;
        // Taken before the failed removal, so MoveNext would throw if that call counted as a
        // change.
        var e = map.GetEnumerator();
        Assert.False(map.Remove(9));
        Assert.True(e.MoveNext());
        Assert.Equal(new KeyValuePair<int, int>(1, 1), e.Current);
    }

    [Fact]
    public void ViewsAndCopiesFollowSlotOrder()
    {
        var map = new Map<string, int>();
        map.Add("a", 1);
        map.Add("b", 2);
        map.Add("c", 3);
        map.Remove("a");
        // z takes the slot a left, so it leads the keys and 26 leads the values.
        map.Add("z", 26);
        Assert.Equal(["z", "b", "c"], map.Keys.ToList());
        Assert.Equal([26, 2, 3], map.Values.ToList());
        var arr = new int[4];
        // Copying starts at index 1, so the first element keeps its 0.
        map.Values.CopyTo(arr, 1);
        Assert.Equal([0, 26, 2, 3], arr);
        Assert.Equal("Destination array cannot hold the requested elements!",
            Assert.Throws<ArgumentException>(() => map.Values.CopyTo(new int[2], 0)).Message);
        // An index of 3 in an array of 2 also leaves no room for the keys, but the index error is
        // the one reported.
        Assert.Equal("index larger than largest valid index of array",
            Assert.Throws<ArgumentException>(() => map.Keys.CopyTo(new string[2], 3)).Message);
        Assert.True(map.Values.Contains(26));
        Assert.False(map.ContainsValue(1));
    }

    [Fact]
    public void ClearKeepsCapacityAndStartsSlotsAgain()
    {
        var map = new Map<string, int>();
        for (var i = 0; i < 20; i++)
        {
            map["k" + i] = i;
        }
        // Twenty insertions have grown the table from 12 to 37 slots, so a Clear that fell back to
        // the default size would be noticed.
        var capacity = map.Capacity;
        map.Clear();
        Assert.Equal(0, map.Count);
        Assert.Equal(capacity, map.Capacity);
        map["x"] = 1;
        map["y"] = 2;
        Assert.Equal(["x", "y"], Walk(map));
    }

    [Fact]
    public void ManyRandomEditsAgreeWithADictionary()
    {
        // The fixed seed repeats the same script in every run, so a failure can be reproduced.
        var rng = new Random(7);
        var map = new Map<int, int>();
        var reference = new Dictionary<int, int>();
        for (var step = 0; step < 5000; step++)
        {
            // With 300 keys over 5000 steps, keys are removed, replaced and inserted again many
            // times.
            var key = rng.Next(300);
            if (rng.Next(3) == 0)
            {
                Assert.Equal(reference.Remove(key), map.Remove(key));
            }
            else
            {
                map[key] = step;
                reference[key] = step;
            }
        }
        // Equal counts, together with every reference entry being found below, show that the map
        // holds no extra keys.
        Assert.Equal(reference.Count, map.Count);
        foreach (var (k, v) in reference)
        {
            Assert.Equal(v, map[k]);
        }
        Assert.Equal(reference.Count, map.Count());
    }

    /// <summary>
    /// Walk order against a plain model of the slots: a new key takes the most recently freed slot, else the next
    /// unused one, and growth moves nothing. Keys 64 apart collide in small tables, so chains are long.
    /// </summary>
    [Theory]
    [InlineData(11, 0)]
    [InlineData(12, 10)]
    [InlineData(13, 200)]
    public void WalkOrderFollowsSlotsThroughRemovalsReuseAndGrowth(int seed, int capacity)
    {
        var rng = new Random(seed);
        var map = new Map<long, object>(capacity);
        // Index is slot number and null marks a freed slot. The stack hands back the most recently
        // freed index first, just as the map is expected to.
        var slots = new List<long?>();
        var free = new Stack<int>();
        var values = new Dictionary<long, object>();
        var grew = 0;
        for (var step = 0; step < 3000; step++)
        {
            // 400 possible keys from -9000 to 16536, so negative ones are hashed too.
            var key = (long)rng.Next(400) * 64 - 9000;
            var before = map.Capacity;
            // Two steps in five remove and three insert, which tends to keep about 240 of the 400
            // keys present. That is above the 200 entries of the largest starting capacity, so
            // growth is reached there too.
            if (rng.Next(5) < 2)
            {
                // IndexOf gives -1 for an absent key, and Remove must then return false.
                var i = slots.IndexOf(key);
                Assert.Equal(i >= 0, map.Remove(key));
                if (i >= 0)
                {
                    slots[i] = null;
                    free.Push(i);
                    values.Remove(key);
                }
            }
            else
            {
                // A new object per step lets Assert.Same catch a value left over from an earlier
                // insertion of the same key.
                var value = new object();
                // Only a new key takes a slot in the model; a present one keeps its place and just
                // gets the new value.
                if (!values.ContainsKey(key))
                {
                    if (free.Count > 0)
                    {
                        slots[free.Pop()] = key;
                    }
                    else
                    {
                        slots.Add(key);
                    }
                }
                values[key] = value;
                map[key] = value;
            }
            grew += map.Capacity > before ? 1 : 0;
            // Compares the whole walk at steps 0, 97, 194 and so on, and right after each growth,
            // when a moved entry would show.
            if (step % 97 == 0 || map.Capacity > before)
            {
                var walked = new List<long>();
                map.Begin();
                while (map.Next())
                {
                    walked.Add(map.Key);
                    Assert.Same(values[map.Key], map.Value);
                }
                // Freed slots are dropped from the model, as the walk passes over them.
                Assert.Equal(slots.Where(k => k is not null).Select(k => k!.Value), walked);
            }
        }
        Assert.True(grew >= 1, "the script should grow the table");
    }

    [Fact]
    public void TextKeysOfEveryLengthAreFoundByContent()
    {
        var map = new Map<string, int>();
        // Lengths from zero up, two keys that differ only in case, and one outside ASCII.
        var keys = new[] { "", "a", "ab", "abc", "abcd", "Explorer/View/Com/Launch", "explorer/view/com/launch", "更新" };
        for (var i = 0; i < keys.Length; i++)
        {
            map.Add(keys[i], i);
        }
        for (var i = 0; i < keys.Length; i++)
        {
            // Builds a new string object for each non-empty key, so a lookup that compared
            // references would fail.
            Assert.Equal(i, map[new string(keys[i].AsSpan())]);
        }
        // One text extends a stored key and the other is a piece of one; neither may match.
        Assert.False(map.ContainsKey("abcde"));
        Assert.False(map.ContainsKey("b"));
    }
}
