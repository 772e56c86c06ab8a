using System.Globalization;
using Engine.UI;
using Game.Core;

namespace Game.Interface;

/// <summary>A label that counts up by one every <see cref="step"/> seconds, shown as a clock, until it passes a maximum.</summary>
public class LumCountup : Behaviour
{
    public Text? txt;
    public string txtStart = string.Empty;
    public string txtEnd = string.Empty;
    public int mode;
    public int maxNum = int.MaxValue;
    public int timer;
    public int step = 1;
    public Action? action;
    public Action<int>? upAction;
    public int m_countup;

    private static LumTimerMgr? GlobalTimers => LumSingle.GetSingle<LumTimerMgr>();

    /// <summary>The first set starts the clock (stepping at once); later sets while it runs only move the value.</summary>
    public int countup
    {
        get => m_countup;
        set
        {
            m_countup = value;
            if (timer == 0 && GlobalTimers is { } mgr)
            {
                var id = mgr.AddIntsTimer(Step, 0, (long)step * 1000, 0, 0);
                // The first step runs inside the add and may already have ended the clock.
                timer = mgr.IsLive(id) ? id : 0;
            }
        }
    }

    private bool Step()
    {
        if (m_countup > maxNum)
        {
            var done = action;
            timer = 0;
            action = null;
            done?.Invoke();
            return false;
        }
        // The first step runs inside the add, before the id is known, so the label is checked here too.
        var labelGone = EngineObject.IsNull(txt);
        SetText();
        m_countup++;
        upAction?.Invoke(m_countup);
        // A step whose label has gone still counts once, then the clock ends.
        return !labelGone;
    }

    public void SetText()
    {
        if (EngineObject.IsNull(txt))
        {
            if (timer != 0)
            {
                GlobalTimers?.RemoveTimer(timer);
            }
            timer = 0;
            return;
        }
        txt!.TextValue = txtStart + GetTimeValue(m_countup) + txtEnd;
    }

    public string GetTimeValue(int t)
    {
        if (t < 0)
        {
            return string.Empty;
        }
        var inv = CultureInfo.InvariantCulture;
        int h = t / 3600, m = t % 3600 / 60, s = t % 60;
        return mode switch
        {
            0 => t < 60 ? string.Format(inv, "{0:D2}s", t)
                : t < 3600 ? string.Format(inv, "{0:D2}m{1:D2}s", t / 60, s)
                : string.Format(inv, "{0:D2}h{1:D2}m", h, m),
            1 => t < 60 ? string.Format(inv, "00:00:{0:D2}", t)
                : t < 3600 ? string.Format(inv, "00:{0:D2}:{1:D2}", t / 60, s)
                : string.Format(inv, "{0:D2}:{1:D2}:{2:D2}", h, m, s),
            _ => string.Empty,
        };
    }

    protected override void OnDestroy()
    {
        action = null;
        upAction = null;
        if (timer != 0)
        {
            GlobalTimers?.RemoveTimer(timer);
        }
        timer = 0;
    }
}
