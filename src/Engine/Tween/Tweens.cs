namespace Engine.Tween;

/// <summary>Entry points of the tween library: generic tweens, sequences, and control by target or id.</summary>
public static class Tweens
{
    /// <summary>The ease a tween gets unless told otherwise.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    internal static void Reset() => DefaultEase = Ease.OutQuad;

    public static int TotalPlaying => TweenManager.All().Count(t => t.IsPlaying);

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new Tweener<float>(getter, setter, end, duration, float.Lerp, static (a, b) => a + b, static (a, b) => a - b));

    /// <summary>An integer tween: each step writes the rounded value (ties to even).</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Add(new Tweener<int>(getter, setter, end, duration, static (a, b, t) => (int)Math.Round(a + ((b - a) * (double)t)), static (a, b) => a + b, static (a, b) => a - b));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new Tweener<Vector3>(getter, setter, end, duration, Vector3.Lerp, Vector3.Add, Vector3.Subtract));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new Tweener<Vector2>(getter, setter, end, duration, Vector2.Lerp, Vector2.Add, Vector2.Subtract));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new Tweener<Color>(getter, setter, end, duration, Color.Lerp));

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
