namespace Engine.Tween;

/// <summary>
/// Something animated over time by the frame loop: a duration, a delay, an ease, loops (restart, yoyo or
/// incremental; -1 loops forever) and callbacks. It plays from the first frame after it is made; it ends by
/// completing (the completion callback runs, then it is killed) or by being killed without completing (only
/// the kill callback runs). A tween whose target was destroyed kills itself quietly.
/// </summary>
public abstract class Tween
{
    private Action? onComplete;
    private Action? onUpdate;
    private Action? onKill;
    private Action? onStart;
    private Action? onStepComplete;
    private float delayElapsed;
    private bool started;
    private int lastLoop;

    public object? Target
    {
        get => target;
        set
        {
            target = value;
            targetObject = value as EngineObject;
        }
    }

    // The target as an engine object, found once when it is set: every pass asks whether it is still alive.
    private object? target;
    private EngineObject? targetObject;

    public object? Id { get; set; }

    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    public Ease EaseType { get; private set; } = Tweens.DefaultEase;

    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public bool IgnoreTimeScale { get; private set; }

    public bool IsPlaying { get; private set; } = true;

    /// <summary>False once killed (completed or not).</summary>
    public bool IsActive
    {
        get => isActive;
        private set
        {
            if (isActive && !value && Registered)
            {
                TweenManager.Ended(this);
            }
            isActive = value;
        }
    }

    private bool isActive = true;

    /// <summary>Where the manager lists it, while it is listed.</summary>
    internal int ListIndex { get; set; }

    public bool IsComplete { get; private set; }

    /// <summary>Seconds played since the delay ended, across loops.</summary>
    public float Elapsed { get; private set; }

    public int CompletedLoops { get; private set; }

    /// <summary>The sequence that drives this tween itself, if any.</summary>
    internal Sequence? NestedIn { get; set; }

    /// <summary>True while the tween sits in the manager's lists (it stays there until the pass after it ends).</summary>
    internal bool Registered { get; set; }

    /// <summary>The manager's pass in which the tween was played again from a callback: it waits for the next pass.</summary>
    internal int RearmedInPass { get; set; }

    internal bool Nested => NestedIn is not null;

    public Tween SetEase(Ease ease)
    {
        EaseType = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0, seconds);
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    /// <summary>Runs on unscaled time when <paramref name="independent"/> (it ignores the time scale).</summary>
    public Tween SetUpdate(bool independent)
    {
        IgnoreTimeScale = independent;
        return this;
    }

    public Tween SetUpdate(UpdateType type, bool independent = false)
    {
        UpdateKind = type;
        IgnoreTimeScale = independent;
        return this;
    }

    /// <summary>Manual tweens advance only through <see cref="Tweens.ManualUpdate"/>.</summary>
    public UpdateType UpdateKind { get; private set; }

    /// <summary>Takes the settings that are set in <paramref name="p"/>.</summary>
    public Tween SetAs(TweenParams p)
    {
        if (p.EaseType is { } e)
        {
            SetEase(e);
        }
        if (p.Delay is { } d)
        {
            SetDelay(d);
        }
        if (p.Loops is { } l)
        {
            SetLoops(l, p.LoopType);
        }
        if (p.IgnoreTimeScale is { } i)
        {
            IgnoreTimeScale = i;
        }
        Id = p.Id ?? Id;
        Target = p.Target ?? Target;
        if (p.Complete is not null)
        {
            OnComplete(p.Complete);
        }
        if (p.Update is not null)
        {
            OnUpdate(p.Update);
        }
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    public Tween OnComplete(Action? action)
    {
        onComplete = action;
        return this;
    }

    public Tween OnUpdate(Action? action)
    {
        onUpdate = action;
        return this;
    }

    public Tween OnKill(Action? action)
    {
        onKill = action;
        return this;
    }

    public Tween OnStart(Action? action)
    {
        onStart = action;
        return this;
    }

    public Tween OnStepComplete(Action? action)
    {
        onStepComplete = action;
        return this;
    }

    public void Pause() => IsPlaying = false;

    public void Play() => IsPlaying = IsActive;

    /// <summary>Ends the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            Finish();
            return;
        }
        IsActive = false;
        IsPlaying = false;
        Invoke(onKill, "kill");
    }

    /// <summary>Jumps to the end, runs the completion and ends.</summary>
    public void Complete()
    {
        if (IsActive && Loops >= 0)
        {
            Finish();
        }
    }

    /// <summary>Starts again from the beginning (start values are captured anew after the delay).</summary>
    public void Restart()
    {
        if (!IsActive)
        {
            return;
        }
        delayElapsed = 0;
        started = false;
        Elapsed = 0;
        CompletedLoops = 0;
        lastLoop = 0;
        IsComplete = false;
        IsPlaying = true;
    }

    /// <summary>
    /// Plays the tween again from its beginning as a newly made one: a running one is killed first (its kill
    /// callback runs, its completion does not); delay, ease, loops, update mode and callbacks go back to a new
    /// tween's, the target and id stay. It plays from the next pass of the tweens, once per frame.
    /// </summary>
    protected void Rearm()
    {
        if (NestedIn is not null)
        {
            throw new InvalidOperationException("A tween inside a sequence plays with its sequence and cannot be played again alone.");
        }
        Kill();
        onComplete = null;
        onUpdate = null;
        onKill = null;
        onStart = null;
        onStepComplete = null;
        delayElapsed = 0;
        started = false;
        lastLoop = 0;
        Delay = 0;
        EaseType = Tweens.DefaultEase;
        Loops = 1;
        LoopType = LoopType.Restart;
        IgnoreTimeScale = false;
        UpdateKind = default;
        Elapsed = 0;
        CompletedLoops = 0;
        IsComplete = false;
        IsActive = true;
        IsPlaying = true;
        TweenManager.Add(this);
    }

    /// <summary>Captures the start values; runs when the delay has passed.</summary>
    protected abstract void Startup();

    /// <summary>Shows the state at eased progress <paramref name="t"/> of loop <paramref name="loop"/>.</summary>
    protected abstract void Apply(float t, int loop);

    internal bool TargetGone => targetObject is { IsAlive: false };

    /// <summary>The target when it is an engine object.</summary>
    internal EngineObject? TargetObject => targetObject;

    /// <summary>Advances by <paramref name="dt"/> seconds; false when the tween ended.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive)
        {
            return false;
        }
        if (TargetGone)
        {
            IsActive = false;
            IsPlaying = false;
            return false;
        }
        if (!IsPlaying)
        {
            return true;
        }
        if (!started)
        {
            delayElapsed += dt;
            if (delayElapsed < Delay)
            {
                return true;
            }
            dt = delayElapsed - Delay;
            started = true;
            try
            {
                Startup();
            }
            catch (Exception e)
            {
                Log.Exception(e, "A tween failed to start");
                IsActive = false;
                return false;
            }
            Invoke(onStart, "start");
        }
        Elapsed += dt;
        return Evaluate();
    }

    /// <summary>Sets the state for the current elapsed time; false when it completed.</summary>
    private bool Evaluate()
    {
        if (Duration <= 0 || (Loops > 0 && Elapsed >= Duration * Loops))
        {
            Finish();
            return false;
        }
        var loop = (int)(Elapsed / Duration);
        var t = (Elapsed - (loop * Duration)) / Duration;
        if (loop != lastLoop)
        {
            CompletedLoops = loop;
            lastLoop = loop;
            Invoke(onStepComplete, "step completion");
        }
        ApplyAt(t, loop);
        Invoke(onUpdate, "update");
        return IsActive;
    }

    private void ApplyAt(float t, int loop)
    {
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            t = 1 - t;
        }
        try
        {
            Apply(EaseFunctions.Evaluate(EaseType, t), LoopType == LoopType.Incremental ? loop : 0);
        }
        catch (Exception e)
        {
            Log.Exception(e, "A tween failed to apply");
            IsActive = false;
        }
    }

    private void Finish()
    {
        if (!started)
        {
            started = true;
            try
            {
                Startup();
            }
            catch (Exception e)
            {
                Log.Exception(e, "A tween failed to start");
            }
        }
        var last = Math.Max(0, Loops - 1);
        ApplyAt(1f, last);
        CompletedLoops = Math.Max(1, Loops);
        IsComplete = true;
        IsActive = false;
        IsPlaying = false;
        var kill = onKill;
        Invoke(onUpdate, "update");
        Invoke(onComplete, "completion");
        // A completion that played the tween again has set callbacks for the new play: this play's kill is the old one.
        Invoke(IsActive ? kill : onKill, "kill");
    }

    /// <summary>Used by sequences: sets the state at <paramref name="time"/> seconds from the start of the delay.</summary>
    internal void GotoForSequence(float time)
    {
        if (!IsActive)
        {
            return;
        }
        if (time < Delay)
        {
            return;
        }
        if (!started)
        {
            started = true;
            Startup();
            Invoke(onStart, "start");
        }
        Elapsed = time - Delay;
        Evaluate();
    }

    internal float TotalLength => Loops < 0 ? float.PositiveInfinity : Delay + (Duration * Loops);

    private static void Invoke(Action? a, string what)
    {
        if (a is null)
        {
            return;
        }
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"A tween's {what} callback failed");
        }
    }
}
