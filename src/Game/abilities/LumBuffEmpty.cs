using Engine.Lua;

namespace Game.Abilities;

/// <summary>
/// One buff instance on a unit: a buff row applied by a caster to an owner. The owner's buff manager decides
/// whether it is made and registers it; the instance then takes its timing from the row and the stores, waits
/// for its delay, rolls its chance and the owner's resistances (the strike), starts its magic effects, shows
/// its expression, counts floors when it stacks in place, and finally removes itself. Buffs with an icon are
/// reported to the scripts (1015 at the strike, 1019 per floor, 1016 at removal). Pooled by the magic pool.
/// </summary>
public class LumBuffEmpty
{
    /// <summary>
    /// Plays a buff expression on its owner and answers the handle (-1 none); the arguments are the owner, the
    /// expression row and whether it goes through the owner's buff queue. The owner's expression player by
    /// default; tests put recorders here.
    /// </summary>
    public static Func<LumUnit, int, bool, int>? ExpressionLoader = PlayExpression;

    /// <summary>Stops one expression handle of an owner.</summary>
    public static Action<LumUnit, int>? ExpressionUnloader = StopExpression;

    private static int PlayExpression(LumUnit own, int id, bool cover) =>
        own.Expression.Load(id, Vector3.Zero, cover ? ZbExpressionQueueType.Buff : ZbExpressionQueueType.None, string.Empty);

    private static void StopExpression(LumUnit own, int handle) => own.Expression.UnLoad(handle);

    /// <summary>Puts the owner's expression player back behind both hooks.</summary>
    internal static void ResetHooks()
    {
        ExpressionLoader = PlayExpression;
        ExpressionUnloader = StopExpression;
    }

    public Config_Buff? data;
    public LumMagicMgr? MagicAgent;

    /// <summary>This instance's timers on the battle agent: the removal timer first when there is one, then the strike timer.</summary>
    public List<int>? Timing;
    public List<LumMagicEmpty>? Magics;
    public int expression = -1;
    public LumBuffMgr? buffMgr;
    public int initProbability;
    public LuaTable? luaTable;

    private Action<LumUnit>? extraMagicHandler;

    // While the instance creates or re-runs its effects, an effect that ends the instance waits here: removing it
    // in the middle would hand the pool an instance that is still being set up.
    private bool settingUp;
    private List<Action>? afterSetUp;

    // The lists of the last registration, emptied: the next one reuses them rather than allocating.
    private List<int>? spareTiming;
    private List<LumMagicEmpty>? spareMagics;

    // The removal timer's callback, made once for each manager that times this instance.
    private Func<bool>? removal;
    private LumBuffMgr? removalBy;

    public Config_Buff? BuffDeploy => data;

    /// <summary>Engine game time (scaled seconds) of the strike or of the last restart of the removal timer; 0 before the strike and after removal.</summary>
    public float Active { get; set; }

    public LumUnit? Master { get; private set; }

    public LumUnit? AdditionMaster { get; private set; }

    /// <summary>Length in ms of the running removal timer; -1 at set-up.</summary>
    public float ExistTime { get; set; } = -1;

    public int Floors { get; private set; }

    /// <summary>Registered in the manager's list.</summary>
    public bool Awaiting { get; set; }

    /// <summary>The buff ends when its owner revives; the skill manager clears it for the buffs of child skills.</summary>
    public bool IsRevive { get; set; } = true;

    public long Id { get; private set; }

    public ulong Gid { get; private set; }

    public int Duration { get; private set; }

    public int Delay { get; private set; }

    public int Superposition { get; private set; }

    /// <summary>Has struck and not been removed since; the strike time itself may be 0 on a fresh clock.</summary>
    public bool IsStruck { get; private set; }

    /// <summary>Battle time (ms) at which the running removal timer started.</summary>
    public long TimerStart { get; set; }

    /// <summary>Length (ms) of the running removal timer as it was started.</summary>
    public long TimerLength { get; set; }

    /// <summary>Set-up before registration; reads one use of each timing parameter it takes from the stores.</summary>
    public void OnInt(long buffId, LumUnit own, LumUnit? additionMaster, LumBuffMgr? mgr)
    {
        Floors = 0;
        Active = 0;
        IsStruck = false;
        Id = buffId;
        Master = own;
        buffMgr = mgr;
        ExistTime = -1;
        expression = -1;
        Awaiting = false;
        IsRevive = true;
        Timing = spareTiming ?? new List<int>();
        spareTiming = null;
        Magics = spareMagics ?? new List<LumMagicEmpty>();
        spareMagics = null;
        AdditionMaster = additionMaster;
        Gid = LumLuaUtils.GetTimeGuid();
        TimerStart = 0;
        TimerLength = 0;
        data = Config_Buff.GetData(buffId);
        initProbability = data?.Probability ?? 0;
        var ownTools = mgr?.Tools;
        var casterTools = additionMaster?.GetCustomComponent<LumBuffMgr>()?.Tools;
        var delay = (long)(data?.Delay ?? 0) + (ownTools?.OnGetExtraParam(buffId, LumBuffTools.ExtraType.Delay) ?? 0);
        Delay = unchecked((int)delay);
        var superTools = additionMaster is not null ? casterTools : ownTools;
        Superposition = unchecked((int)((data?.SuperpositionCount ?? 0) + (superTools?.OnGetExtraParam(buffId, LumBuffTools.ExtraType.Superposition) ?? 0)));
        var duration = (data?.Duration ?? 0) + (ownTools?.OnGetExtraParam(buffId, LumBuffTools.ExtraType.Duration) ?? 0);
        var ratio = ownTools?.OnGetExtraParam(buffId, LumBuffTools.ExtraType.DurationRatio) ?? 0;
        if (additionMaster is not null && additionMaster.LumId != own.LumId)
        {
            duration += casterTools?.OnGetExtraParam(buffId, LumBuffTools.ExtraType.Duration) ?? 0;
        }
        Duration = (int)MathF.Ceiling(((ratio * 0.0001f) + 1f) * unchecked((int)duration));
        MagicAgent = own.GetCustomComponent<LumMagicMgr>();
        luaTable = LumDataMgr.Instance.SkillData;
    }

    /// <summary>The strike after the delay: chance, gain and debuff resistances, then activation and the magic effects.</summary>
    public void OnStrike(LumUnit? additionMaster)
    {
        var own = Master;
        if (own is null || data is null)
        {
            return;
        }
        var p = (long)initProbability + (buffMgr?.Tools.OnGetExtraParam(Id, LumBuffTools.ExtraType.BuffProbability) ?? 0)
            + (own.EntityAgent?.OnCalculateSpecialProbability(unchecked((int)Id)) ?? 0);
        if ((float)EngineRandom.Range(1, 10000) > p)
        {
            Drop();
            return;
        }
        if (data.GainType != LumGainBuffType.None && EngineRandom.Range(0, 10000) < own.GetBeDebuffType((int)data.GainType + 100))
        {
            Drop();
            return;
        }
        if (data.DeBuff != ZbDeBuffType.None && EngineRandom.Range(0, 10000) < own.GetBeDebuffType((int)data.DeBuff))
        {
            Drop();
            return;
        }
        OnActiveBuff(additionMaster);
        SetUp(() =>
        {
            if (data.Magic is { } magics)
            {
                foreach (var id in magics)
                {
                    AddMagics(id, additionMaster);
                }
            }
            AddExtraMagics();
            if (IsStruck)
            {
                extraMagicHandler ??= OnUpdateMagicExtra;
                LumUnitDispatcher.AddListener(own, ZbUnitEventType.UpdateMagicExtra, extraMagicHandler);
            }
        });
    }

    /// <summary>True while the instance creates or re-runs its effects.</summary>
    public bool IsSettingUp => settingUp;

    /// <summary>
    /// Runs <paramref name="action"/> now, or, while the instance is creating or re-running its effects, once it
    /// has finished: an effect that removes its own buff from its set-up goes through here.
    /// </summary>
    public void AfterSetUp(Action action)
    {
        if (settingUp)
        {
            (afterSetUp ??= new List<Action>()).Add(action);
        }
        else
        {
            action();
        }
    }

    private void SetUp(Action work)
    {
        if (settingUp)
        {
            work();
            return;
        }
        settingUp = true;
        try
        {
            work();
        }
        finally
        {
            settingUp = false;
        }
        if (afterSetUp is { Count: > 0 } queued)
        {
            var actions = queued.ToArray();
            queued.Clear();
            foreach (var action in actions)
            {
                action();
            }
        }
    }

    private void Drop() => buffMgr?.OnRemoveData(this);

    private void OnUpdateMagicExtra(LumUnit unit) => SetUp(AddExtraMagics);

    private void AddExtraMagics()
    {
        if (LumMagicExtra.OnGetExtraParam(Id) is not { Count: > 0 } extra)
        {
            return;
        }
        // A started effect may store more extra magic ids; walk what was listed when the step began.
        foreach (var id in extra.ToArray())
        {
            AddMagics(id, AdditionMaster);
        }
    }

    private void OnActiveBuff(LumUnit? additionMaster)
    {
        Floors++;
        expression = -1;
        IsStruck = true;
        Active = Time.TimeSinceStart;
        LoadExpression();
        Notice(LumEventType.UpBuffMsgNotice);
        AdditionMaster = additionMaster;
        Master?.GetCustomComponent<LumAnimatorMgr>()?.SetBool("BreakBuff", false);
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckBuffState, Master, this, true);
    }

    /// <summary>Creates, keeps and starts one magic effect of a struck instance.</summary>
    public void AddMagics(long id, LumUnit? additionMaster)
    {
        if (id <= 0 || !IsStruck || MagicAgent is null)
        {
            return;
        }
        if (MagicAgent.AddMagics(id, this, additionMaster) is { } magic)
        {
            if (Magics is null || !IsStruck)
            {
                // The instance ended while this effect was being made: the effect goes back unstarted.
                MagicAgent.RemoveMagics(magic);
                return;
            }
            Magics.Add(magic);
            MagicAgent.OnSingleActive(magic);
        }
    }

    /// <summary>Shows the expression when this is the only active instance of its kind and the model is ready.</summary>
    public void LoadExpression()
    {
        if (buffMgr is null || data is null || !buffMgr.IsReset)
        {
            return;
        }
        if (buffMgr.FindBuff(this).Count < 2)
        {
            expression = PlayExpression();
        }
    }

    /// <summary>Shows the expression again when the instance has none (after a timer restart).</summary>
    public void RestExp()
    {
        if (expression == -1 && data is not null && Master is not null)
        {
            expression = PlayExpression();
        }
    }

    private int PlayExpression() =>
        Master is { } own && ExpressionLoader is { } load && data is not null ? load(own, data.Expression, data.ExpressionCover) : -1;

    /// <summary>Adds one floor in place: every effect re-runs with values for the new floor count.</summary>
    public void OnMagicFloors()
    {
        Floors++;
        Notice(LumEventType.UpBuffFloorsNotice);
        if (Magics is null)
        {
            return;
        }
        SetUp(() =>
        {
            foreach (var magic in Magics.ToArray())
            {
                magic.OnExit();
                magic.ExtendFloors = Floors;
                magic.OnInitExtendData();
                magic.OnAwait();
                if (magic.Timer <= 0)
                {
                    magic.OnEnter();
                }
            }
        });
    }

    /// <summary>Full removal; the manager takes the instance out of its list and map itself.</summary>
    public void Remove()
    {
        Active = 0;
        Floors = 0;
        IsStruck = false;
        Awaiting = false;
        if (expression > 0 && Master is { } own)
        {
            ExpressionUnloader?.Invoke(own, expression);
        }
        expression = -1;
        Master?.GetCustomComponent<LumAnimatorMgr>()?.SetBool("BreakBuff", true);
        if (extraMagicHandler is not null)
        {
            LumUnitDispatcher.RemoveListener(Master, ZbUnitEventType.UpdateMagicExtra, extraMagicHandler);
        }
        LumUnitDispatcher.Dispatch(ZbUnitEventType.CheckBuffState, Master, this, false);
        OnCleanData();
        Notice(LumEventType.DeleteBuffNotice);
        AdditionMaster = null;
        LumSingle.GetSingle<LumMagicPool>()?.PushBuffEmpty(this);
    }

    /// <summary>Timers and magic effects only.</summary>
    public void OnCleanData()
    {
        var agent = Master?.BattleAgent;
        if (Timing is not null)
        {
            var timing = Timing;
            Timing = null;
            foreach (var id in timing)
            {
                agent?.RemoveTimer(id);
            }
            timing.Clear();
            spareTiming = timing;
        }
        if (Magics is not null)
        {
            var magics = Magics;
            Magics = null;
            foreach (var magic in magics)
            {
                MagicAgent?.RemoveMagics(magic);
            }
            magics.Clear();
            spareMagics = magics;
        }
    }

    /// <summary>The callback of this instance's removal timer on <paramref name="mgr"/>; the same one each time.</summary>
    internal Func<bool> RemovalBy(LumBuffMgr mgr)
    {
        if (removal is null || !ReferenceEquals(removalBy, mgr))
        {
            removal = Removal(mgr);
            removalBy = mgr;
        }
        return removal;
    }

    private Func<bool> Removal(LumBuffMgr mgr) => () =>
    {
        mgr.OnPushBuff(this);
        return false;
    };

    /// <summary>While registered: the floor count once for every effect of this instance with that magic id.</summary>
    public int GetMagicNumById(long target)
    {
        if (!Awaiting || Magics is null)
        {
            return 0;
        }
        var n = 0;
        foreach (var magic in Magics)
        {
            if (magic.MagicId == target)
            {
                n += Floors;
            }
        }
        return n;
    }

    private void Notice(LumEventType type)
    {
        var own = Master;
        if (data is null || data.Icon <= 0 || own is null || own.IsLumAgent || luaTable is not { } table)
        {
            return;
        }
        if (type == LumEventType.UpBuffMsgNotice && !own.IsAlive)
        {
            return;
        }
        table.Set("BuffId", Id);
        table.Set("BuffGid", unchecked((long)Gid));
        switch (type)
        {
            case LumEventType.UpBuffMsgNotice:
                table.Set("Floors", (long)Floors);
                table.Set("Cooling", (long)Duration);
                table.Set("ActiveTimer", (double)Active);
                table.Set("Owner", own.LumId);
                table.Set("ActiveServiceTimer", LumLuaUtils.GetServiceMillisecond());
                break;
            case LumEventType.UpBuffFloorsNotice:
                table.Set("Floors", (long)Floors);
                table.Set("Owner", own.LumId);
                break;
            default:
                table.Set("Owner", own.LumId);
                break;
        }
        LumEngineTools.Msg = table;
        LumEventDispatcher.Dispatch((uint)type, table);
    }
}
