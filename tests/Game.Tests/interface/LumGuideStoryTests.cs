/*
 * Exercises the story dialog of the guide manager: a backdrop, a portrait and text typed out over
 * stepped frames. OnEnableStory blocks the screen and starts the typing, after the step's delay if
 * it has one. When the text is complete or skipped, either the dialog itself or a named target
 * node becomes the thing to tap. A step has to be registered before its story starts, and the
 * dialog's state is read from the manager's StoryData, which successive stories share.
 */
using Engine.Assets;
using Game.Core;
using Game.Interface;
using Game.Interface.Guide;
using Game.Tests.Core;

namespace Game.Tests.Interface;

/// <summary>The story dialog: typed-out text, skipping, portraits, and the tap that ends it.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LumGuideStoryTests : IDisposable
{
    /// <summary>
    /// 23 characters long, enough for a pace of 0.1 to leave it partly typed after two frames.
    /// </summary>
    private const string Text = "Hello there, traveller.";

    private readonly GuideFixture g = new();

    public void Dispose() => g.Dispose();

    private LumGuideMgr Guide => g.Guide;

    private LumGuideMgr.GuideStoryTipsData Story => Guide.StoryData;

    /// <summary>
    /// The 0.6 is the opacity the backdrop ends at, as the delay test checks. Description and
    /// gestures stay empty because the spoken text is handed to OnEnableStory instead.
    /// </summary>
    private void Register(int id, float delay = 0, int posType = 2) => Guide.ParsingConditions(id, 0.6f, delay, posType, 0, 0f, string.Empty, false, 0);

    [Fact]
    public void A_story_types_its_text_beside_the_portrait_and_a_tap_on_the_dialog_completes_it()
    {
        Register(2);
        Guide.OnEnableStory(2, GuideFixture.Portrait, 2, "Lumi", Text, 0.1f, 0, string.Empty);
        Assert.True(Guide.IsActiveMaskRaycasts);
        Assert.Equal(2, Story.Guide);
        // Two frames are enough for the portrait to load and the first characters to appear, but
        // not for the whole text, so the checks below see the dialog in the middle of typing.
        g.Views.Frames(2);
        Assert.True(EngineObject.IsLive(Story.ResObj));
        Assert.Same(Story.TipsFigure, Story.ResObj!.Transform.Parent);
        // posTag 2 mirrors the portrait to the right; PosType 2 puts the panel 500 - h/2 from the middle.
        Assert.Equal(-1f, Story.TipsFigure!.LocalScale.X);
        Assert.Equal(500 - Story.TipsView!.Rect.Height / 2, Story.Back!.AnchoredPosition.Y, 3);
        var typed = Story.TxtTips!.TextValue;
        Assert.NotEmpty(typed);
        Assert.True(typed.Length < Text.Length);
        // The expected start comes first: what has been typed must be a prefix of the full text,
        // so characters appear in order and none is skipped.
        Assert.StartsWith(typed, Text, StringComparison.Ordinal);
        // No tap target exists while typing, so an early tap on the dialog cannot complete the
        // step.
        Assert.False(Guide.NodeMap.ContainsKey(2));
        g.Views.Frames(25);
        Assert.Equal(Text, Story.TxtTips.TextValue);
        Assert.True(Story.NextTips!.GameObject.ActiveSelf);

        // Without a target the dialog itself waits for the tap.
        Assert.True(Guide.NodeMap.ContainsKey(2));
        g.Press(GuideFixture.Centre(Story.TipsView));
        Assert.Equal(["complete:2"], g.Events);
        Assert.Equal(0f, Story.ViewGroup!.Alpha);
    }

    [Fact]
    public void Skipping_shows_the_whole_text_at_once_and_finishes_only_once()
    {
        Register(2);
        Guide.OnEnableStory(2, GuideFixture.Portrait, 1, "Lumi", Text, 0.1f, 0, string.Empty);
        g.Views.Frames(2);
        // The button's click is raised directly, with the typing still under way after two frames.
        Story.BtnSkip!.OnClick.Invoke();
        Assert.Equal(Text, Story.TxtTips!.TextValue);
        Assert.True(Guide.NodeMap.ContainsKey(2));
        // Emptying the map makes a second finish visible: if the typing were still running, its
        // end would add step 2 again within the 30 frames, since 27 are enough in the test above.
        Guide.NodeMap.Clear();
        g.Views.Frames(30);
        // The typing was stopped: it does not finish the story a second time.
        Assert.False(Guide.NodeMap.ContainsKey(2));
        Assert.Equal(1f, Story.TipsFigure!.LocalScale.X);
    }

    [Fact]
    public void A_delay_starts_the_backdrop_transparent_and_the_typing_later()
    {
        Register(2, delay: 1f);
        Guide.OnEnableStory(2, GuideFixture.Portrait, 1, "Lumi", Text, 0.01f, 0, string.Empty);
        // Two frames lie inside the 1 s delay, so neither backdrop nor text may have started; the
        // 12 frames that follow carry both past it.
        g.Views.Frames(2);
        Assert.Equal(0f, Story.CanvasMask!.Alpha);
        Assert.Equal(string.Empty, Story.TxtTips!.TextValue);
        g.Views.Frames(12);
        Assert.Equal(0.6f, Story.CanvasMask.Alpha, 3);
        Assert.NotEmpty(Story.TxtTips.TextValue);
    }

    [Fact]
    public void The_same_portrait_is_not_loaded_again_for_the_next_story()
    {
        Register(2);
        Register(3);
        Guide.OnEnableStory(2, GuideFixture.Portrait, 1, "Lumi", Text, 0.01f, 0, string.Empty);
        g.Views.Frames(2);
        var first = Story.ResObj;
        // The step id and the text differ and only the portrait matches, so getting the same
        // object back shows that reuse depends on the portrait and not on the step.
        Guide.OnEnableStory(3, GuideFixture.Portrait, 1, "Lumi", "Again.", 0.01f, 0, string.Empty);
        g.Views.Frames(2);
        Assert.Same(first, Story.ResObj);
    }

    [Fact]
    public void A_story_without_a_unit_template_row_still_plays_without_a_portrait()
    {
        Register(2);
        // No template row exists for this id, so there is nothing to load. The text must still
        // finish and the dialog must still wait for its tap, or the player would be stuck.
        Guide.OnEnableStory(2, 424242, 1, "Nobody", Text, 0.01f, 0, string.Empty);
        g.Views.Frames(5);
        Assert.False(EngineObject.IsLive(Story.ResObj));
        Assert.Equal(Text, Story.TxtTips!.TextValue);
        Assert.True(Guide.NodeMap.ContainsKey(2));
    }

    [Fact]
    public void A_story_with_a_target_lifts_the_node_after_the_text_and_a_missing_target_ends_the_story()
    {
        g.OpenMenu();
        Register(2);
        Guide.OnEnableStory(2, GuideFixture.Portrait, 1, "Lumi", Text, 0.001f, 6001, "List/B");
        g.Views.Frames(3);
        // Finding B under the overlay's vessel shows it was lifted. The hint to go on stays hidden
        // because the tap is expected on the node and not on the dialog.
        Assert.NotNull(Guide.OverlayData.ViewVessel!.Find("B"));
        Assert.False(Story.NextTips!.GameObject.ActiveSelf);

        Register(3);
        // The path leads nowhere, so once the text ends there is nothing to tap. The dialog must
        // hide and unblock the screen, and the step is not reported as complete.
        Guide.OnEnableStory(3, GuideFixture.Portrait, 1, "Lumi", Text, 0.001f, 6001, "List/Nothing");
        g.Views.Frames(3);
        Assert.False(Guide.IsActiveMaskRaycasts);
        Assert.Equal(0f, Story.ViewGroup!.Alpha);
        Assert.DoesNotContain("complete:3", g.Events);
    }

    [Theory]
    [InlineData(1080f, 1)]
    [InlineData(1440f, 1)]
    [InlineData(1080f, 8)]
    [InlineData(1440f, 8)]
    public void The_story_text_is_at_most_the_dialog_width_less_280(float width, int repeats)
    {
        // The dialog fills its layer: a wider layer is a wider dialog.
        var layer = (Engine.UI.RectTransform)Story.TipsView!.Parent!.Parent!;
        layer.SizeDelta = new Vector2(width, layer.SizeDelta.Y);
        // A real font gives the text a measurable width, on which the comparison with the bound
        // rests.
        Story.TipsDes!.Font = new Font("DejaVuSans", File.ReadAllBytes(Path.Combine(RepositoryPaths.Content, "Explorer", "View", "Font", "DejaVuSans.ttf")));
        Register(2);
        var text = string.Join(" ", Enumerable.Repeat(Text, repeats));
        Guide.OnEnableStory(2, GuideFixture.Portrait, 1, "Lumi", text, 0.01f, 0, string.Empty);
        Assert.Equal(width, Story.TipsView.Rect.Width, 1);
        // For the two layers the bound is 1080 - 280 = 800 and 1440 - 280 = 1160. It is read
        // without stepping a frame, so it must be set by the time OnEnableStory returns.
        Assert.Equal(width - 280f, Story.ContentSizeFitter!.maxWidth);
        var preferred = Engine.UI.LayoutUtility.GetPreferredWidth(Story.TipsDes.RectTransform!);
        // A long text wraps at the bound; a short one keeps its own width.
        Assert.Equal(repeats > 1, preferred > width - 280f);
        Assert.Equal(MathF.Min(preferred, width - 280f), Story.TipsDes.RectTransform!.Rect.Width, 1);
    }
}
