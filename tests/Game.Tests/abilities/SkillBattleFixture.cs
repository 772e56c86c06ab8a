using Engine.Lua;
using Game.Abilities;
using Game.Assets.Config;
using Game.Assets.Pools;
using Game.Battle;
using Game.Core;
using Game.Scripting;
using Game.Tests.Battle;

namespace Game.Tests.Abilities;

/// <summary>
/// A battle stepped by hand at a fixed frame time, with a bullet pool that makes its models at once (a root and
/// a "ballistic" child, no template), a script table that takes the skill notices, and a record of every notice
/// with the battle clock at which it came.
/// </summary>
public sealed class SkillBattleFixture : IDisposable
{
    /// <summary>Makes bullet models synchronously and counts every take by id.</summary>
    public sealed class InstantBulletPool : LumBulletPool
    {
        public Dictionary<int, int> Takes { get; } = new();

        /// <summary>Adds to each new model before its bullet behaviour (a look, as a template would have).</summary>
        public Action<GameObject>? Dress { get; set; }

        public override void Load<T>(int id, Action<T?> callback)
            where T : class
        {
            Takes[id] = Takes.GetValueOrDefault(id) + 1;
            base.Load(id, callback);
        }

        public override void Create<T>(int id, Action<T?> callback)
            where T : class
        {
            if (Config_Bullet.GetData(id) is null)
            {
                callback(null);
                return;
            }
            var model = new GameObject("bullet" + id);
            new GameObject("ballistic").Transform.SetParent(model.Transform, false);
            Dress?.Invoke(model);
            mObjSet.Add(model);
            CreateModel(model);
            callback(model.GetComponent<T>());
        }

        public int Queued(int id) => PoolMap.TryGetValue(id, out var q) ? q.Count : 0;
    }

    /// <summary>Records the buffs a unit is given; adds none.</summary>
    public sealed class RecordingBuffMgr : LumBuffMgr
    {
        public List<(long Id, LumUnit? Caster)> Added { get; } = [];

        public override LumBuffEmpty? AddBuff(long id, LumUnit? additionMaster)
        {
            Added.Add((id, additionMaster));
            return null;
        }
    }

    public readonly record struct Notice(uint Id, long SkillId, long Value, long Clock);

    private readonly LuaEnv env;

    public SkillBattleFixture(float frame = 0.01f)
    {
        Frame = frame;
        Battle = new BattleFixture();
        // Timers added between steps take their first run with this frame time too.
        Time.SetFrameForTests(frame);
        BattleFixture.SetConstant(LumConstantType.NoAttackBasicDamage, 100);
        LumEventDispatcher.OnInit();
        env = new LuaEnv(new LuaBindingConfig());
        LumDataMgr.Instance.SkillData = env.NewTable();
        Pool = new InstantBulletPool();
        Pools.PoolMap[typeof(LumBulletPool)] = Pool;
        Pool.OnInit();
        foreach (var id in new uint[] { 1013, 1014, 1018 })
        {
            var noticeId = id;
            LumEventDispatcher.AddListener(id, msg =>
            {
                var t = (LuaTable)msg!;
                var value = noticeId switch
                {
                    1014 => (long)t["Cooling"]!,
                    1018 => (long)t["Consume"]!,
                    _ => 0L,
                };
                Notices.Add(new Notice(noticeId, (long)t["SkillId"]!, value, Clock));
            });
        }
    }

    public BattleFixture Battle { get; }

    public float Frame { get; }

    public LumBattleAgent Agent => Battle.Agent;

    public LumPoolMgr Pools => LumSingle.GetSingle<LumPoolMgr>()!;

    public InstantBulletPool Pool { get; }

    public List<Notice> Notices { get; } = [];

    /// <summary>Battle time in ms.</summary>
    public long Clock => Agent.TimerMgr!.Clock;

    /// <summary>A unit with a recording buff manager and the battle components but the auto-attack.</summary>
    public LumUnit Spawn(long id, int location, Vector3 position, bool life = true)
    {
        var unit = Battle.Spawn(id, location, position, components: false);
        unit.AddCustomComponent<RecordingBuffMgr, LumBuffMgr>();
        if (life)
        {
            unit.AddCustomComponent<LumLifeMgr>();
        }
        unit.AddCustomComponent<LumMagicMgr>();
        unit.AddCustomComponent<LumSkillMgr>();
        unit.AddCustomComponent<LumAnimatorMgr>();
        unit.AddCustomComponent<LumEntityExcess>();
        unit.OnReset();
        unit.InitMaxHp = 1_000_000_000;
        unit.Hp = 1_000_000_000;
        unit.InitMaxMp = 1000;
        unit.Mp = 1000;
        unit.EntityAgent!.Attribute = new ZbBattleData { MaxAttackDamage = 300, HitScore = 10000 };
        return unit;
    }

    public static RecordingBuffMgr Buffs(LumUnit unit) => (RecordingBuffMgr)unit.GetCustomComponent<LumBuffMgr>()!;

    /// <summary>Battle steps of one frame each, at <see cref="Frame"/> seconds.</summary>
    public void Steps(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Time.SetFrameForTests(Frame);
            Battle.Controller.OnUpdate();
            Battle.Controller.OnLateUpdate();
        }
    }

    /// <summary>Steps frames until the condition holds; the number of frames it took.</summary>
    public int StepsUntil(Func<bool> condition, int max = 10000)
    {
        for (var i = 0; i < max; i++)
        {
            if (condition())
            {
                return i;
            }
            Steps(1);
        }
        throw new Xunit.Sdk.XunitException("the condition never held");
    }

    public static void Skill(int id, ZbSkillAttackType type = ZbSkillAttackType.Line, int cd = 0, int bullet = 0, int freeDelay = 0,
        int duration = 100, int consume = 0, int backDuration = 0, int freeInterval = 0, bool isTarget = false, long[]? hitBuff = null,
        ZbTargetType target = ZbTargetType.Enemy, ZbBattleDamgeType damage = ZbBattleDamgeType.PhysicalDamage)
    {
        Config_UnitsSkillBasis.SetData(new Config_UnitsSkillBasis
        {
            UIDData = id, SkillIdData = id, SkillCdData = cd, BulletIdData = bullet, SkillConsumeData = consume, SkillRangeData = 100000,
            SkillDamageData = 10, DamageCoefficientData = 10000, HitBuffData = hitBuff,
        });
        Config_UnitsSkill.SetData(new Config_UnitsSkill
        {
            UIDData = id, AttackTypeData = type, SlotTypeData = ZbSkillSlotType.SkillOne, FreeDelayData = freeDelay, DurationData = duration,
            BackDurationData = backDuration, FreeIntervalData = freeInterval, IsTargetData = isTarget, IsReleaseData = true, DamageTypeData = damage,
            ReleaseTargetData = new Config_UnitsSkill.ClassReleaseTarget { SkillTargetData = target, TargetRelationData = ZbRelationType.AllTarget },
        });
    }

    public static void Bullet(int id, string ballistic, float speed = 10f, int survive = 0, int delay = 0, bool recovery = false,
        int start = 0, int hit = 0, int end = 0, bool mutex = false, bool noDamage = false, int noDamageTime = 0, bool deadDisappear = false,
        int param1 = 0, int param2 = 0)
    {
        Config_Bullet.SetData(new Config_Bullet
        {
            UIDData = id, BallisticData = ballistic, SpeedData = speed, SurviveData = survive, DelayData = delay, RecoveryData = recovery,
            MakerBulletStartData = start, MakerBulletHitData = hit, MakerBulletEndData = end, BattleMutexData = mutex, NoDamageData = noDamage,
            NoDamageTimeData = noDamageTime, DeadDisappearData = deadDisappear, BulletPathData = "Bullet/" + id,
            ExtraData = new Config_Bullet.ClassExtra { Param1Data = param1, Param2Data = param2 },
        });
    }

    /// <summary>Counts the hits that landed for an attacker.</summary>
    public static List<LumUnit> Hits(LumUnit attacker)
    {
        var hits = new List<LumUnit>();
        LumUnitDispatcher.AddListener<LumUnit>(attacker, ZbUnitEventType.HitTarget, (_, t) => hits.Add(t));
        return hits;
    }

    public void Dispose()
    {
        LumDataMgr.Instance.SkillData = null;
        Pool.UnInit();
        Battle.Dispose();
        env.Dispose();
    }
}
