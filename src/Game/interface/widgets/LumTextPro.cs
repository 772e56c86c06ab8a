using System.Text;
using System.Text.RegularExpressions;
using Engine.UI;

namespace Game.Interface;

/// <summary>
/// A text that keeps listed punctuation from starting a line: an ideographic space is put before the last
/// character of the line above, which carries that character down with the mark.
/// </summary>
public partial class LumTextPro : Text
{
    public Regex strRegex = PunctuationPattern();

    [NonSerialized]
    private readonly StringBuilder stringBuilder = new();

    [NonSerialized]
    private bool rewrapping;

    [NonSerialized]
    private TextGenerator? wrapGenerator;

    // Each pass moves one mark; a text no insertion can fix (only marks, say) stops after this many.
    internal const int MaxPasses = 64;

    [GeneratedRegex("^(！|？|，|。|《|》|（|）|\\(|\\)|：|“|‘|、|；|\\+|-|·|#|￥|；|”|【|】|/|——)")]
    private static partial Regex PunctuationPattern();

    public override void SetVerticesDirty()
    {
        if (!rewrapping && IsAlive && Font is not null && Transform is RectTransform)
        {
            rewrapping = true;
            try
            {
                Rewrap();
            }
            finally
            {
                rewrapping = false;
            }
        }
        base.SetVerticesDirty();
    }

    private void Rewrap()
    {
        var rt = (RectTransform)Transform;
        var generator = wrapGenerator ??= new TextGenerator();
        for (var pass = 0; pass < MaxPasses; pass++)
        {
            var current = TextValue;
            generator.Populate(current, GetGenerationSettings(rt.Rect.Size));
            var lines = generator.Lines;
            var insertAt = -1;
            for (var i = 1; i < lines.Count; i++)
            {
                var s = lines[i].StartCharIdx;
                if (s < current.Length && strRegex.IsMatch(current.AsSpan(s, 1).ToString()))
                {
                    insertAt = s;
                    break;
                }
            }
            if (insertAt < 1)
            {
                if (pass > 0)
                {
                    SetLayoutDirty();
                }
                return;
            }
            stringBuilder.Clear();
            stringBuilder.Append(current);
            stringBuilder.Insert(insertAt - 1, '\u3000');
            text = stringBuilder.ToString();
        }
    }
}
