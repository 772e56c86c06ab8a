using Engine.Effects;

namespace Game.Abilities;

/// <summary>
/// The behaviour on a bullet model. It carries its own copy of the damage request of the skill that fired it,
/// starts at a slot of the caster's model, moves and hits through one flight kind on its child "ballistic", and
/// applies hits: damage or healing, hit buffs, and child bullets when it starts, hits and ends. It has no frame
/// hook of its own: its skill ticks it once per battle step, and every timer runs on the caster's battle.
/// </summary>
public class LumBulletEmpty : Behaviour
{
    public Transform? bullet;
    public Config_Bullet? bulletTab;
    public long[]? HitBasicBuff;
    public LumCombatBasicParam DamageParam;
    public int BulletId;
    public LumBallisticEmpty? ballistic;
    public LumUnit? master;
    public int expressionIndex = -1;

    /// <summary>The expression player bound to the bullet's transform; made on first use and kept with the model.</summary>
    public LumExpressionMgr? expressionMgr;
    public Vector3 pivot;
    public Transform? slot;
    public bool isInit;
    public bool isHurt;
    public bool isCreateBullet;
    public int delayTimer = -1;
    public int surviveTimer = -1;
    public int hurtTimer = -1;
    public LumSkillEmpty? skill;
    public int survive;
    public bool invisible;

    [NonSerialized]
    private ParticleSystem[]? particles;

    // The timer callbacks of a launch, made once per bullet model: a launch makes no delegates.
    [NonSerialized]
    private Func<bool>? activate;

    [NonSerialized]
    private Func<bool>? expire;

    [NonSerialized]
    private Func<bool>? disarm;

    public int Survive => survive;

    public bool IsLockTarget { get; private set; }

    public Transform? mTransform => bullet;

    public Vector3 Position => Transform.Position;

    private LumTimerMgr? Timers => master?.BattleAgent?.TimerMgr;

    /// <summary>Shows or hides the bullet's look: its first child.</summary>
    public void SetActive(bool active)
    {
        if (Transform.ChildCount > 0)
        {
            Transform.GetChild(0).GameObject.SetActive(active);
        }
    }

    /// <summary>Set-up of a lent bullet, by a skill's release (bound to a slot) or by a parent bullet.</summary>
    public void OnInit(int bulletId, LumCombatBasicParam data, Vector3 pos, LumUnit? target, LumSkillEmpty? empty, bool isBindSlot)
    {
        isHurt = true;
        skill = empty;
        bullet = Transform;
        BulletId = bulletId;
        isCreateBullet = false;
        DamageParam = data;
        DamageParam.realDamage = 0f;
        DamageParam.IsMustCritical = false;
        DamageParam.IsMustSlay = false;
        master = DamageParam.unit;
        HitBasicBuff = empty?.deployBasis?.HitBuff;
        bulletTab ??= Config_Bullet.GetData(bulletId);
        IsLockTarget = bulletTab?.Type == ZbBulletType.TargetSingle;

        BindSlot(isBindSlot);
        pivot = pos;
        if (bulletTab is not { PushSlot: true })
        {
            Fly();
        }
        else
        {
            Transform.LocalScale = Vector3.One;
        }
        SwitchParticles(true);

        var caster = master;
        if (caster is not null && EngineObject.IsLive(caster) && caster.isRest)
        {
            if (OnInit(target, pos))
            {
                skill?.AddBullet(this);
            }
        }
        else
        {
            skill = null;
            PushPool();
        }
    }

    private void BindSlot(bool isBindSlot)
    {
        var name = skill is { ExtraSlot.Length: > 0 } ? skill.ExtraSlot : bulletTab?.Slot ?? string.Empty;
        if (!isBindSlot && name.Length == 0)
        {
            slot = null;
            return;
        }
        var caster = master;
        // The unit's root holds every slot: the model's "skillSlot" and the unit's own "hitslot" and "topSlot".
        var root = caster is null || EngineObject.IsNull(caster) ? null : caster.mTransform ?? caster.Transform;
        // A slot the model lacks launches from the unit itself rather than from the world origin.
        slot = root is null ? null : LumEngineTools.FindTransformByName(name, root) ?? root;
        Transform.Position = Vector3.Zero;
        Transform.SetParent(slot, false);
    }

    /// <summary>Leaves the launch slot for its battle's world layer, keeping the world point, at world scale 1.</summary>
    public void Fly()
    {
        var parent = master?.BattleAgent?.WorldLayer;
        Transform.SetParent(parent, true);
        if (parent is null)
        {
            Transform.LocalScale = Vector3.One;
            return;
        }
        var s = parent.LossyScale;
        Transform.LocalScale = new Vector3(Inverse(s.X), Inverse(s.Y), Inverse(s.Z));
    }

    // Pooled bullets stay active under the pool root, so their particle pictures are switched by hand: cleared and
    // stopped when parked (a trail left in the world would still show at the next launch), restarted at each
    // launch (a one-shot burst plays again). The template's systems never change, so they are found once.
    private void SwitchParticles(bool on)
    {
        particles ??= GetComponentsInChildren<ParticleSystem>(true);
        foreach (var p in particles)
        {
            if (!p.IsAlive)
            {
                continue;
            }
            p.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
            if (on && p.Main.PlayOnAwake)
            {
                p.Play(false);
            }
        }
    }

    private static float Inverse(float v) => MathF.Abs(v) < 1e-12f ? 1f : 1f / v;

    // The second stage; false when the activation already ended this launch.
    private bool OnInit(LumUnit? target, Vector3 pos)
    {
        isInit = true;
        delayTimer = surviveTimer = hurtTimer = -1;
        var row = bulletTab!;
        var tools = master?.GetCustomComponent<LumBuffMgr>()?.Tools;
        var coefficient = tools?.OnGetExtraParam(BulletId, LumBuffTools.ExtraType.BallisticSurvivalCoefficient) ?? 0;
        var extra = tools?.OnGetExtraParam(BulletId, LumBuffTools.ExtraType.BallisticSurvival) ?? 0;
        survive = (int)(row.Survive + (long)Math.Round(coefficient * 0.001, MidpointRounding.ToEven) + extra);

        AttachBallistic(row);
        if (ballistic is not null)
        {
            ballistic.mTransform = ballistic.Transform;
            ballistic.Reset(this, row, DamageParam.unit, target);
            ballistic.OnReset(false);
        }

        var timers = Timers;
        delayTimer = timers?.AddIntsTimer(activate ??= Activate, row.Delay, 0, 0, 0) ?? -1;
        if (!isInit)
        {
            return false;
        }
        if (survive > 0)
        {
            surviveTimer = timers?.AddIntsTimer(expire ??= Expire, survive, 0, 0, 0) ?? -1;
        }
        if (row.NoDamageTime > 0)
        {
            hurtTimer = timers?.AddIntsTimer(disarm ??= Disarm, row.NoDamageTime, 0, 0, 0) ?? -1;
        }
        CreateBullet(row.MakerBulletStart, target, pos);
        if (row.BulletExpression >= 1 && master?.BattleAgent is { Simple: true })
        {
            expressionMgr ??= LumExpressionPool.CreateEmpty(Transform);
            expressionIndex = expressionMgr.ChoseRoleLoad(master, Transform, row.BulletExpression, string.Empty);
        }
        return isInit;
    }

    private bool Activate()
    {
        if (isInit && master is not null && ballistic is not null)
        {
            ballistic.OnActive();
        }
        return false;
    }

    private bool Expire()
    {
        PushBullet();
        return false;
    }

    private bool Disarm()
    {
        isHurt = false;
        return false;
    }

    // The flight kind is added once, by the class the row names, and reused with the model.
    private void AttachBallistic(Config_Bullet row)
    {
        if (ballistic is not null && ballistic.IsAlive || string.IsNullOrEmpty(row.Ballistic))
        {
            return;
        }
        var type = ComponentTypes.Resolve(row.Ballistic);
        // The row is content: only a flight kind may be added here, never an arbitrary component.
        if (type is null || !typeof(LumBallisticEmpty).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.Error($"子弹 {row.UID} 的弹道 '{row.Ballistic}' 不是有效的弹道类型");
            return;
        }
        var child = Transform.Find("ballistic");
        if (child is null)
        {
            var made = new GameObject("ballistic");
            made.Transform.SetParent(Transform, false);
            child = made.Transform;
        }
        ballistic = child.GameObject.GetComponent(type) as LumBallisticEmpty ?? child.GameObject.AddComponent(type) as LumBallisticEmpty;
    }

    public void OnUpdate()
    {
        if (isInit && ballistic is { IsReset: true })
        {
            ballistic.OnUpdate();
        }
    }

    public void OnLateUpdate()
    {
        if (isInit && bulletTab is { DeadDisappear: true } && (master is null || EngineObject.IsNull(master) || !master.IsAlive))
        {
            PushPool();
        }
    }

    /// <summary>Whether the unit is of the kind and relation the request aims at.</summary>
    public bool IsTarget(LumUnit? target) =>
        target is not null && master is not null
        && LumEngineTools.IsTarget(target, master, DamageParam.SkillTarget, DamageParam.TargetRelation, ZbUnitSelectMask.NoBullet);

    /// <summary>One hit. Nothing records the units already hit: each call is a new hit.</summary>
    public void DisposeHit(LumUnit? target, Vector3 offset, float coefficient)
    {
        if (!isInit || !isHurt || target is null || !target.IsAlive)
        {
            return;
        }
        var life = target.GetCustomComponent<LumLifeMgr>();
        if (DamageParam.damageType == ZbBattleDamgeType.Cure)
        {
            life?.DoCure(DamageParam);
            TargetAddBuff(target);
        }
        else if (life is null || bulletTab is { NoDamage: true })
        {
            TargetAddBuff(target);
        }
        else if (life.OnAttack(DamageParam, coefficient))
        {
            TargetAddBuff(target);
        }
        if (bulletTab is { Expression: > 0 } hitRow)
        {
            target.Expression.Load(hitRow.Expression, Vector3.Zero, ZbExpressionQueueType.Hit, string.Empty);
        }
        if (bulletTab is { Recovery: true })
        {
            PushBullet();
        }
    }

    private void TargetAddBuff(LumUnit target)
    {
        if (!target.IsAlive)
        {
            return;
        }
        var buffs = target.GetCustomComponent<LumBuffMgr>();
        var tools = master?.GetCustomComponent<LumBuffMgr>()?.Tools;
        if (skill?.extra_buff is { } extra)
        {
            AddHitBuffs(extra, buffs, tools);
        }
        if (HitBasicBuff is { } basic)
        {
            AddHitBuffs(basic, buffs, tools);
        }
        if (target.GetBeBanType(ZbEBanType.All))
        {
            LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, target, ZbUnitState.State_Vertigo, master, 0L);
        }
        CreateBullet(bulletTab?.MakerBulletHit ?? 0, target, target.LumPosition);
    }

    private void AddHitBuffs(IEnumerable<long> ids, LumBuffMgr? buffs, LumBuffTools? tools)
    {
        foreach (var id in ids)
        {
            if (id <= 0)
            {
                continue;
            }
            var replacement = tools?.OnGetExtraParam(id, LumBuffTools.ExtraType.ReplaceHitBuff) ?? 0;
            buffs?.AddBuff(replacement > 0 ? replacement : id, master);
        }
    }

    /// <summary>Launches a child bullet; with <c>BattleMutex</c> a bullet makes at most one.</summary>
    public void CreateBullet(int makerId, LumUnit? target, Vector3 pos)
    {
        if (makerId <= 0 || isCreateBullet && bulletTab is { BattleMutex: true })
        {
            return;
        }
        isCreateBullet = true;
        if (LumSingle.GetSingle<LumPoolMgr>() is not { } pools)
        {
            return;
        }
        var launch = ChildLaunch.Take(makerId, DamageParam, pos, target, skill);
        pools.Load<LumBulletPool, LumBulletEmpty>(makerId, launch.Arrived);
    }

    /// <summary>
    /// One child bullet asked of the pool: what it starts with, kept until the pool answers (at once, or frames
    /// later while its template loads). Requests are reused once answered, so launching children allocates nothing.
    /// </summary>
    private sealed class ChildLaunch
    {
        private static readonly Stack<ChildLaunch> Free = new();

        private int makerId;
        private LumCombatBasicParam request;
        private Vector3 pos;
        private LumUnit? target;
        private LumSkillEmpty? owner;

        private ChildLaunch() => Arrived = OnArrived;

        public Action<LumBulletEmpty?> Arrived { get; }

        public static ChildLaunch Take(int makerId, in LumCombatBasicParam request, Vector3 pos, LumUnit? target, LumSkillEmpty? owner)
        {
            var launch = Free.Count > 0 ? Free.Pop() : new ChildLaunch();
            launch.makerId = makerId;
            launch.request = request;
            launch.pos = pos;
            launch.target = target;
            launch.owner = owner;
            return launch;
        }

        private void OnArrived(LumBulletEmpty? child)
        {
            var id = makerId;
            var data = request;
            var at = pos;
            var aim = target;
            var by = owner;
            // Free before the child starts: its own start may ask for children of its own.
            request = default;
            target = null;
            owner = null;
            Free.Push(this);
            if (child is null || !child.IsAlive)
            {
                return;
            }
            child.Transform.SetParent(null, true);
            child.Transform.Position = at;
            child.OnInit(id, data, at, aim, by, false);
            child.GameObject.SetActive(true);
        }
    }

    /// <summary>The end of the bullet, with its end child.</summary>
    public void PushBullet()
    {
        if (EngineObject.IsNull(bullet) || !isInit)
        {
            return;
        }
        var p = Transform.Position;
        CreateBullet(bulletTab?.MakerBulletEnd ?? 0, null, new Vector3(p.X, pivot.Y, p.Z));
        PushPool();
    }

    private void UnloadExpression()
    {
        if (expressionMgr is not null && expressionIndex > 0)
        {
            expressionMgr.UnLoad(expressionIndex);
        }
        expressionIndex = -1;
    }

    /// <summary>Back to the bullet pool, out of the skill's live list.</summary>
    public void PushPool()
    {
        skill?.UnBullet(this);
        UnloadExpression();
        var pools = LumSingle.GetSingle<LumPoolMgr>();
        var pool = pools?.LoadPoolMgr<LumBulletPool>();
        if (pool is null || EngineObject.IsNull(pool.PoolTransform))
        {
            // No pool to take it (the game is going down): still end the launch, so nothing fires again.
            OnCustomDisable();
            return;
        }
        pools!.Push<LumBulletPool>(BulletId, this);
    }

    /// <summary>Runs when the model is returned to the bullet pool.</summary>
    public virtual void OnCustomDisable()
    {
        isInit = false;
        ballistic?.OnCustomDisable();
        SwitchParticles(false);
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        UnloadExpression();
        var timers = Timers;
        timers?.RemoveTimer(hurtTimer);
        timers?.RemoveTimer(delayTimer);
        timers?.RemoveTimer(surviveTimer);
        hurtTimer = delayTimer = surviveTimer = -1;
    }
}
