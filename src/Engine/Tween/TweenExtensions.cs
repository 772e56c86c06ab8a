/*
 * Makes ready-made tweens for common components by giving Tweens.Member a getter, a setter, an end
 * value and a duration, then recording the component as the tween's target. The accessors are
 * static lambdas that receive the component as an argument, so they capture nothing. TweenText
 * differs: it registers a TextTween, whose constructor sets the target itself. The tween comes
 * back to the caller, so settings can be chained onto it.
 */
using Engine.UI;

namespace Engine.Tween;

/// <summary>Shortcut tweens on transforms, rect transforms, graphics, canvas groups, texts and sliders.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// No start value is passed: the tween reads it through the first accessor when it starts, so a
    /// move made during the delay is taken into account.
    /// </summary>
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 end, float duration) =>
        Target(Tweens.Member(t, static o => o.Position, static (o, v) => o.Position = v, end, duration), t);

    /// <summary>
    /// The setter reads the current position again and replaces only X, so tweens on other axes can
    /// run at the same time. At (1, 5, 0), writing 3 gives (3, 5, 0).
    /// </summary>
    public static Tweener<float> TweenMoveX(this Transform t, float end, float duration) =>
        Target(Tweens.Member(t, static o => o.Position.X, static (o, v) => o.Position = o.Position with { X = v }, end, duration), t);

    public static Tweener<float> TweenMoveY(this Transform t, float end, float duration) =>
        Target(Tweens.Member(t, static o => o.Position.Y, static (o, v) => o.Position = o.Position with { Y = v }, end, duration), t);

    public static Tweener<float> TweenMoveZ(this Transform t, float end, float duration) =>
        Target(Tweens.Member(t, static o => o.Position.Z, static (o, v) => o.Position = o.Position with { Z = v }, end, duration), t);

    /// <summary>
    /// The end value is a LocalPosition, relative to the parent, where TweenMove takes a Position.
    /// </summary>
    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        Target(Tweens.Member(t, static o => o.LocalPosition, static (o, v) => o.LocalPosition = v, end, duration), t);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float end, float duration) =>
        Target(Tweens.Member(t, static o => o.LocalPosition.X, static (o, v) => o.LocalPosition = o.LocalPosition with { X = v }, end, duration), t);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float end, float duration) =>
        Target(Tweens.Member(t, static o => o.LocalPosition.Y, static (o, v) => o.LocalPosition = o.LocalPosition with { Y = v }, end, duration), t);

    public static Tweener<float> TweenLocalMoveZ(this Transform t, float end, float duration) =>
        Target(Tweens.Member(t, static o => o.LocalPosition.Z, static (o, v) => o.LocalPosition = o.LocalPosition with { Z = v }, end, duration), t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Target(Tweens.Member(t, static o => o.LocalScale, static (o, v) => o.LocalScale = v, end, duration), t);

    /// <summary>
    /// Uses one number for all three axes, so 2 means (2, 2, 2); the vector overload sets the
    /// target.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    /// <summary>
    /// Works on the Euler angles as a vector, not on a quaternion; the end is the angles to arrive
    /// at, not a turn to add.
    /// </summary>
    public static Tweener<Vector3> TweenLocalRotate(this Transform t, Vector3 endEuler, float duration) =>
        Target(Tweens.Member(t, static o => o.LocalEulerAngles, static (o, v) => o.LocalEulerAngles = v, endEuler, duration), t);

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform t, Vector2 end, float duration) =>
        Target(Tweens.Member(t, static o => o.AnchoredPosition, static (o, v) => o.AnchoredPosition = v, end, duration), t);

    public static Tweener<float> TweenAnchorPosX(this RectTransform t, float end, float duration) =>
        Target(Tweens.Member(t, static o => o.AnchoredPosition.X, static (o, v) => o.AnchoredPosition = o.AnchoredPosition with { X = v }, end, duration), t);

    public static Tweener<float> TweenAnchorPosY(this RectTransform t, float end, float duration) =>
        Target(Tweens.Member(t, static o => o.AnchoredPosition.Y, static (o, v) => o.AnchoredPosition = o.AnchoredPosition with { Y = v }, end, duration), t);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform t, Vector2 end, float duration) =>
        Target(Tweens.Member(t, static o => o.SizeDelta, static (o, v) => o.SizeDelta = v, end, duration), t);

    /// <summary>
    /// Changes only alpha and takes the other channels from the current colour at each write.
    /// </summary>
    public static Tweener<float> TweenFade(this Graphic g, float end, float duration) =>
        Target(Tweens.Member(g, static o => o.Color.A, static (o, a) => o.Color = o.Color with { A = a }, end, duration), g);

    /// <summary>
    /// Writes all four channels, so running it together with TweenFade on the same graphic makes
    /// both set alpha.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Target(Tweens.Member(g, static o => o.Color, static (o, c) => o.Color = c, end, duration), g);

    /// <summary>
    /// Changes the group's own Alpha and leaves the colours of the graphics alone.
    /// </summary>
    public static Tweener<float> TweenFade(this CanvasGroup g, float end, float duration) =>
        Target(Tweens.Member(g, static o => o.Alpha, static (o, a) => o.Alpha = a, end, duration), g);

    /// <summary>Types <paramref name="end"/> out into the label, rich-text tags kept whole when <paramref name="richText"/>.</summary>
    public static TextTween TweenText(this Text label, string end, float duration, bool richText = true) =>
        Tweens.Add(new TextTween(label, end, duration, richText));

    public static Tweener<float> TweenValue(this Slider s, float end, float duration) =>
        Target(Tweens.Member(s, static o => o.Value, static (o, v) =>
        {
            // Advance checks for a destroyed target, but completing a tween by hand or driving it
            // from a sequence reaches the setter without that check.
            if (o.IsAlive)
            {
                o.Value = v;
            }
        }, end, duration), s);

    /// <summary>
    /// Generic so that the caller gets the concrete tween type back, where SetTarget would return a
    /// plain Tween.
    /// </summary>
    private static T Target<T>(T tween, object target)
        where T : Tween
    {
        // With the target set, Advance ends the tween without callbacks once the object is
        // destroyed.
        tween.Target = target;
        return tween;
    }
}
