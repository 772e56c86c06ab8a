using BenchmarkDotNet.Attributes;
using Game.Battle;

namespace Benchmarks;

/// <summary>
/// One battle step (a frame's update pass and late pass at speed 1) of two sides of <see cref="PerSide"/> units
/// each, with the battle's eight components on every unit. Divide by 2 x PerSide for the cost per unit.
/// </summary>
[MemoryDiagnoser]
public class BattleStepBenchmarks
{
    private BattleBench battle = null!;
    private LumBattleController controller = null!;

    [Params(15, 100)]
    public int PerSide;

    [GlobalSetup]
    public void Setup()
    {
        battle = new BattleBench(
            (LumConstantType.InitAttackSpeed, 10000), (LumConstantType.InitAttackInterval, 10000),
            (LumConstantType.InitBasicAttackSpeed, 10000), (LumConstantType.InitMpValue, 0),
            (LumConstantType.SkillComCooling, 500), (LumConstantType.BattleRootSize, 1));
        controller = battle.Controller;
        battle.Agent.IngBattle = true;
        for (var i = 0; i < PerSide * 2; i++)
        {
            var unit = battle.Spawn(i + 1, i % 2 + 1, new System.Numerics.Vector3(i % 2 == 0 ? -5 : 5, 0, i));
            unit.EntityAgent!.OnInitAttribute(new LumAttributeTable().Set(11005001, 1_000_000).Set(11010011, 1_000_000));
            unit.EntityAgent.m_AttributeBasicsValue.HpReply = 5000;
        }
        for (var i = 0; i < 120; i++)
        {
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => battle.Dispose();

    [Benchmark]
    public void Step()
    {
        controller.OnUpdate();
        controller.OnLateUpdate();
    }
}
