/*
 * Drives a vertical ScrollRect with simulated pointer and wheel input and checks where its content
 * ends up. Make puts content 1000 units high in a viewport 300 high, so the 700 units of travel
 * between them lie behind the expected positions. The tests that use input create an EventSystem
 * first, then set pointer or wheel state before each Step, which runs the frame that acts on it.
 */
using Engine.UI;

namespace Engine.Tests.UITests;

public class ScrollRectTests
{
    private static (ScrollRect Scroll, RectTransform Content) Make(UiScene scene, ScrollRect.MovementType movement)
    {
        var view = UiScene.Rect("view", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 300), Vector2.Zero);
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        // Anchored to the viewport's top edge with its pivot at its own top, so AnchoredPosition.Y
        // is 0 at the top and grows as the content moves up. The zero width delta makes it as wide
        // as the viewport.
        var content = UiScene.Rect("content", view, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 1000), Vector2.Zero);
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = movement;
        scroll.ScrollSensitivity = 50;
        return (scroll, content);
    }

    [Fact]
    public void NormalizedPositionMapsContentEnds()
    {
        using var scene = new UiScene();
        var (scroll, content) = Make(scene, ScrollRect.MovementType.Elastic);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
        // Position 1 is the top and 0 the bottom, so Y is (1 - position) * 700: 0 gives 700 and
        // 0.5 gives 350.
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(700, content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(350, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void ClampedStopsAtTheEnds()
    {
        using var scene = new UiScene();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var (scroll, content) = Make(scene, ScrollRect.MovementType.Clamped);
        // Wheel up at the top: nothing to reveal.
        scene.Host.Input.SetPointer(new Vector2(540, 960), false);
        scene.Host.Input.AddScroll(new Vector2(0, 3));
        scene.Host.Step();
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        // Ten steps have to cover the 700 units, an average of at least 70 each; whatever they add
        // beyond that must be held at the end.
        for (var i = 0; i < 10; i++)
        {
            scene.Host.Input.AddScroll(new Vector2(0, -3));
            scene.Host.Step();
        }
        Assert.Equal(700, content.AnchoredPosition.Y, 2);
        _ = scroll;
    }

    [Fact]
    public void ElasticOvershootReturnsAndReportsValues()
    {
        using var scene = new UiScene();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var (scroll, content) = Make(scene, ScrollRect.MovementType.Elastic);
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        var input = scene.Host.Input;
        // Drag down from the top by 200 pixels: the content follows less than the pointer (rubber band).
        input.SetPointer(new Vector2(540, 960), true);
        scene.Host.Step();
        // Moves in steps of 20 so that the drag spans many frames, as a real one does, instead of
        // jumping once.
        for (var y = 960; y >= 760; y -= 20)
        {
            input.SetPointer(new Vector2(540, y), true);
            scene.Host.Step();
        }
        var pulled = content.AnchoredPosition.Y;
        Assert.True(pulled < 0 && pulled > -200, $"pulled to {pulled}");
        // Past the top the reported position runs above 1, which recycling lists read as the overshoot.
        Assert.Contains(values, v => v.Y > 1.01f);
        // The last value reported must agree with the final position: content pulled to -70 would
        // report 1 - (-70 / 700) = 1.1.
        Assert.Equal(1 - (pulled / 700), values[^1].Y, 3);
        input.SetPointer(new Vector2(540, 760), false);
        // The release leaves the content outside its range; 120 frames give it time to return and
        // stop completely, as the velocity is compared with exact zero.
        scene.Host.StepFrames(120);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.True(scroll.Velocity == Vector2.Zero);
        Assert.NotEmpty(values);
        Assert.Equal(1, values[^1].Y, 2);
    }

    [Fact]
    public void FlickGlidesOnWithInertia()
    {
        using var scene = new UiScene();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var (_, content) = Make(scene, ScrollRect.MovementType.Elastic);
        var input = scene.Host.Input;
        input.SetPointer(new Vector2(540, 900), true);
        scene.Host.Step();
        // Both ends of the flick lie inside the viewport, which spans y 810 to 1110 on the screen.
        // Moving up raises the content, away from the top end.
        for (var y = 900; y <= 1000; y += 25)
        {
            input.SetPointer(new Vector2(540, y), true);
            scene.Host.Step();
        }
        var released = content.AnchoredPosition.Y;
        input.SetPointer(new Vector2(540, 1000), false);
        scene.Host.StepFrames(30);
        Assert.True(content.AnchoredPosition.Y > released + 10, $"{released} -> {content.AnchoredPosition.Y}");
        // Long enough for the glide to end. The content must rest inside its travel, with 0.01
        // allowed for rounding.
        scene.Host.StepFrames(600);
        Assert.InRange(content.AnchoredPosition.Y, 0, 700.01f);
    }
}
