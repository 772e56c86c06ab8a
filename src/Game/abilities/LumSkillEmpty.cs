using Engine.Lua;

namespace Game.Abilities;

/// <summary>
/// One pooled skill instance of a unit. The unit's skill manager checks, casts, stops and cools it; the cast runs
/// on the battle's own timers (release, interrupt point, end of the cast, repeat fire, cooldown), so it follows
/// the battle's speed. The skill pool queues it under <see cref="id"/> and releases it with <see cref="PushEmpty"/>.
/// </summary>
public class LumSkillEmpty
{
    /// <summary>The skill id, the key under which the skill pool queues the instance.</summary>
    public int id;

    /// <summary>Battle time in seconds at which the running cooldown began; 0 when none.</summary>
    public float Acitve;
    public LumSkillBasicParam BasicParam;
    public LumSkillBasicParam ExtraParam;
    public Config_UnitsSkill? deploy;
    public Config_UnitsSkillBasis? deployBasis;
    public List<LumBulletEmpty>? BulletEmpties;
    public LumUnit? Own;
    public LumUnit? mTarget;
    public float cd;
    public int consume;
    public int cooling;
    public float AnimFactor = 1f;
    public LumAnimatorMgr? AniAgent;
    public ZbSkillAttackType AttackType;
    public bool IsTarget;
    public bool IsStop = true;
    public bool IsBreak = true;
    public int DamageCoefficient;
    public Vector3 Offset;
    public LumSkillMgr? SkillMgr;
    public ZbSkillData SkillData;
    public int Index = -1;
    public bool isRelease;
    public List<long>? extra_buff;
    public int extraBallistic;
    public int extraBallisticNum;
    public ulong TimerId;
    public LuaTable? luaTable;
    public bool SyncToNotice;
    public bool IsComCooling;
    public string ExtraSlot = string.Empty;
    public ulong TimerGid;
    public int ElementsType;

    /// <summary>The owner's expression player.</summary>
    public LumExpressionMgr? ExpressionMgr => Own?.Expression;

    /// <summary>The per-cast attribute extension added to the caster's record by the damage formula.</summary>
    public ZbBattleData m_AttributeBasicsValue;

    // The battle clock reading (ms) at which the running cooldown began; Acitve mirrors it in seconds.
    private long activeClock;

    // The timer callbacks of a cast and a cooldown, made once per instance: casting makes no delegates.
    private Func<bool>? fireOnce;
    private Func<bool>? breakPoint;
    private Func<bool>? stopCast;
    private Func<bool>? repeatFire;
    private Func<bool>? coolingEndChained;
    private Func<bool>? coolingEndAlone;

    // The bullet pool's answer for the last bullet id asked for; made again only when the id changes.
    private Action<LumBulletEmpty?>? bulletArrived;
    private int bulletArrivedId;

    public int FreeDelay { get => SkillData.FreeDelay; set => SkillData.FreeDelay = value; }

    public int BeforeInitial { get => SkillData.BeforeInitial; set => SkillData.BeforeInitial = value; }

    public int Duration { get => SkillData.Duration; set => SkillData.Duration = value; }

    public int DurationInitial { get => SkillData.DurationInitial; set => SkillData.DurationInitial = value; }

    public float SkillCd => cd;

    public int InitialCooling => deployBasis?.SkillCd ?? 0;

    public int SkillConsume => consume;

    public Config_UnitsSkill? Deploy => deploy;

    public Config_UnitsSkillBasis? DeployBasis => deployBasis;

    public List<long>? BulletExtraBuff => extra_buff;

    public ZbBattleData AttributeBasicsValue => m_AttributeBasicsValue;

    private LumBattleAgent? Agent => Own?.BattleAgent;

    private long BattleClock => Agent?.TimerMgr?.Clock ?? 0;

    /// <summary>Sets up a taken instance for a unit; a passive skill casts at once.</summary>
    public virtual void OnInit(int idIns, LumUnit own, LumSkillMgr skillMgr)
    {
        cd = 0;
        Own = own;
        id = idIns;
        ElementsType = 0;
        SkillMgr = skillMgr;
        Agent?.RemoveOwenTimer(TimerGid);
        TimerId = LumLuaUtils.GetTimeGuid();
        TimerGid = LumLuaUtils.GetTimeGuid();
        luaTable = LumDataMgr.Instance.SkillData;
        deployBasis = Config_UnitsSkillBasis.GetData(idIns);
        deploy = deployBasis is null ? null : LumSingle.GetSingle<LumBattleController>()?.OnBindingSkillDeploy(deployBasis.SkillId, own.ResId);
        IsStop = true;
        IsBreak = true;
        Offset = Vector3.Zero;
        IsTarget = deploy?.IsTarget ?? false;
        AttackType = deploy?.AttackType ?? ZbSkillAttackType.Normel;
        extra_buff = new List<long>();
        AniAgent = own.GetCustomComponent<LumAnimatorMgr>();
        SkillData = default;
        FreeDelay = deploy?.FreeDelay ?? 0;
        BeforeInitial = SkillData.BeforeDelay = deploy is { BeforeDelay: > 0 } ? deploy.BeforeDelay : FreeDelay;
        Duration = DurationInitial = deploy?.Duration ?? 0;
        // Without a unit-skill row there is nothing to cast: the skill stays idle and never releases itself.
        isRelease = deploy?.IsRelease ?? true;
        consume = deployBasis?.SkillConsume ?? 0;
        cooling = deployBasis?.SkillCd ?? 0;
        SyncToNotice = AttackType is not (ZbSkillAttackType.Normel or ZbSkillAttackType.Special) && !own.IsLumAgent && isRelease;
        CastNoRelease();
    }

    public virtual bool OnCanCast(LumUnit? target, bool noneCd)
    {
        var own = Own;
        if (own is null || !own.IsAlive || !IsStop || (!noneCd && cd > 0))
        {
            return false;
        }
        if (IsTarget && (target is null || !target.IsAlive))
        {
            return false;
        }
        return consume <= 0 || own.Mp >= consume;
    }

    public virtual bool CanCast(LumUnit? target, bool noneCd)
    {
        if (!OnCanCast(target, noneCd))
        {
            return false;
        }
        var own = Own!;
        if (AttackType != ZbSkillAttackType.Purify && (own.GetBeBanType(ZbEBanType.Skill) || own.GetBeBanType(ZbEBanType.All)))
        {
            return false;
        }
        return !IsTarget || own.IsRang(deployBasis?.SkillRange ?? 0);
    }

    public void CastSkill(Vector3 pos, LumUnit? target)
    {
        Offset = pos;
        CastSkill(target);
    }

    /// <summary>Starts a cast: cost, state, check event, skill buffs, animation, cast timers, notice and cooldown.</summary>
    public virtual void CastSkill(LumUnit? target)
    {
        var own = Own;
        if (own is null || deploy is null)
        {
            return;
        }
        IsStop = false;
        IsBreak = false;
        mTarget = target;
        IsComCooling = false;
        extraBallisticNum = 0;
        ExtraParam = default;
        m_AttributeBasicsValue.OnRestValue();
        if (own.EntityAgent is { } sheet)
        {
            sheet.DamgeType = deploy.DamageType;
        }
        if (consume > 0)
        {
            // A forced cast skips the MP test and may overdraw the pool: the debt delays the next cast.
            own.Mp -= consume;
        }
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, own, ZbUnitState.State_Skill, own, (long)id);
        extra_buff ??= new List<long>();
        extra_buff.Clear();
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckSkillBuff, own, this);
        ApplyCastParameters(own);
        PlayAnimation();
        ExtraSlot = ChooseExtraSlot(own);
        Index = own.Expression.Load(deploy?.Expression ?? 0, Vector3.Zero, ZbExpressionQueueType.Skill, ExtraSlot);
        StartCastTimers();
        Notice(LumEventType.CastSkillNotice);
        OnSkillCooling(cooling, true);
    }

    // After the check event, so that one-use entries stored by its listeners are spent by this very cast.
    private void ApplyCastParameters(LumUnit own)
    {
        var basis = deployBasis;
        DamageCoefficient = basis?.DamageCoefficient ?? 0;
        var buffMgr = own.GetCustomComponent<LumBuffMgr>();
        if (basis?.Buff is { } buffs && buffMgr is not null)
        {
            foreach (var buff in buffs)
            {
                buffMgr.AddBuff(buff, null);
            }
        }
        var tools = buffMgr?.Tools;
        long Extra(LumBuffTools.ExtraType kind) => tools?.OnGetExtraParam(id, kind) ?? 0;
        FreeDelay = (int)(BeforeInitial + Extra(LumBuffTools.ExtraType.SkillBefore));
        extraBallistic = (int)Extra(LumBuffTools.ExtraType.ExtraBallistic);
        extraBallisticNum = (int)Extra(LumBuffTools.ExtraType.ExtraBallisticNum);
        DamageCoefficient += (int)Extra(LumBuffTools.ExtraType.ExtraDamageCoefficient);
        Duration = (int)(DurationInitial + Extra(LumBuffTools.ExtraType.SkillDuration));
        cooling = (int)((basis?.SkillCd ?? 0) + Extra(LumBuffTools.ExtraType.SkillCooling));
        AnimFactor = (Extra(LumBuffTools.ExtraType.SkillAnimSpeed) * 0.0001f) + ((own.EntityAgent?.AttackSpeed ?? 0f) * 0.0001f + 1f);
    }

    private void PlayAnimation()
    {
        var ani = AniAgent;
        if (ani is null || deploy?.Trigger is not { Length: > 0 } trigger)
        {
            return;
        }
        if (AttackType != ZbSkillAttackType.Normel || ani.IsName("Idle", 0) || ani.IsInTransition(0))
        {
            ani.SetBool("BreakSkill", false);
            ani.PlayAction(trigger, 0, 0f);
            ani.SetFloat(trigger + "Speed", AnimFactor);
        }
    }

    private string ChooseExtraSlot(LumUnit own)
    {
        if (deploy is not { IsExtraSlot: true } || own.ExtraSlot is not { Count: > 0 } slots)
        {
            return string.Empty;
        }
        var free = new List<Transform>(slots.Count);
        foreach (var slot in slots)
        {
            if (EngineObject.IsLive(slot) && slot.ChildCount == 0)
            {
                free.Add(slot);
            }
        }
        if (free.Count == 0)
        {
            return string.Empty;
        }
        var chosen = free[EngineRandom.Range(0, free.Count)];
        return (chosen.Parent?.Name ?? string.Empty) + "/" + chosen.Name;
    }

    private void StartCastTimers()
    {
        var timers = Agent?.TimerMgr;
        if (timers is null || deploy is null)
        {
            return;
        }
        timers.AddOnceIntsTimer(fireOnce ??= FireOnce, FreeDelay, TimerGid);
        timers.AddOnceIntsTimer(breakPoint ??= BreakPoint, FreeDelay, TimerGid);
        var back = deploy.BackDuration;
        if (back >= 1)
        {
            timers.AddOnceIntsTimer(stopCast ??= StopCast, back, TimerGid);
        }
        if (Duration + FreeDelay >= 1)
        {
            timers.AddOnceIntsTimer(stopCast ??= StopCast, Duration + FreeDelay, TimerGid);
        }
        var interval = deploy.FreeInterval;
        if (interval >= 1)
        {
            timers.AddIntsTimer(repeatFire ??= RepeatFire, FreeDelay + interval, interval, 0, TimerGid);
        }
    }

    private bool FireOnce()
    {
        if (!IsStop)
        {
            CreateBullet();
        }
        return false;
    }

    private bool BreakPoint()
    {
        IsBreak = true;
        return false;
    }

    private bool StopCast()
    {
        SkillMgr?.StopSkill(this);
        return false;
    }

    // One tick of the repeat fire; false ends it.
    private bool RepeatFire()
    {
        var own = Own;
        if (own is null || EngineObject.IsNull(own))
        {
            return false;
        }
        if (IsTarget && own.CurrentLockTarget is { } lockTarget && !lockTarget.IsAlive)
        {
            SkillMgr?.StopSkill(this);
            UnBullet();
            return false;
        }
        if (IsStop)
        {
            return false;
        }
        CreateBullet();
        return true;
    }

    /// <summary>Releases the cast's bullets: the replacement bullet of the cast, else the unit-skill row's, else the basis row's.</summary>
    protected virtual void CreateBullet()
    {
        var bulletId = extraBallistic > 0 ? extraBallistic
            : deploy is { BulletId: > 0 } ? deploy.BulletId
            : deployBasis is { BulletId: > 0 } ? deployBasis.BulletId
            : 0;
        if (bulletId <= 0)
        {
            return;
        }
        BulletEmpties ??= new List<LumBulletEmpty>();
        var pools = LumSingle.GetSingle<LumPoolMgr>();
        if (pools is null)
        {
            return;
        }
        var count = 1 + Math.Max(0, extraBallisticNum);
        var arrived = ArrivedFor(bulletId);
        for (var i = 0; i < count; i++)
        {
            pools.Load<LumBulletPool, LumBulletEmpty>(bulletId, arrived);
        }
    }

    // A bullet that arrives frames later still hears the id it was asked for: a new id gets a new answer.
    private Action<LumBulletEmpty?> ArrivedFor(int bulletId)
    {
        if (bulletArrived is null || bulletArrivedId != bulletId)
        {
            bulletArrived = Arrival(bulletId);
            bulletArrivedId = bulletId;
        }
        return bulletArrived;
    }

    private Action<LumBulletEmpty?> Arrival(int bulletId) => bullet => OnBulletArrived(bulletId, bullet);

    // A bullet may arrive at once from the pool's queue or frames later once its template has loaded: the cast
    // point and target are read when it arrives.
    private void OnBulletArrived(int bulletId, LumBulletEmpty? bullet)
    {
        if (bullet is null || !bullet.IsAlive)
        {
            return;
        }
        bullet.Transform.SetParent(null, true);
        bullet.Transform.Position = Vector3.Zero;
        bullet.OnInit(bulletId, GetDamageParam(), Offset, mTarget, this, true);
    }

    /// <summary>Ends a running cast; bullets already flying go on.</summary>
    public virtual void StopSkill()
    {
        if (IsStop || Own is null)
        {
            return;
        }
        Agent?.RemoveOwenTimer(TimerGid);
        Index = -1;
        IsStop = true;
        IsBreak = true;
        Offset = Vector3.Zero;
        AniAgent?.SetBool("BreakSkill", true);
    }

    /// <summary>The self-cast of a skill that is not released by command.</summary>
    public virtual void CastNoRelease()
    {
        if (isRelease || Own is null)
        {
            return;
        }
        cd = 1;
        if (!IsTarget)
        {
            CastSkill(null);
            return;
        }
        if (Own.GetCustomComponent<LumAutoAttack>() is { } auto && auto.SearchEnemy(5000f))
        {
            CastSkill(Own.CurrentLockTarget);
        }
    }

    // ---- cooldowns and notices ----

    /// <summary>Starts a cooldown of that length; with <paramref name="chain"/> it runs into the common cooldown.</summary>
    protected void OnSkillCooling(int length, bool chain)
    {
        if (length <= 0)
        {
            return;
        }
        Notice(LumEventType.UpSkillCoolingNotice, length);
        cd = deployBasis?.SkillCd ?? 0;
        MarkActive();
        Agent?.TimerMgr?.AddOnceIntsTimer(CoolingEnd(chain), length, TimerId);
    }

    private Func<bool> CoolingEnd(bool chain) => chain
        ? coolingEndChained ??= () => OnCoolingEnd(true)
        : coolingEndAlone ??= () => OnCoolingEnd(false);

    // Returns false: a cooldown's end does not repeat.
    private bool OnCoolingEnd(bool chain)
    {
        cd = 0;
        Acitve = 0;
        activeClock = 0;
        if (chain)
        {
            ChainCommonCooling();
        }
        return false;
    }

    private void ChainCommonCooling()
    {
        if (AttackType is ZbSkillAttackType.Normel or ZbSkillAttackType.Special || SkillMgr is null)
        {
            return;
        }
        IsComCooling = true;
        cooling = SkillMgr.ComCooling;
        OnSkillCooling(cooling, false);
    }

    private void MarkActive()
    {
        activeClock = BattleClock;
        Acitve = activeClock * 0.001f;
    }

    /// <summary>The common cooldown after another skill's cast; a skill in its own cooldown is left alone.</summary>
    public virtual void OnComSkillCooling(int skillCooling)
    {
        if (cd > 0 && !IsComCooling)
        {
            return;
        }
        Notice(LumEventType.UpSkillCoolingNotice, skillCooling);
        Agent?.RemoveOwenTimer(TimerId);
        cd = deployBasis?.SkillCd ?? 0;
        MarkActive();
        Agent?.TimerMgr?.AddOnceIntsTimer(CoolingEnd(false), skillCooling, TimerId);
    }

    /// <summary>
    /// Changes a running cooldown by <paramref name="value"/> ms. The part already run is measured on the battle's
    /// clock, the one the cooldown timer itself runs on, so the result holds at any battle speed.
    /// </summary>
    public virtual void AlterCooling(int value)
    {
        var elapsed = BattleClock - activeClock;
        var remaining = (int)Math.Max(0L, cooling + (long)value - elapsed);
        cooling = remaining;
        MarkActive();
        Agent?.RemoveOwenTimer(TimerId);
        Agent?.TimerMgr?.AddOnceIntsTimer(CoolingEnd(true), remaining, TimerId);
        Notice(LumEventType.UpSkillCoolingNotice, cooling);
    }

    /// <summary>Ends any cooldown; the cast timers are left alone.</summary>
    public virtual void ResetSkill()
    {
        cd = 0;
        Acitve = 0;
        activeClock = 0;
        cooling = 0;
        Notice(LumEventType.UpSkillCoolingNotice, 0);
        Agent?.RemoveOwenTimer(TimerId);
    }

    /// <summary>Adds to the MP cost; a negative cost charges nothing and is reported as 0.</summary>
    public virtual void AlterSkillConsume(int value)
    {
        consume = unchecked(consume + value);
        Notice(LumEventType.UpSkillConsumeNotice, Math.Max(0, consume));
    }

    // The keys stay in the shared table after the dispatch; the next notice overwrites them.
    private void Notice(LumEventType type, int value = 0)
    {
        if (!SyncToNotice || Own is null)
        {
            return;
        }
        // A script restart replaces the shared table; a skill set up before it takes the new one.
        if (luaTable is not { IsValid: true })
        {
            luaTable = LumDataMgr.Instance.SkillData;
        }
        if (luaTable is not { IsValid: true } table)
        {
            return;
        }
        table.Set("SkillId", (long)id);
        table.Set("Owner", Own.LumId);
        if (type == LumEventType.UpSkillCoolingNotice)
        {
            table.Set("Cooling", (long)value);
        }
        else if (type == LumEventType.UpSkillConsumeNotice)
        {
            table.Set("Consume", (long)value);
        }
        LumEngineTools.Msg = table;
        LumEventDispatcher.Dispatch(type, table);
    }

    // ---- bullets ----

    /// <summary>Returns every live bullet of the skill to the bullet pool.</summary>
    public virtual void UnBullet()
    {
        if (EngineObject.IsNull(LumSingle.root) || BulletEmpties is not { } list)
        {
            return;
        }
        var pools = LumSingle.GetSingle<LumPoolMgr>();
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is { } bullet && bullet.IsAlive)
            {
                pools?.Push<LumBulletPool>(bullet.BulletId, bullet);
            }
        }
        list.Clear();
    }

    public void UnBullet(LumBulletEmpty bullet)
    {
        if (EngineObject.IsNull(LumSingle.root))
        {
            return;
        }
        BulletEmpties?.Remove(bullet);
    }

    public void AddBullet(LumBulletEmpty bullet) => (BulletEmpties ??= new List<LumBulletEmpty>()).Add(bullet);

    public virtual void OnUpdate() => TickBullets(static b => b.OnUpdate());

    public virtual void OnLateUpdate() => TickBullets(static b => b.OnLateUpdate());

    // Walked by index and re-read after each call: a bullet may leave the list while it is ticked.
    private void TickBullets(Action<LumBulletEmpty> tick)
    {
        var list = BulletEmpties;
        for (var i = 0; list is not null && i < list.Count; i++)
        {
            var bullet = list[i];
            if (bullet is not null)
            {
                tick(bullet);
            }
            if (i < list.Count && !ReferenceEquals(list[i], bullet))
            {
                i--;
            }
            list = BulletEmpties;
        }
    }

    /// <summary>The damage request of a cast: its skill, type, area, range, target kind and modifiers.</summary>
    public virtual LumCombatBasicParam GetDamageParam()
    {
        var p = new LumCombatBasicParam();
        p.OnRestValue();
        p.unit = Own;
        p.skillId = id;
        p.pivot = Offset;
        p.damageType = deploy?.DamageType ?? ZbBattleDamgeType.PhysicalDamage;
        p.DamageAoeRange = deployBasis?.AoeRange;
        p.skillBasicParam = BasicParam + ExtraParam;
        p.DamageRang = (deployBasis?.SkillRange ?? 0) / 1000f;
        p.damageCoefficient = DamageCoefficient / 10000f;
        p.IsMustHit = AttackType != ZbSkillAttackType.Normel;
        p.skillDamage = deployBasis?.SkillDamage ?? 0;
        p.SkillTarget = deploy?.ReleaseTarget?.SkillTarget ?? ZbTargetType.AllTarget;
        p.TargetRelation = deploy?.ReleaseTarget?.TargetRelation ?? ZbRelationType.AllTarget;
        return p;
    }

    /// <summary>Releases the instance before it goes back to the skill pool.</summary>
    public virtual void PushEmpty()
    {
        UnBullet();
        if (deployBasis?.Buff is { Length: > 0 } buffs && Own?.GetCustomComponent<LumBuffMgr>() is { } buffMgr)
        {
            foreach (var buff in buffs)
            {
                buffMgr.RemoveBuff(buff, null);
            }
        }
        extra_buff?.Clear();
        extra_buff = null;
        BulletEmpties?.Clear();
        BulletEmpties = null;
        var agent = Agent;
        agent?.RemoveOwenTimer(TimerId);
        agent?.RemoveOwenTimer(TimerGid);
        IsStop = true;
        IsBreak = true;
    }
}
