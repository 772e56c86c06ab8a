/*
 * Turns the stored bytes of one catalog entry into an engine object, with Read choosing the reader
 * by the entry's kind. Pictures, fonts and sounds have only their headers examined here, and the
 * object keeps the encoded bytes or a closure over them. Materials and templates are parsed as
 * JSON and resolve the assets they refer to through AssetBundle.FindLoadedAsset. Input that a
 * reader here rejects surfaces as InvalidDataException, and no state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text.Json;
using StbImageSharp;

namespace Engine.Assets;

/// <summary>Turns an asset's stored bytes into its engine object. Every reader treats the bytes as untrusted.</summary>
internal static class AssetReaders
{
    /// <summary>
    /// A kind without an arm gives null instead of an exception, so a new AssetKind needs its arm
    /// here. The file and entry path serve only to label a template's source.
    /// </summary>
    public static EngineObject? Read(BundleCatalogEntry e, byte[] bytes, string file) => e.Kind switch
    {
        AssetKind.Text => new TextAsset(e.Name, bytes),
        AssetKind.Texture => ReadTexture(e.Name, bytes),
        AssetKind.Font => ReadFont(e.Name, bytes),
        AssetKind.Audio => ReadAudio(e.Name, bytes),
        AssetKind.Material => ReadMaterial(e.Name, bytes),
        AssetKind.Template => TemplateReader.Read(bytes, AssetBundle.FindLoadedAsset, $"{file}:{e.Path}"),
        AssetKind.Serialized => ReadSerialized(e, bytes),
        AssetKind.Manifest => AssetBundleManifest.FromJson(bytes),
        _ => null,
    };

    /// <summary>
    /// The sprite of a whole picture, sliced by the catalog's border; a border wider or taller than the picture
    /// (a damaged or hand-edited catalog) is logged and the picture is drawn whole.
    /// </summary>
    public static Sprite WholeSprite(string name, Texture2D tex, Vector4 border = default, string? source = null)
    {
        // Opposite sides are summed because they share one axis: on a picture 64 wide, left 32 and
        // right 32 still fit, while left 40 and right 30 make 70 and drop the whole border, not
        // just one side.
        if (border.X + border.Z > tex.Width || border.Y + border.W > tex.Height)
        {
            Log.Warning($"Sprite '{source ?? name}': its border (left {border.X}, bottom {border.Y}, right {border.Z}, top {border.W}) does not fit its {tex.Width} x {tex.Height} picture; it is drawn whole.");
            border = Vector4.Zero;
        }
        return new(name, tex, new RectF(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), border);
    }

    /// <summary>Largest picture side decoded.</summary>
    public const int MaxTextureSide = 8192;

    /// <summary>A picture whose size is read from its header now and whose pixels are decoded on first use.</summary>
    public static Texture2D ReadTexture(string name, byte[] bytes)
    {
        ImageInfo? info;
        using (var ms = new MemoryStream(bytes, false))
        {
            info = ImageInfo.FromStream(ms);
        }
        // The header reader gives null for bytes it does not recognise, so that case and an empty
        // size are refused together.
        if (info is not { } i || i.Width <= 0 || i.Height <= 0)
        {
            throw new InvalidDataException("It is not a PNG or JPEG picture.");
        }
        // A few bytes of header can claim gigabytes of pixels; refuse before anything is decoded.
        if (i.Width > MaxTextureSide || i.Height > MaxTextureSide)
        {
            throw new InvalidDataException($"It claims {i.Width} x {i.Height} pixels; a picture may have at most {MaxTextureSide} per side.");
        }
        // The closure holds on to the encoded array until the pixels are wanted, so the caller
        // must not change or reuse it after this call.
        return new Texture2D(name, i.Width, i.Height, () => DecodeBottomUp(bytes));
    }

    /// <summary>RGBA pixels with the bottom row first, as texture coordinates run.</summary>
    public static byte[] DecodeBottomUp(byte[] encoded)
    {
        var img = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        var stride = img.Width * 4;
        var src = img.Data;
        var dst = new byte[src.Length];
        for (var y = 0; y < img.Height; y++)
        {
            // Row y lands at row Height - 1 - y. For a 2 x 3 picture the stride is 8, so source
            // rows 0, 1 and 2 go to offsets 16, 8 and 0. Four bytes per pixel hold whatever the
            // file stores, because RGBA was requested.
            Buffer.BlockCopy(src, y * stride, dst, (img.Height - 1 - y) * stride, stride);
        }
        return dst;
    }

    private static Font ReadFont(string name, byte[] bytes)
    {
        // TrueType (0x00010000 or "true"), OpenType ("OTTO") and collections ("ttcf").
        if (bytes.Length < 12)
        {
            throw new InvalidDataException("It is too short for a font file.");
        }
        // Read big-endian so the four bytes compare in file order: "OTTO" becomes 0x4F54544F. Only
        // this tag is checked; the tables behind it are not parsed here.
        var tag = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        if (tag is not (0x00010000u or 0x74727565u or 0x4F54544Fu or 0x74746366u))
        {
            throw new InvalidDataException("It is not a TrueType or OpenType font.");
        }
        return new Font(name, bytes);
    }

    public static AudioClip ReadAudio(string name, byte[] bytes)
    {
        // The length test comes first because slicing a shorter array would throw. RIFF alone is
        // not enough, since other formats share that container; bytes 8 to 11 name the content.
        if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            return ReadWav(name, bytes);
        }
        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            try
            {
                // Opened only to learn the duration, channel count and sample rate; the clip gets
                // the encoded bytes, not samples.
                using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, false), closeOnDispose: true);
                return new AudioClip(name, bytes, (float)reader.TotalTime.TotalSeconds, reader.Channels, reader.SampleRate);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new InvalidDataException($"Its OGG stream could not be read: {e.Message}", e);
            }
        }
        throw new InvalidDataException("It is neither a WAV nor an OGG file.");
    }

    private static AudioClip ReadWav(string name, byte[] b)
    {
        int channels = 0, rate = 0, byteRate = 0;
        // -1 means no data chunk was met, which keeps an empty chunk (size 0, a clip of length 0)
        // apart from a missing one.
        long dataSize = -1;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.AsSpan(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length)
                {
                    throw new InvalidDataException("Its WAV format chunk is truncated.");
                }
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(body + 4));
                byteRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(body + 8));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A stream cut short still plays what it holds.
                dataSize = Math.Min(size, (long)b.Length - body);
                // Nothing after the sample data is looked at, so the format chunk has to come
                // before it; otherwise the check below rejects the file.
                break;
            }
            // Chunks start on even offsets, so an odd size is followed by one pad byte: a body of
            // 5 bytes advances by 6.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        if (channels <= 0 || rate <= 0 || byteRate <= 0 || dataSize < 0)
        {
            throw new InvalidDataException("Its WAV header has no format or data chunk.");
        }
        // Bytes divided by bytes per second: 88200 bytes at a byte rate of 176400 last 0.5
        // seconds.
        return new AudioClip(name, b, (float)((double)dataSize / byteRate), channels, rate);
    }

    private static Material ReadMaterial(string name, byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            var m = new Material(root.TryGetProperty("shader", out var sh) ? sh.GetString() ?? "Default" : "Default") { Name = name };
            if (root.TryGetProperty("renderQueue", out var rq))
            {
                m.RenderQueue = rq.GetInt32();
            }
            if (root.TryGetProperty("floats", out var fl))
            {
                foreach (var p in fl.EnumerateObject())
                {
                    m.SetFloat(p.Name, p.Value.GetSingle());
                }
            }
            if (root.TryGetProperty("colors", out var cl))
            {
                foreach (var p in cl.EnumerateObject())
                {
                    m.SetColor(p.Name, TemplateReader.ReadColor(p.Value));
                }
            }
            if (root.TryGetProperty("textures", out var tx))
            {
                foreach (var p in tx.EnumerateObject())
                {
                    var path = p.Value.GetString();
                    // An empty or null path still sets the property, to null, so HasProperty
                    // reports it. A found asset that is not a Texture2D also ends up as null.
                    m.SetTexture(p.Name, string.IsNullOrEmpty(path) ? null : AssetBundle.FindLoadedAsset(path, typeof(Texture2D)) as Texture2D);
                }
            }
            return m;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // A value of the wrong JSON type raises InvalidOperationException and a number out of
            // range FormatException; both are turned into the same error as broken JSON.
            throw new InvalidDataException($"Malformed material: {e.Message}", e);
        }
    }

    private static SerializedAsset ReadSerialized(BundleCatalogEntry e, byte[] bytes)
    {
        if (string.IsNullOrEmpty(e.ClassName))
        {
            throw new InvalidDataException("It names no class.");
        }
        // The name is matched against known SerializedAsset subclasses only; one that matches none
        // yields null and stops here, before any bytes are read.
        var asset = SerializedAssetTypes.Create(e.ClassName) ?? throw new InvalidDataException($"'{e.ClassName}' is not a serialized asset class.");
        asset.Name = e.Name;
        asset.ReadFrom(bytes);
        return asset;
    }
}
