using Engine.Assets;

namespace Engine.UI;

/// <summary>Regenerates the enabled texts of a font whose glyph atlas was rebuilt.</summary>
internal static class FontUpdateTracker
{
    private static readonly HashSet<Text> Tracked = [];
    private static readonly List<Text> Scratch = [];
    private static bool subscribed;

    public static void Track(Text t)
    {
        if (!subscribed)
        {
            Font.TextureRebuilt += RebuildForFont;
            subscribed = true;
        }
        Tracked.Add(t);
    }

    public static void Untrack(Text t) => Tracked.Remove(t);

    /// <summary>Rebuilds every enabled text of the font (also reachable by name, as tools expect).</summary>
    private static void RebuildForFont(Font f)
    {
        Scratch.Clear();
        foreach (var t in Tracked)
        {
            if (t.Font == f)
            {
                Scratch.Add(t);
            }
        }
        foreach (var t in Scratch)
        {
            t.FontTextureChanged();
        }
        Scratch.Clear();
    }
}
