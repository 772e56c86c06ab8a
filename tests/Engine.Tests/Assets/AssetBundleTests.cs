/*
 * Tests opening, reading, sharing and unloading asset bundles, using real bundle files written to
 * a temporary folder. WriteBundle and DataBundle make the files through BundleWriter, and
 * BundleFixtures supplies pictures, sounds and altered zips. Failures are expected to show as a
 * null result plus a log line, so the class listens to the log and keeps lines that mention its
 * folder. Open bundles are held in a process-wide list, so Dispose must unload those that came
 * from this folder.
 */
using Engine.Assets;
using Engine.Tests.Core;

namespace Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    private readonly string dir = BundleFixtures.TempDir();
    /// <summary>
    /// Holds just the lines that contain this test's folder, so a check on logs also proves that
    /// the message gives the file's path.
    /// </summary>
    private readonly List<string> logs = [];

    /// <summary>
    /// Log.Written is a static event. Dispose must unsubscribe, or the event would keep this
    /// instance alive and go on calling it during later tests.
    /// </summary>
    public AssetBundleTests() => Log.Written += OnLog;

    public void Dispose()
    {
        Log.Written -= OnLog;
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.FilePath.StartsWith(dir, StringComparison.Ordinal)))
        {
            // Unload gives up one holder at a time, so a file opened twice needs two calls before
            // it closes. Passing true lets the loaded assets go with it.
            while (b.IsAlive)
            {
                b.Unload(true);
            }
        }
    }

    private void OnLog(LogLevel level, string text)
    {
        if (text.Contains(dir, StringComparison.Ordinal))
        {
            logs.Add(text);
        }
    }

    /// <summary>
    /// Fills and saves a bundle under its own name in the test folder and returns the path. Writing
    /// the same name again within a test targets the same file.
    /// </summary>
    private string WriteBundle(string name, Action<BundleWriter> fill)
    {
        var w = new BundleWriter(name);
        fill(w);
        var path = Path.Combine(dir, name);
        w.Save(path);
        return path;
    }

    /// <summary>
    /// The bundle shared by many tests, with one or two assets of several kinds. It has exactly two
    /// texts, added as emoji then Names, and the load-all tests rely on that count and order.
    /// Names.txt has a capital letter so that the lower-casing of paths can be seen.
    /// </summary>
    private string DataBundle() => WriteBundle("explorer_data", w =>
    {
        w.Add("emoji", "assets/resourcesx/explorer/data/emoji.txt", AssetKind.Text, "code\tname\n[1]\tsmile\n"u8.ToArray());
        w.Add("Names", "assets/resourcesx/explorer/data/Names.txt", AssetKind.Text, "a,b"u8.ToArray());
        w.Add("icon", "assets/resourcesx/explorer/data/icon.png", AssetKind.Texture, BundleFixtures.Png(1, 2, (x, y) => y == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255)));
        w.Add("beep", "assets/resourcesx/explorer/data/beep.wav", AssetKind.Audio, BundleFixtures.Wav(1.5));
        w.Add("Stored", "assets/resourcesx/explorer/data/stored.asset", AssetKind.Serialized, "hello"u8.ToArray(), nameof(TestSerializedAsset));
    });

    [Fact]
    public void Lists_lower_case_paths_and_hands_out_one_object_per_asset()
    {
        var b = AssetBundle.LoadFromFile(DataBundle())!;
        Assert.Equal("explorer_data", b.Name);
        Assert.Contains("assets/resourcesx/explorer/data/names.txt", b.GetAllAssetNames());
        var emoji = b.LoadAsset<TextAsset>("emoji")!;
        Assert.StartsWith("code\tname", emoji.Text);
        // The short name and the full path must lead to the same object, so a repeated load
        // returns the one already made instead of a second copy.
        Assert.Same(emoji, b.LoadAsset<TextAsset>("emoji"));
        Assert.Same(emoji, b.LoadAsset<TextAsset>("assets/resourcesx/explorer/data/emoji.txt"));
        Assert.Equal(["emoji", "Names"], b.LoadAllAssets<TextAsset>().Select(a => a.Name));
        Assert.Equal("hello", b.LoadAsset<TestSerializedAsset>("Stored")!.Value);
        Assert.Equal("assets/resourcesx/explorer/data/emoji.txt", AssetBundle.AssetPathOf(emoji));
    }

    [Fact]
    public void An_asset_of_another_type_answers_null_and_names_the_file()
    {
        var b = AssetBundle.LoadFromFile(DataBundle())!;
        // The name exists but holds a text, so asking for a Font gives null and a log line naming
        // both the asset and the wanted type.
        Assert.Null(b.LoadAsset<Font>("emoji"));
        Assert.Contains(logs, l => l.Contains("'emoji'") && l.Contains("Font"));
        Assert.Null(b.LoadAsset<TextAsset>("absent"));
    }

    [Fact]
    public void Pictures_report_their_size_before_decoding_and_decode_bottom_row_first()
    {
        var b = AssetBundle.LoadFromFile(DataBundle())!;
        var tex = b.LoadAsset<Texture2D>("icon")!;
        Assert.Equal((1, 2), (tex.Width, tex.Height));
        // Width and height are known before the pixels are decoded. GetPixel comes after this
        // check because it needs the decoded picture.
        Assert.False(tex.IsDecoded);
        // Stored top row red, bottom row blue: texture row 0 is the bottom one.
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel(0, 1));
        var sprite = b.LoadAsset<Sprite>("icon")!;
        Assert.Same(tex, sprite.Texture);
        Assert.Equal(new RectF(0, 0, 1, 2), sprite.Rect);
    }

    /// <summary>
    /// Opposite borders may together use up the whole side but not more. Here 10 + 22 = 32 is
    /// accepted, while 20 + 20 = 40 and 16 + 17 = 33 are refused. A refused border becomes zero and
    /// the sprite still loads.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, false)]
    [InlineData(14, 14, 14, 14, false)]
    [InlineData(10, 0, 22, 0, false)]
    // Wider than the 32-pixel picture: drawn whole, with a line saying why.
    [InlineData(20, 0, 20, 0, true)]
    [InlineData(0, 16, 0, 17, true)]
    public void A_picture_hands_out_a_sprite_cut_by_its_catalog_border(float left, float bottom, float right, float top, bool refused)
    {
        var border = new Vector4(left, bottom, right, top);
        var path = WriteBundle("explorer_frames", w => w.Add("frame", "assets/resourcesx/explorer/frames/frame.png", AssetKind.Texture,
            BundleFixtures.Png(32, 32, (_, _) => (255, 255, 255, 255)), spriteBorder: border));
        var sprite = AssetBundle.LoadFromFile(path)!.LoadAsset<Sprite>("frame")!;
        Assert.Equal(refused ? Vector4.Zero : border, sprite.Border);
        Assert.Equal(refused, logs.Any(l => l.Contains("frame.png") && l.Contains("does not fit its 32 x 32 picture")));
    }

    /// <summary>
    /// The limit applies to each side and not to the area, so 8193 x 1 is refused although it has
    /// few pixels. The file holds one real pixel, so the answer must come from the size claimed in
    /// the header.
    /// </summary>
    [Theory]
    [InlineData(16383, 16383, false)]
    [InlineData(8193, 1, false)]
    [InlineData(8192, 1, true)]
    public void A_picture_claiming_more_than_8192_per_side_is_refused_and_logged(int w, int h, bool accepted)
    {
        var path = WriteBundle("explorer_big", b => b.Add("big", "assets/resourcesx/explorer/big/big.png", AssetKind.Texture, BundleFixtures.PngClaiming(w, h)));
        var bundle = AssetBundle.LoadFromFile(path)!;
        var tex = bundle.LoadAsset<Texture2D>("big");
        Assert.Equal(accepted, tex is not null);
        Assert.Equal(!accepted, logs.Any(l => l.Contains(path) && l.Contains("at most 8192 per side")));
    }

    [Fact]
    public void A_bundle_whose_entries_would_expand_past_its_cap_does_not_open()
    {
        var path = WriteBundle("explorer_bomb", w =>
        {
            for (var i = 0; i < 12; i++)
            {
                w.Add($"t{i}", $"assets/resourcesx/explorer/bomb/t{i}.txt", AssetKind.Text, "x"u8.ToArray());
            }
        });
        // Each entry now claims 250 MiB, so the twelve texts alone claim 3000 MiB against a cap of
        // 512 MiB, though they really hold one byte each.
        BundleFixtures.ClaimEntrySizes(path, 250u << 20);
        var before = Environment.WorkingSet;
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(logs, l => l.Contains(path) && l.Contains("512 MiB"));
        // Memory may grow by less than 100 MiB, which shows that the claimed sizes were not
        // allocated before the refusal.
        Assert.True(Environment.WorkingSet - before < 100L << 20);
    }

    [Fact]
    public void Sound_length_comes_from_the_wav_header()
    {
        var clip = AssetBundle.LoadFromFile(DataBundle())!.LoadAsset<AudioClip>("beep")!;
        // The fixture writes 1.5 seconds at its default rate of 8000, and both numbers must come
        // back from the header.
        Assert.Equal(1.5f, clip.Length, 3);
        Assert.Equal(8000, clip.Frequency);
    }

    /// <summary>
    /// The three cases are a RIFF/WAVE start without usable chunks, an Ogg marker without Ogg data,
    /// and bytes with no known marker. The bundle itself still opens; just the sound is missing.
    /// </summary>
    [Theory]
    [InlineData("RIFF\0\0\0\0WAVEjunk")]
    [InlineData("OggS not really")]
    [InlineData("plain text")]
    public void A_broken_sound_is_absent_and_logged(string bytes)
    {
        var path = WriteBundle("sounds", w => w.Add("s", "assets/resourcesx/sounds/s.wav", AssetKind.Audio, System.Text.Encoding.ASCII.GetBytes(bytes)));
        Assert.Null(AssetBundle.LoadFromFile(path)!.LoadAsset<AudioClip>("s"));
        Assert.Contains(logs, l => l.Contains("assets/resourcesx/sounds/s.wav"));
    }

    [Fact]
    public void Unload_with_assets_destroys_them_and_without_keeps_them()
    {
        var path = DataBundle();
        var b = AssetBundle.LoadFromFile(path)!;
        var kept = b.LoadAsset<TextAsset>("emoji")!;
        // Closing with false ends the bundle but leaves handed-out assets alive. After that the
        // closed bundle answers null, even for a name it contains.
        b.Unload(false);
        Assert.False(b.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Null(b.LoadAsset<TextAsset>("Names"));

        var again = AssetBundle.LoadFromFile(path)!;
        var gone = again.LoadAsset<TextAsset>("emoji")!;
        // Opening the file again gives a new bundle with its own objects, so the asset kept from
        // the first one is not reused.
        Assert.NotSame(kept, gone);
        again.Unload(true);
        Assert.True(EngineObject.IsNull(gone));
    }

    [Fact]
    public void Opening_an_open_file_shares_it_until_every_holder_unloaded()
    {
        var path = DataBundle();
        var first = AssetBundle.LoadFromFile(path)!;
        var asset = first.LoadAsset<TextAsset>("emoji")!;
        var second = AssetBundle.LoadFromFile(path)!;
        Assert.Same(first, second);
        Assert.Equal(2, first.Holders);
        // Two opens made two holders, so this call just lowers the count and nothing is destroyed
        // yet. Its true is remembered until the last holder lets go.
        first.Unload(true);
        Assert.True(second.IsAlive);
        Assert.True(asset.IsAlive);
        second.Unload(false);
        Assert.False(first.IsAlive);
        // An earlier holder asked for the assets to go with the file.
        Assert.False(asset.IsAlive);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("no-catalog")]
    [InlineData("bad-catalog")]
    [InlineData("missing-entry")]
    [InlineData("negative-border")]
    [InlineData("short-border")]
    [InlineData("border-on-text")]
    public void A_damaged_file_does_not_open_and_the_log_names_it(string damage)
    {
        var path = Path.Combine(dir, "damaged");
        switch (damage)
        {
            case "garbage":
                File.WriteAllBytes(path, "this is not a zip file at all"u8.ToArray());
                break;
            case "truncated":
                var good = File.ReadAllBytes(DataBundle());
                // A zip keeps its central directory at the end, so cutting off the second half
                // removes the list of entries.
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                break;
            default:
                // The archive writes its directory when disposed, and it is disposed before the
                // file stream. Both must be closed before LoadFromFile reads the path.
                using (var fs = File.Create(path))
                using (var zip = new System.IO.Compression.ZipArchive(fs, System.IO.Compression.ZipArchiveMode.Create))
                {
                    if (damage != "no-catalog")
                    {
                        using var s = zip.CreateEntry(BundleFormat.CatalogEntry).Open();
                        // The last arm serves missing-entry: its catalog is well formed but lists
                        // a.txt, which the zip does not contain. The bad-catalog asset has a name
                        // but neither path nor kind.
                        s.Write(damage switch
                        {
                            "bad-catalog" => "{\"format\":1,\"name\":\"x\",\"assets\":[{\"name\":\"a\"}]}"u8,
                            "negative-border" => "{\"format\":1,\"name\":\"x\",\"assets\":[{\"name\":\"a\",\"path\":\"a.png\",\"kind\":\"Texture\",\"border\":[4,-1,4,4]}]}"u8,
                            "short-border" => "{\"format\":1,\"name\":\"x\",\"assets\":[{\"name\":\"a\",\"path\":\"a.png\",\"kind\":\"Texture\",\"border\":[4,4,4]}]}"u8,
                            "border-on-text" => "{\"format\":1,\"name\":\"x\",\"assets\":[{\"name\":\"a\",\"path\":\"a.txt\",\"kind\":\"Text\",\"border\":[1,1,1,1]}]}"u8,
                            _ => "{\"format\":1,\"name\":\"x\",\"assets\":[{\"name\":\"a\",\"path\":\"a.txt\",\"kind\":\"Text\"}]}"u8,
                        });
                    }
                }
                break;
        }
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(logs, l => l.Contains(path));
        // A failed open must not leave a half-open bundle in the process-wide list.
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.FilePath == path);
    }

    /// <summary>
    /// Class names come from the bundle file, so they must not be able to create arbitrary types. A
    /// framework class, SerializedAsset by its full name and an unknown name all resolve to null,
    /// whereas DataBundle's TestSerializedAsset loads by its simple name.
    /// </summary>
    [Theory]
    [InlineData("System.Diagnostics.Process")]
    [InlineData("Engine.Assets.SerializedAsset")]
    [InlineData("NoSuchClass")]
    public void A_stored_class_name_only_resolves_to_serialized_asset_classes(string className)
    {
        var path = WriteBundle("classes", w => w.Add("x", "assets/resourcesx/classes/x.asset", AssetKind.Serialized, "v"u8.ToArray(), className));
        var b = AssetBundle.LoadFromFile(path)!;
        Assert.Null(b.LoadAsset<EngineObject>("x"));
        Assert.Null(SerializedAssetTypes.Resolve(className));
    }

    [Fact]
    public void A_serialized_asset_that_refuses_its_bytes_is_absent()
    {
        var path = WriteBundle("refused", w => w.Add("x", "assets/resourcesx/refused/x.asset", AssetKind.Serialized, "bad"u8.ToArray(), nameof(TestSerializedAsset)));
        // The class resolves here but does not accept the bytes "bad", so the load gives null and
        // a log line instead of a half-filled object.
        Assert.Null(AssetBundle.LoadFromFile(path)!.LoadAsset<TestSerializedAsset>("x"));
        Assert.Contains(logs, l => l.Contains("refused"));
    }

    [Fact]
    public void Async_open_and_loads_finish_on_the_next_frame()
    {
        // Requests complete when the host steps a frame, so a running host is needed even though
        // the bundle calls don't mention it.
        using var host = new HostFixture();
        var path = DataBundle();
        var open = AssetBundle.LoadFromFileAsync(path);
        Assert.False(open.IsDone);
        host.Host.Step();
        Assert.True(open.IsDone);
        var b = open.AssetBundle!;
        var one = b.LoadAssetAsync<TextAsset>("emoji");
        var all = b.LoadAllAssetsAsync<TextAsset>();
        Assert.False(one.IsDone);
        host.Host.Step();
        Assert.Equal("emoji", one.Asset!.Name);
        Assert.Equal(2, all.AllAssets.Length);

        // A missing file still finishes its request, with a null bundle, so code waiting on IsDone
        // does not hang.
        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(dir, "absent"));
        host.Host.Step();
        Assert.True(missing.IsDone);
        Assert.Null(missing.AssetBundle);
    }

    [Fact]
    public void Manifest_keeps_direct_and_full_dependency_lists()
    {
        var m = new AssetBundleManifest();
        // The second argument is the direct list and the third the full one. Since a needs b and b
        // needs c, the full list of a also has c. An unknown bundle name gives an empty list.
        m.Set("a", ["b"], ["b", "c"]);
        m.Set("b", ["c"], ["c"]);
        var path = WriteBundle("Res", w => w.Add(AssetBundleManifest.AssetName, "assets/resourcesx/res/m.manifest", AssetKind.Manifest, m.ToJson()));
        var read = AssetBundle.LoadFromFile(path)!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(["a", "b"], read.GetAllAssetBundles());
        Assert.Equal(["b", "c"], read.GetAllDependencies("a"));
        Assert.Equal(["b"], read.GetDirectDependencies("a"));
        Assert.Empty(read.GetAllDependencies("zzz"));
    }
}
