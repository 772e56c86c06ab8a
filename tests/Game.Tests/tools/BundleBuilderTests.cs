/*
 * Runs the content builder over a throwaway content folder and checks what it writes, when it
 * rebuilds and how it fails. Tests put sources under Content with Write and build into Streaming.
 * BuildIfStale serves the tests of staleness, locking and summaries, while those of content errors
 * call Build on a BundleBuilder directly and expect a ContentBuildException that names the
 * culprit. A few tests go on to load the built files through AssetBundle, the built-in settings or
 * the asset manager.
 */
using ContentBuilder;
using Engine.Assets;
using Game.Assets;
using Game.Shell;
using Game.Tests.Assets;

namespace Game.Tests.Tools;

public sealed class BundleBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so each case gets its own folder and starts
    /// with nothing built.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "builder-tests-" + Guid.NewGuid().ToString("N"));

    private string Content => Path.Combine(root, "content");

    private string Streaming => Path.Combine(root, "streaming");

    public void Dispose()
    {
        // A loaded bundle can hold its file open, so unloading comes before the folder is deleted.
        Resources.UnloadAll();
        try
        {
            // A file still in use raises an IOException, as does a missing root
            // (DirectoryNotFoundException derives from it); it is swallowed so that leftovers do
            // not fail a test.
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Creates the missing parent folders and overwrites an existing file, so a test needs to name
    /// only the path below Content.
    /// </summary>
    private void Write(string rel, string text)
    {
        var p = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>
    /// With two dollar signs single braces stay literal JSON and only the doubled ones insert the
    /// key, whose length is what the tests vary.
    /// </summary>
    private static string HeadCode(string key) => $$"""
        { "$class": "LumGameHeadCode", "Channel": 3, "Version": "1.2.3", "HeadCodePassword": "{{key}}",
          "HeadCodeWebUrl": "http://release/", "HeadCodePreWebUrl": "", "GameVersionKey": "VersionKey" }
        """;

    [Theory]
    [InlineData("truncated")]
    [InlineData("overwritten")]
    [InlineData("emptied")]
    public void A_damaged_built_bundle_is_rebuilt_and_the_reason_given(string damage)
    {
        Write("Explorer/Data/emoji.txt", "code\tname\n" + new string('x', 5000));
        Write("Lua/Game.lua", "return {}");
        Assert.True(BundleBuilder.BuildIfStale(Content, Streaming).Built);
        // A bundle is named after its folder, in lower case with underscores for slashes:
        // Explorer/Data becomes explorer_data.
        var bundle = Path.Combine(Streaming, "Res", "explorer_data");
        var good = File.ReadAllBytes(bundle);
        // Truncating changes the length, but the XOR alters every byte and keeps the length, so
        // comparing sizes alone would miss that case. The last arm leaves an empty file.
        var bad = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "overwritten" => good.Select(b => (byte)(b ^ 0x5a)).ToArray(),
            _ => [],
        };
        File.WriteAllBytes(bundle, bad);

        // No source was touched since the first build, so only the damaged output can make this
        // one run.
        var result = BundleBuilder.BuildIfStale(Content, Streaming);
        Assert.True(result.Built);
        Assert.Contains("'Res/explorer_data' does not match", result.Reason);
        // The rebuild must give the same bytes as the first build, so output may not depend on
        // time or chance.
        Assert.Equal(good, File.ReadAllBytes(bundle));
        Assert.False(BundleBuilder.BuildIfStale(Content, Streaming).Built);
    }

    [Fact]
    public async Task Builds_started_together_take_turns_and_all_end_with_whole_bundles()
    {
        Write("Explorer/Data/emoji.txt", "a");
        Write("Explorer/View/x.txt", new string('y', 100_000));
        var results = await Task.WhenAll(Enumerable.Range(0, 3)
            .Select(_ => Task.Run(() => BundleBuilder.BuildIfStale(Content, Streaming))));
        // The first to get the lock builds; the other two must check again after their wait and
        // find the bundles current.
        Assert.Single(results, r => r.Built);
        Assert.False(BundleBuilder.CreateDefault(Content, Streaming).IsStale());
        Assert.Empty(Directory.GetFiles(Path.Combine(Streaming, "Res"), "*.tmp"));
    }

    [Fact]
    public async Task Many_builds_at_once_on_one_folder_wait_for_each_other_and_none_fails()
    {
        Write("Explorer/Data/emoji.txt", "a");
        Write("Explorer/View/x.txt", new string('y', 200_000));
        using var log = new Game.Tests.Core.LogRecorder("waiting for it");
        // No task goes on until all 16 have arrived, so the calls really overlap instead of
        // running one after another as the pool starts them.
        using var start = new Barrier(16);
        var results = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(() =>
        {
            start.SignalAndWait();
            return BundleBuilder.BuildIfStale(Content, Streaming);
        })));
        Assert.Single(results, r => r.Built);
        // A build whose wait ran out would carry a warning, as the test of the held lock shows, so
        // empty warnings mean that all of them got their turn.
        Assert.All(results, r => Assert.Empty(r.Warnings));
        Assert.NotEmpty(log.Lines);
        Assert.False(BundleBuilder.CreateDefault(Content, Streaming).IsStale());
    }

    [Fact]
    public void A_lock_held_too_long_ends_the_wait_without_building_and_without_an_exception()
    {
        Write("Explorer/Data/emoji.txt", "a");
        // No build has run yet to make the folder, and the lock file cannot be opened without it.
        Directory.CreateDirectory(Streaming);
        // FileShare.None keeps out every other open, even from this process, so the handle plays
        // the part of another build that does not finish.
        using var held = new FileStream(Path.Combine(Streaming, BuildLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        using var log = new Game.Tests.Core.LogRecorder($"held the content build lock of '{Path.GetFullPath(Streaming)}'");
        // The short limit ends the wait after 300 ms; the lock stays held until the test is over,
        // so this build can never get it.
        var result = BundleBuilder.BuildIfStale(Content, Streaming, TimeSpan.FromMilliseconds(300));
        Assert.False(result.Built);
        Assert.Contains("neither checked nor built", Assert.Single(result.Warnings));
        Assert.Contains("going on without building", log.Lines.Single().Text);
    }

    [Fact]
    public void Builds_only_when_sources_are_missing_changed_added_or_removed()
    {
        Write("Explorer/Data/emoji.txt", "a");
        Write("Explorer/Old/x.txt", "x");
        Assert.True(BundleBuilder.BuildIfStale(Content, Streaming).Built);
        Assert.False(BundleBuilder.BuildIfStale(Content, Streaming).Built);

        // Only the time stamp moves, not the text, and that alone must count as a change. A minute
        // ahead keeps it apart from the time recorded by the first build, however fast the test
        // runs.
        File.SetLastWriteTimeUtc(Path.Combine(Content, "Explorer/Data/emoji.txt"), DateTime.UtcNow.AddMinutes(1));
        Assert.True(BundleBuilder.BuildIfStale(Content, Streaming).Built);

        Directory.Delete(Path.Combine(Content, "Explorer/Old"), true);
        Assert.True(BundleBuilder.BuildIfStale(Content, Streaming).Built);
        // A bundle of a folder that is gone is removed with the rebuild.
        Assert.False(File.Exists(Path.Combine(Streaming, "Res", "explorer_old")));
        Assert.True(File.Exists(Path.Combine(Streaming, "Res", "explorer_data")));

        // Here the sources stay as they are and an output is missing, which must also lead to a
        // rebuild.
        File.Delete(Path.Combine(Streaming, "Res", "explorer_data"));
        Assert.True(BundleBuilder.BuildIfStale(Content, Streaming).Built);
    }

    [Theory]
    [InlineData(new string[0], 0, "0 bundles and the manifest")]
    [InlineData(new[] { "Explorer/Data/emoji.txt" }, 1, "1 bundle and the manifest")]
    [InlineData(new[] { "Explorer/Data/emoji.txt", "Explorer/View/a.txt" }, 2, "2 bundles and the manifest")]
    public void The_build_counts_the_bundles_of_content_without_the_manifest(string[] files, int bundles, string summary)
    {
        // The case without files never calls Write, so the content folder has to be made here.
        Directory.CreateDirectory(Content);
        foreach (var f in files)
        {
            Write(f, "x");
        }
        var result = BundleBuilder.BuildIfStale(Content, Streaming);
        Assert.Equal(bundles, result.ContentBundleCount);
        Assert.Equal(summary, result.Summary);
        // Compares two truths: the warning must be there with 0 bundles and must be absent with 1
        // or 2.
        Assert.Equal(bundles == 0, result.Warnings.Any(w => w.Contains("holds nothing to pack", StringComparison.Ordinal)));
    }

    // The guide's finger is a 96 x 96 picture.
    private void Picture(string rel) =>
        File.Copy(Path.Combine(RepositoryPaths.Content, "Explorer/View/Com/Guide/Art/guide_finger.png"), Path.Combine(Content, rel));

    /// <summary>
    /// Sides left out count as 0. Opposite sides may fill the picture but not overlap: 48 + 48 is
    /// exactly 96 and passes, 50 + 50 is 100 and fails. A number written as a string is refused
    /// like a negative one, and misspelt names are errors instead of being ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "border": { "left": 30, "bottom": 10, "right": 20, "top": 40 } }""", null, 30f, 10f, 20f, 40f)]
    [InlineData("""{ "border": { "left": 48, "right": 48 } }""", null, 48f, 0f, 48f, 0f)]
    [InlineData("""{ "border": { "left": 50, "right": 50 } }""", "does not fit the 96 x 96 picture", 0f, 0f, 0f, 0f)]
    [InlineData("""{ "border": { "left": -1 } }""", "0 or more", 0f, 0f, 0f, 0f)]
    [InlineData("""{ "border": { "left": "4" } }""", "0 or more", 0f, 0f, 0f, 0f)]
    [InlineData("""{ "border": { "lfet": 4 } }""", "unknown border side \"lfet\"", 0f, 0f, 0f, 0f)]
    [InlineData("""{ "boder": { "left": 4 } }""", "unknown property \"boder\"", 0f, 0f, 0f, 0f)]
    [InlineData("""{ "border": [4, 4, 4, 4] }""", "\"border\" is an object", 0f, 0f, 0f, 0f)]
    [InlineData("""{ oops""", "malformed JSON", 0f, 0f, 0f, 0f)]
    public void A_sprite_record_gives_its_picture_a_border_or_fails_the_build_naming_it(string record, string? error, float l, float b, float r, float t)
    {
        Write("Explorer/View/Frames/frame.sprite", record);
        Picture("Explorer/View/Frames/frame.png");
        if (error is not null)
        {
            // Both the record's path and the reason must be in the message, so that whoever edits
            // the content can find the file.
            var e = Assert.Throws<ContentBuildException>(() => new BundleBuilder(Content, Streaming).Build());
            Assert.Contains("Explorer/View/Frames/frame.sprite", e.Message);
            Assert.Contains(error, e.Message);
            return;
        }
        new BundleBuilder(Content, Streaming).Build();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Streaming, "Res", "explorer_view_frames"))!;
        try
        {
            // The record is part of the picture, not an asset of its own.
            Assert.Equal(["assets/resourcesx/explorer/view/frames/frame.png"], bundle.GetAllAssetNames());
            // The border is stored as left, bottom, right, top, so the first case gives (30, 10,
            // 20, 40).
            Assert.Equal(new Vector4(l, b, r, t), bundle.LoadAsset<Sprite>("frame")!.Border);
        }
        finally
        {
            // Unloads even when an assertion fails, so the bundle does not stay open behind the
            // test.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void A_sprite_record_without_its_picture_fails_the_build()
    {
        Write("Explorer/View/Frames/lost.sprite", """{ "border": { "left": 4 } }""");
        var e = Assert.Throws<ContentBuildException>(() => new BundleBuilder(Content, Streaming).Build());
        Assert.Contains("Explorer/View/Frames/lost.sprite", e.Message);
        Assert.Contains("no picture 'lost'", e.Message);
    }

    [Fact]
    public void Two_folders_that_make_one_bundle_name_fail_the_build()
    {
        // Slashes turn into underscores, so Explorer/A_B and Explorer/A/B both come out as
        // explorer_a_b; building on would let one overwrite the other.
        Write("Explorer/A_B/x.txt", "x");
        Write("Explorer/A/B/y.txt", "y");
        var e = Assert.Throws<ContentBuildException>(() => new BundleBuilder(Content, Streaming).Build());
        Assert.Contains("explorer_a_b", e.Message);
    }

    [Fact]
    public void A_reference_nothing_provides_is_a_warning_and_a_broken_template_an_error()
    {
        Write("Explorer/View/V.prefab", """{ "name": "V", "components": [ { "class": "IconHolder", "fields": { "icon": { "asset": "Explorer/Nowhere/pic" } } } ] }""");
        // The reference points to a folder that does not exist, yet the build completes and
        // reports it.
        var result = new BundleBuilder(Content, Streaming).Build();
        Assert.Contains(result.Warnings, w => w.Contains("Explorer/Nowhere/pic"));

        // Added only after the first build succeeded, so the failure that follows can come from
        // this template alone.
        Write("Explorer/View/Broken.prefab", "{ oops");
        var e = Assert.Throws<ContentBuildException>(() => new BundleBuilder(Content, Streaming).Build());
        Assert.Contains("Broken.prefab", e.Message);
    }

    [Fact]
    public void A_failing_compiler_names_its_folder()
    {
        Write("Explorer/Serializer/t.json", "[]");
        var b = new BundleBuilder(Content, Streaming);
        // The compiler throws a plain FormatException; the build has to wrap it in its own
        // exception, adding the folder and keeping the text.
        b.RegisterCompiler("Explorer/Serializer", _ => throw new FormatException("row 4 is not a number"));
        var e = Assert.Throws<ContentBuildException>(() => b.Build());
        Assert.Contains("Explorer/Serializer", e.Message);
        Assert.Contains("row 4", e.Message);
    }

    [Fact]
    public void The_build_settings_ship_as_a_built_in_resource()
    {
        Write("Resources/HeadCode.asset", HeadCode("0123456789abcdef"));
        new BundleBuilder(Content, Streaming).Build();
        // The host reads from the folder just built. Since the data folder is passed in, the
        // fixture does not own it and leaves the deletion to Dispose.
        using var host = new HostFixture(dataFolder: root, streamingAssets: Streaming, prefs: false);
        var head = LumGameHeadCode.Load()!;
        Assert.Equal(("1.2.3", "0123456789abcdef", "http://release/", "VersionKey", 3), (head.Version, head.HeadCodePassword, head.HeadCodeWebUrl, head.GameVersionKey, head.Channel));
        // The settings may end up in a log, so their text form must not contain the key.
        Assert.DoesNotContain("0123456789abcdef", head.ToString());
    }

    [Theory]
    [InlineData("short")]
    [InlineData("0123456789abcdef0")]
    public void Build_settings_with_a_key_of_the_wrong_length_do_not_build(string key)
    {
        Write("Resources/HeadCode.asset", HeadCode(key));
        var e = Assert.Throws<ContentBuildException>(() => new BundleBuilder(Content, Streaming).Build());
        Assert.Contains("16, 24 or 32", e.Message);
        Assert.DoesNotContain(key, e.Message.Replace("HeadCode.asset", string.Empty));
    }

    [Fact]
    public void The_sample_content_builds_and_its_launch_view_loads_through_the_manager()
    {
        // Uses the repository's own content instead of the temporary folder, but the output still
        // goes to the temporary one.
        var content = RepositoryPaths.Content;
        var result = BundleBuilder.BuildIfStale(content, Streaming);
        Assert.True(result.Built);
        Assert.Empty(result.Warnings);
        using var host = new HostFixture(dataFolder: root, streamingAssets: Streaming, prefs: false);
        var mgr = new GameObject("Root").AddComponent<LumExplorerMgr>();
        mgr.LoadBundlesAsset<GameObject>("Explorer/View/Font", string.Empty, null);
        GameObject? launch = null;
        // The callback must have run by the time the call returns, because the result is checked
        // without a frame in between.
        mgr.LoadBundlesAsset<GameObject>("Explorer/View/Com/Launch", "LaunchView", t => launch = t);
        Assert.NotNull(launch!.Transform.Find("TxtTitle"));
        Assert.NotNull(mgr.GetOpenBundle(mgr.ResBundlesPath("Explorer/View/Font"))?.LoadAsset<Font>("DroidSansFallbackFull"));
        Assert.Equal(16, System.Text.Encoding.UTF8.GetByteCount(LumGameHeadCode.Load()!.HeadCodePassword));
        mgr.OnLoadAssetManifest();
        var done = false;
        mgr.LoadAll<TextAsset>("Data", () => done = true, true, true);
        // This load finishes over several frames. The limit of 10 keeps one that never completes
        // from hanging the test; the check of the emoji text then fails.
        for (var i = 0; i < 10 && !done; i++)
        {
            host.Host.Step();
        }
        Assert.Contains("[1]", mgr.GetAsset<TextAsset>("Data/emoji")!.Text);
        ShaderVariantCollection? variants = null;
        mgr.Load<ShaderVariantCollection>("Shaders/ShaderVariants/ZbShaderVariants", c => variants = c, false);
        // Called before any frame has run for the load; once the collection has arrived, it must
        // be warmed up.
        mgr.OnLoadShaderVariant();
        for (var i = 0; i < 10 && variants is null; i++)
        {
            host.Host.Step();
        }
        Assert.True(variants!.IsWarmedUp);
        // Gives back both bundles under the same names they were loaded with, the view before the
        // font.
        mgr.UnBundledAndAsset("Explorer/View/Com/Launch", "LaunchView");
        mgr.UnBundledAndAsset("Explorer/View/Font", string.Empty);
    }
}
