/*
 * Sets up a battle by hand and times the controller's two passes over it. Setup prepares the host,
 * the static singletons and constants, the controller with its agent, and then the units, and runs
 * Step to warm up. Each measured Step carries on from the state the last one left, since nothing
 * is reset in between. Cleanup clears the static tables, which would otherwise outlive the host.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Abilities;
using Game.Assets.Config;
using Game.Battle;
using Game.Core;

namespace Benchmarks;

/// <summary>
/// One battle step (a frame's update pass and late pass at speed 1) of two sides of <see cref="PerSide"/> units
/// each, with the battle's eight components on every unit. Divide by 2 x PerSide for the cost per unit.
/// </summary>
[MemoryDiagnoser]
public class BattleStepBenchmarks
{
    private EngineHost host = null!;
    private LumBattleController controller = null!;

    [Params(15, 100)]
    public int PerSide;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f });
        Time.SetFrameForTests(1f / 60f);
        LumSingle.ClearMap();
        LumSingle.root = new GameObject("GameCore");
        foreach (var (type, value) in new[]
        {
            (LumConstantType.InitAttackSpeed, 10000), (LumConstantType.InitAttackInterval, 10000),
            (LumConstantType.InitBasicAttackSpeed, 10000), (LumConstantType.InitMpValue, 0),
            (LumConstantType.SkillComCooling, 500), (LumConstantType.BattleRootSize, 1),
        })
        {
            Config_Constant.SetData(new Config_Constant { UIDData = (int)type, ValueData = value });
        }
        LumCircularData.OnInit();
        controller = LumSingle.GetSingle<LumBattleController>()!;
        controller.OnInit();
        var agent = new GameObject("agent").AddComponent<LumBattleAgent>();
        controller.OnBindingAgent(agent);
        agent.IngBattle = true;
        for (var i = 0; i < PerSide * 2; i++)
        {
            var unit = new GameObject("unit").AddComponent<LumUnit>();
            // Even i goes to side 1 at x = -5 and odd i to side 2 at x = 5, each one further along
            // z. With PerSide 15, i = 0 gives id 1 at (-5, 0, 0) and i = 29 gives id 30 at (5, 0,
            // 29).
            unit.Transform.Position = new System.Numerics.Vector3(i % 2 == 0 ? -5 : 5, 0, i);
            unit.OnInit(i + 1, false, i % 2 + 1, agent, null);
            unit.AddCustomComponent<LumBuffMgr>();
            unit.AddCustomComponent<LumLifeMgr>();
            unit.AddCustomComponent<LumMagicMgr>();
            unit.AddCustomComponent<LumSkillMgr>();
            unit.AddCustomComponent<LumAutoAttack>();
            unit.AddCustomComponent<LumAnimatorMgr>();
            unit.AddCustomComponent<LumEntityExcess>();
            unit.OnReset();
            agent.m_Entities[unit.LumId] = unit;
            unit.EntityAgent!.OnInitAttribute(new LumAttributeTable().Set(11005001, 1_000_000).Set(11010011, 1_000_000));
            unit.EntityAgent.m_AttributeBasicsValue.HpReply = 5000;
        }
        // 120 steps of 1/60 s make two seconds of battle before anything is measured.
        for (var i = 0; i < 120; i++)
        {
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        LumSingle.ClearMap();
        Config_Constant.CleanData();
    }

    [Benchmark]
    public void Step()
    {
        // The host is not stepped here, so engine work outside these two passes stays out of the
        // figure.
        controller.OnUpdate();
        controller.OnLateUpdate();
    }
}
