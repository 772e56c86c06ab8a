using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Game.Core;

namespace Benchmarks;

/// <summary>
/// The game's map against the library dictionary with 64-bit keys and object values (unit and request ids) at a
/// small and a large size: lookups of present keys, and a whole walk (the map's cursor against foreach).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MapScaleBenchmarks
{
    private long[] keys = null!;
    private Map<long, object> map = null!;
    private Dictionary<long, object> dict = null!;

    [Params(1_000, 100_000)]
    public int Keys;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(5);
        var set = new HashSet<long>();
        while (set.Count < Keys)
        {
            set.Add(rng.NextInt64(1, long.MaxValue));
        }
        keys = [.. set];
        map = new Map<long, object>();
        dict = [];
        var value = new object();
        foreach (var k in keys)
        {
            map[k] = value;
            dict[k] = value;
        }
        // Look the keys up in another order than they went in, as game code does.
        rng.Shuffle(keys);
    }

    // Every key once per call, in the shuffled order, so the large map's lookups reach all of its memory rather
    // than a cached few.
    [Benchmark]
    [BenchmarkCategory("Lookup")]
    public int MapLookup()
    {
        var hits = 0;
        foreach (var k in keys)
        {
            if (map.TryGetValue(k, out var v) && v is not null)
            {
                hits++;
            }
        }
        return hits;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Lookup")]
    public int DictionaryLookup()
    {
        var hits = 0;
        foreach (var k in keys)
        {
            if (dict.TryGetValue(k, out var v) && v is not null)
            {
                hits++;
            }
        }
        return hits;
    }

    [Benchmark]
    [BenchmarkCategory("Walk")]
    public long MapCursorWalk()
    {
        long sum = 0;
        map.Begin();
        while (map.Next())
        {
            sum += map.Key;
            if (map.Value is null)
            {
                sum--;
            }
        }
        return sum;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Walk")]
    public long DictionaryForeach()
    {
        long sum = 0;
        foreach (var (k, v) in dict)
        {
            sum += k;
            if (v is null)
            {
                sum--;
            }
        }
        return sum;
    }
}
