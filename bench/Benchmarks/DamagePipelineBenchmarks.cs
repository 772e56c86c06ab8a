/*
 * Times one attack request applied again and again to the same target. Setup builds a battle with
 * an attacker and a target, keeps the target's life component in life and fills request with the
 * attacker and the skill's values. Hit then calls OnAttack on life in a loop. The controller's
 * update passes are not run, so the hits are the only battle work in the figure.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Abilities;
using Game.Assets.Config;
using Game.Battle;
using Game.Core;

namespace Benchmarks;

/// <summary>
/// Bullet hits through the whole pipeline of the target's life component (events without listeners, formula,
/// level factor, decays, shields, HP), a million per invocation. A positive skill id adds the two statistics reports.
/// </summary>
[MemoryDiagnoser]
public class DamagePipelineBenchmarks
{
    private const int Hits = 1_000_000;

    private EngineHost host = null!;
    private LumLifeMgr life = null!;
    private LumCombatBasicParam request;

    [Params(0, 5)]
    public int SkillId;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f });
        Time.SetFrameForTests(1f / 60f);
        LumSingle.ClearMap();
        LumSingle.root = new GameObject("GameCore");
        // These constants are set before LumCircularData and the controller initialise, so that
        // both find them in place.
        foreach (var (type, value) in new[]
        {
            (LumConstantType.MaxCriticalScore, 5000), (LumConstantType.MaxCriticalHitMultiple, 30000),
            (LumConstantType.NoAttackBasicDamage, 100), (LumConstantType.InitQuellScore, 500),
        })
        {
            Config_Constant.SetData(new Config_Constant { UIDData = (int)type, ValueData = value });
        }
        LumCircularData.OnInit();
        var controller = LumSingle.GetSingle<LumBattleController>()!;
        controller.OnInit();
        var agent = new GameObject("agent").AddComponent<LumBattleAgent>();
        controller.OnBindingAgent(agent);
        var attacker = Spawn(agent, 1, 1);
        var target = Spawn(agent, 2, 2);
        // The attributes are assigned after Spawn, whose OnReset has already run by then and so
        // cannot overwrite them.
        attacker.EntityAgent!.Attribute = new ZbBattleData { MaxAttackDamage = 1000, HitScore = 9000, CriticalScore = 3000, CriticalHurtMultiple = 15000 };
        attacker.EntityAgent.ElementsAttribute = new LumElementsData { FireAtk = 200 };
        target.EntityAgent!.Attribute = new ZbBattleData { PhysicalDefense = 200, PhyDodgeScore = 1000 };
        // A zero entry keeps the shield map from being empty during the hits.
        target.ShieldMap[1] = 0;
        life = target.GetCustomComponent<LumLifeMgr>()!;
        // OnRestValue comes before the assignments, so nothing it writes can replace them.
        request.OnRestValue();
        request.unit = attacker;
        request.skillId = SkillId;
        request.skillBasicParam.AlterDamage = 12000;
        request.skillBasicParam.ExtraBasicAttribute.AlterElementsAttribute.AlterFireAtk = 5000;
        // One hit outside the measurement takes the first-call costs.
        life.OnAttack(request, 1f);
    }

    private static LumUnit Spawn(LumBattleAgent agent, long id, int location)
    {
        var unit = new GameObject("unit").AddComponent<LumUnit>();
        unit.OnInit(id, false, location, agent, null);
        unit.AddCustomComponent<LumBuffMgr>();
        unit.AddCustomComponent<LumLifeMgr>();
        unit.AddCustomComponent<LumMagicMgr>();
        unit.AddCustomComponent<LumSkillMgr>();
        unit.AddCustomComponent<LumAutoAttack>();
        unit.AddCustomComponent<LumAnimatorMgr>();
        unit.AddCustomComponent<LumEntityExcess>();
        unit.OnReset();
        agent.m_Entities[id] = unit;
        // About 2.3e18 HP keeps the target alive through the whole run: at 10,000 damage a hit,
        // one invocation takes 1e10, so it would last some 230 million invocations. Doubling the
        // value still fits in a long. Both fields are set after OnReset so that it cannot change
        // them.
        unit.InitMaxHp = long.MaxValue / 4;
        unit.Hp = long.MaxValue / 4;
        return unit;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        LumSingle.ClearMap();
        Config_Constant.CleanData();
    }

    [Benchmark(OperationsPerInvoke = Hits)]
    public bool Hit()
    {
        var ok = false;
        for (var i = 0; i < Hits; i++)
        {
            // The same request serves every hit, so building one is not part of the cost; only the
            // last result is returned.
            ok = life.OnAttack(request, 1f);
        }
        return ok;
    }
}
