namespace Game.Abilities;

/// <summary>
/// A unit's magic-effect component: creates the effects of its buffs, times them on the battle's own timer
/// manager (so they follow the battle's speed and stop while it is paused) and removes them. Never pumped;
/// only the unit's buff instances call it.
/// </summary>
public class LumMagicMgr : LumCustomBase
{
    private LumMagicPool? magic;

    /// <summary>The row of the latest <see cref="AddMagics"/> call.</summary>
    public Config_Magic? MagicDeploy;

    public LumMagicPool? MagicPool => magic ??= LumSingle.GetSingle<LumMagicPool>();

    private LumTimerMgr? Timers => Own?.BattleAgent?.TimerMgr;

    /// <summary>Creates and initialises the effect of magic row <paramref name="id"/> for a buff; arms its delay.</summary>
    public LumMagicEmpty? AddMagics(long id, LumBuffEmpty? buff, LumUnit? additionMaster)
    {
        var row = Config_Magic.GetData(id);
        MagicDeploy = row;
        var own = Own;
        if (row is null || own is null)
        {
            return null;
        }
        var effect = MagicPool?.CreateEmpty(row.Attribute?.AttributeType ?? default);
        if (effect is null)
        {
            return null;
        }
        effect.OnInit(own, additionMaster, row, buff);
        effect.OnBindingEvent();
        if (row.Delay > 0 && Timers is { } timers)
        {
            effect.DelayTimer = timers.AddIntsTimer(OnceCall<LumMagicMgr, LumMagicEmpty>.Of(Activate, this, effect), row.Delay, 0, 0, 0);
        }
        return effect;
    }

    private static readonly Action<LumMagicMgr, LumMagicEmpty> Activate = static (mgr, effect) => mgr.OnMagicActive(effect);

    /// <summary>Activates an effect at once when its row has no delay; otherwise its delay timer will.</summary>
    public void OnSingleActive(LumMagicEmpty? magic)
    {
        if (magic?.MagicDeploy is { Delay: <= 0 })
        {
            OnMagicActive(magic);
        }
    }

    /// <summary>Starts the interval timer when the row has one and enters once; false so a timer runs it once.</summary>
    public bool OnMagicActive(LumMagicEmpty magic)
    {
        var row = magic.MagicDeploy;
        if (row is not null && row.Interval >= 0 && Timers is { } timers)
        {
            magic.Timer = timers.AddIntsTimer(magic.IntervalTick, Math.Max(row.Interval, 1), row.Interval, row.Duration, 0);
        }
        magic.OnMagicActive();
        return false;
    }

    /// <summary>Stops, exits and pools an effect; nothing once the game is being torn down.</summary>
    public void RemoveMagics(LumMagicEmpty? magic)
    {
        if (magic is null || EngineObject.IsNull(LumSingle.root))
        {
            return;
        }
        var timers = Timers;
        timers?.RemoveTimer(magic.Timer);
        timers?.RemoveTimer(magic.DelayTimer);
        magic.OnExit();
        magic.OnCleanEvent();
        magic.DelayTimer = -1;
        magic.Timer = -1;
        MagicPool?.PushEmpty(magic);
    }
}
