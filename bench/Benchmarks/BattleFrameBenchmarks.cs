using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// One frame of a sample duel with its skills firing: the battle's update and late passes at its speed factor,
/// bullets with their flight kinds and trails, area bursts, buffs, heals, hit effects, the hit numbers of real
/// hits, the health bars, the interface layout and the draw list. One row is the idle battle (no skills bound).
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBenchmarks
{
    private SkillBattleBench battle = null!;

    /// <summary>Units per side, the speed factor, whether skills are bound and whether the script listens.</summary>
    public sealed record Case(int PerSide, int Multi, bool Skills, bool Scripts)
    {
        public override string ToString() =>
            $"{PerSide}v{PerSide} x{Multi}" + (Skills ? string.Empty : " idle") + (Scripts ? string.Empty : " quiet");
    }

    public static IEnumerable<Case> Cases()
    {
        yield return new Case(15, 8, false, false);
        foreach (var perSide in new[] { 3, 15, 50, 100 })
        {
            yield return new Case(perSide, 1, true, true);
            yield return new Case(perSide, 8, true, true);
        }
        // Nobody listens for the reports: what the battle itself allocates.
        yield return new Case(15, 8, true, false);
    }

    [ParamsSource(nameof(Cases))]
    public Case Battle = null!;

    [GlobalSetup]
    public void Setup()
    {
        battle = new SkillBattleBench(Battle.PerSide, Battle.Skills, Battle.Scripts);
        battle.Agent.Multi = Battle.Multi;
        // Long enough for every pool to hold what the battle keeps in flight, and for the cooldowns to settle.
        for (var i = 0; i < 1200; i++)
        {
            battle.Frame();
        }
        // After that the pools still grow now and then, to the rare peaks of a long battle (about 15,000 frames at
        // 15 v 15 x8). A battle nobody listens to should allocate nothing, so it warms on until a stretch of 2,000
        // frames allocates nothing on this thread (at most 40,000 frames), and its bytes column shows the frame
        // rather than the pools' last growth.
        for (var round = 0; !Battle.Scripts && round < 20; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 2000; i++)
            {
                battle.Frame();
            }
            if (GC.GetAllocatedBytesForCurrentThread() == before)
            {
                break;
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Battle}: {battle.Describe()}");
        battle.Dispose();
    }

    [Benchmark]
    public int Frame() => battle.Frame();
}
