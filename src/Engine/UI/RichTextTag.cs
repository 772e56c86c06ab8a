namespace Engine.UI;

/// <summary>
/// Recognises a rich-text tag by its form alone: &lt;b&gt;, &lt;i&gt;, &lt;size=…&gt;, &lt;color=…&gt;, &lt;material=…&gt;,
/// &lt;quad …&gt; and the closing forms. Typed-out text uses it to keep tags whole.
/// </summary>
public static class RichTextTag
{
    /// <summary>The length of the tag starting at <paramref name="at"/>, or 0 when none starts there.</summary>
    public static int Length(string text, int at)
    {
        if (at >= text.Length || text[at] != '<')
        {
            return 0;
        }
        var close = text.IndexOf('>', at + 1);
        if (close < 0)
        {
            return 0;
        }
        var inner = text.AsSpan(at + 1, close - at - 1);
        if (inner is "b" or "/b" or "i" or "/i" or "/size" or "/color" or "/material")
        {
            return close - at + 1;
        }
        if ((inner.StartsWith("size=") || inner.StartsWith("color=") || inner.StartsWith("material=") || inner.StartsWith("quad")) && inner.IndexOf('<') < 0)
        {
            return close - at + 1;
        }
        return 0;
    }
}
