using Engine.UI;

namespace Engine.Tween;

/// <summary>
/// Types a text out over time: after progress t the label shows the first round-down(t × n) visible
/// characters of the end text (n of them in all). With rich text on, tags are never split: a tag is shown
/// whole as soon as the characters before it are, and the tags right after the last shown character are
/// kept, so open colour spans close as typed.
/// </summary>
public sealed class TextTween : Tween
{
    private readonly Text label;
    private readonly string end;
    private readonly bool richText;
    private readonly List<int> visibleEnds = [];
    private int lastShown = -1;

    public TextTween(Text label, string endValue, float duration, bool richText = true)
    {
        this.label = label;
        end = endValue ?? string.Empty;
        this.richText = richText;
        Duration = MathF.Max(0, duration);
        Target = label;
        Index();
    }

    /// <summary>The text shown after <paramref name="visible"/> visible characters.</summary>
    public string Prefix(int visible)
    {
        if (visible <= 0)
        {
            return string.Empty;
        }
        if (visible >= visibleEnds.Count)
        {
            return end;
        }
        var cut = visibleEnds[visible - 1];
        // Keep the tags that follow the last shown character whole.
        while (cut < end.Length && richText && RichTextTag.Length(end, cut) is var len && len > 0)
        {
            cut += len;
        }
        return end[..cut];
    }

    public int VisibleLength => visibleEnds.Count;

    private void Index()
    {
        var i = 0;
        while (i < end.Length)
        {
            if (richText && RichTextTag.Length(end, i) is var len && len > 0)
            {
                i += len;
                continue;
            }
            i += char.IsHighSurrogate(end[i]) && i + 1 < end.Length ? 2 : 1;
            visibleEnds.Add(i);
        }
    }

    protected override void Startup()
    {
        lastShown = -1;
    }

    protected override void Apply(float t, int loop)
    {
        var n = (int)MathF.Floor(Math.Clamp(t, 0f, 1f) * visibleEnds.Count + 1e-4f);
        if (n == lastShown || !label.IsAlive)
        {
            return;
        }
        lastShown = n;
        label.TextValue = Prefix(n);
    }
}
