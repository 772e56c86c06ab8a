using Engine;
using Engine.Assets;
using Engine.UI;

namespace Desktop.Rendering;

/// <summary>
/// Fonts consulted for characters a label's own font lacks. The shipped CJK font has no Latin letters, so a
/// Latin font is added: the one shipped in the content when there is one, else the system's DejaVu Sans.
/// </summary>
public static class FontFallbacks
{
    public const string ContentLatinFont = "content/Explorer/View/Font/DejaVuSans.ttf";
    public const string SystemLatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Adds the Latin fallback once; returns it, or null when none was found.</summary>
    public static Font? Register(string? repositoryRoot)
    {
        foreach (var f in FontAtlas.Fallbacks)
        {
            if (f.Name == "DejaVuSans")
            {
                return f;
            }
        }
        var candidates = new[] { repositoryRoot is null ? null : Path.Combine(repositoryRoot, ContentLatinFont), SystemLatinFont };
        foreach (var path in candidates)
        {
            if (path is null || !File.Exists(path))
            {
                continue;
            }
            try
            {
                var font = new Font("DejaVuSans", File.ReadAllBytes(path));
                FontAtlas.Fallbacks.Add(font);
                return font;
            }
            catch (IOException e)
            {
                Log.Warning($"The fallback font '{path}' could not be read: {e.Message}");
            }
        }
        Log.Warning("No Latin fallback font found: Latin letters in labels with a CJK font show as boxes.");
        return null;
    }
}
