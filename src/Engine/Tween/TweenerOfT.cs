namespace Engine.Tween;

/// <summary>A tween of one value read by a getter and written by a setter, from its value at start to an end value.</summary>
public class Tweener<T> : Tweener
{
    private readonly Func<T>? getter;
    private readonly Action<T>? setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly Func<T, T, T>? add;
    private readonly Func<T, T, T>? subtract;
    private T end;
    private T start = default!;
    private bool relative;
    private bool fromSet;

    public Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add = null, Func<T, T, T>? subtract = null)
        : this(end, duration, lerp, add, subtract)
    {
        this.getter = getter;
        this.setter = setter;
    }

    /// <summary>For a tween that reads and writes its value itself (see <see cref="Read"/> and <see cref="Write"/>).</summary>
    private protected Tweener(T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add, Func<T, T, T>? subtract)
    {
        this.subtract = subtract;
        this.end = end;
        this.lerp = lerp;
        this.add = add;
        Duration = MathF.Max(0, duration);
    }

    /// <summary>The tweened value as it is now.</summary>
    private protected virtual T Read() => getter!();

    /// <summary>Shows <paramref name="value"/>.</summary>
    private protected virtual void Write(T value) => setter!(value);

    public T StartValue => start;

    public T EndValue => end;

    /// <summary>The end value is taken as an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool value = true)
    {
        relative = value;
        return this;
    }

    /// <summary>Plays from <paramref name="from"/> to the current value instead (the value jumps now).</summary>
    public Tweener<T> From(T from)
    {
        end = Read();
        start = from;
        fromSet = true;
        Write(from);
        return this;
    }

    /// <summary>
    /// Plays this tween again towards <paramref name="newEnd"/> over <paramref name="duration"/> seconds, as if it
    /// had just been made with the same getter and setter (see <see cref="Tween.Rearm"/>): an owner that shows the
    /// same animation many times keeps its tweens instead of making new ones. Only the owner may hold it, since
    /// whoever kept the old handle now controls the new play.
    /// </summary>
    public Tweener<T> Reuse(T newEnd, float duration)
    {
        Rearm();
        end = newEnd;
        start = default!;
        relative = false;
        fromSet = false;
        Duration = MathF.Max(0, duration);
        return this;
    }

    protected override void Startup()
    {
        if (!fromSet)
        {
            start = Read();
        }
        if (relative && add is not null)
        {
            end = add(start, end);
            relative = false;
        }
    }

    protected override void Apply(float t, int loop)
    {
        var s = start;
        var e = end;
        if (loop > 0 && add is not null && subtract is not null)
        {
            // Incremental loops: each loop adds the whole change again.
            var d = subtract(e, s);
            for (var i = 0; i < loop; i++)
            {
                s = add(s, d);
                e = add(e, d);
            }
        }
        Write(lerp(s, e, t));
    }
}
