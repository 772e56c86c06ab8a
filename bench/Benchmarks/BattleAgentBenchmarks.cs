using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Battle;
using Game.Core;

namespace Benchmarks;

/// <summary>The scripted sample duel (two sides of three) skipped to its end at speed 8, headless.</summary>
[MemoryDiagnoser]
public class BattleAgentBenchmarks
{
    private SampleGameBench game = null!;
    private long frames;
    private long duels;

    [GlobalSetup(Target = nameof(SkippedDuel))]
    public void SetupDuel() => game = new SampleGameBench();

    [GlobalCleanup(Target = nameof(SkippedDuel))]
    public void CleanupDuel()
    {
        // Battle steps per second follow from the mean time of one duel and its passes (8 per frame).
        Console.WriteLine($"// skipped duel: {frames / Math.Max(duels, 1)} frames of 8 passes per duel on average");
        game.Dispose();
    }

    /// <summary>A whole scripted duel at speed 8, from opening the battle view to its end.</summary>
    [Benchmark]
    public long SkippedDuel()
    {
        game.Env.DoString("duelOver = false require('Battle/SampleBattle').Start({ skip = 8, onEnd = function() duelOver = true end })", "bench");
        var n = 0;
        while (!(bool)game.Env.GetGlobal("duelOver")! && n < 20000)
        {
            game.Host.Step();
            n++;
        }
        frames += n;
        duels++;
        return n;
    }
}
