namespace Game.Abilities;

/// <summary>
/// One pooled skill instance of a unit. The unit's skill manager checks, casts, stops and cools it; the cast runs
/// on the battle's own timers (interrupt point, end of the cast, cooldown), so it follows the battle's speed.
/// The skill pool queues it under <see cref="id"/> and releases it with <see cref="PushEmpty"/>.
/// </summary>
public class LumSkillEmpty
{
    /// <summary>The skill id, the key under which the skill pool queues the instance.</summary>
    public int id;

    /// <summary>Real time in seconds at which the running cooldown began; 0 when none.</summary>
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
    public int ElementsType;
    public bool isRelease;
    public bool IsComCooling;
    public ulong TimerGid;
    public ulong TimerId;
    public int FreeDelay;
    public int BeforeInitial;
    public int Duration;
    public int DurationInitial;

    /// <summary>The per-cast attribute extension added to the caster's record by the damage formula.</summary>
    public ZbBattleData m_AttributeBasicsValue;

    /// <summary>Extra hit-buff ids of the current cast; the bullets read them before the basis hit buffs.</summary>
    public List<long> extra_buff = new();

    /// <summary>Replacement bullet id of the current cast; 0 none.</summary>
    public int extraBallistic;

    /// <summary>Additional bullets per release in the current cast.</summary>
    public int extraBallisticNum;

    private LumBattleAgent? Agent => Own?.BattleAgent;

    /// <summary>Sets up a taken instance for a unit; a passive skill casts at once.</summary>
    public virtual void OnInit(int idIns, LumUnit own, LumSkillMgr skillMgr)
    {
        cd = 0;
        Own = own;
        id = idIns;
        ElementsType = 0;
        SkillMgr = skillMgr;
        RemoveTimers();
        TimerId = LumLuaUtils.GetTimeGuid();
        TimerGid = LumLuaUtils.GetTimeGuid();
        deployBasis = Config_UnitsSkillBasis.GetData(idIns);
        deploy = deployBasis is null ? null : LumSingle.GetSingle<LumBattleController>()?.OnBindingSkillDeploy(deployBasis.SkillId, own.ResId);
        IsStop = true;
        IsBreak = true;
        Offset = Vector3.Zero;
        IsTarget = deploy?.IsTarget ?? false;
        AttackType = deploy?.AttackType ?? ZbSkillAttackType.Normel;
        AniAgent = own.GetCustomComponent<LumAnimatorMgr>();
        FreeDelay = deploy?.FreeDelay ?? 0;
        BeforeInitial = deploy is { BeforeDelay: > 0 } ? deploy.BeforeDelay : FreeDelay;
        Duration = DurationInitial = deploy?.Duration ?? 0;
        isRelease = deploy?.IsRelease ?? true;
        consume = deployBasis?.SkillConsume ?? 0;
        cooling = deployBasis?.SkillCd ?? 0;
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

    /// <summary>Starts a cast: cost, state, check event, animation, cast timers and the cooldown.</summary>
    public virtual void CastSkill(LumUnit? target)
    {
        var own = Own;
        if (own is null)
        {
            return;
        }
        IsStop = false;
        IsBreak = false;
        mTarget = target;
        IsComCooling = false;
        ExtraParam = default;
        m_AttributeBasicsValue.OnRestValue();
        if (own.EntityAgent is { } sheet && deploy is not null)
        {
            sheet.DamgeType = deploy.DamageType;
        }
        if (consume > 0)
        {
            own.Mp = own.Mp - consume;
        }
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, own, ZbUnitState.State_Skill, own, (long)id);
        extraBallisticNum = 0;
        extra_buff.Clear();
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckSkillBuff, own, this);
        DamageCoefficient = deployBasis?.DamageCoefficient ?? 0;
        if (deployBasis?.Buff is { } buffs && own.GetCustomComponent<LumBuffMgr>() is { } buffMgr)
        {
            foreach (var buff in buffs)
            {
                buffMgr.AddBuff(buff, null);
            }
        }
        // Read after the check event, so one-use entries its listeners stored are spent by this very cast.
        var store = own.GetCustomComponent<LumBuffMgr>()?.Tools;
        long Extra(LumBuffTools.ExtraType kind) => store?.OnGetExtraParam(id, kind) ?? 0;
        FreeDelay = unchecked((int)(BeforeInitial + Extra(LumBuffTools.ExtraType.SkillBefore)));
        extraBallistic = unchecked((int)Extra(LumBuffTools.ExtraType.ExtraBallistic));
        extraBallisticNum = unchecked((int)Extra(LumBuffTools.ExtraType.ExtraBallisticNum));
        DamageCoefficient = unchecked((int)(DamageCoefficient + Extra(LumBuffTools.ExtraType.ExtraDamageCoefficient)));
        Duration = unchecked((int)(DurationInitial + Extra(LumBuffTools.ExtraType.SkillDuration)));
        cooling = unchecked((int)((deployBasis?.SkillCd ?? 0) + Extra(LumBuffTools.ExtraType.SkillCooling)));
        AnimFactor = (Extra(LumBuffTools.ExtraType.SkillAnimSpeed) * 0.0001f) + ((own.EntityAgent?.AttackSpeed ?? 0f) * 0.0001f) + 1f;
        PlayAnimation();
        StartCastTimers();
        OnSkillCooling(cooling);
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

    private void StartCastTimers()
    {
        var agent = Agent;
        if (agent is null)
        {
            return;
        }
        agent.AddOnceIntsTimer(() =>
        {
            if (!IsStop)
            {
                CreateBullet();
            }
        }, FreeDelay, TimerGid);
        agent.AddOnceIntsTimer(() => IsBreak = true, FreeDelay, TimerGid);
        var back = deploy?.BackDuration ?? 0;
        if (back >= 1)
        {
            agent.AddOnceIntsTimer(() => SkillMgr?.StopSkill(this), back, TimerGid);
        }
        if (Duration + FreeDelay >= 1)
        {
            agent.AddOnceIntsTimer(() => SkillMgr?.StopSkill(this), Duration + FreeDelay, TimerGid);
        }
    }

    /// <summary>Releases the cast's bullets; the bullet code takes it from here.</summary>
    protected virtual void CreateBullet()
    {
    }

    /// <summary>Ends a running cast.</summary>
    public virtual void StopSkill()
    {
        if (IsStop || Own is null)
        {
            return;
        }
        Agent?.RemoveOwenTimer(TimerGid);
        IsStop = true;
        IsBreak = true;
        Offset = Vector3.Zero;
        AniAgent?.SetBool("BreakSkill", true);
    }

    /// <summary>Clears the cooldown and its timer.</summary>
    public virtual void ResetSkill()
    {
        cd = 0;
        Acitve = 0;
        cooling = 0;
        Agent?.RemoveOwenTimer(TimerId);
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

    /// <summary>Starts a cooldown of that length; when it ends a skill that may be auto-cast enters the common cooldown.</summary>
    protected void OnSkillCooling(int length, bool chain = true)
    {
        if (length <= 0 || Agent is null)
        {
            return;
        }
        cd = deployBasis?.SkillCd ?? 0;
        Acitve = Time.RealtimeSinceStartup;
        Agent.AddOnceIntsTimer(() =>
        {
            cd = 0;
            Acitve = 0;
            if (chain)
            {
                ChainCommonCooling();
            }
        }, length, TimerId);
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

    /// <summary>The common cooldown after another skill's cast; a skill in its own cooldown is left alone.</summary>
    public virtual void OnComSkillCooling(int skillCooling)
    {
        if (cd > 0 && !IsComCooling)
        {
            return;
        }
        Agent?.RemoveOwenTimer(TimerId);
        IsComCooling = true;
        cooling = skillCooling;
        cd = deployBasis?.SkillCd ?? 0;
        Acitve = Time.RealtimeSinceStartup;
        Agent?.AddOnceIntsTimer(() =>
        {
            cd = 0;
            Acitve = 0;
        }, skillCooling, TimerId);
    }

    /// <summary>Changes a running cooldown by <paramref name="value"/> ms, measured against real time.</summary>
    public virtual void AlterCooling(int value)
    {
        var elapsed = (int)Math.Round((Time.RealtimeSinceStartup - Acitve) * 1000.0, MidpointRounding.ToEven);
        var remaining = Math.Max(0, cooling + value - elapsed);
        cooling = remaining;
        Acitve = Time.RealtimeSinceStartup;
        Agent?.RemoveOwenTimer(TimerId);
        Agent?.AddOnceIntsTimer(() =>
        {
            cd = 0;
            Acitve = 0;
            ChainCommonCooling();
        }, remaining, TimerId);
    }

    public virtual void AlterSkillConsume(int value) => consume = unchecked(consume + value);

    /// <summary>Returns every live bullet of the skill to the bullet pool.</summary>
    public virtual void UnBullet() => BulletEmpties?.Clear();

    public virtual void OnUpdate()
    {
    }

    public virtual void OnLateUpdate()
    {
    }

    /// <summary>The damage request of a cast: its skill, type, target kind and modifiers.</summary>
    public virtual LumCombatBasicParam GetDamageParam()
    {
        var p = new LumCombatBasicParam();
        p.OnRestValue();
        p.unit = Own;
        p.skillId = id;
        p.damageType = deploy?.DamageType ?? ZbBattleDamgeType.PhysicalDamage;
        p.skillDamage = deployBasis?.SkillDamage ?? 0;
        p.damageCoefficient = DamageCoefficient * 0.0001f;
        p.SkillTarget = deploy?.ReleaseTarget?.SkillTarget ?? ZbTargetType.Enemy;
        p.TargetRelation = deploy?.ReleaseTarget?.TargetRelation ?? ZbRelationType.AllTarget;
        p.skillBasicParam = BasicParam + ExtraParam;
        return p;
    }

    private void RemoveTimers()
    {
        var agent = Agent;
        agent?.RemoveOwenTimer(TimerGid);
        agent?.RemoveOwenTimer(TimerId);
    }

    /// <summary>Releases the instance before it goes back to the skill pool.</summary>
    public virtual void PushEmpty()
    {
        UnBullet();
        RemoveTimers();
        BulletEmpties = null;
        IsStop = true;
        IsBreak = true;
    }
}
