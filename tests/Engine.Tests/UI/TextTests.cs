/*
 * Checks how text is measured, wrapped and turned into quads, first with TextGenerator alone and
 * then through Text components in a UiScene. Settings supplies the generator's inputs, and
 * RequireFonts runs before a test lays out text, skipping it when a font is absent and resetting
 * the shared fallback list. Many expected numbers rest on a font size of 40, at which a full-width
 * character advances 40 pixels. QuadWalker stands for labels that build their own mesh and must
 * not be dirtied by atlas notices raised in the middle of that work.
 */
using Engine.UI;

namespace Engine.Tests.UITests;

public class TextTests
{
    /// <summary>
    /// The default extents of 1000 are wide enough for short strings to stay on one line. Tests of
    /// wrapping pass a narrow width, and tests of natural width pass zero extents with horizontal
    /// overflow, so that nothing wraps.
    /// </summary>
    private static TextGenerationSettings Settings(float width = 1000, float height = 1000, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap) => new()
    {
        Font = UiScene.LatinFont,
        Color = Color.White,
        FontSize = 40,
        LineSpacing = 1,
        RichText = true,
        ScaleFactor = 1,
        TextAnchor = TextAnchor.UpperLeft,
        HorizontalOverflow = wrap,
        VerticalOverflow = VerticalWrapMode.Overflow,
        GenerationExtents = new Vector2(width, height),
        Pivot = new Vector2(0, 1),
    };

    /// <summary>Skips when the system fonts the tests read are not installed (fonts-dejavu-core, fonts-droid-fallback).</summary>
    private static void RequireFonts()
    {
        // The fallback list is static and so shared between tests. Clearing it before adding keeps
        // repeated calls from piling up entries and leaves the CJK font as the sole fallback.
        Skip.If(UiScene.LatinFont is null || UiScene.CjkFont is null, "DejaVu Sans or Droid Sans Fallback is not installed");
        FontAtlas.Fallbacks.Clear();
        FontAtlas.Fallbacks.Add(UiScene.CjkFont!);
    }

    [SkippableTheory]
    [InlineData("Hello world", 10)]
    [InlineData("a b\nc", 3)]
    [InlineData("<b>x</b> <i>y</i>", 2)]
    [InlineData("<color=#ff0000>红</color><size=20>字</size>", 2)]
    [InlineData("<bogus>", 7)]
    [InlineData("</b>", 4)]
    [InlineData("我 [a]", 4)]
    [InlineData("\u3000，", 1)]
    public void QuadRule(string text, int quads)
    {
        RequireFonts();
        var gen = new TextGenerator();
        gen.Populate(text, Settings());
        Assert.Equal(quads * 4, gen.VertexCount);
    }

    [SkippableFact]
    public void LatinPreferredWidthSumsAdvancesAndCjkIsFullWidth()
    {
        RequireFonts();
        var gen = new TextGenerator();
        var s = Settings(0, 0, HorizontalWrapMode.Overflow);
        var ab = gen.GetPreferredWidth("ab", s);
        var a = gen.GetPreferredWidth("a", s);
        var b = gen.GetPreferredWidth("b", s);
        Assert.True(ab > 30 && ab < 60, $"width {ab}");
        // The pair is as wide as its two letters measured apart, so no kerning enters the width.
        // The next check shows that a colour tag adds nothing either.
        Assert.Equal(a + b, ab, 3);
        Assert.Equal(gen.GetPreferredWidth("a<color=red>b</color>", s), ab, 3);
        // Droid Sans Fallback's ideographs and full-width punctuation advance one em each.
        Assert.Equal(5 * 40, gen.GetPreferredWidth("你好，世界", s), 1);
        // The size tag applies to the first character alone: 80 for it plus 40 for the second
        // makes 120.
        var bigger = gen.GetPreferredWidth("<size=80>你</size>好", s);
        Assert.Equal(120, bigger, 1);
    }

    [SkippableFact]
    public void QuadsComeInTopLeftClockwiseOrderWithRichColour()
    {
        RequireFonts();
        var gen = new TextGenerator();
        gen.Populate("<color=#ff0000>红</color>x", Settings());
        // Vertices 0 to 3 belong to the tagged character and 4 to 7 to the x; the tags themselves
        // add none. Y grows upwards, so the bottom corners have the smaller Y.
        var v = gen.Verts;
        Assert.Equal(8, v.Count);
        Assert.Equal(v[0].Position.Y, v[1].Position.Y);
        Assert.True(v[1].Position.X > v[0].Position.X);
        Assert.Equal(v[1].Position.X, v[2].Position.X);
        Assert.True(v[2].Position.Y < v[1].Position.Y);
        Assert.Equal(v[3].Position.X, v[0].Position.X);
        Assert.Equal(new Color32(255, 0, 0, 255), v[0].Color);
        // After the closing tag the colour falls back to the white given in the settings.
        Assert.Equal(new Color32(255, 255, 255, 255), v[4].Color);
    }

    [SkippableFact]
    public void CjkWrapsBetweenCharactersAndLatinAtSpaces()
    {
        RequireFonts();
        var gen = new TextGenerator();
        // Two characters take 80 of the 100 pixels and a third would need 120, so the second line
        // starts at index 2.
        gen.Populate("你好世界", Settings(100));
        Assert.Equal([0, 2], gen.Lines.Select(l => l.StartCharIdx));
        var s = Settings(0, 0, HorizontalWrapMode.Overflow);
        // One pixel less than the natural width is just enough to force a break. The second line
        // starts at index 4, so the space at index 3 stays with the first line.
        var w = gen.GetPreferredWidth("aaa bbb", s) - 1;
        gen.Populate("aaa bbb", Settings(w));
        Assert.Equal([0, 4], gen.Lines.Select(l => l.StartCharIdx));
        // Preferred height depends on the width in the settings: the same narrow width gives one
        // line for "aaa" and two for the longer text.
        var oneLine = gen.GetPreferredHeight("aaa", Settings(w));
        Assert.Equal(2 * oneLine, gen.GetPreferredHeight("aaa bbb", Settings(w)), 3);
    }

    // Lines of five full-width characters (one em, 40 pixels, each): a mark that closes stays with the character
    // before it, one that opens with the character after it, and both move to the next line together.
    [SkippableTheory]
    [InlineData("一二三四五六七八", new[] { 0, 5 })]
    [InlineData("一二三四五，六七", new[] { 0, 4 })]
    [InlineData("一二三四五》六七", new[] { 0, 4 })]
    [InlineData("一二三四五。」六", new[] { 0, 4 })]
    [InlineData("一二三四五，。！六", new[] { 0, 4 })]
    [InlineData("一二三四五!六", new[] { 0, 4 })]
    [InlineData("一二三四《五六七", new[] { 0, 4 })]
    [InlineData("一二三四“五”六", new[] { 0, 4 })]
    [InlineData("一二三四（五六）七八", new[] { 0, 4, 9 })]
    [InlineData("一二三四五<color=red>，</color>六", new[] { 0, 4 })]
    // Nothing but marks: the line is cut where it is full.
    [InlineData("，，，，，，，", new[] { 0, 5 })]
    [InlineData("一二\n三四五，六", new[] { 0, 3 })]
    public void WrappedCjkLinesKeepPunctuationWithItsCharacter(string text, int[] starts)
    {
        RequireFonts();
        var gen = new TextGenerator();
        // The spare pixel keeps rounding from pushing out a fifth character that fits exactly. In
        // "一二三四五，六七" five characters fill the line, but the comma may not start the next one, so 五
        // goes down with it and that line starts at 4.
        gen.Populate(text, Settings(5 * 40 + 1));
        // Indices count every character of the visible text, line breaks included: in "一二\n三四五，六"
        // the break itself is index 2, so the second line starts at 3.
        Assert.Equal(starts, gen.Lines.Select(l => l.StartCharIdx));
    }

    [SkippableFact]
    public void TextComponentReportsPreferredSizeAndTruncates()
    {
        using var scene = new UiScene();
        RequireFonts();
        var rt = UiScene.Rect("t", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 10), Vector2.Zero);
        var t = rt.GameObject.AddComponent<Text>();
        t.Font = UiScene.LatinFont;
        t.FontSize = 40;
        t.TextValue = "你好";
        // Two full-width characters at size 40 need 80 units, whatever the rect's own width of
        // 100.
        Assert.Equal(80, LayoutUtility.GetPreferredWidth(rt), 1);
        scene.Build();
        // The first line does not fit 10 units: truncation shows nothing.
        Assert.Equal(0, t.CanvasRenderer.Mesh.VertexCount);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        scene.Build();
        // With overflow allowed, both characters are drawn at four vertices each, although the
        // rect is still too low for the line.
        Assert.Equal(8, t.CanvasRenderer.Mesh.VertexCount);
        // The characters come from the fallback font, yet the label draws with the atlas texture
        // of the font it was given.
        Assert.Same(FontAtlas.For(UiScene.LatinFont!).Texture, t.MainTexture);
    }

    [SkippableFact]
    public void ScaledCanvasRasterisesAtScreenSizeButMeasuresInUnits()
    {
        RequireFonts();
        // Builds the same label on a screen of the given size and hands back its preferred width,
        // together with the width of its first glyph's quad, so that two screen sizes can be
        // compared.
        float Measure(int w, int h, out float glyphWidth)
        {
            using var scene = new UiScene(w, h);
            // Called again once the scene exists, so the fallback list is in a known state
            // whatever the host's start did to it.
            RequireFonts();
            scene.CanvasObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1;
            UISystem.PerformUpdate();
            var rt = UiScene.Rect("t", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(600, 200), Vector2.Zero);
            var t = rt.GameObject.AddComponent<Text>();
            t.Font = UiScene.LatinFont;
            t.FontSize = 80;
            t.TextValue = "你好 Hello";
            scene.Build();
            var v = t.CanvasRenderer.Mesh.VertexSpan;
            // The top-left and top-right corners of the first quad, so their distance is its
            // width.
            glyphWidth = v[1].Position.X - v[0].Position.X;
            return LayoutUtility.GetPreferredWidth(rt);
        }
        var full = Measure(1080, 1920, out var fullGlyph);
        var half = Measure(540, 960, out var halfGlyph);
        // Precision 0 compares the widths rounded to whole units. The glyph quads get 3 units of
        // leeway, since a glyph rasterised at another pixel size does not keep exactly the same
        // bounds.
        Assert.Equal(full, half, 0);
        Assert.InRange(halfGlyph, fullGlyph - 3, fullGlyph + 3);
    }

    /// <summary>Builds its mesh from the generator's quads itself, as picture-in-text labels do.</summary>
    private sealed class QuadWalker : Text
    {
        /// <summary>
        /// Counts notices that reach this label, including those the base class then ignores, so
        /// the test can tell a notice that was ignored from one that never arrived.
        /// </summary>
        public int NoticesHeard { get; private set; }

        /// <summary>
        /// How far pixel snapping moves the text's anchor point; zero when the point already lies
        /// on a pixel.
        /// </summary>
        public Vector2 SnapOffset { get; private set; }

        public override void FontTextureChanged()
        {
            NoticesHeard++;
            base.FontTextureChanged();
        }

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            // Set before the generator runs, since laying out glyphs may raise a rebuild notice
            // that would mark this label dirty in the middle of its own build. It is cleared at
            // the end, or later notices would be ignored too.
            disableFontTextureRebuiltCallback = true;
            var r = GetPixelAdjustedRect();
            var gen = CachedTextGenerator;
            gen.Populate(text, GetGenerationSettings(r.Size));
            // As if the atlas had grown while this label laid its glyphs out.
            Engine.Assets.Font.RaiseTextureRebuilt(Font!);
            var pivot = GetTextAnchorPivot(Alignment);
            // The pivot is a fraction of the rect. For the centred 600 by 200 label in the test, x
            // is -300 + 600 * 0.5 = 0 and y is -100 + 200 * 0.5 = 0.
            var reference = new Vector2(r.X + (r.Width * pivot.X), r.Y + (r.Height * pivot.Y));
            SnapOffset = PixelAdjustPoint(reference) - reference;
            var verts = gen.Verts;
            // One buffer refilled for each quad; a stackalloc inside the loop would take more
            // stack on every pass.
            Span<UIVertex> quad = stackalloc UIVertex[4];
            // Takes whole quads only: 8 vertices give passes at 0 and 4, and an empty list gives
            // none.
            for (var i = 0; i + 3 < verts.Count; i += 4)
            {
                // Generator order top-left, top-right, bottom-right, bottom-left; added from the bottom left.
                quad[0] = verts[i + 3];
                quad[1] = verts[i + 2];
                quad[2] = verts[i + 1];
                quad[3] = verts[i];
                for (var k = 0; k < 4; k++)
                {
                    // The generator works in pixels and the mesh in canvas units, so positions are
                    // divided by the scale; at scale 1 they stay as they are.
                    quad[k].Position /= PixelsPerUnit;
                }
                vh.AddUIVertexQuad(quad);
            }
            disableFontTextureRebuiltCallback = false;
        }
    }

    [SkippableFact]
    public void SubclassBuildsItsOwnQuadsAndIsSparedItsOwnAtlasNotices()
    {
        using var scene = new UiScene();
        RequireFonts();
        var rt = UiScene.Rect("t", scene.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(600, 200), Vector2.Zero);
        var t = rt.GameObject.AddComponent<QuadWalker>();
        t.Font = UiScene.CjkFont;
        t.FontSize = 37;
        t.Alignment = TextAnchor.MiddleCenter;
        t.TextValue = "<color=#00ff00>表情</color> 我 x";
        scene.Build();
        var v = t.CanvasRenderer.Mesh.VertexSpan;
        // Four visible characters make four quads; the colour tags and the two spaces add nothing.
        Assert.Equal(4 * 4, v.Length);
        Assert.Equal(Vector2.Zero, t.SnapOffset);
        // Bottom-left first, then bottom-right, top-right, top-left.
        Assert.True(v[1].Position.X > v[0].Position.X && v[1].Position.Y == v[0].Position.Y);
        Assert.True(v[2].Position.Y > v[1].Position.Y && v[3].Position.X == v[0].Position.X);
        Assert.Equal(new Color32(0, 255, 0, 255), v[0].Color);
        // It heard the notice raised during its own build but stays clean; one raised later dirties it.
        Assert.True(t.NoticesHeard >= 1);
        Assert.False(t.IsVerticesDirty);
        Engine.Assets.Font.RaiseTextureRebuilt(UiScene.CjkFont!);
        Assert.True(t.IsVerticesDirty);
    }
}
