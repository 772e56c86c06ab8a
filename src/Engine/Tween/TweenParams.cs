/*
 * Collects tween settings through chained setters that change and return the same instance, so
 * everyone holding it sees later calls. Nullable properties stay null until set, which tells an
 * unset delay from a delay of 0.
 */
namespace Engine.Tween;

/// <summary>Settings to give several tweens at once (<see cref="Tween.SetAs"/>).</summary>
public sealed class TweenParams
{
    public Ease? EaseType { get; private set; }

    public float? Delay { get; private set; }

    public int? Loops { get; private set; }

    /// <summary>
    /// Not nullable, so only a non-null Loops shows that this was chosen.
    /// </summary>
    public LoopType LoopType { get; private set; }

    public bool? IgnoreTimeScale { get; private set; }

    public object? Id { get; private set; }

    public object? Target { get; private set; }

    public Action? Complete { get; private set; }

    public Action? Update { get; private set; }

    public TweenParams SetEase(Ease ease)
    {
        EaseType = ease;
        return this;
    }

    public TweenParams SetDelay(float delay)
    {
        Delay = delay;
        return this;
    }

    /// <summary>
    /// Writes both values: SetLoops(3) after a call with another type puts LoopType back to
    /// Restart.
    /// </summary>
    public TweenParams SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops;
        LoopType = type;
        return this;
    }

    public TweenParams SetUpdate(bool independent)
    {
        IgnoreTimeScale = independent;
        return this;
    }

    public TweenParams SetId(object id)
    {
        Id = id;
        return this;
    }

    public TweenParams SetTarget(object target)
    {
        Target = target;
        return this;
    }

    /// <summary>
    /// Replaces the earlier action rather than adding to it.
    /// </summary>
    public TweenParams OnComplete(Action action)
    {
        Complete = action;
        return this;
    }

    public TweenParams OnUpdate(Action action)
    {
        Update = action;
        return this;
    }
}
