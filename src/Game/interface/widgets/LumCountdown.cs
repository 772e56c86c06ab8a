using System.Globalization;
using Engine.UI;
using Game.Core;

namespace Game.Interface;

/// <summary>
/// A label that counts whole seconds down once a second and writes them in one of eight display modes. It runs
/// on the global timers, or on a battle's own timers so that it stops while the battle is not stepped.
/// </summary>
public class LumCountdown : Behaviour
{
    public int m_countdown;
    public Text? text;
    public int mode;
    public int timer;
    public string str = string.Empty;
    public string strEnd = string.Empty;
    public Action? UpdateAction;

    [NonSerialized]
    private Action? action;

    // Timer ids are numbered per manager, so the manager that issued the running timer is kept with its id.
    [NonSerialized]
    private LumTimerMgr? timerOwner;

    public Text? txt
    {
        get => text;
        set => text = value;
    }

    /// <summary>Setting restarts the countdown from the value with the current mode and end callback.</summary>
    public int countdown
    {
        get => m_countdown;
        set => StartOn(GlobalTimers, mode, value, action);
    }

    public int ucountdown => m_countdown;

    private static LumTimerMgr? GlobalTimers => LumSingle.GetSingle<LumTimerMgr>();

    protected override void Awake()
    {
        if (EngineObject.IsNull(text))
        {
            text = GetComponent<Text>();
        }
    }

    public void OnStartCountdown(int model, int time, Action? call) => StartOn(GlobalTimers, model, time, call);

    /// <summary>A fractional time counts from the next whole second (2.1 counts from 3).</summary>
    public void OnStartCountdown(int model, float time, Action? call) => StartOn(GlobalTimers, model, WholeSeconds(time), call);

    /// <summary>Counts on a battle's own clock, which stands still while the battle is not stepped.</summary>
    public void OnBattleCountdown(int model, int time, Game.Battle.LumBattleAgent? agent, Action? call) => StartOn(agent?.TimerMgr, model, time, call);

    public void OnBattleCountdown(int model, float time, Game.Battle.LumBattleAgent? agent, Action? call) => StartOn(agent?.TimerMgr, model, WholeSeconds(time), call);

    internal void OnBattleCountdown(int model, int time, LumTimerMgr? battleTimers, Action? call) => StartOn(battleTimers, model, time, call);

    internal static int WholeSeconds(float time) => (int)Math.Ceiling(time);

    private void StartOn(LumTimerMgr? mgr, int model, int time, Action? call)
    {
        mode = model;
        action = call;
        m_countdown = time;
        RefreshShow();
        StopTimer();
        if (m_countdown <= 0 || mgr is null)
        {
            return;
        }
        timer = mgr.AddIntsTimer(Tick, 1000, 1000, 0, 0);
        timerOwner = mgr;
    }

    private bool Tick()
    {
        if (EngineObject.IsNull(text))
        {
            timer = 0;
            timerOwner = null;
            return false;
        }
        m_countdown--;
        RefreshShow();
        UpdateAction?.Invoke();
        if (m_countdown > 0)
        {
            return true;
        }
        timer = 0;
        timerOwner = null;
        m_countdown = 0;
        UpdateAction = null;
        var done = action;
        done?.Invoke();
        return false;
    }

    private void StopTimer()
    {
        if (timer != 0)
        {
            timerOwner?.RemoveTimer(timer);
        }
        timer = 0;
        timerOwner = null;
    }

    /// <summary>Writes the label for the current value and mode; the timer is left alone.</summary>
    public void RefreshShow()
    {
        if (EngineObject.IsNull(text))
        {
            return;
        }
        var shown = Format(mode, m_countdown, str, strEnd);
        if (shown is not null)
        {
            text!.TextValue = shown;
        }
    }

    /// <summary>The text of a mode for c seconds, or none where the mode writes nothing.</summary>
    public static string? Format(int mode, int c, string str, string strEnd)
    {
        var inv = CultureInfo.InvariantCulture;
        int h = c / 3600, m = c % 3600 / 60, s = c % 60, d = c / 86400;
        switch (mode)
        {
            case 0 when c >= 0:
                return c < 60 ? string.Format(inv, "{0}{1:D2}s{2}", str, c, strEnd)
                    : c < 3600 ? string.Format(inv, "{0}{1:D2}m{2:D2}s{3}", str, c / 60, s, strEnd)
                    : string.Format(inv, "{0}{1:D2}h{2:D2}m{3}", str, h, m, strEnd);
            case 1 when c >= 0:
                return c < 60 ? string.Format(inv, "{0}00:{1:D2}{2}", str, c, strEnd)
                    : c < 3600 ? string.Format(inv, "{0}{1:D2}:{2:D2}{3}", str, c / 60, s, strEnd)
                    : string.Format(inv, "{0}{1:D2}:{2:D2}:{3:D2}{4}", str, h, m, s, strEnd);
            case 2:
                return c >= 1 ? str + "(" + c.ToString("D2", inv) + "s)" : str;
            case 3:
                return c >= 1 ? "剩余时间:" + d.ToString(inv) + "天" + (c % 86400 / 3600).ToString(inv) + "小时" : string.Empty;
            case 4 when c >= 0:
                return c < 60 ? str + "00:00" + strEnd
                    : c < 3600 ? str + string.Format(inv, "00:{0:D2}", c / 60) + strEnd
                    : str + string.Format(inv, "{0:D2}:{1:D2}", h, m) + strEnd;
            case 5 when c >= 0:
                if (c <= 60)
                {
                    return string.Format(inv, "{0}{1:D2}秒{2}", str, c, strEnd);
                }
                if (c < 3600)
                {
                    return string.Format(inv, "{0}{1:D2}分{2:D2}秒{3}", str, c / 60, s, strEnd);
                }
                if (c < 86400)
                {
                    return string.Format(inv, "{0}{1:D2}小时{2:D2}分{3:D2}秒{4}", str, h, m, s, strEnd);
                }
                var r = c % 86400;
                return string.Format(inv, "{0}{1}天{2:D2}小时{3:D2}分{4:D2}秒{5}", str, d, r / 3600, r % 3600 / 60, r % 60, strEnd);
            case 6 when c >= 0:
                return string.Format(inv, "{0}{1}{2}", str, c, strEnd);
            case 7 when c >= 0:
                return c < 60 ? string.Format(inv, "{0}00:00:{1:D2}{2}", str, c, strEnd)
                    : c < 3600 ? string.Format(inv, "{0}00:{1:D2}:{2:D2}{3}", str, c / 60, s, strEnd)
                    : c < 86400 ? string.Format(inv, "{0}{1:D2}:{2:D2}:{3:D2}{4}", str, h, m, s, strEnd)
                    : null;
            default:
                return null;
        }
    }

    protected override void OnDestroy()
    {
        action = null;
        UpdateAction = null;
        StopTimer();
    }
}
