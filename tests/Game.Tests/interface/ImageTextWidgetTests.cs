/*
 * Checks the image and text components on a small canvas, mostly through the geometry they
 * produce. A test adds a component to a rect, forces an update and then reads the renderer's
 * vertices, the sprite, the material or the rewritten text. The bar tests share BorderedBar to
 * build the mesh and Columns to reduce it to horizontal bands. The text tests need real fonts,
 * which are looked up on disk and loaded once for the whole class.
 */
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Game.Interface;
using Game.Tests.Core;

namespace Game.Tests.Interface;

[Collection(StaticStateCollection.Name)]
public sealed class ImageTextWidgetTests : IDisposable
{
    private readonly WidgetScene scene = new();

    public void Dispose() => scene.Dispose();

    private static Font? FontFile(string file)
    {
        // Climbs from the folder of the test binaries towards the drive's root until a parent
        // holds the font. The result is null when none does, and the tests assert on that before
        // using the font.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", "Explorer", "View", "Font", file);
            if (File.Exists(p))
            {
                return new Font(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(p));
            }
        }
        return null;
    }

    /// <summary>
    /// Static and lazy, because xUnit creates a new instance of the class for each test. Each font
    /// is read at its first use and then shared.
    /// </summary>
    private static readonly Lazy<Font?> Latin = new(() => FontFile("DejaVuSans.ttf"));
    private static readonly Lazy<Font?> Cjk = new(() => FontFile("DroidSansFallbackFull.ttf"));

    private ExtendImage BorderedBar(float fill)
    {
        var rt = scene.Rect("bar", new Vector2(150, 50), new Vector2(300, 100));
        var img = rt.GameObject.AddComponent<ExtendImage>();
        var tex = new Texture2D(200, 100);
        // At the canvas's 100 pixels per unit, borders of 50 pixels are 50 units wide on a 300-unit bar.
        img.Sprite = Sprite.Create(tex, new RectF(0, 0, 200, 100), new Vector2(0.5f), 100f, new Vector4(50, 0, 50, 0));
        img.ImageType = Image.Type.Filled;
        img.Method = Image.FillMethod.Horizontal;
        // Makes the horizontal fill cut through the sliced borders and centre instead of treating
        // the sprite as one stretched picture.
        img.m_SlicedClipMode = true;
        img.FillAmount = fill;
        // The mesh is only built during an update, and callers read it as soon as the bar is
        // returned.
        UISystem.PerformUpdate();
        return img;
    }

    private static List<(float X0, float X1, float U0, float U1)> Columns(Graphic g)
    {
        var cols = new List<(float, float, float, float)>();
        var v = g.CanvasRenderer.Mesh.VertexSpan;
        // Each quad has four vertices, and the first and third are opposite corners, which gives
        // its left and right edges in both position and texture. Quads stacked in the same column
        // give equal values and are kept once, in the order in which they are first met.
        for (var q = 0; q + 3 < v.Length; q += 4)
        {
            var col = (v[q].Position.X, v[q + 2].Position.X, v[q].Uv0.X, v[q + 2].Uv0.X);
            if (!cols.Contains(col))
            {
                cols.Add(col);
            }
        }
        return cols;
    }

    [Fact]
    public void A_bordered_bar_filled_to_a_tenth_draws_only_the_cut_first_border()
    {
        var cols = Columns(BorderedBar(0.1f));
        var (x0, x1, u0, u1) = Assert.Single(cols);
        // A tenth of 300 units is 30, less than the 50-unit border, so neither the centre nor the
        // last border may appear.
        Assert.Equal(30f, x1 - x0, 3);
        // The border's texture (50 of 200 pixels) is cut to 60 %.
        Assert.Equal(0.25f * 0.6f, u1 - u0, 4);
    }

    [Fact]
    public void A_bordered_bar_filled_to_half_draws_the_first_border_and_a_squeezed_centre()
    {
        var cols = Columns(BorderedBar(0.5f));
        Assert.Equal(2, cols.Count);
        // Half of the bar is 150 units. The first border takes its full 50 and the centre is
        // squeezed into the remaining 100.
        Assert.Equal(50f, cols[0].X1 - cols[0].X0, 3);
        Assert.Equal(100f, cols[1].X1 - cols[1].X0, 3);
        // The centre keeps its whole texture span.
        Assert.Equal(0.5f, cols[1].U1 - cols[1].U0, 4);
    }

    [Fact]
    public void A_full_bordered_bar_draws_three_bands()
    {
        var cols = Columns(BorderedBar(1f));
        Assert.Equal(3, cols.Count);
        Assert.Equal(300f, cols[2].X1 - cols[0].X0, 3);
    }

    [Fact]
    public void Grey_out_reaches_every_image_of_the_subtree_and_back()
    {
        var root = scene.Rect("root", Vector2.Zero, Vector2.One);
        var a = root.GameObject.AddComponent<Image>();
        var b = scene.Rect("child", Vector2.Zero, Vector2.One, root).GameObject.AddComponent<Image>();
        var grey = root.GameObject.AddComponent<LumImgGrey>();
        grey.GreyMaterial = new Material("UI/Grey");
        grey.IsGrey = true;
        // Compared by reference: the images must share the one grey material rather than hold
        // copies of it.
        Assert.Same(grey.GreyMaterial, a.Material);
        Assert.Same(grey.GreyMaterial, b.Material);
        grey.IsGrey = false;
        Assert.Same(Graphic.DefaultMaterial, b.Material);
    }

    [Fact]
    public void The_sprite_animation_shows_the_second_sprite_at_its_first_tick_and_repeats()
    {
        var go = scene.Rect("anim", Vector2.Zero, Vector2.One).GameObject;
        var img = go.AddComponent<Image>();
        var tex = new Texture2D(4, 4);
        var sprites = new[] { Sprite.Create(tex, new RectF(0, 0, 1, 1), Vector2.Zero), Sprite.Create(tex, new RectF(1, 0, 1, 1), Vector2.Zero) };
        // Keeps the animation from starting when the component is added, as its sprites and
        // interval are set only afterwards. Switching the object on again starts it with both in
        // place.
        go.SetActive(false);
        var anim = go.AddComponent<ImageAnim>();
        anim.sprites = sprites;
        anim.interval = 0.1f;
        go.SetActive(true);
        // Six frames bring the first tick of the 0.1-second interval, which moves on to index 1.
        // The next six bring the second tick, which wraps round to index 0 as there are two
        // sprites.
        scene.Frames(6);
        Assert.Same(sprites[1], img.Sprite);
        scene.Frames(6);
        Assert.Same(sprites[0], img.Sprite);
        // Destroyed at once, so that the next line can tell whether the animation took its timer
        // with it.
        EngineObject.DestroyImmediate(anim);
        Assert.Equal(0, scene.Timers.Count);
    }

    /// <summary>
    /// A bound of -1 means no limit, so the preferred 350 stays. A bound of 200 cuts 350 down to
    /// 200 but does not stretch 150.
    /// </summary>
    [Theory]
    [InlineData(350f, 200f, 200f)]
    [InlineData(350f, -1f, 350f)]
    [InlineData(150f, 200f, 150f)]
    public void A_bounded_fitter_caps_the_preferred_width(float preferred, float bound, float expected)
    {
        var rt = scene.Rect("fit", Vector2.Zero, new Vector2(10, 10));
        rt.GameObject.AddComponent<LayoutElement>().PreferredWidth = preferred;
        var fitter = rt.GameObject.AddComponent<ContentSizeFitterMax>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.maxWidth = bound;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        Assert.Equal(expected, rt.Rect.Width, 3);
    }

    /// <summary>
    /// Override takes the second colour alone, Add gives 0.2 + 0.6 = 0.8, and Multiply gives 0.5 *
    /// 0.6 = 0.3.
    /// </summary>
    [Theory]
    [InlineData(Blend.Override, 0.2f, 0.6f, 0.6f)]
    [InlineData(Blend.Add, 0.2f, 0.6f, 0.8f)]
    [InlineData(Blend.Multiply, 0.5f, 0.6f, 0.3f)]
    public void Gradient_blend_modes(Blend mode, float a, float b, float expected)
    {
        var g = scene.Rect("g", Vector2.Zero, Vector2.One).GameObject.AddComponent<Gradient>();
        g.BlendMode = mode;
        Assert.Equal(expected, g.BlendColor(new Color(a, a, a), new Color(b, b, b)).R, 4);
    }

    [Fact]
    public void A_horizontal_gradient_runs_from_black_on_the_left_to_white_on_the_right()
    {
        var rt = scene.Rect("g", new Vector2(100, 100), new Vector2(200, 50));
        var img = rt.GameObject.AddComponent<Image>();
        rt.GameObject.AddComponent<Gradient>().BlendMode = Blend.Override;
        UISystem.PerformUpdate();
        var v = img.CanvasRenderer.Mesh.VertexSpan;
        // The rect runs from 0 to 200, and its vertices lie on those two edges only, so each one
        // carries a pure end colour and no value in between.
        foreach (var vert in v)
        {
            var expected = vert.Position.X < 100 ? (byte)0 : (byte)255;
            Assert.Equal(expected, vert.Color.R);
        }
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.MiddleRight, -1f)]
    public void Letter_spacing_moves_the_characters_by_their_number(TextAnchor anchor, float firstShift)
    {
        Assert.NotNull(Latin.Value);
        var rt = scene.Rect("t", new Vector2(500, 500), new Vector2(800, 100));
        var text = rt.GameObject.AddComponent<Text>();
        text.Font = Latin.Value;
        text.FontSize = 40;
        text.Alignment = anchor;
        text.TextValue = "ab";
        UISystem.PerformUpdate();
        // Copied into an array because the next update rebuilds the mesh that the span looks into.
        var before = text.CanvasRenderer.Mesh.VertexSpan.ToArray();
        var spacing = rt.GameObject.AddComponent<TextSpacing>();
        spacing.Spacing = 10f;
        UISystem.PerformUpdate();
        var after = text.CanvasRenderer.Mesh.VertexSpan.ToArray();
        Assert.Equal(before.Length, after.Length);
        // Left: the first character stays, the second moves by one step. Right: with n = 3, e = 17, the first
        // character moves by ((0 - 17) / 6 + 1) = -1 steps.
        Assert.Equal(firstShift * 10f, after[0].Position.X - before[0].Position.X, 3);
        if (anchor == TextAnchor.UpperLeft)
        {
            // Characters have four vertices each, so index 4 is the first vertex of "b".
            Assert.Equal(10f, after[4].Position.X - before[4].Position.X, 3);
        }
    }

    [Fact]
    public void Letter_spacing_without_a_text_warns_and_changes_nothing()
    {
        var rt = scene.Rect("img", Vector2.Zero, new Vector2(10, 10));
        var img = rt.GameObject.AddComponent<Image>();
        // Opened before the component is added, so that a warning given at that moment is caught
        // as well.
        using var log = new LogRecorder("Missing Text component");
        rt.GameObject.AddComponent<TextSpacing>();
        UISystem.PerformUpdate();
        Assert.NotEmpty(log.Lines);
        Assert.Equal(4, img.CanvasRenderer.Mesh.VertexCount);
    }

    // Five characters fit a line, so the sixth would open the second. The text generator already keeps closing
    // marks (the comma) with the character before them; a listed mark it lets start a line (the yen sign opens,
    // the plus is no punctuation at all) is carried down by the ideographic space put before that character.
    [Theory]
    [InlineData("一二三四五，六七", "一二三四五，六七", '，')]
    [InlineData("一二三四五￥六七", "一二三四\u3000五￥六七", '￥')]
    [InlineData("一二三四五+六七", "一二三四\u3000五+六七", '+')]
    public void A_listed_mark_that_would_start_a_line_is_carried_down_with_the_last_character_before_it(string value, string shown, char mark)
    {
        Assert.NotNull(Cjk.Value);
        // Five glyphs of 40 units plus 5 units of slack: the fifth character fits safely and the
        // sixth does not.
        var rt = scene.Rect("t", new Vector2(500, 500), new Vector2(40 * 5 + 5, 400));
        var text = rt.GameObject.AddComponent<LumTextPro>();
        text.Font = Cjk.Value;
        text.FontSize = 40;
        text.TextValue = value;
        UISystem.PerformUpdate();
        Assert.Equal(shown, text.TextValue);
        // The component has already rewritten its own text. Laying out the result with a separate
        // generator shows where the lines really break.
        var gen = new TextGenerator();
        gen.Populate(text.TextValue, text.GetGenerationSettings(rt.Rect.Size));
        Assert.Equal(2, gen.Lines.Count);
        // In the yen and plus cases the inserted space fills the fifth cell, which pushes the
        // fifth character down so that the mark follows it instead of leading the line.
        Assert.Equal('五', text.TextValue[gen.Lines[1].StartCharIdx]);
        Assert.Equal(mark, text.TextValue[gen.Lines[1].StartCharIdx + 1]);
    }

    /// <summary>
    /// In the first text every character is a closing mark, so no break can avoid one at the start
    /// of a line. The second mixes marks into a long run that wraps many times.
    /// </summary>
    [Theory]
    [InlineData("，，，，，，，，，，，，，，，，，，，，，，，，，，，，，，，，，，")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十，。！一二三四五六七八九十一二三四五六七八九十")]
    public void The_punctuation_wrap_ends_on_any_text(string value)
    {
        Assert.NotNull(Cjk.Value);
        var rt = scene.Rect("t", new Vector2(500, 500), new Vector2(100, 2000));
        var text = rt.GameObject.AddComponent<LumTextPro>();
        text.Font = Cjk.Value;
        text.FontSize = 40;
        text.TextValue = value;
        UISystem.PerformUpdate();
        // Reaching this line shows that the wrapping ended. The text may have grown by no more
        // than MaxPasses characters.
        Assert.True(text.TextValue.Length <= value.Length + LumTextPro.MaxPasses);
    }
}
