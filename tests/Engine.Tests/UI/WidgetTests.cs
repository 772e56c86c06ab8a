/*
 * Exercises toggles, a slider, input fields and a dropdown, mostly through simulated taps and
 * typing, and checks both their state and the events they report. Widgets are placed from the
 * centre of a 1080 by 1920 screen, so an offset of (100, 0) is tapped at (640, 960). Tests driven
 * by the pointer create an EventSystem before their widgets and attach listeners after the initial
 * setup, so that the recorded events come from the input alone.
 */
using Engine.UI;

namespace Engine.Tests.UITests;

public class WidgetTests
{
    /// <summary>
    /// Press and release get a frame each; set within one frame, the release would overwrite the
    /// press before anything saw it.
    /// </summary>
    private static void Tap(UiScene scene, Vector2 p)
    {
        scene.Host.Input.SetPointer(p, true);
        scene.Host.Step();
        scene.Host.Input.SetPointer(p, false);
        scene.Host.Step();
    }

    [Fact]
    public void ToggleGroupKeepsOneOnAndCanvasGroupGatesInteraction()
    {
        using var scene = new UiScene();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var group = scene.CanvasObject.AddComponent<ToggleGroup>();
        var a = UiScene.Box("a", scene.Root, new Vector2(-100, 0), new Vector2(50, 50)).GameObject.AddComponent<Toggle>();
        var b = UiScene.Box("b", scene.Root, new Vector2(100, 0), new Vector2(50, 50)).GameObject.AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;
        // Set before the listeners are added, so this change is not among those recorded.
        a.IsOn = true;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));
        Tap(scene, new Vector2(640, 960));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // The toggle being switched off reports before the one being switched on.
        Assert.Equal(["afalse", "btrue"], changes.Select(c => c.ToLowerInvariant()));
        // Clicking the one that is on does not switch the group off.
        Tap(scene, new Vector2(640, 960));
        Assert.True(b.IsOn);

        var cg = a.GameObject.AddComponent<CanvasGroup>();
        // Blocks the toggle through a group on its own object: the tap at (440, 960) lands on it
        // without effect, and the same tap works once the group is interactable again.
        cg.Interactable = false;
        Assert.False(a.IsInteractable());
        Tap(scene, new Vector2(440, 960));
        Assert.False(a.IsOn);
        cg.Interactable = true;
        Tap(scene, new Vector2(440, 960));
        Assert.True(a.IsOn);
    }

    [Fact]
    public void SliderFollowsPressAndDragAndClampsAndMovesFill()
    {
        using var scene = new UiScene();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var s = UiScene.Box("slider", scene.Root, Vector2.Zero, new Vector2(400, 40)).GameObject.AddComponent<Slider>();
        var fill = UiScene.Rect("fill", s.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        s.FillRect = fill;
        s.MinValue = 0;
        s.MaxValue = 10;
        s.WholeNumbers = true;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        var input = scene.Host.Input;
        // The slider is 400 wide and spans x 340 to 740. A press at 460 is 120 along, 0.3 of the
        // width, which gives 3 on the range 0 to 10.
        input.SetPointer(new Vector2(540 - 80, 960), true);
        scene.Host.Step();
        Assert.Equal(3, s.Value);
        // Far beyond the right end at 740. The drag that began on the slider goes on outside it,
        // and the value stops at the maximum.
        input.SetPointer(new Vector2(540 + 500, 960), true);
        scene.Host.Step();
        Assert.Equal(10, s.Value);
        input.SetPointer(new Vector2(540 + 500, 960), false);
        scene.Host.Step();
        // One event for each change; the release alters nothing and so adds none.
        Assert.Equal([3f, 10f], values);
        // The fill is sized by its anchors, whose right edge is the value's share of the range: 10
        // gives 1 and 5 gives 0.5.
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        s.Value = 5;
        Assert.Equal(0.5f, fill.AnchorMax.X, 3);
        // Values set from code are clamped as well, so -3 becomes the minimum.
        s.Value = -3;
        Assert.Equal(0, s.Value);
    }

    [Fact]
    public void InputFieldTakesTypedTextValidatesAndEndsOnReturn()
    {
        using var scene = new UiScene();
        var es = new GameObject("EventSystem").AddComponent<EventSystem>();
        var box = UiScene.Box("field", scene.Root, Vector2.Zero, new Vector2(400, 60));
        var label = UiScene.Rect("label", box.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Text>();
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.CharacterLimit = 6;
        // Refuses symbols such as emoji (the chat filter's rule), keeps everything else.
        field.OnValidateInput = (_, _, c) => char.IsSurrogate(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.OtherSymbol ? '\0' : c;
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);

        Tap(scene, new Vector2(540, 960));
        Assert.True(field.IsFocused);
        Assert.Same(box.GameObject, es.CurrentSelectedGameObject);
        // The emoji arrives as two surrogate chars, both refused by the validator, while the
        // letters around it are kept.
        scene.Host.Input.AddText("中a😀b");
        scene.Host.Step();
        Assert.Equal("中ab", field.Text);
        scene.Host.Input.TapKey(KeyCode.Backspace);
        scene.Host.Step();
        Assert.Equal("中a", field.Text);
        // The field already holds 2 of its 6 characters, so the first four digits fit and the rest
        // are dropped.
        scene.Host.Input.AddText("123456789");
        scene.Host.Step();
        Assert.Equal("中a1234", field.Text);
        // Return ends editing: the field loses focus and reports its final text once, without
        // adding a line break to it.
        scene.Host.Input.TapKey(KeyCode.Return);
        scene.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["中a1234"], ended);
        // One change per frame of typing.
        Assert.Equal(["中ab", "中a", "中a1234"], changes);
        Assert.Equal("中a1234", label.TextValue);
    }

    [Fact]
    public void BackspaceRemovesAWholeSurrogatePair()
    {
        using var scene = new UiScene();
        var field = UiScene.Box("field", scene.Root, Vector2.Zero, new Vector2(400, 60)).GameObject.AddComponent<InputField>();
        // The text is three chars long, as the emoji takes two. One backspace must remove both,
        // since removing one would leave half a pair behind.
        field.Text = "a😀";
        field.Append("\b");
        Assert.Equal("a", field.Text);
    }

    [Fact]
    public void DropdownOpensListAndChoosesAnOption()
    {
        using var scene = new UiScene();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var dd = UiScene.Box("dropdown", scene.Root, new Vector2(0, 200), new Vector2(300, 60)).GameObject.AddComponent<Dropdown>();
        var caption = UiScene.Rect("caption", dd.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Text>();
        // Centred and 200 high, so its top edge is at screen y 960 + 100 = 1060, the height the
        // taps on the list are worked out from.
        var template = UiScene.Rect("Template", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(300, 200), Vector2.Zero);
        var vl = template.GameObject.AddComponent<VerticalLayoutGroup>();
        // Keeps the items at their preferred height of 50 instead of stretching them over the 200
        // units, which the tap position further down relies on.
        vl.ChildForceExpandHeight = false;
        var item = UiScene.Box("item", template, Vector2.Zero, new Vector2(300, 50));
        item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        item.GameObject.AddComponent<Toggle>();
        dd.Template = template;
        // Switched off once it is complete, so the template itself neither shows nor takes taps.
        template.GameObject.SetActive(false);
        dd.CaptionText = caption;
        dd.AddOptions(["one", "two", "three"]);
        Assert.Equal("one", caption.TextValue);
        // Starts at a value no option has, so a selection that never reports would be noticed.
        var chosen = -1;
        dd.OnValueChanged.AddListener(v => chosen = v);
        // The dropdown sits 200 above the centre: 960 + 200 = 1160.
        Tap(scene, new Vector2(540, 1160));
        Assert.True(dd.IsExpanded);
        // Lays out the newly opened list, so that its items are in place before one is tapped.
        UISystem.PerformUpdate();
        // Items laid out top down from the list's top (y 1060): the second is at 1060 - 75.
        Tap(scene, new Vector2(540, 1060 - 75));
        Assert.Equal(1, chosen);
        Assert.Equal("two", caption.TextValue);
        Assert.False(dd.IsExpanded);
    }
}
