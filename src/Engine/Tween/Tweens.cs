namespace Engine.Tween;

/// <summary>Entry points of the tween library: generic tweens, sequences, and control by target or id.</summary>
public static class Tweens
{
    /// <summary>The ease a tween gets unless told otherwise.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    internal static void Reset() => DefaultEase = Ease.OutQuad;

    public static int TotalPlaying => TweenManager.All().Count(t => t.IsPlaying);

    // How each kind of value blends, adds and subtracts; one set shared by every tween of that kind.
    private static readonly Func<float, float, float, float> FloatLerp = float.Lerp;
    private static readonly Func<float, float, float> FloatAdd = static (a, b) => a + b;
    private static readonly Func<float, float, float> FloatSubtract = static (a, b) => a - b;
    private static readonly Func<Vector3, Vector3, float, Vector3> Vector3Lerp = Vector3.Lerp;
    private static readonly Func<Vector3, Vector3, Vector3> Vector3Add = Vector3.Add;
    private static readonly Func<Vector3, Vector3, Vector3> Vector3Subtract = Vector3.Subtract;
    private static readonly Func<Vector2, Vector2, float, Vector2> Vector2Lerp = Vector2.Lerp;
    private static readonly Func<Vector2, Vector2, Vector2> Vector2Add = Vector2.Add;
    private static readonly Func<Vector2, Vector2, Vector2> Vector2Subtract = Vector2.Subtract;
    private static readonly Func<Color, Color, float, Color> ColorLerp = Color.Lerp;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new Tweener<float>(getter, setter, end, duration, FloatLerp, FloatAdd, FloatSubtract));

    /// <summary>An integer tween: each step writes the rounded value (ties to even).</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Add(new Tweener<int>(getter, setter, end, duration, static (a, b, t) => (int)Math.Round(a + ((b - a) * (double)t)), static (a, b) => a + b, static (a, b) => a - b));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new Tweener<Vector3>(getter, setter, end, duration, Vector3Lerp, Vector3Add, Vector3Subtract));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new Tweener<Vector2>(getter, setter, end, duration, Vector2Lerp, Vector2Add, Vector2Subtract));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new Tweener<Color>(getter, setter, end, duration, ColorLerp));

    /// <summary>A tween of a member of <paramref name="owner"/>, through accessors shared by all such tweens (static lambdas).</summary>
    internal static Tweener<T> Member<TOwner, T>(TOwner owner, Func<TOwner, T> read, Action<TOwner, T> write, T end, float duration)
        where TOwner : class =>
        Add(new MemberTweener<TOwner, T>(owner, read, write, end, duration, Blend<T>.Lerp, Blend<T>.Add, Blend<T>.Subtract));

    /// <summary>The blend of the kinds of value the shortcut tweens drive, picked once per kind.</summary>
    private static class Blend<T>
    {
        public static readonly Func<T, T, float, T> Lerp = (Func<T, T, float, T>)Pick(FloatLerp, Vector3Lerp, Vector2Lerp, ColorLerp)!;
        public static readonly Func<T, T, T>? Add = (Func<T, T, T>?)Pick(FloatAdd, Vector3Add, Vector2Add, null);
        public static readonly Func<T, T, T>? Subtract = (Func<T, T, T>?)Pick(FloatSubtract, Vector3Subtract, Vector2Subtract, null);

        private static Delegate? Pick(Delegate forFloat, Delegate forVector3, Delegate forVector2, Delegate? forColor) =>
            typeof(T) == typeof(float) ? forFloat
            : typeof(T) == typeof(Vector3) ? forVector3
            : typeof(T) == typeof(Vector2) ? forVector2
            : typeof(T) == typeof(Color) ? forColor
            : throw new NotSupportedException($"No shortcut tween blends a {typeof(T).Name}.");
    }

    /// <summary>A tween of any value given how to blend two of them.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) =>
        Add(new Tweener<T>(getter, setter, end, duration, lerp));

    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Registers a tween made elsewhere (text tweens, custom ones) to be played.</summary>
    public static T Add<T>(T tween)
        where T : Tween
    {
        TweenManager.Add(tween);
        return tween;
    }

    /// <summary>Kills the tweens of a target (or with that id); returns how many.</summary>
    public static int Kill(object target, bool complete = false) =>
        TweenManager.ForTarget(target, complete ? static t => t.Kill(true) : static t => t.Kill());

    public static int Pause(object target) => TweenManager.ForTarget(target, static t => t.Pause());

    public static int Play(object target) => TweenManager.ForTarget(target, static t => t.Play());

    public static int Complete(object target) => TweenManager.ForTarget(target, static t => t.Complete());

    public static int Restart(object target) => TweenManager.ForTarget(target, static t => t.Restart());

    public static bool IsTweening(object target) => TweenManager.All().Any(t => (Equals(t.Target, target) || Equals(t.Id, target)) && t.IsPlaying);

    public static void KillAll(bool complete = false)
    {
        foreach (var t in TweenManager.All().ToList())
        {
            t.Kill(complete);
        }
        TweenManager.Clear();
    }

    /// <summary>Advances every tween by hand (headless tools; the frame loop does this through the driver).</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime) => TweenManager.Update(deltaTime, unscaledDeltaTime, manual: true);
}
