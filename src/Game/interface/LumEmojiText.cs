using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Game.Interface;

/// <summary>
/// The text of chat lines and rich labels: emoji codes in square brackets drawn as pictures from the emoji
/// atlas, colour and size markup honoured when emoji and links are placed, and links shown by their label with
/// hit boxes, optional underlines and click callbacks. Text from other players must go through
/// <see cref="EscapeMarkup"/> first, or it could open links and resize or recolour the line.
/// </summary>
public class LumEmojiText : Text, IPointerClickHandler
{
    public struct EmojiInfo
    {
        public float x;
        public float y;
        public int len;
        public float size;
    }

    public struct HrefInfo
    {
        public Color html;
        public string name;
        public int endIndex;
        public int startIndex;
        public List<RectF> boxes;
    }

    public struct UnderInfo
    {
        public RectF rect;
        public float yMin;
        public Color html;
    }

    /// <summary>The placeholder an emoji code becomes: one CJK character, which the emoji quad covers, and a space.</summary>
    public new const string Tag = "我 ";

    private static readonly Dictionary<string, EmojiInfo> EmojiIndex = new(StringComparer.Ordinal);
    private static bool emojiRead;
    private static readonly Queue<HrefInfo> m_Queue = new();
    private static readonly List<string> HrefTags = [];
    private static readonly StringBuilder s_TextBuilder = new();

    private static readonly Regex s_EmojiRegex = new(@"\[[a-z0-9A-Z]+\]", RegexOptions.Singleline);
    private static readonly Regex s_QuadRegex = new(@"<color=([^>\n\s]+)>(.*?)(</color>)", RegexOptions.Singleline);
    private static readonly Regex s_quadRegex = new(@"<color=([^>\n\s]+)>(.*?)", RegexOptions.Singleline);
    private static readonly Regex s_SizeRegex = new(@"<size=([^>\n\s]+)>(.*?)(</size>)", RegexOptions.Singleline);
    private static readonly Regex s_sizeRegex = new(@"<size=([^>\n\s]+)>(.*?)", RegexOptions.Singleline);
    private static readonly Regex s_HrefRegex = new(@"<a href=([^>\n\s]+)>(.*?)(</a>)", RegexOptions.Singleline);
    private static readonly Regex s_AnyTagRegex = new(@"</?(color|size|b|i|material|quad)(=[^>\n\s]*)?>", RegexOptions.Singleline);

    public float FontOffset = 0.45f;

    [NonSerialized]
    private readonly Queue<LumEmojiLine> m_Line = new();

    [NonSerialized]
    private readonly List<HrefInfo> m_HrefInfos = [];

    [NonSerialized]
    private readonly Dictionary<int, EmojiInfo> emojiDic = [];

    [NonSerialized]
    public Action? onClick;

    [NonSerialized]
    public Action<string?>? onHrefClick;

    [NonSerialized]
    public Action<string?>? onNotHrefClick;

    [NonSerialized]
    private string oText = string.Empty;

    [NonSerialized]
    private string sText = string.Empty;

    [NonSerialized]
    private bool under;

    internal IReadOnlyList<HrefInfo> Links => m_HrefInfos;

    internal IReadOnlyDictionary<int, EmojiInfo> Emoji => emojiDic;

    internal int UnderlineCount => m_Line.Count;

    internal void PopulateForTests(VertexHelper vh) => OnPopulateMesh(vh);

    /// <summary>Forgets the emoji table read from the content, so the next text reads the current one.</summary>
    internal static void ResetEmojiTable()
    {
        EmojiIndex.Clear();
        emojiRead = false;
    }

    /// <summary>Reading gives the displayed text; writing a source text prepares it, links not underlined.</summary>
    public new string text
    {
        get => TextValue;
        set => Prepare(value, false);
    }

    /// <summary>As <see cref="text"/>, with links underlined.</summary>
    public string UnderText
    {
        get => TextValue;
        set => Prepare(value, true);
    }

    private void Prepare(string? value, bool underline)
    {
        value ??= string.Empty;
        under = underline;
        if (value == sText)
        {
            SetVerticesDirty();
            return;
        }
        ReturnLines();
        ReadEmojiTable();
        sText = value;
        oText = GetOutputText(value);
        FindEmoji();
        oText = GetEmojiText(oText);
        TextValue = oText;
    }

    /// <summary>
    /// Neutralises every markup tag and link in text that did not come from the game itself (chat lines of other
    /// players): the opening bracket becomes a full-width one, so the line shows what was typed and nothing more.
    /// Emoji codes stay.
    /// </summary>
    public static string EscapeMarkup(string? s)
    {
        if (string.IsNullOrEmpty(s))
        {
            return string.Empty;
        }
        return s.Replace("<", "\uFF1C", StringComparison.Ordinal);
    }

    private static void ReadEmojiTable()
    {
        if (emojiRead)
        {
            return;
        }
        if (EngineObject.IsNull(LumSingle.root) || LumSingle.GetSingle<LumExplorerMgr>()?.GetAsset<TextAsset>("Data/emoji") is not { } asset)
        {
            // Read once per run: a table missing now leaves the texts without emoji for good.
            emojiRead = true;
            return;
        }
        emojiRead = true;
        var lines = asset.Text.Split('\n');
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }
            var cells = line.Split('\t');
            if (cells.Length < 6
                || !float.TryParse(cells[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(cells[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                || !float.TryParse(cells[5], NumberStyles.Float, CultureInfo.InvariantCulture, out var size)
                || EmojiIndex.ContainsKey(cells[1]))
            {
                Log.Error($"Data/emoji: line {i + 1} is not \"id, code, name, x, y, size\" or repeats a code; the codes after it are not read.");
                return;
            }
            EmojiIndex[cells[1]] = new EmojiInfo { x = x, y = y, len = 0, size = size };
        }
    }

    /// <summary>Links: each is replaced by its label and gets a record with the vertex range of that label.</summary>
    protected virtual string GetOutputText(string outputText)
    {
        foreach (var h in m_HrefInfos)
        {
            h.boxes.Clear();
            m_Queue.Enqueue(h);
        }
        m_HrefInfos.Clear();
        if (string.IsNullOrEmpty(outputText))
        {
            return string.Empty;
        }
        var work = GetSizeText(GetRichText(outputText));
        var sb = s_TextBuilder.Clear();
        var last = 0;
        foreach (Match m in s_HrefRegex.Matches(work))
        {
            sb.Append(work, last, m.Index - last);
            var label = m.Groups[2].Value;
            var start = GlyphCount(GetEmojiText(sb.ToString()));
            var info = m_Queue.Count > 0 ? m_Queue.Dequeue() : new HrefInfo { boxes = [] };
            info.name = m.Groups[1].Value;
            info.html = Color;
            info.startIndex = 4 * start;
            info.endIndex = info.startIndex + (4 * GlyphCount(GetEmojiText(label))) + 1;
            m_HrefInfos.Add(info);
            sb.Append(label);
            last = m.Index + m.Length;
        }
        return s_HrefRegex.Replace(outputText, "$2");
    }

    /// <summary>Every closed colour span replaced by its inner text.</summary>
    public virtual string GetRichText(string outputText) =>
        string.IsNullOrEmpty(outputText) ? string.Empty : s_QuadRegex.Replace(outputText, "$2");

    public static string GetSizeText(string? s) => string.IsNullOrEmpty(s) ? string.Empty : s_SizeRegex.Replace(s, "$2");

    public static string GetHrefText(string? s) => string.IsNullOrEmpty(s) ? string.Empty : s_HrefRegex.Replace(s, "$2");

    public static List<string> GetMultiHrefText(string? s)
    {
        HrefTags.Clear();
        if (!string.IsNullOrEmpty(s))
        {
            foreach (Match m in s_HrefRegex.Matches(s))
            {
                HrefTags.Add(m.Groups[1].Value);
            }
        }
        return HrefTags;
    }

    /// <summary>The n-th link becomes the n-th tag followed by its label; the caller passes a tag per link.</summary>
    public static string ReplaceMultiHrefText(string? s, IList<string> tags)
    {
        if (string.IsNullOrEmpty(s))
        {
            return string.Empty;
        }
        var n = 0;
        return s_HrefRegex.Replace(s, m => tags[n++] + m.Groups[2].Value);
    }

    /// <summary>Every emoji code, known or not, becomes the placeholder.</summary>
    public static string GetEmojiText(string? s) => string.IsNullOrEmpty(s) ? string.Empty : s_EmojiRegex.Replace(s, Tag);

    /// <summary>The text up to the end of its last code, brackets dropped, as a decimal number; 0 otherwise.</summary>
    public static int GetEmojiToNum(string? s)
    {
        if (string.IsNullOrEmpty(s))
        {
            return 0;
        }
        var matches = s_EmojiRegex.Matches(s);
        if (matches.Count == 0)
        {
            return 0;
        }
        var lastMatch = matches[^1];
        var head = s[..(lastMatch.Index + lastMatch.Length)].Replace("[", string.Empty, StringComparison.Ordinal).Replace("]", string.Empty, StringComparison.Ordinal);
        return int.TryParse(head, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    public static string SettingEmojiTextSize(string? s, int size) =>
        string.IsNullOrEmpty(s) ? string.Empty : s_EmojiRegex.Replace(s, m => string.Format(CultureInfo.InvariantCulture, "<size={0}>{1}</size>", size, m.Value));

    /// <summary>How many codes of the current text the emoji table knows.</summary>
    public int GetEmojiNum()
    {
        ReadEmojiTable();
        var n = 0;
        foreach (Match m in s_EmojiRegex.Matches(GetSizeText(GetRichText(sText))))
        {
            if (EmojiIndex.ContainsKey(m.Value))
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Glyph quads the text renderer makes for a text: markup tags and white space make none.</summary>
    private int GlyphCount(string s)
    {
        var plain = SupportRichText ? s_AnyTagRegex.Replace(s, string.Empty) : s;
        var n = 0;
        foreach (var c in plain)
        {
            if (!char.IsWhiteSpace(c) && !char.IsLowSurrogate(c))
            {
                n++;
            }
        }
        return n;
    }

    private void FindEmoji()
    {
        emojiDic.Clear();
        if (!SupportRichText)
        {
            return;
        }
        var work = GetSizeText(GetRichText(oText));
        var last = 0;
        var glyphs = 0;
        foreach (Match m in s_EmojiRegex.Matches(work))
        {
            glyphs += GlyphCount(GetEmojiText(work[last..m.Index]));
            if (EmojiIndex.TryGetValue(m.Value, out var info))
            {
                info.len = 1;
                emojiDic[glyphs] = info;
            }
            glyphs += 1;
            last = m.Index + m.Length;
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (Font is null)
        {
            return;
        }
        base.OnPopulateMesh(vh);
        PlaceLinkBoxes(vh);
        if (under && IsActiveAndEnabled)
        {
            StartCoroutine(OnUnderLine());
        }
    }

    /// <summary>An emoji's glyph becomes a square of the glyph's height on its left edge, reading the atlas.</summary>
    protected override void AddGlyphQuad(VertexHelper vh, Span<UIVertex> quad, int glyphIndex)
    {
        if (!emojiDic.TryGetValue(glyphIndex, out var e))
        {
            vh.AddUIVertexQuad(quad);
            return;
        }
        var h = quad[1].Position.Y - quad[2].Position.Y;
        var left = quad[0].Position.X;
        quad[1].Position.X = left + h;
        quad[2].Position.X = left + h;
        var s = e.size / 64f;
        quad[3].Uv1 = new Vector4(e.x + s, e.y + s, 0, 0);
        quad[2].Uv1 = new Vector4(e.x + e.size - s, e.y + s, 0, 0);
        quad[1].Uv1 = new Vector4(e.x + e.size - s, e.y + e.size - s, 0, 0);
        quad[0].Uv1 = new Vector4(e.x + s, e.y + e.size - s, 0, 0);
        Span<UIVertex> ordered = [quad[3], quad[2], quad[1], quad[0]];
        vh.AddUIVertexQuad(ordered);
    }

    private void PlaceLinkBoxes(VertexHelper vh)
    {
        var count = vh.CurrentVertCount;
        for (var li = 0; li < m_HrefInfos.Count; li++)
        {
            var h = m_HrefInfos[li];
            h.boxes.Clear();
            if (h.startIndex >= count)
            {
                continue;
            }
            var first = vh.GetVertex(h.startIndex);
            h.html = first.Color.ToColor();
            var box = new RectF(first.Position.X, first.Position.Y, 0, 0);
            for (var i = h.startIndex; i < h.endIndex && i < count; i++)
            {
                var p = vh.GetVertex(i).Position;
                if (p.X < box.X || p.Y < box.Y)
                {
                    h.boxes.Add(box);
                    box = new RectF(p.X, p.Y, 0, 0);
                }
                else
                {
                    var maxX = MathF.Max(box.X + box.Width, p.X);
                    var maxY = MathF.Max(box.Y + box.Height, p.Y);
                    box = new RectF(box.X, box.Y, maxX - box.X, maxY - box.Y);
                }
            }
            h.boxes.Add(box);
            m_HrefInfos[li] = h;
        }
    }

    /// <summary>Underlines wait for the end of the frame, when the boxes of every link are known.</summary>
    private IEnumerator OnUnderLine()
    {
        yield return WaitForEndOfFrame.Instance;
        ReturnLines();
        var entries = UnderEntries();
        var pool = LumSingle.GetSingle<LumEmojiLinePool>();
        if (pool is null)
        {
            yield break;
        }
        foreach (var e in entries)
        {
            pool.Load(line =>
            {
                m_Line.Enqueue(line);
                line.Img.Color = e.html;
                line.Rect.SizeDelta = new Vector2(e.rect.Width, 2f);
                line.Rect.SetParent(RectTransform, false);
                line.Rect.AnchoredPosition = new Vector2(e.rect.X + (e.rect.Width / 2f), e.yMin - 0.25f);
            });
        }
    }

    /// <summary>The link boxes grouped into rows: a row's underlines all sit on its lowest edge.</summary>
    internal List<UnderInfo> UnderEntries()
    {
        var entries = new List<UnderInfo>();
        var rowStart = 0;
        var rowMin = (float)FontSize;
        foreach (var h in m_HrefInfos)
        {
            foreach (var b in h.boxes)
            {
                if (b.Width <= 0 || b.Height <= 0)
                {
                    continue;
                }
                if (FontOffset * FontSize < rowMin - b.Y)
                {
                    CloseRow(entries, rowStart, rowMin);
                    rowStart = entries.Count;
                    rowMin = b.Y;
                }
                else if (b.Y < rowMin)
                {
                    rowMin = b.Y;
                }
                entries.Add(new UnderInfo { rect = b, yMin = rowMin, html = h.html });
            }
            CloseRow(entries, rowStart, rowMin);
        }
        return entries;
    }

    private static void CloseRow(List<UnderInfo> entries, int from, float yMin)
    {
        for (var i = from; i < entries.Count; i++)
        {
            var e = entries[i];
            e.yMin = yMin;
            entries[i] = e;
        }
    }

    private void ReturnLines()
    {
        var pool = LumSingle.GetSingle<LumEmojiLinePool>();
        while (m_Line.TryDequeue(out var line))
        {
            pool?.Push(line);
        }
    }

    public void OnPointerClick(PointerEventData eventData) => OnBtnClick(eventData.PressEventCamera, eventData.Position);

    /// <summary>Runs <see cref="onClick"/>, then the first link whose box holds the point; false when none does.</summary>
    public bool OnBtnClick(Camera? camera, Vector2 position)
    {
        onClick?.Invoke();
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform!, position, camera, out var local))
        {
            foreach (var h in m_HrefInfos)
            {
                foreach (var b in h.boxes)
                {
                    if (b.Contains(local))
                    {
                        onHrefClick?.Invoke(h.name);
                        return true;
                    }
                }
            }
        }
        onNotHrefClick?.Invoke(null);
        return false;
    }

    public void OnManualClick() => OnBtnClick(LumViewMgr.Instance.ViewCamera, Input.MousePosition);

    public bool OnCheckClick()
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform!, Input.MousePosition, LumViewMgr.Instance.ViewCamera, out var local))
        {
            return false;
        }
        foreach (var h in m_HrefInfos)
        {
            foreach (var b in h.boxes)
            {
                if (b.Contains(local))
                {
                    return true;
                }
            }
        }
        return false;
    }

    protected override void OnDestroy()
    {
        ReturnLines();
        onClick = null;
        onHrefClick = null;
        onNotHrefClick = null;
        base.OnDestroy();
    }
}
