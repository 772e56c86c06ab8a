using Engine.UI;

namespace Engine.Tween;

/// <summary>Shortcut tweens on transforms, rect transforms, graphics, canvas groups, texts and sliders.</summary>
public static class TweenExtensions
{
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 end, float duration) =>
        Target(Tweens.To(() => t.Position, v => t.Position = v, end, duration), t);

    public static Tweener<float> TweenMoveX(this Transform t, float end, float duration) =>
        Target(Tweens.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration), t);

    public static Tweener<float> TweenMoveY(this Transform t, float end, float duration) =>
        Target(Tweens.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, end, duration), t);

    public static Tweener<float> TweenMoveZ(this Transform t, float end, float duration) =>
        Target(Tweens.To(() => t.Position.Z, v => t.Position = t.Position with { Z = v }, end, duration), t);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        Target(Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration), t);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float end, float duration) =>
        Target(Tweens.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration), t);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float end, float duration) =>
        Target(Tweens.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration), t);

    public static Tweener<float> TweenLocalMoveZ(this Transform t, float end, float duration) =>
        Target(Tweens.To(() => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, end, duration), t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Target(Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration), t);

    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    public static Tweener<Vector3> TweenLocalRotate(this Transform t, Vector3 endEuler, float duration) =>
        Target(Tweens.To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, endEuler, duration), t);

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform t, Vector2 end, float duration) =>
        Target(Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration), t);

    public static Tweener<float> TweenAnchorPosX(this RectTransform t, float end, float duration) =>
        Target(Tweens.To(() => t.AnchoredPosition.X, v => t.AnchoredPosition = t.AnchoredPosition with { X = v }, end, duration), t);

    public static Tweener<float> TweenAnchorPosY(this RectTransform t, float end, float duration) =>
        Target(Tweens.To(() => t.AnchoredPosition.Y, v => t.AnchoredPosition = t.AnchoredPosition with { Y = v }, end, duration), t);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform t, Vector2 end, float duration) =>
        Target(Tweens.To(() => t.SizeDelta, v => t.SizeDelta = v, end, duration), t);

    public static Tweener<float> TweenFade(this Graphic g, float end, float duration) =>
        Target(Tweens.To(() => g.Color.A, a => g.Color = g.Color with { A = a }, end, duration), g);

    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Target(Tweens.To(() => g.Color, c => g.Color = c, end, duration), g);

    public static Tweener<float> TweenFade(this CanvasGroup g, float end, float duration) =>
        Target(Tweens.To(() => g.Alpha, a => g.Alpha = a, end, duration), g);

    /// <summary>Types <paramref name="end"/> out into the label, rich-text tags kept whole when <paramref name="richText"/>.</summary>
    public static TextTween TweenText(this Text label, string end, float duration, bool richText = true) =>
        Tweens.Add(new TextTween(label, end, duration, richText));

    public static Tweener<float> TweenValue(this Slider s, float end, float duration) =>
        Target(Tweens.To(() => s.Value, v =>
        {
            if (s.IsAlive)
            {
                s.Value = v;
            }
        }, end, duration), s);

    private static T Target<T>(T tween, object target)
        where T : Tween
    {
        tween.Target = target;
        return tween;
    }
}
