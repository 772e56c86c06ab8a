/*
 * Sends a duel's news outward in two ways: unit changes go to the scripts as events, and hits go
 * to the screen as floating numbers. A report fills the one shared luaTable and dispatches it. A
 * hit waits in its unit's queue until a battle timer runs DisplayStep, which asks the damage pool
 * for a number object and has ShowNumber place it over the unit. A unit gets numbers only while it
 * has an entry in HitResultQueue.
 */
namespace Game.Battle;

public partial class LumBattleAgent
{
    /// <summary>Battle time between two numbers of one unit.</summary>
    private const float HitInterval = 0.1f;

    private Func<bool>? displayStep;
    private Action<LumUIDamageNumber?>? showNumber;
    /// <summary>
    /// Carries the message from OnToDisplayHitResult to ShowNumber, because the cached callback
    /// receives only the number object. It holds one message, so it must be consumed before the
    /// next load.
    /// </summary>
    private HitResultMsg showing;

    // ---- reports ----

    private void OnEntityComAttrChanged(LumUnit unit)
    {
        var table = luaTable;
        if (unit.IsLumAgent || table is null)
        {
            return;
        }
        table.Set("Owner", unit.LumId);
        table.Set("Hp", unit.Hp);
        table.Set("Mp", unit.Mp);
        table.Set("MaxHp", unit.RealityMaxHp);
        table.Set("MaxMp", unit.RealityMaxMp);
        table.Set("ShieldHp", unit.ShieldHp);
        // A TargetOwner of 0 tells the scripts that the unit has no target.
        table.Set("TargetOwner", unit.CurrentLockTarget?.LumId ?? 0L);
        LumEngineTools.Msg = table;
        LumEventDispatcher.Dispatch(LumEventType.UpOwnComAttrNotice, table);
    }

    private void OnEntityTargetChanged(LumUnit unit)
    {
        var table = luaTable;
        if (unit.IsLumAgent || table is null)
        {
            return;
        }
        // Only these two keys are written; the HP and MP keys in the shared table stay as they
        // were and do not belong to this event.
        table.Set("Owner", unit.LumId);
        table.Set("TargetOwner", unit.CurrentLockTarget?.LumId ?? 0L);
        LumEngineTools.Msg = table;
        LumEventDispatcher.Dispatch(LumEventType.UpOwnTargetNotice, table);
    }

    // ---- hit numbers ----

    /// <summary>Queues a hit number for a unit of this battle; dropped while the battle is not shown or the unit has no queue.</summary>
    public void OnToDisplayHitResult(long unitId, string value, int type, string hitml, string outline)
    {
        if (!mSimple || !HitResultQueue.TryGetValue(unitId, out var queue))
        {
            return;
        }
        queue.Enqueue(new HitResultMsg { type = type, ownId = unitId, value = value, hitml = hitml, outline = outline });
    }

    /// <summary>Drops every queued number and stops the display loop; with no queue at all nothing happens.</summary>
    public void OnCleanResultQueue()
    {
        if (HitResultQueue.Count == 0)
        {
            return;
        }
        // The map entries go too, so later hits on these units are dropped until NewQueue
        // registers them again.
        DropAllQueues();
        timerMgr?.RemoveTimer(TimerGid);
    }

    private void OnHitResultQueue()
    {
        // One loop per agent: enabling an enabled duel must not show numbers twice as fast.
        timerMgr?.RemoveTimer(TimerGid);
        displayStep ??= DisplayStep;
        // The timer runs on battle time, so with Multi at 2 the numbers come about twice as fast
        // on screen.
        timerMgr?.AddTimer(displayStep, 0, HitInterval, 0, TimerGid);
        luaTable = LumDataMgr.Instance.SkillData ?? luaTable;
    }

    /// <summary>
    /// Takes at most one number per unit each step: three hits queued on one unit appear over three
    /// steps, 0.1 apart, while another unit's number shows alongside the first.
    /// </summary>
    private bool DisplayStep()
    {
        if (HitResultQueue.Count == 0)
        {
            return true;
        }
        foreach (var pair in HitResultQueue)
        {
            if (pair.Value.TryDequeue(out var msg))
            {
                OnToDisplayHitResult(msg);
            }
        }
        return true;
    }

    /// <summary>
    /// Returns false when the unit has left the battle or there is no pool. The message is already
    /// dequeued by then, so it is lost rather than retried.
    /// </summary>
    private bool OnToDisplayHitResult(in HitResultMsg msg)
    {
        if (!m_Entities.ContainsKey(msg.ownId) || LumSingle.GetSingle<LumDamagePool>() is not { } pool)
        {
            return false;
        }
        showing = msg;
        showNumber ??= ShowNumber;
        pool.Load(showNumber);
        return true;
    }

    private void ShowNumber(LumUIDamageNumber? number)
    {
        // Copied out and cleared before the test below, so a failed load leaves no old message
        // behind.
        var msg = showing;
        showing = default;
        if (number is null || !m_Entities.TryGetValue(msg.ownId, out var unit))
        {
            return;
        }
        LumUITools.AddChildNoInstantiate(FlsnowRoot, number.node);
        number.Own = unit.Transform;
        // Location 1 gets -1 and any other location gets 1.
        var direction = unit.Location == 1 ? -1 : 1;
        switch (msg.type)
        {
            case 1:
                number.GeneralAttack(msg.value, FontSize, direction, msg.hitml, msg.outline);
                break;
            case 2:
                number.GeneralHp(msg.value, FontSize, direction);
                break;
            case 3:
                number.GeneralDamage(msg.value, FontSize, direction);
                break;
            case 4:
                number.GeneralCritical(msg.value, FontSize, direction);
                break;
            default:
                // Nothing to show: the number goes straight back rather than waiting under the overlay forever.
                LumSingle.GetSingle<LumDamagePool>()?.Push(number);
                break;
        }
    }

    /// <summary>
    /// Replaces any earlier queue, so numbers left from before are not shown for the newly
    /// registered unit.
    /// </summary>
    private void NewQueue(long unitId)
    {
        DropQueue(unitId);
        HitResultQueue[unitId] = new PooledQueue<HitResultMsg>(4);
    }

    private void DropQueue(long unitId)
    {
        if (HitResultQueue.TryGetValue(unitId, out var queue))
        {
            queue.Clear();
            HitResultQueue.Remove(unitId);
        }
    }

    private void DropAllQueues()
    {
        foreach (var pair in HitResultQueue)
        {
            pair.Value.Clear();
        }
        HitResultQueue.Clear();
    }
}
