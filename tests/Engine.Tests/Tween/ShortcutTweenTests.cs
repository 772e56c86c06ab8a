using Engine.Tests.UITests;
using Engine.Tween;
using Engine.UI;

namespace Engine.Tests.Tweens;

/// <summary>
/// The shortcut tweens write engine members straight through their owner: what they show must be what a tween
/// through a getter and a setter shows, in world space under any parent, with the children following.
/// </summary>
public class ShortcutTweenTests
{
    // Frames of an eighth of a second keep every elapsed time exact.
    private const float Step = 0.125f;

    private static UiScene Scene()
    {
        var scene = new UiScene();
        Engine.Tween.Tweens.KillAll();
        return scene;
    }

    /// <summary>A number-like rect (four labels) under a turned, scaled parent, with the world points it passes.</summary>
    [Theory]
    [InlineData(0f, 1f, 1f, false, false)]
    [InlineData(30f, 1f, 1f, false, false)]
    [InlineData(0f, 2f, 0.5f, false, false)]
    [InlineData(-75f, 1.5f, 3f, true, false)]
    [InlineData(45f, 0.5f, 2f, false, true)]
    [InlineData(120f, 2f, 2f, true, true)]
    public void A_world_move_passes_its_eased_world_points_under_any_parent_and_its_children_follow(
        float parentTurn, float parentScaleX, float parentScaleY, bool parentMoves, bool childrenReattached)
    {
        using var scene = Scene();
        var parent = UiScene.Rect("parent", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 200), new Vector2(40, -30));
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, parentTurn * MathF.PI / 180f);
        parent.LocalScale = new Vector3(parentScaleX, parentScaleY, 1f);
        var moved = UiScene.Rect("moved", parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 40), new Vector2(10, 5));
        var labels = new List<RectTransform>();
        for (var i = 0; i < 4; i++)
        {
            labels.Add(UiScene.Rect("label" + i, moved, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 40), new Vector2(i * 7, -i * 3)));
        }
        if (childrenReattached)
        {
            // The object runs out of children and gets them back: moves must still reach them.
            foreach (var l in labels)
            {
                l.SetParent(scene.Root, true);
            }
            foreach (var l in labels)
            {
                l.SetParent(moved, true);
            }
        }
        var start = moved.Position;
        var end = start + new Vector3(80f, 160f, 0f);
        var tween = moved.TweenMove(end, 1f).SetEase(Ease.Linear);
        for (var frame = 1; frame <= 8; frame++)
        {
            scene.Host.Step(Step);
            AssertNear(Vector3.Lerp(start, end, frame / 8f), moved.Position);
            foreach (var l in labels)
            {
                AssertNear(Vector3.Transform(l.LocalPosition, moved.LocalToWorldMatrix), l.Position);
            }
            if (parentMoves)
            {
                // Between passes, so the next step converts into a parent it has not seen yet.
                parent.LocalPosition += new Vector3(5f, -3f, 0f);
                parent.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f);
            }
        }
        // The last step above was the end itself.
        Assert.True(tween.IsComplete);
    }

    /// <summary>A group and a graphic fade the same: held through the delay, then on the default ease (out-quad).</summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]
    [InlineData(3, 0.234375f)]
    [InlineData(6, 0.75f)]
    [InlineData(9, 0.984375f)]
    [InlineData(10, 1f)]
    [InlineData(14, 1f)]
    public void A_fade_shows_its_alpha_at_each_time(int frames, float alpha)
    {
        using var scene = Scene();
        var group = UiScene.Rect("group", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 10), Vector2.Zero).GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var image = UiScene.Box("image", scene.Root, Vector2.Zero, new Vector2(10, 10), new Color(1f, 1f, 1f, 0f));
        group.TweenFade(1f, 1f).SetDelay(0.25f);
        image.TweenFade(1f, 1f).SetDelay(0.25f);
        scene.Host.StepFrames(frames, Step);
        Assert.Equal(alpha, group.Alpha, 5);
        Assert.Equal(alpha, image.Color.A, 5);
    }

    /// <summary>
    /// Many tweens complete in the pass their time runs out, in the order they were made within a pass; one
    /// killed by an earlier completion of the same pass never completes, only its kill runs.
    /// </summary>
    [Fact]
    public void Many_tweens_complete_by_time_then_by_making_order_and_a_kill_from_a_completion_holds()
    {
        using var scene = Scene();
        var order = new List<int>();
        var killed = new List<int>();
        var rects = new List<RectTransform>();
        var tweens = new List<Engine.Tween.Tween>();
        // Lengths in frames; several end together, and tween 7 (ends with 3) is killed by 3's completion.
        int[] frames = [4, 2, 6, 3, 2, 6, 1, 3, 5, 2, 4, 1];
        for (var i = 0; i < frames.Length; i++)
        {
            var id = i;
            var rect = UiScene.Rect("r" + i, scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 10), Vector2.Zero);
            rects.Add(rect);
            Engine.Tween.Tween tween = (i % 3) switch
            {
                0 => rect.TweenMove(rect.Position + new Vector3(10f, 0f, 0f), frames[i] * Step),
                1 => rect.TweenScale(2f, frames[i] * Step),
                _ => rect.GameObject.AddComponent<CanvasGroup>().TweenFade(0f, frames[i] * Step),
            };
            tween.OnComplete(() =>
            {
                order.Add(id);
                if (id == 3)
                {
                    tweens[7].Kill();
                }
            }).OnKill(() => killed.Add(id));
            tweens.Add(tween);
        }
        scene.Host.StepFrames(8, Step);
        Assert.Equal([6, 11, 1, 4, 9, 3, 0, 10, 8, 2, 5], order);
        // The kill from 3's completion runs before 3's own kill.
        Assert.Equal([6, 11, 1, 4, 9, 7, 3, 0, 10, 8, 2, 5], killed);
        Assert.Equal(2f, rects[1].LocalScale.X);
        // The killed swell stays where its last step put it: out-quad at two thirds is 8/9 of the way.
        Assert.Equal(1f + (8f / 9f), rects[7].LocalScale.X, 5);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
    }
}
