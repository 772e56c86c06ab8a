/*
 * Checks helper functions that scripts call: the text, number and version helpers of LumLuaUtils
 * and the component extensions of ZbLuaExtensions. The first class mostly calls pure functions and
 * builds a host or a script fixture only where one is needed. The second keeps an engine host for
 * each test, because its rects, labels and tweens live in it. The culture and the memory limit are
 * process-wide, so the tests that change them restore them in a finally block.
 */
using System.Globalization;
using ContentBuilder;
using Engine.Lua;
using Engine.UI;
using Game.Core;
using Game.Scripting;
using Game.Shell;
using Game.Tests.Core;

namespace Game.Tests.Scripting;

[Collection(StaticStateCollection.Name)]
public sealed class LumLuaUtilsLibraryTests
{
    /// <summary>
    /// Values from 0 to 999999999 are spelled out; -1 and 1000000000 give an empty text. A number
    /// from 10 to 19 drops the leading 一, so 15 is 十五, but 110 keeps it as 一百一十 and 100005 as
    /// 一十万零五. A gap of zeros between digits gives a single 零, as in 1005, and trailing zeros give
    /// none, as in 1200.
    /// </summary>
    [Theory]
    [InlineData(0, "零")]
    [InlineData(7, "七")]
    [InlineData(10, "十")]
    [InlineData(15, "十五")]
    [InlineData(20, "二十")]
    [InlineData(25, "二十五")]
    [InlineData(100, "一百")]
    [InlineData(105, "一百零五")]
    [InlineData(110, "一百一十")]
    [InlineData(1005, "一千零五")]
    [InlineData(1200, "一千二百")]
    [InlineData(10050, "一万零五十")]
    [InlineData(100005, "一十万零五")]
    [InlineData(123456, "一十二万三千四百五十六")]
    [InlineData(100000000, "一亿")]
    [InlineData(999999999, "九亿九千九百九十九万九千九百九十九")]
    [InlineData(-1, "")]
    [InlineData(1000000000, "")]
    public void Chinese_numerals(long value, string expected) =>
        Assert.Equal(expected, LumLuaUtils.GetCountRefundInfoInChinese(value));

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(-5L, "0")]
    [InlineData(7L, "7")]
    [InlineData(1234567L, "1,234,567")]
    public void Levels_group_thousands_in_the_current_culture(long value, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        // The separator depends on the culture, so the expected commas hold only under a fixed
        // one.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, LumLuaUtils.GetIntToLevel(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The inputs are verbatim strings, so the backslash and the u reach DeCode as plain
    /// characters. Text around an escape is kept: a, the decoded A, then b.
    /// </summary>
    [Theory]
    [InlineData(@"\u4f60\u597d", "你好")]
    [InlineData(@"a\u0041b", "aAb")]
    [InlineData("plain", "plain")]
    public void DeCode_turns_unicode_escapes_into_characters(string input, string expected) =>
        Assert.Equal(expected, LumLuaUtils.DeCode(input));

    [Fact]
    public void DeCode_of_a_non_hex_escape_is_a_format_error() =>
        Assert.Throws<FormatException>(() => LumLuaUtils.DeCode(@"\uzzzz"));

    /// <summary>
    /// -7 / 2 is -3.5 and gives -3, where rounding down would give -4. Dividing 7 or -7 by zero
    /// gives int.MinValue for both signs, but 0 over 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(-7, 2f, -3)]
    [InlineData(7, 2f, 3)]
    [InlineData(7, 0f, int.MinValue)]
    [InlineData(-7, 0f, int.MinValue)]
    [InlineData(0, 0f, 0)]
    public void FloorToInt_truncates_toward_zero_and_a_zero_divisor_gives_the_smallest_int(int value, float divisor, int expected) =>
        Assert.Equal(expected, ZbLuaExtensions.FloorToInt(value, divisor));

    /// <summary>
    /// A double is rounded half to even, so 2.5 gives 2 and 3.5 gives 4. A string is parsed: "9"
    /// becomes 9, and 9 / 2 = 4.5 ends as 4.
    /// </summary>
    [Theory]
    [InlineData(2.5, 1f, 2)]
    [InlineData(3.5, 1f, 4)]
    [InlineData("9", 2f, 4)]
    public void ObjectFloorToInt_rounds_to_even_or_parses_first(object value, float divisor, int expected) =>
        Assert.Equal(expected, ZbLuaExtensions.ObjectFloorToInt(value, divisor));

    /// <summary>
    /// True means that the given version is higher than the running one. The first differing number
    /// decides: 0.3.15 against 0.4.1 is settled by 3 and 4, although 15 is more than 1. Equal,
    /// shorter and non-numeric versions give false.
    /// </summary>
    [Theory]
    [InlineData("0.3.15", "0.4.1", true)]
    [InlineData("1.0.0", "1.0.1", true)]
    [InlineData("0.4.1", "0.3.15", false)]
    [InlineData("0.3.15", "0.3.15", false)]
    [InlineData("0.3.15", "0.3", false)]
    [InlineData("0.3.15", "x.y", false)]
    public void CheckMeetUpRes_compares_the_three_numbers_in_order(string running, string given, bool expected)
    {
        // The running version is read from a live LumGameCore, so the test needs a host and a
        // core. The statics are reset before and after, so that no core of another test is found.
        GameStatics.Reset();
        using var host = new EngineHost(new EngineHostOptions { PrefsFile = null });
        var core = new GameObject("Core").AddComponent<LumGameCore>();
        core.Version = running;
        Assert.Equal(expected, LumLuaUtils.CheckMeetUpRes(given));
        EngineObject.DestroyImmediate(core.GameObject);
        GameStatics.Reset();
    }

    [Theory]
    [InlineData("  ab \t", "  ab")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void VlaueToTrimEnd_drops_trailing_white_space(string? value, string expected) =>
        Assert.Equal(expected, LumLuaUtils.VlaueToTrimEnd(value));

    /// <summary>
    /// Only a text longer than the limit is cut. The dots come on top of it, so a limit of 3 gives
    /// six characters.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 3, "abc...")]
    [InlineData("abc", 3, "abc")]
    [InlineData("abc", 5, "abc")]
    public void OnTitleSubstring_cuts_with_an_ellipsis(string text, int length, string expected) =>
        Assert.Equal(expected, LumLuaUtils.OnTitleSubstring(text, length));

    /// <summary>
    /// An empty text fails both tests, although it holds no wrong character.
    /// </summary>
    [Theory]
    [InlineData("123", true, true)]
    [InlineData("12a", false, true)]
    [InlineData("a-b", false, false)]
    [InlineData("", false, false)]
    public void Number_and_letter_tests(string value, bool isNum, bool isNumAndEn)
    {
        Assert.Equal(isNum, LumLuaUtils.ValueIsNum(value));
        Assert.Equal(isNumAndEn, LumLuaUtils.ValueIsNumAndEnCh(value));
    }

    /// <summary>
    /// The chunks ask for 100000 × 300 = 30 million characters, 50 texts of 500000 each, and 40 ×
    /// 900000 = 36 million, against a limit of 16 MiB. In the second no single text is too large,
    /// so what the script already holds has to count as well.
    /// </summary>
    [Theory]
    [InlineData("return LumLuaUtils.OnReplace(('a'):rep(100000), 'a', ('b'):rep(300))")]
    [InlineData("local keep = {} for i = 1, 50 do keep[i] = LumLuaUtils.OnReplace(('a'):rep(10000), 'a', ('b'):rep(50)) end")]
    [InlineData("return LumLuaUtils.OnFormat(('{0,900000}'):rep(40), 1)")]
    public void A_text_the_scripts_could_not_hold_is_refused_before_it_is_built(string chunk)
    {
        long limit = LumLuaMgr.Limits.MemoryLimit;
        // Set before the fixture is built, so that its environment starts under the small limit.
        LumLuaMgr.Limits.MemoryLimit = 16L * 1024 * 1024;
        try
        {
            using var fixture = new ScriptHostFixture();
            // Counts bytes ever allocated, not bytes in use, so a text that was built and already
            // collected would still show.
            long managedBefore = GC.GetTotalAllocatedBytes(true);
            var e = Assert.Throws<LuaScriptException>(() => fixture.Eval(chunk));
            Assert.Contains("MemoryLimit", e.Message);
            // nothing near the refused size was built on the managed side either
            Assert.True(GC.GetTotalAllocatedBytes(true) - managedBefore < 64L * 1024 * 1024, "the refused text was built");
            // A refusal must leave the environment usable, so small texts still go through both
            // functions.
            Assert.Equal("xbbx", fixture.Eval("return LumLuaUtils.OnReplace('xax', 'a', 'bb')"));
            Assert.Equal("a\n1-b", fixture.Eval("return LumLuaUtils.OnFormat('a/n{0}-{1}', 1, 'b')"));
        }
        finally
        {
            LumLuaMgr.Limits.MemoryLimit = limit;
        }
    }

    [Fact]
    public void OnFormat_turns_slash_n_into_line_breaks_before_formatting() =>
        Assert.Equal("a\n1-b", LumLuaUtils.OnFormat("a/n{0}-{1}", 1, "b"));

    /// <summary>
    /// A factor of 3 acts as 1 and gives 10; a factor of -1 acts as 0 and gives 0.
    /// </summary>
    [Fact]
    public void MathfLerp_clamps_its_factor() =>
        Assert.Equal((5f, 10f, 0f), (LumLuaUtils.MathfLerp(0, 10, 0.5f), LumLuaUtils.MathfLerp(0, 10, 3f), LumLuaUtils.MathfLerp(0, 10, -1f)));

    [Fact]
    public void OnCheckProto_without_a_loaded_schema_or_with_a_path_out_of_the_folder_makes_no_call()
    {
        // A unique folder, so that the recursive delete at the end removes nothing but this test's
        // files.
        string dir = Path.Combine(Path.GetTempPath(), "proto-" + Guid.NewGuid().ToString("N"));
        GameStatics.Reset();
        using (var host = new EngineHost(new EngineHostOptions { PrefsFile = null, StreamingAssetsPath = dir, PersistentDataPath = Path.Combine(dir, "data") }))
        {
            LumSingle.GetSingle<Game.Assets.LumExplorerMgr>();
            bool called = false;
            // A missing schema, a path that climbs out with .. and an empty name all end without a
            // callback. A script must not wait for the callback as a sign that the check is over.
            LumLuaUtils.OnCheckProto("Proto/missing", _ => called = true);
            LumLuaUtils.OnCheckProto("Proto/../../escape", _ => called = true);
            LumLuaUtils.OnCheckProto("", _ => called = true);
            Assert.False(called);
            Assert.True(Directory.Exists(Path.Combine(dir, "data", "Proto")));
        }
        GameStatics.Reset();
        Directory.Delete(dir, true);
    }
}

[Collection(StaticStateCollection.Name)]
public sealed class ZbLuaExtensionsTests : IDisposable
{
    private readonly EngineHost host = new(new EngineHostOptions { PrefsFile = null });

    public void Dispose() => host.Dispose();

    private static RectTransform NewRect(string name = "probe")
    {
        var go = new GameObject(name);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>
    /// Each entry is a call on a component that may be absent, so one test body serves them all.
    /// Where a function has a result, the entry checks its fallback: false for GetActive and the
    /// zero vector for CalculateDir.
    /// </summary>
    public static TheoryData<string, Action<Component?>> Guarded => new()
    {
        { "SetPos", c => c.SetPos(1, 2, 3) },
        { "SetPosXY", c => c.SetPosXY(1, 2) },
        { "SetPosX", c => c.SetPosX(1) },
        { "SetSize", c => c.SetSize(1, 2) },
        { "SetSizeX", c => c.SetSizeX(1) },
        { "SetScaleMultiple", c => c.SetScaleMultiple(2) },
        { "SetAsFirstSibling", c => c.SetAsFirstSibling() },
        { "SetActive", c => c.SetActive(false) },
        { "GetActive", c => Assert.False(c.GetActive()) },
        { "DestroyObj", c => c.DestroyObj() },
        { "OnForceRebuildLayout", c => c.OnForceRebuildLayout() },
        { "CalculateDir", c => Assert.Equal(Vector3.Zero, c.CalculateDir(Vector3.One)) },
    };

    [Theory]
    [MemberData(nameof(Guarded))]
    public void Guarded_functions_do_nothing_for_an_absent_or_destroyed_component(string name, Action<Component?> call)
    {
        // The name only labels the case in the test report; the assertion gives the parameter a
        // use.
        Assert.NotNull(name);
        call(null);
        var dead = NewRect();
        // The C# reference stays non-null after this, so a guard that compares references alone
        // would let the destroyed component through.
        EngineObject.DestroyImmediate(dead.GameObject);
        call(dead);
    }

    /// <summary>
    /// Scripts get an error from these functions for an absent component. Adding a null guard to
    /// one of them means moving its entry to Guarded.
    /// </summary>
    public static TheoryData<string, Action<Component?>> Unguarded => new()
    {
        { "AddPos", c => c!.AddPos(1, 2, 3) },
        { "SetScale", c => c!.SetScale(1, 2, 3) },
        { "SetRotation", c => c!.SetRotation(1, 2, 3) },
        { "GetComWidth", c => c!.GetComWidth() },
        { "SetAnchPos", c => c.SetAnchPos(1, 2) },
        { "SetAnchorMin", c => c.SetAnchorMin(1, 2) },
        { "SetAnchPivot", c => c.SetAnchPivot(1, 2) },
    };

    [Theory]
    [MemberData(nameof(Unguarded))]
    public void Unguarded_functions_fail_for_an_absent_component(string name, Action<Component?> call)
    {
        Assert.NotNull(name);
        // ThrowsAny also accepts subclasses, such as ArgumentNullException.
        Assert.ThrowsAny<ArgumentException>(() => call(null));
    }

    [Fact]
    public void NaN_arguments_are_replaced_where_the_function_says_so()
    {
        var r = NewRect();
        // SetPos replaces NaN with 0 for X only, so Y stays NaN.
        r.SetPos(float.NaN, float.NaN, 5);
        Assert.Equal(0f, r.LocalPosition.X);
        Assert.True(float.IsNaN(r.LocalPosition.Y));
        Assert.Equal(5f, r.LocalPosition.Z);
        // SetPosXY replaces NaN in both coordinates and leaves the Z of 5 alone.
        r.SetPosXY(float.NaN, float.NaN);
        Assert.Equal(new Vector3(0, 0, 5), r.LocalPosition);
        r.AnchoredPosition = new Vector2(4, 6);
        // Here NaN means no change, not zero: X stays 4. The multiple of 0.5 below turns the Y of
        // 6 into 3.
        r.SetAnchoredPoMultiplesX(float.NaN);
        Assert.Equal(4f, r.AnchoredPosition.X);
        r.SetAnchoredPosMultipleY(0.5f);
        Assert.Equal(3f, r.AnchoredPosition.Y);
        r.SetAnchoredPosXOffset(float.NaN);
        Assert.Equal(4f, r.AnchoredPosition.X);
        r.SetSize(float.NaN, 20);
        Assert.Equal(new Vector2(0, 20), r.SizeDelta);
        // Only NaN is replaced; infinity is written as given.
        r.SetPosX(float.PositiveInfinity);
        Assert.Equal(float.PositiveInfinity, r.LocalPosition.X);
    }

    [Fact]
    public void SetScaleMultiple_drops_the_depth_and_a_NaN_multiple_keeps_the_scale()
    {
        var r = NewRect();
        // Z becomes 0, not 2, because only X and Y take the multiple.
        r.SetScaleMultiple(2);
        Assert.Equal(new Vector3(2, 2, 0), r.LocalScale);
        r.SetScaleMultiple(float.NaN);
        Assert.Equal(new Vector3(2, 2, 0), r.LocalScale);
    }

    [Fact]
    public void SetFirstParent_to_none_moves_to_the_scene_root_as_first_sibling()
    {
        var parent = NewRect("parent");
        var child = NewRect("child");
        child.SetParent(parent, false);
        // The cast gives the null argument a type, so the compiler can choose the method.
        child.SetFirstParent((Component?)null, false);
        Assert.Null(child.Parent);
        Assert.Equal(0, child.GetSiblingIndex());
        child.SetLastParent(parent, false);
        Assert.Same(parent, child.Parent);
    }

    [Fact]
    public void The_slider_tween_runs_to_its_value_and_calls_back_once()
    {
        var slider = new GameObject("s").AddComponent<Slider>();
        int done = 0;
        slider.OnSliderTween(0.2f, 0.8f, 0.5f, () => done++);
        // The start value is in place at once, before a frame has run.
        Assert.Equal(0.2f, slider.Value, 3);
        // 40 frames of 1/60 second are about 0.67 seconds, past the 0.5 of the tween. The frames
        // left over must not call back again.
        host.StepFrames(40, 1f / 60f);
        Assert.Equal(0.8f, slider.Value, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void DoNumber_writes_whole_numbers_into_the_label()
    {
        var label = new GameObject("t").AddComponent<Text>();
        label.DoNumber(0, 100, 0.5f);
        host.StepFrames(10, 1f / 60f);
        // After 10 frames about 0.17 of the 0.5 seconds have gone. The test asks for a whole
        // number strictly between the ends, not an exact one, so the easing stays free.
        Assert.True(int.TryParse(label.TextValue, out int mid) && mid is > 0 and < 100, label.TextValue);
        host.StepFrames(40, 1f / 60f);
        Assert.Equal("100", label.TextValue);
    }

    [Fact]
    public void SetTitle_writes_through_a_label_or_its_transform()
    {
        var label = new GameObject("t").AddComponent<Text>();
        label.SetTitle("a");
        Assert.Equal("a", label.TextValue);
        // Called on the transform, SetTitle has to find the label on the same object. The last
        // call, on a null label, must do nothing.
        label.Transform.SetTitle("b");
        Assert.Equal("b", label.TextValue);
        ((Text?)null).SetTitle("c");
    }
}
