/*
 * Plays child tweens and callbacks by turning its own progress into a position on a time line. The
 * building methods record start times and keep Duration equal to the furthest end; Apply, called
 * by the base Tween, then moves the children already reached and fires the callbacks passed since
 * its last call.
 */
namespace Engine.Tween;

/// <summary>Tweens and callbacks placed on one time line: appended one after another, joined or inserted at a time.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float At, Tween? Tween, Action? Callback)> items = [];
    /// <summary>
    /// Start of the last appended tween: after appending A (2 s) and B (1 s), a joined C starts at
    /// 2, with B.
    /// </summary>
    private float lastStart;
    private float end;
    private float played;

    internal Sequence()
    {
        // Linear keeps progress proportional to time; another ease would warp the whole time line.
        SetEase(Ease.Linear);
    }

    public Sequence Append(Tween t)
    {
        lastStart = end;
        return Insert(end, t);
    }

    public Sequence Join(Tween t) => Insert(lastStart, t);

    public Sequence Insert(float at, Tween t)
    {
        t.NestedIn = this;
        items.Add((at, t, null));
        // The length is read now, so a child's delay and loops must be set before it is added.
        end = MathF.Max(end, at + t.TotalLength);
        Duration = end;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        end += MathF.Max(0, seconds);
        Duration = end;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        items.Add((end, null, callback));
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        items.Add((at, null, callback));
        end = MathF.Max(end, at);
        Duration = end;
        return this;
    }

    /// <summary>
    /// Starting below zero lets a callback placed at time 0 pass the "at &gt; played" test.
    /// </summary>
    protected override void Startup() => played = -1;

    protected override void Apply(float t, int loop)
    {
        var now = t * Duration;
        foreach (var (at, tween, callback) in items)
        {
            if (tween is not null)
            {
                if (now >= at)
                {
                    tween.GotoForSequence(now - at);
                }
            }
            else if (callback is not null && at > played && at <= now)
            {
                // Caught per callback, so a failure does not stop the items after it.
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "A sequence callback failed");
                }
            }
        }
        played = now;
    }
}
