namespace Game.Abilities;

/// <summary>
/// A unit's buff component. Every buff put on the unit goes through <see cref="AddBuff"/>, which applies the
/// replacement parameter, the mutex rule, the buff's stacking type and its stack cap and registers instances
/// with their delay and removal timers; <see cref="RemoveBuff(long, LumUnit?)"/> and the removal rules take them
/// off. All its timers run under one owner id on the battle's timer manager. Never pumped.
/// </summary>
public class LumBuffMgr : LumCustomBase
{
    public ulong TimerGid;
    public List<LumBuffEmpty>? BuffInts;
    public Dictionary<long, LumBuffEmpty>? BuffMap;
    private LumBuffTools? tools;
    private Action<LumUnit, ZbUnitState, LumUnit?, long>? stateHandler;

    /// <summary>The unit's model is ready, so expressions may load.</summary>
    public bool IsReset { get; private set; }

    /// <summary>The unit's extra-parameter store.</summary>
    public LumBuffTools Tools => tools ??= NewTools();

    public List<LumBuffEmpty>? BuffList => BuffInts;

    private LumBattleAgent? Agent => Own?.BattleAgent;

    private LumMagicPool? Pool => LumSingle.GetSingle<LumMagicPool>();

    private static LumBuffTools NewTools()
    {
        var t = new LumBuffTools();
        t.OnInit();
        return t;
    }

    public override void OnAwake(LumUnit own)
    {
        base.OnAwake(own);
        tools = NewTools();
        IsReset = false;
        TimerGid = LumLuaUtils.GetTimeGuid();
        BuffInts = new List<LumBuffEmpty>();
        BuffMap = new Dictionary<long, LumBuffEmpty>();
        stateHandler ??= OnChangeState;
        LumUnitDispatcher.AddListener(own, ZbUnitEventType.ChangeState, stateHandler);
    }

    private void OnChangeState(LumUnit unit, ZbUnitState state, LumUnit? target, long value) => RemoveRules(state);

    public override void OnReset(Transform? model)
    {
        base.OnReset(model);
        IsReset = true;
        if (BuffInts is null)
        {
            return;
        }
        foreach (var buff in BuffInts.ToArray())
        {
            buff.LoadExpression();
        }
    }

    public override void Destroy()
    {
        ClearBuff();
        tools?.UnInit();
        tools = null;
        BuffMap = null;
        BuffInts = null;
        if (stateHandler is not null)
        {
            LumUnitDispatcher.RemoveListener(Own, ZbUnitEventType.ChangeState, stateHandler);
        }
    }

    // ---- adding ----

    public void AddBuff(long[]? ids, LumUnit? caster)
    {
        if (ids is null)
        {
            return;
        }
        foreach (var id in ids)
        {
            AddBuff(id, caster);
        }
    }

    /// <summary>
    /// Adds the buff (or the one its replacement parameter names); answers the instance that holds it, or none
    /// when the add was refused (no row, a mutex, or the stack cap).
    /// </summary>
    public virtual LumBuffEmpty? AddBuff(long id, LumUnit? caster)
    {
        var own = Own;
        if (id <= 0 || own is null || BuffInts is null || BuffMap is null)
        {
            return null;
        }
        var replace = Tools.OnGetExtraParam(id, LumBuffTools.ExtraType.ReplaceBuff);
        var buffId = replace > 0 ? replace : id;
        caster ??= own;
        var row = Config_Buff.GetData(buffId);
        if (row is null || (row.MutexBuff > 0 && IsMutex(row.MutexBuff)))
        {
            return null;
        }
        if (BuffMap.TryGetValue(buffId, out var existing))
        {
            return Stack(row, existing, buffId, caster);
        }
        var fresh = Pool?.CreateBuffEmpty() ?? new LumBuffEmpty();
        BuffMap[buffId] = fresh;
        return Register(buffId, fresh, caster) ? fresh : null;
    }

    private bool IsMutex(int mutex)
    {
        foreach (var b in BuffInts!)
        {
            if (b.Awaiting && (b.Id == mutex || (b.BuffDeploy is { } r && r.Group == mutex)))
            {
                return true;
            }
        }
        return false;
    }

    private LumBuffEmpty? Stack(Config_Buff row, LumBuffEmpty existing, long buffId, LumUnit caster)
    {
        var registered = existing.Awaiting && BuffInts!.Contains(existing);
        switch (row.BuffType)
        {
            case ZbBuffType.Replace:
                if (registered)
                {
                    // A re-add leaves a registered instance and its timers as they are.
                    return existing;
                }
                return Register(buffId, existing, caster) ? existing : null;
            case ZbBuffType.Superposition:
                if (!registered)
                {
                    return Register(buffId, existing, caster) ? existing : null;
                }
                if (existing.Duration > 0)
                {
                    // The time left on the running removal timer (measured on the battle's clock) plus one more duration.
                    var left = existing.TimerLength - (BattleNow - existing.TimerStart);
                    RestartRemoval(existing, (existing.Duration + Math.Max(0, left)) / 1000f);
                }
                return existing;
            case ZbBuffType.None:
                return RegisterNew(buffId, caster);
            case ZbBuffType.NoBuff:
                if (registered)
                {
                    return existing;
                }
                if (!AnyOfKind(row, buffId))
                {
                    return Register(buffId, existing, caster) ? existing : null;
                }
                return existing;
            case ZbBuffType.RefreshSuperposition:
                foreach (var b in BuffInts!.ToArray())
                {
                    if (b.Awaiting && b.BuffDeploy is { } r
                        && ((row.Group > 0 && row.MutexBuff == r.Group) || b.Id == buffId)
                        && (row.ShareSuperposition || b.AdditionMaster == caster))
                    {
                        RestartRemoval(b, b.Duration / 1000f);
                    }
                }
                return RegisterNew(buffId, caster);
            case ZbBuffType.MagicSuperposition:
                if (!registered)
                {
                    return Register(buffId, existing, caster) ? existing : null;
                }
                if (existing.Superposition > 0 && existing.Floors >= existing.Superposition)
                {
                    return existing;
                }
                var gid = existing.Gid;
                existing.OnMagicFloors();
                if (row.SuperpositionTrigger <= 0 || existing.Floors < existing.Superposition)
                {
                    RestartRemoval(existing, existing.Duration / 1000f);
                }
                else
                {
                    RemoveBuff(existing.Id, null);
                    AddBuff(row.SuperpositionTrigger, caster);
                }
                // The trigger may have taken the removed instance from the pool again, as another buff.
                return existing.Awaiting && existing.Gid == gid ? existing : null;
            default:
                return existing;
        }
    }

    private LumBuffEmpty? RegisterNew(long buffId, LumUnit caster)
    {
        var fresh = Pool?.CreateBuffEmpty() ?? new LumBuffEmpty();
        return Register(buffId, fresh, caster) ? fresh : null;
    }

    private bool AnyOfKind(Config_Buff row, long buffId)
    {
        foreach (var b in BuffInts!)
        {
            if (b.Awaiting && b.BuffDeploy is { } r && ((row.Group > 0 && r.Group == row.Group) || b.Id == buffId))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Sets up, caps, lists and times an instance. False when it is not registered at the end: refused at the
    /// stack cap, dropped by a failed strike, or removed again by its own trigger. A refused instance leaves the
    /// map and goes back to the pool, so no caller ever holds an instance the pool may hand out again.
    /// </summary>
    private bool Register(long id, LumBuffEmpty buff, LumUnit caster)
    {
        var own = Own!;
        buff.OnInt(id, own, caster, this);
        var row = buff.BuffDeploy;
        if (row is null)
        {
            Refuse(id, buff);
            return false;
        }
        var count = 0;
        if (buff.Superposition > 0)
        {
            count = CountStack(row, caster);
            if (count >= buff.Superposition)
            {
                Refuse(id, buff);
                return false;
            }
        }
        BuffInts!.Add(buff);
        buff.Awaiting = true;
        var agent = Agent;
        if (buff.Duration > 0)
        {
            var length = (long)buff.Duration + buff.Delay;
            var timer = agent?.TimerMgr?.AddOnceIntsTimer(buff.RemovalBy(this), length, TimerGid) ?? -1;
            buff.Timing!.Insert(0, timer);
            buff.ExistTime = buff.Duration;
            buff.TimerStart = BattleNow;
            buff.TimerLength = length;
        }
        var gid = buff.Gid;
        var strike = agent?.TimerMgr?.AddOnceIntsTimer(OnceCall<LumBuffEmpty, LumUnit>.Of(Strike, buff, caster), buff.Delay, TimerGid) ?? -1;
        if (agent?.TimerMgr is null)
        {
            // Without a battle there is no clock to wait on; the strike happens now.
            buff.OnStrike(caster);
        }
        // A strike that failed has already dropped the instance (Timing released).
        buff.Timing?.Add(strike);
        if (row.SuperpositionTrigger > 0 && count + 1 >= buff.Superposition)
        {
            RemoveBuff(buff.Id, null);
            AddBuff(row.SuperpositionTrigger, caster);
        }
        // A failed strike or the trigger may have pooled the instance, and the trigger's add may have reused it.
        return buff.Awaiting && buff.Gid == gid && BuffInts.Contains(buff);
    }

    private static readonly Action<LumBuffEmpty, LumUnit> Strike = static (buff, caster) => buff.OnStrike(caster);

    private void Refuse(long id, LumBuffEmpty buff)
    {
        buff.OnCleanData();
        if (BuffMap!.TryGetValue(id, out var held) && ReferenceEquals(held, buff))
        {
            BuffMap.Remove(id);
        }
        Pool?.PushBuffEmpty(buff);
    }

    private int CountStack(Config_Buff row, LumUnit caster)
    {
        var n = 0;
        foreach (var b in BuffInts!)
        {
            if (b.Awaiting && b.BuffDeploy is { } r
                && ((row.Group > 0 && r.Group == row.Group) || b.Id == row.UID)
                && (row.ShareSuperposition || b.AdditionMaster == caster))
            {
                n++;
            }
        }
        return n;
    }

    private long BattleNow => Agent?.BattleTime ?? 0;

    /// <summary>Restarts an instance's removal timer with a delay of <paramref name="seconds"/>.</summary>
    private void RestartRemoval(LumBuffEmpty buff, float seconds)
    {
        if (buff.Duration <= 0 || buff.Timing is null)
        {
            return;
        }
        var agent = Agent;
        if (buff.Timing.Count > 0)
        {
            agent?.RemoveTimer(buff.Timing[0]);
            buff.Timing.RemoveAt(0);
        }
        var timer = agent?.TimerMgr?.AddOnceTimer(buff.RemovalBy(this), seconds, TimerGid) ?? -1;
        buff.RestExp();
        buff.Timing.Insert(0, timer);
        buff.Active = Time.TimeSinceStart;
        buff.ExistTime = seconds * 1000f;
        buff.TimerStart = BattleNow;
        buff.TimerLength = (long)(seconds * 1000f);
    }

    // ---- removing ----

    /// <summary>Ends one instance (removal timer action); false so that the timer ends.</summary>
    public virtual bool OnPushBuff(LumBuffEmpty? buff)
    {
        // An instance that already ended is in the pool: ending it again would send a second removal notice and
        // drop the map entry of whichever instance now holds its id.
        if (buff is null || BuffInts is null || !BuffInts.Contains(buff))
        {
            return false;
        }
        buff.Remove();
        BuffInts?.Remove(buff);
        BuffMap?.Remove(buff.Id);
        return false;
    }

    /// <summary>Drops an instance whose strike failed: no notice, no buff-state event.</summary>
    public void OnRemoveData(LumBuffEmpty buff)
    {
        if (BuffInts is null || !BuffInts.Exists(b => b.Gid == buff.Gid))
        {
            return;
        }
        buff.OnCleanData();
        buff.Awaiting = false;
        BuffInts.Remove(buff);
        BuffMap?.Remove(buff.Id);
        Pool?.PushBuffEmpty(buff);
    }

    public void RemoveBuff(long[]? ids, LumUnit? caster)
    {
        if (ids is null)
        {
            return;
        }
        foreach (var id in ids)
        {
            RemoveBuff(id, caster);
        }
    }

    public void RemoveBuff(LumBuffEmpty? buff)
    {
        if (buff is not null)
        {
            RemoveBuff(buff.Id, buff.AdditionMaster);
        }
    }

    /// <summary>
    /// Removes every instance of the id added by that caster (every instance when the row shares stacks); a
    /// caster of none is the owner. Instances left in the list after their map entry went away are found too.
    /// </summary>
    public virtual void RemoveBuff(long id, LumUnit? caster)
    {
        if (id <= 0 || BuffInts is null)
        {
            return;
        }
        var row = BuffMap is not null && BuffMap.TryGetValue(id, out var held) ? held.BuffDeploy : null;
        row ??= Config_Buff.GetData(id);
        if (row is null)
        {
            return;
        }
        caster ??= Own;
        List<LumBuffEmpty>? found = null;
        foreach (var b in BuffInts)
        {
            if (b.BuffDeploy is not null && b.Id == id && (row.ShareSuperposition || b.AdditionMaster == caster))
            {
                (found ??= new List<LumBuffEmpty>()).Add(b);
            }
        }
        if (found is null)
        {
            return;
        }
        foreach (var b in found)
        {
            OnPushBuff(b);
        }
    }

    /// <summary>Removes the buffs whose row names the state among its removal rules.</summary>
    public virtual void RemoveRules(ZbUnitState state)
    {
        if (BuffInts is null || BuffInts.Count == 0)
        {
            return;
        }
        List<LumBuffEmpty>? found = null;
        foreach (var b in BuffInts)
        {
            if (b.BuffDeploy?.RemoveRules is { } rules && Matches(rules, state))
            {
                (found ??= new List<LumBuffEmpty>()).Add(b);
            }
        }
        if (found is null)
        {
            return;
        }
        foreach (var b in found)
        {
            RemoveBuff(b.Id, b.AdditionMaster);
        }
    }

    private static bool Matches(Config_Buff.ClassRemoveRules r, ZbUnitState state) => state switch
    {
        ZbUnitState.State_Attack => r.DoAttack,
        ZbUnitState.State_Skill => r.UseSkill,
        ZbUnitState.State_Die => r.Die,
        ZbUnitState.State_Hurt => r.DoHit,
        ZbUnitState.State_Vertigo => r.Vertigo,
        ZbUnitState.State_Purification => r.Purification,
        ZbUnitState.State_UseItem => r.UseItem,
        ZbUnitState.State_IgnoreDamage => r.IgnoreDamage,
        ZbUnitState.State_ExitAttack => r.ExitAttack,
        _ => false,
    };

    /// <summary>Removes every buff of the unit, each with its notice.</summary>
    public void ClearBuff()
    {
        if (BuffInts is null)
        {
            return;
        }
        Agent?.RemoveOwenTimer(TimerGid);
        foreach (var b in BuffInts.ToArray())
        {
            b.Remove();
        }
        BuffMap?.Clear();
        BuffInts.Clear();
    }

    /// <summary>At a revive: every buff timer goes; buffs that end on revive are removed, the others stay without timers.</summary>
    public virtual void OnReviveData()
    {
        if (BuffInts is null)
        {
            return;
        }
        Agent?.RemoveOwenTimer(TimerGid);
        foreach (var b in BuffInts.ToArray())
        {
            if (b.IsRevive)
            {
                b.Remove();
                BuffInts.Remove(b);
                BuffMap?.Remove(b.Id);
            }
        }
    }

    public bool ContainBuff(long id) => id > 0 && BuffInts is not null && BuffInts.Exists(b => b.Id == id);

    /// <summary>
    /// The struck instances of the same kind as <paramref name="buff"/>: (its group above 0 and its mutex equal
    /// to their group, or the same id) and (shared stacks, or the same caster).
    /// </summary>
    public List<LumBuffEmpty> FindBuff(LumBuffEmpty buff)
    {
        var list = new List<LumBuffEmpty>();
        if (BuffInts is null || buff.BuffDeploy is not { } row)
        {
            return list;
        }
        foreach (var b in BuffInts)
        {
            if (b.IsStruck && b.BuffDeploy is { } r
                && ((row.Group > 0 && row.MutexBuff == r.Group) || b.Id == buff.Id)
                && (row.ShareSuperposition || b.AdditionMaster == buff.AdditionMaster))
            {
                list.Add(b);
            }
        }
        return list;
    }

    /// <summary>The floor-weighted count of live effects of that magic id over every registered instance.</summary>
    public int GetMagicNumById(long magicId)
    {
        var n = 0;
        if (BuffInts is not null)
        {
            foreach (var b in BuffInts)
            {
                n += b.GetMagicNumById(magicId);
            }
        }
        return n;
    }
}
