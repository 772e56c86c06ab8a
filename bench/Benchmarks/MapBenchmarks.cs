/*
 * Times four kinds of work on the game's map and on the library dictionary: int lookups, string
 * lookups, filling a new container, and clearing then refilling an existing one. Setup builds the
 * key arrays and fills one container of each type, which the lookup and refill methods then share.
 * Each pair of methods runs the same loop over the same keys, so a change to one half must be made
 * to the other for the figures to stay comparable.
 */
using BenchmarkDotNet.Attributes;
using Game.Core;

namespace Benchmarks;

/// <summary>The game's hash map against the library dictionary on the same keys.</summary>
[MemoryDiagnoser]
public class MapBenchmarks
{
    /// <summary>
    /// Also passed as OperationsPerInvoke, so the reported time is per key rather than per pass
    /// over the array.
    /// </summary>
    private const int N = 1000;
    private int[] intKeys = null!;
    private string[] stringKeys = null!;
    private Map<int, int> intMap = null!;
    private Dictionary<int, int> intDict = null!;
    private Map<string, int> stringMap = null!;
    private Dictionary<string, int> stringDict = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives both containers, and repeated runs on the same runtime, identical
        // keys.
        var rng = new Random(3);
        intKeys = Enumerable.Range(0, N).Select(_ => rng.Next()).Distinct().ToArray();
        // Distinct ints give distinct strings: 255 becomes "Explorer/View/Com/ff". The shared
        // 18-character prefix means two keys differ only near their end.
        stringKeys = intKeys.Select(k => "Explorer/View/Com/" + k.ToString("x")).ToArray();
        intMap = new Map<int, int>();
        intDict = new Dictionary<int, int>();
        stringMap = new Map<string, int>();
        stringDict = new Dictionary<string, int>();
        foreach (var k in intKeys)
        {
            intMap[k] = k;
            intDict[k] = k;
        }
        foreach (var k in stringKeys)
        {
            stringMap[k] = 1;
            stringDict[k] = 1;
        }
    }

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("LookupInt")]
    public int MapLookupInt()
    {
        var sum = 0;
        foreach (var k in intKeys)
        {
            intMap.TryGetValue(k, out var v);
            sum += v;
        }
        // Returning the sum keeps the JIT from discarding the lookups as unused work; its value
        // has no other use.
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("LookupInt")]
    public int DictionaryLookupInt()
    {
        var sum = 0;
        foreach (var k in intKeys)
        {
            intDict.TryGetValue(k, out var v);
            sum += v;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("LookupString")]
    public int MapLookupString()
    {
        var sum = 0;
        foreach (var k in stringKeys)
        {
            stringMap.TryGetValue(k, out var v);
            sum += v;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("LookupString")]
    public int DictionaryLookupString()
    {
        var sum = 0;
        foreach (var k in stringKeys)
        {
            stringDict.TryGetValue(k, out var v);
            sum += v;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("InsertInt")]
    public int MapInsertInt()
    {
        // Created inside the measured method with no size given, so construction and any growth
        // count towards the insert cost.
        var map = new Map<int, int>();
        foreach (var k in intKeys)
        {
            map[k] = k;
        }
        return map.Count;
    }

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("InsertInt")]
    public int DictionaryInsertInt()
    {
        var dict = new Dictionary<int, int>();
        foreach (var k in intKeys)
        {
            dict[k] = k;
        }
        return dict.Count;
    }

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("InsertString")]
    public int MapInsertString()
    {
        var map = new Map<string, int>();
        foreach (var k in stringKeys)
        {
            map[k] = 1;
        }
        return map.Count;
    }

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("InsertString")]
    public int DictionaryInsertString()
    {
        var dict = new Dictionary<string, int>();
        foreach (var k in stringKeys)
        {
            dict[k] = 1;
        }
        return dict.Count;
    }

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("ReinsertInt")]
    public int MapClearAndInsertInt()
    {
        // Every key goes back in after the clear, so the shared map ends each call with the
        // contents Setup gave it.
        intMap.Clear();
        foreach (var k in intKeys)
        {
            intMap[k] = k;
        }
        return intMap.Count;
    }

    [Benchmark(OperationsPerInvoke = N)]
    [BenchmarkCategory("ReinsertInt")]
    public int DictionaryClearAndInsertInt()
    {
        // Clear keeps the dictionary's capacity, so this refill does not pay for growth as
        // DictionaryInsertInt does.
        intDict.Clear();
        foreach (var k in intKeys)
        {
            intDict[k] = k;
        }
        return intDict.Count;
    }
}
