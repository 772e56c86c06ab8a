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
        while (!(bool)game.Env.DoString("return duelOver", "bench")[0]! && n < 20000)
        {
            game.Host.Step();
            n++;
        }
        frames += n;
        duels++;
        return n;
    }
}

/// <summary>
/// One frame of a 15 v 15 duel at speed 8 with its health bars and floating numbers: the battle's update and late
/// passes, the tweens of the numbers in flight, the interface layout and the draw list. A number lives about
/// 1.1 s, so NumbersPerFrame n keeps about 66 n numbers in flight.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBenchmarks
{
    private SampleGameBench game = null!;
    private LumBattleAgent agent = null!;
    private readonly DrawList list = new();
    private int next;
    private static readonly string[] Values = ["-120", "-95", "+60", "-240"];

    [Params(0, 1, 30)]
    public int NumbersPerFrame;

    [GlobalSetup]
    public void SetupFrame()
    {
        game = new SampleGameBench();
        var root = game.Core.Transform.Find("BattleRoot/Canvas")!;
        var view = new GameObject("BattleView");
        view.Transform.SetParent(root, false);
        agent = view.AddComponent<LumBattleAgent>();
        var flsnow = new GameObject("Flsnow").Transform;
        flsnow.SetParent(view.Transform, false);
        LumSingle.GetSingle<LumBattleController>()!.OnBindingAgent(agent);
        agent.FlsnowRoot = flsnow;
        agent.OnEnableDuel(true, 3001);
        for (var i = 0; i < 30; i++)
        {
            var location = i < 15 ? 1 : 2;
            agent.OnGenerateEntity(i + 1, location == 1 ? 1001 : 2001, location, ((i % 3) + 1).ToString(), null);
            game.Host.Step();
        }
        var attributes = new LumAttributeTable().Set(11005001, 1_000_000_000).Set(11010011, 1_000_000_000);
        for (var i = 0; i < 30; i++)
        {
            agent.OnInitAttribute(i + 1, attributes);
        }
        agent.OnLaunchDuel();
        agent.OnSettingBattle(true);
        agent.Multi = 8;
        for (var i = 0; i < 240; i++)
        {
            Frame15v15();
        }
    }

    [GlobalCleanup]
    public void CleanupFrame() => game.Dispose();

    /// <summary>One frame: NumbersPerFrame hits queue their numbers, then the frame runs and the draw list is built.</summary>
    [Benchmark]
    public int Frame15v15()
    {
        for (var k = 0; k < NumbersPerFrame; k++)
        {
            var id = (next % 30) + 1;
            agent.OnToDisplayHitResult(id, Values[next & 3], 3, string.Empty, string.Empty);
            next++;
        }
        game.Host.Step();
        UISystem.BuildDrawList(list);
        return list.VertexCount;
    }

}
