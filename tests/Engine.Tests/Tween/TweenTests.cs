/*
 * Checks tweens on a rect in a UI scene: killing, delay, loops, pausing, sequences, typed-out text
 * and the ease curves. Each scene test builds a scene, starts tweens through the shortcut methods
 * and steps the host by whole frames of about a sixtieth of a second, so 30 frames are half a
 * second. The shortcuts register the rect as target, which lets Kill, Pause and IsTweening find
 * tweens by it. Frame counts often run slightly past a boundary so that rounding cannot leave a
 * tween one step short.
 */
using Engine.Tests.UITests;
using Engine.Tween;
using Engine.UI;

namespace Engine.Tests.Tweens;

public class TweenTests
{
    private static (UiScene Scene, RectTransform Rect) Scene()
    {
        var scene = new UiScene();
        // Clears the static tween list of whatever earlier tests left running.
        Engine.Tween.Tweens.KillAll();
        var rt = UiScene.Rect("r", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 10), Vector2.Zero);
        return (scene, rt);
    }

    [Fact]
    public void KilledWithoutCompletingSkipsCompletionButRunsKill()
    {
        var (scene, rt) = Scene();
        // A deconstructed tuple cannot itself be declared with using, so this extra variable is
        // what disposes the scene.
        using var _ = scene;
        var completed = 0;
        var killed = 0;
        rt.TweenLocalMoveX(100, 1f).SetEase(Ease.Linear).OnComplete(() => completed++).OnKill(() => killed++);
        scene.Host.StepFrames(30);
        Assert.Equal(1, Engine.Tween.Tweens.Kill(rt));
        var x = rt.LocalPosition.X;
        // About half of the 1 s move to 100 is done; the range allows for a frame more or less.
        Assert.InRange(x, 40, 60);
        scene.Host.StepFrames(60);
        Assert.Equal(0, completed);
        Assert.Equal(1, killed);
        // The kill leaves the rect where the last step put it, neither finished nor put back.
        Assert.Equal(x, rt.LocalPosition.X);

        rt.TweenLocalMoveX(200, 1f).OnComplete(() => completed++);
        scene.Host.StepFrames(2);
        // With complete: true the tween jumps to its end value and runs its completion before it
        // goes.
        Engine.Tween.Tweens.Kill(rt, complete: true);
        Assert.Equal(1, completed);
        Assert.Equal(200, rt.LocalPosition.X);
    }

    [Fact]
    public void DelayLoopsYoyoAndPauseByTarget()
    {
        var (scene, rt) = Scene();
        using var _ = scene;
        var steps = 0;
        var done = false;
        var tween = rt.TweenScale(2f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++).OnComplete(() => done = true);
        scene.Host.StepFrames(30);
        // The first 30 frames are spent on the delay, so the scale has not moved.
        Assert.Equal(1, rt.LocalScale.X, 3);
        scene.Host.StepFrames(30);
        Assert.Equal(2, rt.LocalScale.X, 1);
        Engine.Tween.Tweens.Pause(rt);
        scene.Host.StepFrames(30);
        // Without the pause, these 30 frames would have run the yoyo back to 1.
        Assert.Equal(2, rt.LocalScale.X, 1);
        tween.Play();
        scene.Host.StepFrames(31);
        Assert.True(done);
        // Two loops give a single step callback besides the completion.
        Assert.Equal(1, steps);
        // The second yoyo loop runs backwards, so the tween ends at its starting scale, not at 2.
        Assert.Equal(1, rt.LocalScale.X, 4);
    }

    [Fact]
    public void NumberTweenWritesIntegersAndDestroyedTargetStops()
    {
        var (scene, rt) = Scene();
        using var _ = scene;
        var seen = new List<int>();
        // The setter is the list's own Add, so every value written is kept in order.
        Engine.Tween.Tweens.To(() => 0, seen.Add, 10, 1f).SetEase(Ease.Linear);
        scene.Host.StepFrames(61);
        Assert.Equal(10, seen[^1]);
        // Equal to its sorted copy, so the numbers never step back; repeats are allowed.
        Assert.True(seen.SequenceEqual(seen.Order()));

        var fade = rt.GameObject.AddComponent<Image>().TweenFade(0, 1f);
        scene.Host.StepFrames(5);
        // Destroys the object in mid-fade; the tween must end by itself rather than go on writing
        // to it.
        EngineObject.DestroyImmediate(rt.GameObject);
        scene.Host.StepFrames(5);
        Assert.False(fade.IsActive);
    }

    [Fact]
    public void SequenceAppendsJoinsAndCallsBack()
    {
        var (scene, rt) = Scene();
        using var _ = scene;
        var calls = new List<string>();
        var seq = Engine.Tween.Tweens.Sequence();
        seq.Append(rt.TweenLocalMoveX(100, 0.5f).SetEase(Ease.Linear));
        // Join starts together with the move appended before it, so both fill the first half
        // second.
        seq.Join(rt.TweenScale(3, 0.5f).SetEase(Ease.Linear));
        seq.AppendCallback(() => calls.Add("mid"));
        seq.Append(rt.TweenLocalMoveY(50, 0.5f).SetEase(Ease.Linear));
        seq.OnComplete(() => calls.Add("end"));
        // 32 frames are just over 0.5 s: the first pair is done, the callback has run and the
        // second move has barely begun.
        scene.Host.StepFrames(32);
        Assert.Equal(100, rt.LocalPosition.X, 1);
        Assert.Equal(3, rt.LocalScale.X, 1);
        Assert.Equal(["mid"], calls);
        scene.Host.StepFrames(40);
        Assert.Equal(50, rt.LocalPosition.Y, 1);
        Assert.Equal(["mid", "end"], calls);
    }

    [Fact]
    public void KillingASequenceEndsItsTweens()
    {
        var (scene, rt) = Scene();
        using var _ = scene;
        var inner = rt.TweenLocalMoveX(100, 1f);
        var seq = Engine.Tween.Tweens.Sequence().Append(inner);
        scene.Host.StepFrames(10);
        seq.Kill();
        scene.Host.StepFrames(2);
        // Killing the sequence reaches the tween inside it, although that one was never killed
        // directly.
        Assert.False(inner.IsActive);
        Assert.False(Engine.Tween.Tweens.IsTweening(rt));
    }

    [Fact]
    public void TypedOutTextNeverSplitsATag()
    {
        var (scene, rt) = Scene();
        using var _ = scene;
        var label = rt.GameObject.AddComponent<Text>();
        const string full = "<color=#ff0000>红色</color>和<b>粗</b>体<size=30>!</size>";
        var tween = label.TweenText(full, 1f).SetEase(Ease.Linear);
        var shown = new List<string>();
        tween.OnUpdate(() => shown.Add(label.TextValue));
        scene.Host.StepFrames(70);
        Assert.Equal(full, label.TextValue);
        foreach (var s in shown)
        {
            // Only the last '<' needs checking: a cut through a tag would leave it without a '>'
            // after it.
            var open = s.LastIndexOf('<');
            Assert.True(open < 0 || s.IndexOf('>', open) > open, $"split tag in '{s}'");
        }
        var typed = new TextTween(label, full, 1f);
        // Tags do not count: the visible characters are 红, 色, 和, 粗, 体 and !.
        Assert.Equal(6, typed.VisibleLength);
        Assert.Equal("<color=#ff0000>红", typed.Prefix(1));
        // A closing tag comes along with the last character it covers, so two characters already
        // include the colour's end tag, while one leaves it open.
        Assert.Equal("<color=#ff0000>红色</color>", typed.Prefix(2));
        Assert.Equal("<color=#ff0000>红色</color>和<b>粗</b>", typed.Prefix(4));
        Assert.Equal(string.Empty, typed.Prefix(0));
        // A '<' with no '>' after it is ordinary text and counts as a visible character.
        Assert.Equal("a<c", new TextTween(label, "a<c", 1f).Prefix(3));
    }

    /// <summary>
    /// Only the ends are fixed for all of these: OutBack and InElastic leave the range from 0 to 1
    /// on the way.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InElastic)]
    [InlineData(Ease.InOutExpo)]
    public void EasesRunFromZeroToOne(Ease ease)
    {
        Assert.Equal(0, EaseFunctions.Evaluate(ease, 0), 4);
        Assert.Equal(1, EaseFunctions.Evaluate(ease, 1), 4);
    }
}
