using System.Numerics;
using System.Text.Json;
using StbImageSharp;

namespace ContentBuilder;

/// <summary>
/// The sprite record of a picture: a file "name.sprite" beside "name.png" (or .jpg, .jpeg) giving the nine-slice
/// border its sprite is cut with, in pixels of the picture:
/// <c>{ "border": { "left": 14, "bottom": 14, "right": 14, "top": 14 } }</c> (a side left out is 0). The border
/// goes into the bundle catalog with the picture, so a sliced image keeps its corners and edges at any size.
/// </summary>
public static class SpriteRecord
{
    public const string Extension = ".sprite";

    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    private static readonly string[] Sides = ["left", "bottom", "right", "top"];

    /// <summary>The picture a sprite record belongs to, or null when there is none beside it.</summary>
    public static string? PictureOf(string recordFile)
    {
        var stem = Path.Combine(Path.GetDirectoryName(recordFile)!, Path.GetFileNameWithoutExtension(recordFile));
        return PictureExtensions.Select(e => stem + e).FirstOrDefault(File.Exists);
    }

    /// <summary>
    /// The border of a picture's sprite from the record beside it (x left, y bottom, z right, w top), zero when
    /// it has none. A record that is malformed or does not fit the picture fails the build, naming the record.
    /// </summary>
    public static Vector4 BorderFor(string pictureFile, byte[] picture, string contentDir)
    {
        var record = Path.ChangeExtension(pictureFile, Extension);
        if (!File.Exists(record))
        {
            return Vector4.Zero;
        }
        var source = Path.GetRelativePath(contentDir, record).Replace('\\', '/');
        Span<float> sides = stackalloc float[4];
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(record), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ContentBuildException($"{source}: a sprite record is an object with a \"border\".");
            }
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name != "border")
                {
                    throw new ContentBuildException($"{source}: unknown property \"{p.Name}\"; a sprite record holds \"border\".");
                }
                if (p.Value.ValueKind != JsonValueKind.Object)
                {
                    throw new ContentBuildException($"{source}: \"border\" is an object of \"left\", \"bottom\", \"right\" and \"top\" in pixels.");
                }
                foreach (var side in p.Value.EnumerateObject())
                {
                    var i = Array.IndexOf(Sides, side.Name);
                    if (i < 0)
                    {
                        throw new ContentBuildException($"{source}: unknown border side \"{side.Name}\"; the sides are left, bottom, right and top.");
                    }
                    if (side.Value.ValueKind != JsonValueKind.Number || !side.Value.TryGetSingle(out var v) || !float.IsFinite(v) || v < 0)
                    {
                        throw new ContentBuildException($"{source}: the border's {side.Name} is a size in pixels, 0 or more.");
                    }
                    sides[i] = v;
                }
            }
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{source}: malformed JSON: {e.Message}", e);
        }
        var border = new Vector4(sides[0], sides[1], sides[2], sides[3]);
        ImageInfo? info;
        using (var ms = new MemoryStream(picture, false))
        {
            info = ImageInfo.FromStream(ms);
        }
        if (info is not { } size)
        {
            throw new ContentBuildException($"{source}: its picture '{Path.GetFileName(pictureFile)}' is not a PNG or JPEG picture.");
        }
        if (border.X + border.Z > size.Width || border.Y + border.W > size.Height)
        {
            throw new ContentBuildException($"{source}: the border (left {border.X}, right {border.Z}, bottom {border.Y}, top {border.W}) does not fit the {size.Width} x {size.Height} picture.");
        }
        return border;
    }
}
