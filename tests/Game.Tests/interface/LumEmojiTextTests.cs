/*
 * Checks how LumEmojiText turns marked-up source text into displayed text, emoji quads, link hit
 * boxes and underlines. Assigning the text parses it and fills the emoji and link collections,
 * which some tests read directly. Others go on to build the mesh, which gives the emoji their
 * texture coordinates and the links their boxes. The fixture supplies the emoji table, the
 * underline pool and a parent view. The static helpers that strip or replace markup are tested
 * with plain strings.
 */
using Engine.Assets;
using Engine.UI;
using Game.Assets;
using Game.Assets.Pools;
using Game.Core;
using Game.Interface;
using Game.Tests.Core;

namespace Game.Tests.Interface;

/// <summary>Emoji quads on the right glyphs, colour, size and link markup, link clicks and pooled underlines.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LumEmojiTextTests : IDisposable
{
    /// <summary>
    /// The blank line before the third entry is deliberate: a reader that stopped there would not
    /// know [ab].
    /// </summary>
    private readonly ViewFixture f = new(content: c => c.Write("Explorer/Data/emoji.txt",
        "id\tcode\tname\tx\ty\tsize\n1\t[1]\tsmile\t0.5\t0.25\t0.125\n2\t[2]\tlaugh\t0\t0\t0.125\n\n3\t[ab]\tab\t0.25\t0\t0.125\n"));

    private readonly LumEmojiText text;

    public LumEmojiTextTests()
    {
        // The emoji table and the underline pool are made ready before the component exists, since
        // parsing needs the one and underlined links need the other.
        f.LoadTextBundle("Data");
        LumSingle.GetSingle<LumEmojiLinePool>()!.OnInit();
        var go = new GameObject("Chat");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(f.Vm.GetViewRoot(LumViewLayer.View)!.GetChild(0), false);
        rt.SizeDelta = new Vector2(600, 300);
        text = go.AddComponent<LumEmojiText>();
        text.Font = new Font("DroidSansFallbackFull", File.ReadAllBytes(Path.Combine(RepositoryPaths.Content, "Explorer", "View", "Font", "DroidSansFallbackFull.ttf")));
        text.FontSize = 30;
    }

    public void Dispose()
    {
        f.Dispose();
    }

    /// <summary>
    /// Builds the mesh directly instead of waiting for a canvas update, and returns the vertices in
    /// the order they were added.
    /// </summary>
    private List<UIVertex> Mesh()
    {
        var vh = new VertexHelper();
        text.PopulateForTests(vh);
        var list = new List<UIVertex>();
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            list.Add(vh.GetVertex(i));
        }
        return list;
    }

    [Fact]
    public void An_emoji_becomes_a_square_quad_on_its_glyph_with_the_atlas_coordinates()
    {
        text.text = "ab[1]c";
        Assert.Equal("ab" + LumEmojiText.Tag + "c", text.TextValue);
        // The key is a glyph index: "a" is 0, "b" is 1 and the emoji is 2. With four vertices per
        // glyph its quad starts at vertex 8, and the four glyphs make 16 vertices.
        Assert.Equal([2], text.Emoji.Keys);
        var mesh = Mesh();
        Assert.Equal(16, mesh.Count);
        // The emoji quad is added bottom-left, bottom-right, top-right, top-left.
        var bl = mesh[8];
        var br = mesh[9];
        var tr = mesh[10];
        var tl = mesh[11];
        // The table puts the emoji at (0.5, 0.25) with size 0.125. Each edge is drawn in by 1/512,
        // so the horizontal span runs from 0.501953125 to 0.625 - 0.001953125 = 0.623046875.
        Assert.Equal(new Vector4(0.501953125f, 0.251953125f, 0, 0), bl.Uv1);
        Assert.Equal(new Vector4(0.623046875f, 0.373046875f, 0, 0), tr.Uv1);
        var h = tr.Position.Y - br.Position.Y;
        Assert.Equal(h, br.Position.X - bl.Position.X, 3);
        Assert.Equal(tl.Position.X, bl.Position.X);
        // Other glyphs keep the generator's second coordinate.
        Assert.Equal(Vector4.Zero, mesh[0].Uv1);
    }

    [Theory]
    [InlineData("<color=#ff0000>x</color>[1]", new[] { 1 })]
    [InlineData("<size=40>[1]</size>y[2]", new[] { 0, 2 })]
    [InlineData("a b\n[2]", new[] { 2 })]
    [InlineData("[zz][1]", new[] { 1 })]
    [InlineData("[ab][ab]", new[] { 0, 1 })]
    public void Emoji_sit_on_the_glyph_index_the_renderer_counts(string source, int[] glyphs)
    {
        text.text = source;
        Assert.Equal(glyphs, text.Emoji.Keys.OrderBy(k => k));
    }

    [Fact]
    public void An_unknown_code_shows_as_the_placeholder_and_without_rich_text_no_emoji_is_drawn()
    {
        text.text = "[zz]";
        Assert.Equal(LumEmojiText.Tag, text.TextValue);
        Assert.Empty(text.Emoji);
        // Switched off before the next assignment, so that the new text is parsed without rich
        // text.
        text.SupportRichText = false;
        text.text = "[1]";
        Assert.Equal(LumEmojiText.Tag, text.TextValue);
        Assert.Empty(text.Emoji);
        // The number of emoji counts the known codes in the source, whether or not they are drawn.
        Assert.Equal(1, text.GetEmojiNum());
    }

    [Fact]
    public void A_link_shows_its_label_gets_a_hit_box_and_a_click_in_it_names_the_link()
    {
        text.text = "go <a href=shop>Shop now</a>!";
        Assert.Equal("go Shop now!", text.TextValue);
        var link = Assert.Single(text.Links);
        Assert.Equal("shop", link.name);
        // Indexes count vertices, four for each visible glyph. "go" gives 8, as the space is left
        // out. The label has 7 visible glyphs, so the end is 8 + 28 + 1 = 37.
        Assert.Equal(8, link.startIndex);
        Assert.Equal(8 + (4 * 7) + 1, link.endIndex);
        // The boxes are worked out from the mesh, so it is built first and the link is then
        // fetched again.
        Mesh();
        link = text.Links[0];
        var box = Assert.Single(link.boxes, b => b.Width > 0 && b.Height > 0);

        var calls = new List<string>();
        text.onClick = () => calls.Add("click");
        text.onHrefClick = n => calls.Add("href:" + n);
        text.onNotHrefClick = n => calls.Add("none:" + n);
        var rt = text.RectTransform!;
        // Boxes are in the text's local space while a click is a screen point, so the centre of
        // the box is transformed first.
        var inside = rt.TransformPoint(new Vector3(box.X + (box.Width / 2), box.Y + (box.Height / 2), 0));
        Assert.True(text.OnBtnClick(null, new Vector2(inside.X, inside.Y)));
        var outside = rt.TransformPoint(new Vector3(box.X - 200, box.Y, 0));
        Assert.False(text.OnBtnClick(null, new Vector2(outside.X, outside.Y)));
        // The general click callback runs for both clicks. A miss also reports an empty link name
        // and returns false.
        Assert.Equal(["click", "href:shop", "click", "none:"], calls);
    }

    [Fact]
    public void A_link_after_an_emoji_and_a_colour_span_counts_them_as_the_renderer_does()
    {
        text.text = "<color=#00ff00>hi</color>[1] <a href=x>ok</a>";
        var link = Assert.Single(text.Links);
        // Two letters and one emoji come before the link, which makes 3 glyphs or 12 vertices. The
        // colour tags and the space add nothing.
        Assert.Equal(4 * 3, link.startIndex);
        Assert.Equal((4 * 3) + 8 + 1, link.endIndex);
    }

    [Fact]
    public void A_label_that_wraps_gets_two_boxes_and_two_underlines_from_the_pool()
    {
        // Narrow enough that the label breaks at its space, which splits the one link over two
        // lines.
        text.RectTransform!.SizeDelta = new Vector2(160, 300);
        text.UnderText = "<a href=far>aaaa bbbb</a>";
        var mesh = Mesh();
        Assert.NotEmpty(mesh);
        Assert.Equal(2, text.Links[0].boxes.Count(b => b.Width > 0 && b.Height > 0));
        // Underlines are counted only after frames have run, not straight after the mesh is built.
        f.Frames(2);
        Assert.Equal(2, text.UnderlineCount);
        Assert.All(text.RectTransform.Children.Where(c => c.GameObject.Name == "Underline"), c => Assert.Equal(2f, ((RectTransform)c).SizeDelta.Y));

        // A new text gives the underlines back.
        text.text = "plain";
        Assert.Equal(0, text.UnderlineCount);
    }

    [Fact]
    public void Boxes_within_the_row_tolerance_share_the_lowest_edge()
    {
        text.text = "<a href=x>ab</a>";
        var boxes = text.Links[0].boxes;
        // Replaces the parsed boxes with chosen ones. The edges at -10 and -20 are close enough to
        // form one row and both take -20, while the one at -60 is a row of its own.
        boxes.Clear();
        boxes.Add(new RectF(0, -10, 20, 30));
        boxes.Add(new RectF(30, -20, 20, 30));
        boxes.Add(new RectF(0, -60, 20, 30));
        var rows = text.UnderEntries();
        Assert.Equal([-20f, -20f, -60f], rows.Select(r => r.yMin));
    }

    [Fact]
    public void Writing_the_same_text_twice_changes_nothing_and_an_empty_text_shows_nothing()
    {
        text.text = "<a href=x>ab</a>";
        var links = text.Links.Count;
        text.text = "<a href=x>ab</a>";
        Assert.Equal(links, text.Links.Count);
        text.text = string.Empty;
        Assert.Equal(string.Empty, text.TextValue);
        Assert.Empty(text.Links);
    }

    [Theory]
    [InlineData("[12]x", 12)]
    [InlineData("a[12]", 0)]
    [InlineData("", 0)]
    [InlineData("[3][4]", 34)]
    public void GetEmojiToNum_reads_the_codes_up_to_the_last_one_as_a_number(string s, int n) => Assert.Equal(n, LumEmojiText.GetEmojiToNum(s));

    [Fact]
    public void The_text_functions_strip_and_replace_markup()
    {
        Assert.Equal("<size=30>[ab]</size>", LumEmojiText.SettingEmojiTextSize("[ab]", 30));
        // Each code is replaced by the same character and a space, whether the table knows it or
        // not.
        Assert.Equal("x我 y我 ", LumEmojiText.GetEmojiText("x[1]y[zz]"));
        Assert.Equal("big", LumEmojiText.GetSizeText("<size=50>big</size>"));
        Assert.Equal("see A and B", LumEmojiText.GetHrefText("see <a href=1>A</a> and <a href=2>B</a>"));
        Assert.Equal(["1", "2"], LumEmojiText.GetMultiHrefText("see <a href=1>A</a> and <a href=2>B</a>"));
        // Replacements are used in order: the first goes in front of the first label and the
        // second in front of the second, while the link tags are removed.
        Assert.Equal("see [p]A and [q]B", LumEmojiText.ReplaceMultiHrefText("see <a href=1>A</a> and <a href=2>B</a>", ["[p]", "[q]"]));
        Assert.Equal("red", text.GetRichText("<color=red>red</color>"));
        Assert.Equal(string.Empty, LumEmojiText.GetHrefText(null));
    }

    [Fact]
    public void Escaped_text_from_other_players_makes_no_link_and_no_size_change_but_keeps_its_emoji()
    {
        // Only the angle-bracket markup is disarmed; the emoji code passes through and is still
        // recognised.
        text.text = LumEmojiText.EscapeMarkup("<a href=evil>click</a><size=200>BIG</size>[1]");
        Assert.Empty(text.Links);
        Assert.DoesNotContain("<size", text.TextValue, StringComparison.Ordinal);
        Assert.Single(text.Emoji);
    }

    [Fact]
    public void Empty_lines_of_the_table_are_skipped_and_the_codes_after_them_read()
    {
        // The parsed table is held statically, so it is dropped here to force a fresh read from
        // the loaded asset.
        LumEmojiText.ResetEmojiTable();
        var explorer = LumSingle.GetSingle<LumExplorerMgr>()!;
        Assert.NotNull(explorer.GetAsset<TextAsset>("Data/emoji"));
        text.text = "[1][ab]";
        // Only known codes are counted, so 2 proves that [ab], which stands after the blank line,
        // was read.
        Assert.Equal(2, text.GetEmojiNum());
    }
}
