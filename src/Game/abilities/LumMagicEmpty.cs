namespace Game.Abilities;

/// <summary>
/// One magic effect of an active buff on a unit, base of every effect family. The unit's magic manager
/// initialises, times and removes it; a family overrides the five virtual steps. Whatever <see cref="OnEnter"/>
/// applies and records, <see cref="OnExit"/> takes back, and every subscription made while waiting or entering
/// ends there, because a floor change re-runs an effect as exit, new values, wait and (without an interval) enter.
/// Pooled per attribute type and never destroyed during play: every use starts with <see cref="OnInit"/>.
/// </summary>
public class LumMagicEmpty
{
    /// <summary>One counter for the whole run, so no two initialisations share a shield-map key.</summary>
    public static int SunIndex;

    public LumUnit? Master;

    /// <summary>This effect's key in its unit's shield map, new at every initialisation.</summary>
    public int curIndex;
    public LumBuffMgr? BuffMgr;
    public LumBuffEmpty? Buff;
    public LumUnit? AdditionMaster;
    public int ExtendFloors = 1;
    public MagicExtend ExtendData;
    public long MagicId;

    private Action<LumUnit, long>? extraValueHandler;

    /// <summary>Id of the interval timer on the battle's timer manager; -1 when none.</summary>
    public int Timer { get; set; } = -1;

    /// <summary>Id of the delay timer; -1 when none.</summary>
    public int DelayTimer { get; set; } = -1;

    // The interval timer's callback, made once per instance.
    private Func<bool>? intervalTick;

    /// <summary>One tick of the interval timer: enters again, until the effect's timer is cleared.</summary>
    internal Func<bool> IntervalTick => intervalTick ??= () =>
    {
        if (Timer == -1)
        {
            return false;
        }
        OnMagicActive();
        return true;
    };

    public Config_Magic? MagicDeploy { get; set; }

    public ZbMagicAttributeType MagicAttributeType { get; set; }

    /// <summary>The common initialisation; families call it first and then set up their own state.</summary>
    public virtual void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        Timer = -1;
        Buff = buff;
        Master = own;
        MagicDeploy = deploy;
        ExtendFloors = 1;
        DelayTimer = -1;
        MagicId = deploy.UID;
        SunIndex++;
        AdditionMaster = additionMaster;
        curIndex = SunIndex;
        BuffMgr = own.GetCustomComponent<LumBuffMgr>();
        MagicAttributeType = deploy.Attribute?.AttributeType ?? default;
        OnInitExtendData();
        if (!string.IsNullOrEmpty(deploy.Action))
        {
            own.GetCustomComponent<LumAnimatorMgr>()?.PlayAction(deploy.Action, 0, float.NegativeInfinity);
        }
    }

    /// <summary>Families reset their recorded amounts and subscribe to the events they react to here.</summary>
    public virtual void OnAwait()
    {
    }

    public virtual void OnEnter() => Update();

    public virtual void Update()
    {
    }

    /// <summary>Families take back what their entries recorded and unsubscribe here.</summary>
    public virtual void OnExit()
    {
    }

    /// <summary>
    /// Recomputes the five effect values: a replacement above 0 from the store stands in for the row's column,
    /// the scale raises it per ten thousand, and the floor count multiplies the result (ids included).
    /// </summary>
    public void OnInitExtendData()
    {
        var a = MagicDeploy?.Attribute;
        ExtendData.AttributeValue = Scaled(a?.AttributeValue ?? 0, LumBuffTools.ExtraType.MagicExtendOneValue, LumBuffTools.ExtraType.ReplaceExtendOneValue);
        ExtendData.MaxAttribute = Scaled(a?.MaxAttribute ?? 0, LumBuffTools.ExtraType.MagicExtendTwoValue, LumBuffTools.ExtraType.ReplaceExtendTwoValue);
        ExtendData.Param3 = Scaled(a?.Param3 ?? 0, LumBuffTools.ExtraType.MagicExtendThreeValue, LumBuffTools.ExtraType.ReplaceExtendThreeValue);
        ExtendData.Param4 = Scaled(a?.Param4 ?? 0, LumBuffTools.ExtraType.MagicExtendFourValue, LumBuffTools.ExtraType.ReplaceExtendFourValue);
        ExtendData.Param5 = Scaled(a?.Param5 ?? 0, LumBuffTools.ExtraType.MagicExtendFiveValue, LumBuffTools.ExtraType.ReplaceExtendFiveValue);
    }

    private long Scaled(long column, LumBuffTools.ExtraType scaleKind, LumBuffTools.ExtraType replaceKind)
    {
        var tools = BuffMgr?.Tools;
        var s = tools?.OnGetExtraParam(MagicId, scaleKind) ?? 0;
        var r = tools?.OnGetExtraParam(MagicId, replaceKind) ?? 0;
        var value = r > 0 ? r : column;
        return unchecked(ExtendFloors * (long)((1.0 + (s * 0.0001)) * value));
    }

    public void OnMagicExtend(int floors)
    {
        ExtendFloors = floors;
        OnInitExtendData();
    }

    public void OnBindingEvent()
    {
        extraValueHandler ??= UpdateExtraValue;
        LumUnitDispatcher.AddListener(Master, ZbUnitEventType.UpdateMagicExtraValue, extraValueHandler);
    }

    public void OnCleanEvent()
    {
        if (extraValueHandler is not null)
        {
            LumUnitDispatcher.RemoveListener(Master, ZbUnitEventType.UpdateMagicExtraValue, extraValueHandler);
        }
    }

    /// <summary>New values for this magic id; amounts already applied stay until the next re-run.</summary>
    public void UpdateExtraValue(LumUnit unit, long magicId)
    {
        if (magicId == MagicId)
        {
            OnInitExtendData();
        }
    }

    /// <summary>One activation: the entry, then the row's clean-after-entry rule.</summary>
    public void OnMagicActive()
    {
        OnEnter();
        OnAutoClean();
    }

    public void OnAutoClean()
    {
        if (MagicDeploy is { ActiveClean: true })
        {
            BuffMgr?.RemoveBuff(Buff);
        }
    }

    /// <summary>Reacting families call it after they fire.</summary>
    public void OnStrikeClean()
    {
        if (MagicDeploy is { StrikeClean: true })
        {
            BuffMgr?.RemoveBuff(Buff);
        }
    }

    /// <summary>Adds buff <paramref name="id"/> to a unit that has a buff manager; a caster of none is that unit.</summary>
    protected static void GiveBuff(LumUnit? unit, long id, LumUnit? caster = null) =>
        unit?.GetCustomComponent<LumBuffMgr>()?.AddBuff(id, caster);

    /// <summary>Removes the owning buff, after its set-up when it is still creating its effects.</summary>
    protected void RemoveOwnBuff()
    {
        var buff = Buff;
        var mgr = BuffMgr;
        if (buff is null || mgr is null)
        {
            return;
        }
        var gid = buff.Gid;
        buff.AfterSetUp(() =>
        {
            if (buff.Gid == gid)
            {
                mgr.RemoveBuff(buff);
            }
        });
    }

    /// <summary>A damage request from the unit that added the buff, with its damage type.</summary>
    public LumCombatBasicParam GetDamageParam()
    {
        var p = new LumCombatBasicParam();
        p.OnRestValue();
        p.unit = AdditionMaster;
        p.damageType = AdditionMaster?.EntityAgent?.DamgeType ?? default;
        return p;
    }
}
