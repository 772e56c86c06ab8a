using Engine.Assets;

namespace Engine.UI;

/// <summary>Regenerates the texts of a font whose glyph atlas was rebuilt.</summary>
internal static class FontUpdateTracker
{
    private static readonly Dictionary<Font, HashSet<Text>> Tracked = new(ReferenceEqualityComparer.Instance);
    private static bool subscribed;

    public static void Track(Text t)
    {
        var f = t.Font;
        if (f is null)
        {
            return;
        }
        if (!subscribed)
        {
            Font.TextureRebuilt += RebuildForFont;
            subscribed = true;
        }
        if (!Tracked.TryGetValue(f, out var set))
        {
            set = [];
            Tracked[f] = set;
        }
        set.Add(t);
    }

    public static void Untrack(Text t)
    {
        foreach (var set in Tracked.Values)
        {
            set.Remove(t);
        }
    }

    /// <summary>Rebuilds every tracked text of the font (also reachable by name, as tools expect).</summary>
    private static void RebuildForFont(Font f)
    {
        if (!Tracked.TryGetValue(f, out var set))
        {
            return;
        }
        foreach (var t in set.ToArray())
        {
            t.FontTextureChanged();
        }
    }
}
