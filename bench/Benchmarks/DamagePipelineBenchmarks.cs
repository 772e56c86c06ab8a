using BenchmarkDotNet.Attributes;
using Game.Battle;

namespace Benchmarks;

/// <summary>
/// Bullet hits through the whole pipeline of the target's life component (events without listeners, formula,
/// level factor, decays, shields, HP), a million per invocation. A positive skill id adds the two statistics reports.
/// </summary>
[MemoryDiagnoser]
public class DamagePipelineBenchmarks
{
    private const int Hits = 1_000_000;

    private BattleBench battle = null!;
    private LumLifeMgr life = null!;
    private LumCombatBasicParam request;

    [Params(0, 5)]
    public int SkillId;

    [GlobalSetup]
    public void Setup()
    {
        battle = new BattleBench(
            (LumConstantType.MaxCriticalScore, 5000), (LumConstantType.MaxCriticalHitMultiple, 30000),
            (LumConstantType.NoAttackBasicDamage, 100), (LumConstantType.InitQuellScore, 500));
        var attacker = Spawn(1, 1);
        var target = Spawn(2, 2);
        attacker.EntityAgent!.Attribute = new ZbBattleData { MaxAttackDamage = 1000, HitScore = 9000, CriticalScore = 3000, CriticalHurtMultiple = 15000 };
        attacker.EntityAgent.ElementsAttribute = new LumElementsData { FireAtk = 200 };
        target.EntityAgent!.Attribute = new ZbBattleData { PhysicalDefense = 200, PhyDodgeScore = 1000 };
        target.ShieldMap[1] = 0;
        life = target.GetCustomComponent<LumLifeMgr>()!;
        request.OnRestValue();
        request.unit = attacker;
        request.skillId = SkillId;
        request.skillBasicParam.AlterDamage = 12000;
        request.skillBasicParam.ExtraBasicAttribute.AlterElementsAttribute.AlterFireAtk = 5000;
        life.OnAttack(request, 1f);
    }

    private LumUnit Spawn(long id, int location)
    {
        var unit = battle.Spawn(id, location, System.Numerics.Vector3.Zero);
        unit.InitMaxHp = long.MaxValue / 4;
        unit.Hp = long.MaxValue / 4;
        return unit;
    }

    [GlobalCleanup]
    public void Cleanup() => battle.Dispose();

    /// <summary>The formula alone (no events, level factor, decays or shields), for comparison.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public long Formula()
    {
        long x = 0;
        var p = new LumBattleDamage.Param { unit = request.unit, beUnit = life.Own, skillBasicParam = request.skillBasicParam };
        var be = life.Own!.EntityAgent!.RealityAttribute;
        for (var i = 0; i < 1000; i++)
        {
            x += LumBattleDamage.DisposeDamage(p, be).Damage;
        }
        return x;
    }

    [Benchmark(OperationsPerInvoke = Hits)]
    public bool Hit()
    {
        var ok = false;
        for (var i = 0; i < Hits; i++)
        {
            ok = life.OnAttack(request, 1f);
        }
        return ok;
    }
}
