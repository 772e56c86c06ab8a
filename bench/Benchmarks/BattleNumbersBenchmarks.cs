using BenchmarkDotNet.Attributes;
using Game.Battle;

namespace Benchmarks;

/// <summary>
/// One frame of an idle 15 v 15 duel at speed 8 that shows NumbersPerFrame hit numbers a frame over its units. A
/// number lives about 1.1 s, so 1 a frame keeps about 66 in flight and 30 a frame (every unit hit every frame)
/// about 2,000.
/// </summary>
[MemoryDiagnoser]
public class BattleNumbersBenchmarks
{
    private static readonly string[] Values = ["-120", "-95", "+60", "-240"];
    private SkillBattleBench battle = null!;
    private LumBattleAgent agent = null!;
    private int next;

    [Params(1, 30)]
    public int NumbersPerFrame;

    [GlobalSetup]
    public void Setup()
    {
        battle = new SkillBattleBench(15, skills: false, scripts: false);
        agent = battle.Agent;
        agent.Multi = 8;
        for (var i = 0; i < 240; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => battle.Dispose();

    /// <summary>The numbers queue their hits, then the frame runs and the draw list is built.</summary>
    [Benchmark]
    public int Frame()
    {
        for (var k = 0; k < NumbersPerFrame; k++)
        {
            var side = next % 30 < 15 ? 1 : 2;
            var id = side * 1000 + (next % 15) + 1;
            agent.OnToDisplayHitResult(id, Values[next & 3], 3, string.Empty, string.Empty);
            next++;
        }
        return battle.Frame();
    }
}
