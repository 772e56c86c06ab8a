/*
 * Tests how the bundle manager counts, shares and releases bundles, using real files built by
 * ExplorerFixture. A test asks for an asset, steps the host until the callback has run, and then
 * compares GetLoadCount and BundleRecordCount with the expected numbers. Counts are looked up by
 * the shipped path that f.File returns, even where a patched copy is the file in use; -1 means
 * there is no record. LoadTemplate and LoadTemplateText wrap the request and the stepping, while
 * tests about timing call the manager directly and check before any frame passes.
 */
using Game.Assets;
using Engine.Assets;
using Game.Tests.Core;

namespace Game.Tests.Assets;

public sealed class LumExplorerMgrTests : IDisposable
{
    private const string Atlas = "Explorer/View/Com/Atlas";
    private const string Shared = "Explorer/View/Shared";
    private readonly ExplorerFixture f = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one starts with its own folder and
    /// manager. The manifest has to be loaded first, as it supplies the dependency names that loads
    /// follow.
    /// </summary>
    public LumExplorerMgrTests() => f.Mgr.OnLoadAssetManifest();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Loads a template and steps frames until its callback has run. The called flag is needed
    /// because null is a valid answer: waiting for a non-null result would time out on a missing
    /// asset. If the callback runs inside the request, no frame is stepped.
    /// </summary>
    private GameObject? LoadTemplate(string path, bool isUnload = true, bool sync = false)
    {
        GameObject? result = null;
        var called = false;
        if (sync)
        {
            f.Mgr.LoadNoSync<GameObject>(path, t => (result, called) = (t, true), isUnload);
        }
        else
        {
            f.Mgr.Load<GameObject>(path, t => (result, called) = (t, true), isUnload);
        }
        f.StepUntil(() => called);
        return result;
    }

    [Fact]
    public void A_load_opens_the_bundle_and_its_dependency_closure_once_each()
    {
        // The Obj template names only Atlas assets; Shared is reached through the material in
        // Atlas. The manifest therefore has to list indirect dependencies too, here in the order
        // Atlas, Shared.
        Assert.Equal([Path.GetFileName(f.File(Atlas)), Path.GetFileName(f.File(Shared))], f.Mgr.GetManifestDependencies(f.File(ExplorerFixture.Obj))!);
        var view = LoadTemplate("View/Com/Obj/HaemalView");
        Assert.NotNull(view);
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File(ExplorerFixture.Obj)));
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File(Atlas)));
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File(Shared)));
        // The dependencies were open when the template was read, so its references resolved.
        var holder = view!.GetComponent<IconHolder>()!;
        Assert.Equal("bar", holder.icon!.Name);
        Assert.Equal("white", holder.material!.GetTexture("_MainTex")!.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_load_answers_inside_the_call_without_counting(bool sync)
    {
        var first = LoadTemplate("View/Com/Obj/HaemalView", sync: sync);
        GameObject? second = null;
        // No frame is stepped after this call, so the comparison below passes only if the callback
        // ran inside Load. The count stays at 1, which means a repeated load of a held key needs
        // no extra release.
        f.Mgr.Load<GameObject>("View/Com/Obj/HaemalView", t => second = t, true);
        Assert.Same(first, second);
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File(ExplorerFixture.Obj)));
    }

    [Fact]
    public void Two_loads_of_one_key_in_flight_count_once_and_one_release_closes()
    {
        GameObject? a = null, b = null;
        // Neither request has finished when the other is made. They must join on the same key, so
        // the count is 1 rather than 2 and a single UnLoad takes it to -1, meaning the record is
        // gone.
        f.Mgr.Load<GameObject>("View/Com/Obj/HaemalView", t => a = t, true);
        f.Mgr.LoadNoSync<GameObject>("View/Com/Obj/HaemalView", t => b = t, true);
        f.StepUntil(() => a is not null && b is not null);
        Assert.Same(a, b);
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File(ExplorerFixture.Obj)));
        f.Mgr.UnLoad("View/Com/Obj/HaemalView");
        Assert.Equal(-1, f.Mgr.GetLoadCount(f.File(ExplorerFixture.Obj)));
        Assert.Equal(0, f.Mgr.BundleRecordCount);
        Assert.False(a!.IsAlive);
    }

    [Fact]
    public void Releasing_each_asset_in_turn_closes_the_bundle_and_then_its_dependencies()
    {
        var haemal = LoadTemplate("View/Com/Obj/HaemalView");
        var title = LoadTemplate("View/Com/Obj/FlsnowTitle");
        // Two different assets of one bundle count separately, and the dependencies are counted
        // along with them. Obj and Shared therefore go from 2 to 1 with the first release and lose
        // their records with the second.
        Assert.Equal(2, f.Mgr.GetLoadCount(f.File(ExplorerFixture.Obj)));
        Assert.Equal(2, f.Mgr.GetLoadCount(f.File(Shared)));
        var bundle = f.Mgr.GetOpenBundle(f.File(ExplorerFixture.Obj))!;
        // The sprite comes from the Atlas bundle. It is fetched while the view is alive so that
        // its later death shows that the dependency was closed too, not just the Obj bundle.
        var sprite = haemal!.GetComponent<IconHolder>()!.icon!;

        f.Mgr.MustUnLoad("View/Com/Obj/FlsnowTitle");
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File(ExplorerFixture.Obj)));
        Assert.True(bundle.IsAlive);
        Assert.True(haemal.IsAlive);

        f.Mgr.MustUnLoad("View/Com/Obj/HaemalView");
        Assert.Equal(0, f.Mgr.BundleRecordCount);
        Assert.False(bundle.IsAlive);
        Assert.False(title!.IsAlive);
        Assert.False(sprite.IsAlive);
        // Other tests may have bundles open in the same global list, so the check is limited to
        // this fixture's folder.
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.FilePath.StartsWith(f.Root, StringComparison.Ordinal));
    }

    [Fact]
    public void A_patched_copy_is_opened_while_the_record_stays_keyed_under_the_shipped_folder()
    {
        // The patch has the same file name as the shipped bundle but lies under PatchPath. Its
        // template has a child named Patched that the shipped one lacks, so finding that child
        // shows which file was read. The count is still looked up by the shipped path.
        var patched = Path.Combine(f.Mgr.PatchPath, Path.GetFileName(f.File(ExplorerFixture.Obj)));
        Directory.CreateDirectory(f.Mgr.PatchPath);
        var w = new BundleWriter("explorer_view_com_obj");
        w.Add("FlsnowTitle", "assets/resourcesx/explorer/view/com/obj/flsnowtitle.prefab", AssetKind.Template, """{ "name": "FlsnowTitle", "children": [ { "name": "Patched" } ] }"""u8.ToArray());
        w.Save(patched);

        var title = LoadTemplate("View/Com/Obj/FlsnowTitle");
        Assert.NotNull(title!.Transform.Find("Patched"));
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File(ExplorerFixture.Obj)));
        Assert.Equal(Path.GetFullPath(patched), f.Mgr.GetOpenBundle(f.File(ExplorerFixture.Obj))!.FilePath);
    }

    [Fact]
    public void A_missing_asset_answers_nothing_and_gives_its_counts_back_every_time()
    {
        // The failed load is repeated because a count or record left by one round would show in
        // the next. Shared is checked as well, since the dependencies are counted before the asset
        // turns out to be missing.
        for (var i = 0; i < 3; i++)
        {
            var called = false;
            GameObject? got = null;
            f.Mgr.Load<GameObject>("View/Com/Obj/NoSuchView", t => (got, called) = (t, true), true);
            f.StepUntil(() => called);
            Assert.Null(got);
            Assert.Equal(-1, f.Mgr.GetLoadCount(f.File(ExplorerFixture.Obj)));
            Assert.Equal(-1, f.Mgr.GetLoadCount(f.File(Shared)));
        }
    }

    [Fact]
    public void A_missing_asset_keeps_the_counts_of_other_holders()
    {
        var haemal = LoadTemplate("View/Com/Obj/HaemalView");
        // The failing request shares the bundle with HaemalView. It must give back what it added
        // and no more, so the count returns to 1 and the first view stays alive.
        Assert.Null(LoadTemplate("View/Com/Obj/NoSuchView", sync: true));
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File(ExplorerFixture.Obj)));
        Assert.True(haemal!.IsAlive);
    }

    [Fact]
    public void An_asset_of_another_type_answers_nothing_with_a_log_line_naming_the_file()
    {
        using var log = new LogRecorder(f.Root);
        Font? font = null;
        var called = false;
        // The asset exists but is a template, not a Font. The caller gets null, the log line must
        // hold both the bundle name and the requested type, and the counts are given back as for a
        // missing asset.
        f.Mgr.LoadNoSync<Font>("View/Com/Obj/HaemalView", x => (font, called) = (x, true), true);
        f.StepUntil(() => called);
        Assert.Null(font);
        Assert.Contains(log.Lines, l => l.Text.Contains("explorer_view_com_obj") && l.Text.Contains("Font"));
        Assert.Equal(0, f.Mgr.BundleRecordCount);
    }

    [Fact]
    public void A_corrupt_bundle_file_answers_nothing_names_the_file_and_leaks_no_count()
    {
        // The file is overwritten before any load, so the failure comes from opening the bundle
        // and not from looking up an asset. The callback must still run with null, and the
        // dependencies must not keep their records.
        File.WriteAllBytes(f.File(ExplorerFixture.Obj), "PK\u0003\u0004 truncated"u8.ToArray());
        using var log = new LogRecorder(f.File(ExplorerFixture.Obj));
        Assert.Null(LoadTemplate("View/Com/Obj/HaemalView"));
        Assert.NotEmpty(log.Lines);
        Assert.Equal(0, f.Mgr.BundleRecordCount);
    }

    [Fact]
    public void A_manifest_naming_a_missing_bundle_still_loads_and_releases_cleanly()
    {
        // The manifest still lists Shared after its file is deleted. The view loads all the same,
        // with just the texture from Shared unresolved, and the release must also clear whatever
        // was recorded for the dependency that could not open.
        File.Delete(f.File(Shared));
        var view = LoadTemplate("View/Com/Obj/HaemalView");
        Assert.NotNull(view);
        Assert.Null(view!.GetComponent<IconHolder>()!.material!.GetTexture("_MainTex"));
        f.Mgr.UnLoad("View/Com/Obj/HaemalView");
        Assert.Equal(0, f.Mgr.BundleRecordCount);
    }

    [Fact]
    public void A_key_first_loaded_as_not_releasable_stays_so_until_a_must_release()
    {
        // The flag given with the first load sticks to the key, even across a MustUnLoad. The
        // second load passes isUnload as true, yet UnLoad leaves the count at 1, and it takes
        // another MustUnLoad to close the bundle.
        LoadTemplate("View/Com/Obj/HaemalView", isUnload: false);
        f.Mgr.MustUnLoad("View/Com/Obj/HaemalView");
        LoadTemplate("View/Com/Obj/HaemalView", isUnload: true);
        f.Mgr.UnLoad("View/Com/Obj/HaemalView");
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File(ExplorerFixture.Obj)));
        f.Mgr.MustUnLoad("View/Com/Obj/HaemalView");
        Assert.Equal(0, f.Mgr.BundleRecordCount);
    }

    [Fact]
    public void An_asset_handed_out_again_from_the_bundle_record_is_counted_and_survives_other_releases()
    {
        var haemal = LoadTemplate("View/Com/Obj/HaemalView");
        LoadTemplate("View/Com/Obj/FlsnowTitle");
        // This gives up the key while FlsnowTitle keeps the bundle open, so the view object stays
        // alive in the bundle record. The next load returns that same object inside the call and
        // raises the count from 1 to 2. Without that count, releasing FlsnowTitle would close the
        // bundle under the view.
        f.Mgr.MustUnLoad("View/Com/Obj/HaemalView");
        GameObject? again = null;
        f.Mgr.Load<GameObject>("View/Com/Obj/HaemalView", t => again = t, true);
        Assert.Same(haemal, again);
        Assert.Equal(2, f.Mgr.GetLoadCount(f.File(ExplorerFixture.Obj)));
        f.Mgr.MustUnLoad("View/Com/Obj/FlsnowTitle");
        Assert.True(haemal!.IsAlive);
        f.Mgr.MustUnLoad("View/Com/Obj/HaemalView");
        Assert.False(haemal.IsAlive);
        Assert.Equal(0, f.Mgr.BundleRecordCount);
    }

    [Fact]
    public void A_synchronous_load_waits_for_the_asynchronous_open_another_load_started()
    {
        GameObject? haemal = null, title = null;
        f.Mgr.Load<GameObject>("View/Com/Obj/HaemalView", t => haemal = t, true);
        // Read before the second request, this shows that a record is counted as soon as a load
        // starts, not when the file has opened.
        var record = f.Mgr.GetLoadCount(f.File(ExplorerFixture.Obj));
        f.Mgr.LoadNoSync<GameObject>("View/Com/Obj/FlsnowTitle", t => title = t, true);
        // The open is still under way, so even LoadNoSync cannot answer inside the call. It has
        // already been counted, though: the Obj count is 2 before any frame is stepped.
        Assert.Null(title);
        Assert.Equal(1, record);
        Assert.Equal(2, f.Mgr.GetLoadCount(f.File(ExplorerFixture.Obj)));
        f.StepUntil(() => haemal is not null && title is not null);
        Assert.Equal("FlsnowTitle", title!.Name);
        Assert.Equal(2, f.Mgr.GetLoadCount(f.File(Shared)));
        // One file, opened once, however the two loads asked for it.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.FilePath == Path.GetFullPath(f.File(ExplorerFixture.Obj)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bundle_without_dependencies_is_counted_and_closed_like_any_other(bool sync)
    {
        // A bundle without dependencies gives an empty list, not null. That leaves a single
        // record, so the expected BundleRecordCount is 1 while the unit is loaded.
        Assert.Empty(f.Mgr.GetManifestDependencies(f.File("Explorer/View/Com/Unit"))!);
        var unit = LoadTemplate("View/Com/Unit/U1", sync: sync);
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File("Explorer/View/Com/Unit")));
        Assert.Equal(1, f.Mgr.BundleRecordCount);
        f.Mgr.UnLoad("View/Com/Unit/U1");
        Assert.Equal(0, f.Mgr.BundleRecordCount);
        Assert.False(unit!.IsAlive);
    }

    [Fact]
    public void A_dependency_name_with_folders_opens_the_file_after_its_last_slash_under_the_shipped_folder()
    {
        var m = new AssetBundleManifest();
        // The new manifest gives the Unit bundle a dependency that its content does not have. The
        // folders before the last slash must be dropped and the rest put in lower case, so the
        // name leads to explorer_view_shared under ResPath.
        m.Set("explorer_view_com_unit", [], ["some/dir/Explorer_View_Shared"]);
        var res = new BundleWriter("Res");
        res.Add(AssetBundleManifest.AssetName, "assets/resourcesx/res/assetbundlemanifest.manifest", AssetKind.Manifest, m.ToJson());
        res.Save(Path.Combine(f.Mgr.ResPath, "Res"));
        // The constructor has already loaded the built manifest, so it must be loaded again for
        // the replacement to take effect.
        f.Mgr.OnLoadAssetManifest();

        LoadTemplate("View/Com/Unit/U1");
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File(Shared)));
        Assert.Equal(Path.GetFullPath(f.File(Shared)), f.Mgr.GetOpenBundle(f.File(Shared))!.FilePath);
        f.Mgr.MustUnLoad("View/Com/Unit/U1");
        Assert.Equal(0, f.Mgr.BundleRecordCount);
    }

    [Fact]
    public void Releasing_a_whole_bundle_load_that_other_loads_still_count_keeps_its_record_and_assets()
    {
        var done = false;
        // The first flag is false so that the file stays open after reading, which lets the single
        // load of emoji below succeed. The whole-bundle load counts 1 and emoji 1, making 2.
        f.Mgr.LoadAll<TextAsset>("Data", () => done = true, false, true);
        f.StepUntil(() => done);
        var emoji = LoadTemplateText("Data/emoji");
        Assert.Equal(2, f.Mgr.GetLoadCount(f.File("Explorer/Data")));

        f.Mgr.UnLoad("Data");
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File("Explorer/Data")));
        // The release took back the count of the whole-bundle load alone. The record remains
        // because of emoji, and it still holds both text assets of the folder.
        Assert.Equal(2, f.Mgr.GetAssets<TextAsset>("Explorer/Data").Length);
        var again = 0;
        f.Mgr.LoadAll<TextAsset>("Data", () => again++, false, true);
        // The assets are still held, so the callback runs inside the call and the count is not
        // raised. That is why releasing emoji afterwards is enough to remove the record.
        Assert.Equal(1, again);
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File("Explorer/Data")));

        f.Mgr.UnLoad("Data/emoji");
        Assert.Equal(0, f.Mgr.BundleRecordCount);
        Assert.False(emoji!.IsAlive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Releasing_a_key_twice_or_one_never_loaded_lowers_nothing_else(bool must)
    {
        var haemal = LoadTemplate("View/Com/Obj/HaemalView");
        LoadTemplate("View/Com/Obj/FlsnowTitle");
        Action<string> release = must ? f.Mgr.MustUnLoad : f.Mgr.UnLoad;
        // NeverLoaded lies in the same folder as the loaded views, so it maps to their bundle. A
        // release that went by bundle rather than by key would lower the count here. Of the three
        // releases only the first one for FlsnowTitle may count, taking 2 to 1.
        release("View/Com/Obj/NeverLoaded");
        release("View/Com/Obj/FlsnowTitle");
        release("View/Com/Obj/FlsnowTitle");
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File(ExplorerFixture.Obj)));
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File(Shared)));
        Assert.True(haemal!.IsAlive);
    }

    [Fact]
    public void Load_all_of_data_registers_the_emoji_table_once()
    {
        var calls = 0;
        // Both requests are made before the bundle has been read. Each gets its callback, but
        // together they count once, and a third request after that is answered inside the call.
        f.Mgr.LoadAll<TextAsset>("Data", () => calls++, true, true);
        f.Mgr.LoadAll<TextAsset>("Data", () => calls++, true, true);
        f.StepUntil(() => calls == 2);
        Assert.StartsWith("code\tname", f.Mgr.GetAsset<TextAsset>("Data/emoji")!.Text);
        // The different casing shows that lookup by path ignores case.
        Assert.Equal("other", f.Mgr.GetAsset<TextAsset>("data/OTHER")!.Text);
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File("Explorer/Data")));
        f.Mgr.LoadAll<TextAsset>("Data", () => calls++, true, true);
        Assert.Equal(3, calls);
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File("Explorer/Data")));
        // The file was closed after reading; a single-asset load finds the closed bundle and answers nothing.
        Assert.Null(LoadTemplateText("Data/emoji"));
        Assert.Equal(1, f.Mgr.GetLoadCount(f.File("Explorer/Data")));
        f.Mgr.UnLoad("Data");
        Assert.Equal(-1, f.Mgr.GetLoadCount(f.File("Explorer/Data")));
        // The release removes the record, but the table read from the closed file stays registered
        // and alive.
        Assert.True(f.Mgr.GetAsset<TextAsset>("Data/emoji")!.IsAlive);
    }

    /// <summary>
    /// The TextAsset counterpart of LoadTemplate: it waits for the callback, so null means the load
    /// failed, and it marks the key as releasable.
    /// </summary>
    private TextAsset? LoadTemplateText(string path)
    {
        TextAsset? r = null;
        var called = false;
        f.Mgr.Load<TextAsset>(path, t => (r, called) = (t, true), true);
        f.StepUntil(() => called);
        return r;
    }

    [Fact]
    public void Load_all_of_a_bundle_that_cannot_open_calls_back_and_keeps_no_count()
    {
        var called = 0;
        f.Mgr.LoadAll<TextAsset>("NoSuchFolder", () => called++, true, true);
        f.StepUntil(() => called == 1);
        Assert.Equal(0, f.Mgr.BundleRecordCount);
        // The second attempt shows that the failure is not remembered as a load in progress, which
        // would leave this callback waiting.
        f.Mgr.LoadAll<TextAsset>("NoSuchFolder", () => called++, true, true);
        f.StepUntil(() => called == 2);
        Assert.Equal(0, f.Mgr.BundleRecordCount);
    }

    [Fact]
    public void Releasing_a_whole_bundle_load_that_found_no_file_leaves_the_counts_of_later_loads_alone()
    {
        var file = f.File("Explorer/Data");
        // Moving the file away makes the whole-bundle load fail, and moving it back lets later
        // loads succeed. The failed load holds no count, so UnLoad on Data must not lower the 1
        // that belongs to emoji.
        File.Move(file, file + ".away");
        var called = false;
        f.Mgr.LoadAll<TextAsset>("Data", () => called = true, true, true);
        f.StepUntil(() => called);
        File.Move(file + ".away", file);

        var emoji = LoadTemplateText("Data/emoji");
        Assert.Equal(1, f.Mgr.GetLoadCount(file));
        f.Mgr.UnLoad("Data");
        Assert.Equal(1, f.Mgr.GetLoadCount(file));
        Assert.True(emoji!.IsAlive);
        f.Mgr.UnAsset();
        Assert.Equal(0, f.Mgr.BundleRecordCount);

        // The failed attempt left nothing behind: the next whole-bundle load reads the bundle afresh.
        called = false;
        f.Mgr.LoadAll<TextAsset>("Data", () => called = true, true, true);
        f.StepUntil(() => called);
        Assert.Equal(1, f.Mgr.GetLoadCount(file));
        Assert.StartsWith("code", f.Mgr.GetAsset<TextAsset>("Data/emoji")!.Text);
    }

    [Fact]
    public void Three_queued_creations_start_in_three_successive_frames()
    {
        // The template is loaded beforehand so that the creations do not have to wait for a
        // bundle, which would blur the frame numbers.
        LoadTemplate("View/Com/Unit/U1");
        var frames = new List<(int Frame, string Name)>();
        for (var i = 0; i < 3; i++)
        {
            // The loop variable is shared by all the callbacks and would read 3 by the time they
            // run, so each one captures its own copy.
            var n = i;
            f.Mgr.OnAsyncCreate("View/Com/Unit/U1", go => frames.Add((Time.FrameCount, go!.Name + n)));
        }
        // One creation is expected per frame, for example in frames 10, 11 and 12 for the three
        // requests. The fourth pass runs with nothing left to create, and OnCreateAsset then
        // returns true.
        for (var i = 0; i < 4; i++)
        {
            f.Host.Step();
            f.Mgr.OnCreateAsset();
        }
        Assert.Equal(["U1(Clone)0", "U1(Clone)1", "U1(Clone)2"], frames.Select(x => x.Name));
        Assert.Equal([frames[0].Frame, frames[0].Frame + 1, frames[0].Frame + 2], frames.Select(x => x.Frame));
        Assert.True(f.Mgr.OnCreateAsset());
    }

    [Fact]
    public void A_queued_creation_of_a_missing_template_hands_nothing_and_the_callback_error_stays_inside()
    {
        var got = new List<GameObject?>();
        f.Mgr.OnAsyncCreate("View/Com/Unit/Nope", got.Add);
        // This callback throws on purpose. The exception must not come out of OnCreateAsset or a
        // host step, and the extra frames at the end give it time to appear if it did.
        f.Mgr.OnAsyncCreate("View/Com/Unit/U1", _ => throw new InvalidOperationException("boom"));
        f.Mgr.OnCreateAsset();
        f.Mgr.OnCreateAsset();
        f.StepUntil(() => got.Count == 1);
        f.Host.StepFrames(5);
        Assert.Null(got[0]);
    }

    [Fact]
    public void Launch_bundles_open_synchronously_and_close_with_their_counterpart()
    {
        // Without an asset name the call opens and counts the bundle but must not run the
        // callback. The named call below adds a second count, which gives the 2 expected for the
        // key.
        f.Mgr.LoadBundlesAsset<GameObject>("Explorer/View/Com/Launch", string.Empty, _ => Assert.Fail("no callback without a name"));
        GameObject? launch = null;
        f.Mgr.LoadBundlesAsset<GameObject>("Explorer/View/Com/Launch", "LaunchView", t => launch = t);
        Assert.Equal("LaunchView", launch!.Name);
        var key = f.File("Explorer/View/Com/Launch");
        Assert.Equal(2, f.Mgr.GetLoadCount(key));

        // A patch unpacked meanwhile must not make the release miss the record it opened.
        Directory.CreateDirectory(f.Mgr.PatchPath);
        File.Copy(key, Path.Combine(f.Mgr.PatchPath, Path.GetFileName(key)));
        // The releases mirror the two loads, with the same folder and the same names. Both records
        // were made before the patch existed, so the release has to find them by what was opened
        // then, not by where the path would lead now.
        f.Mgr.UnBundledAndAsset("Explorer/View/Com/Launch", "LaunchView");
        f.Mgr.UnBundledAndAsset("Explorer/View/Com/Launch", string.Empty);
        Assert.Equal(0, f.Mgr.BundleRecordCount);
        Assert.False(launch.IsAlive);
    }

    [Fact]
    public void A_launch_bundle_that_cannot_open_gives_nothing_and_names_the_file()
    {
        using var log = new LogRecorder("explorer_view_com_missing");
        var called = false;
        // The flag becomes true only if the callback receives null, and it is checked without
        // stepping, so the answer must come inside the call. The release below has no record to
        // lower and must leave the total at zero.
        f.Mgr.LoadBundlesAsset<GameObject>("Explorer/View/Com/Missing", "X", t => called = t is null);
        Assert.True(called);
        Assert.NotEmpty(log.Lines);
        f.Mgr.UnBundledAndAsset("Explorer/View/Com/Missing", "X");
        Assert.Equal(0, f.Mgr.BundleRecordCount);
    }

    [Theory]
    [InlineData("Lua/Game", "lua_game")]
    [InlineData("Lua/UI.Main", "lua_ui.main")]
    public void Lua_sources_load_from_their_own_bundle_until_released(string path, string file)
    {
        // The bundle name is the module path in lower case with the slash turned into an
        // underscore, while a dot stays: Lua/UI.Main becomes lua_ui.main.
        Assert.True(File.Exists(Path.Combine(f.Mgr.ResPath, file)));
        var asset = f.Mgr.LoadLuaAsset<TextAsset>(path)!;
        Assert.NotEmpty(asset.Bytes);
        Assert.True(f.Mgr.HoldsLuaBundle(path));
        // A second read before the release answers from the held bundle instead of failing.
        Assert.Same(asset, f.Mgr.LoadLuaAsset<TextAsset>(path));
        f.Mgr.UnLuaAsset(path);
        Assert.False(f.Mgr.HoldsLuaBundle(path));
        Assert.False(asset.IsAlive);
        Assert.NotNull(f.Mgr.LoadLuaAsset<TextAsset>(path));
    }

    [Fact]
    public void A_lua_module_whose_asset_is_missing_leaves_nothing_open_and_fails_alike_next_time()
    {
        var w = new BundleWriter("lua_broken");
        // The bundle opens but holds only Other, so the failure happens after the file is open. It
        // must be closed again at once, and the second round shows that nothing held from the
        // first changes the answer. NoSuchModule covers the case where there is no file at all.
        w.Add("Other", "assets/resourcesx/lua/other.lua", AssetKind.Text, "x"u8.ToArray());
        w.Save(Path.Combine(f.Mgr.ResPath, "lua_broken"));
        for (var i = 0; i < 2; i++)
        {
            Assert.Null(f.Mgr.LoadLuaAsset<TextAsset>("Lua/Broken"));
            Assert.False(f.Mgr.HoldsLuaBundle("Lua/Broken"));
            Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.FilePath.EndsWith("lua_broken", StringComparison.Ordinal));
        }
        Assert.Null(f.Mgr.LoadLuaAsset<TextAsset>("Lua/NoSuchModule"));
    }

    [Fact]
    public void Releasing_everything_while_an_open_is_under_way_leaves_no_file_open()
    {
        var called = false;
        GameObject? view = null;
        f.Mgr.LoadAll<TextAsset>("Data", () => called = true, false, true);
        f.Mgr.Load<GameObject>("View/Com/Obj/FlsnowTitle", t => view = t, true);
        // Both loads are still pending when everything is released. Their callbacks must run all
        // the same, or StepUntil would fail, and the second UnAsset drops what the loads have
        // opened since. After that no file under Root may be open.
        f.Mgr.UnAsset();
        f.StepUntil(() => called && view is not null);
        f.Mgr.UnAsset();
        Assert.Equal(0, f.Mgr.BundleRecordCount);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.FilePath.StartsWith(f.Root, StringComparison.Ordinal));
    }

    [Fact]
    public void A_start_up_record_and_a_load_record_of_one_patched_file_share_it_until_both_release()
    {
        var shipped = f.File("Explorer/View/Com/Launch");
        Directory.CreateDirectory(f.Mgr.PatchPath);
        File.Copy(shipped, Path.Combine(f.Mgr.PatchPath, Path.GetFileName(shipped)));
        f.Mgr.LoadBundlesAsset<GameObject>("Explorer/View/Com/Launch", string.Empty, null);
        var view = LoadTemplate("View/Com/Launch/LaunchView");
        Assert.NotNull(view);
        Assert.Equal(1, f.Mgr.GetLoadCount(shipped));
        // The two ways of loading keep separate records here: the shipped key counts just the
        // ordinary load, while the start-up load has a record of its own. Both use the same open
        // bundle, so releasing the start-up record must leave the view alive, and the file closes
        // when the second record goes.
        Assert.Equal(2, f.Mgr.BundleRecordCount);
        var bundle = f.Mgr.GetOpenBundle(shipped)!;
        f.Mgr.UnBundledAndAsset("Explorer/View/Com/Launch", string.Empty);
        Assert.True(bundle.IsAlive);
        Assert.True(view!.IsAlive);
        f.Mgr.UnLoad("View/Com/Launch/LaunchView");
        Assert.False(bundle.IsAlive);
        Assert.Equal(0, f.Mgr.BundleRecordCount);
    }

    [Fact]
    public void Names_follow_the_bundle_rules()
    {
        // PathParsing drops the last segment, which leaves the folder Explorer/View/Com/Obj.
        // ResBundlesPath then puts it in lower case, joins it with underscores and places it under
        // ResPath.
        Assert.Equal(f.Mgr.ResPath + "/explorer_view_com_obj", f.Mgr.ResBundlesPath(LumExplorerMgr.PathParsing("Explorer/View/Com/Obj/HaemalView")));
        Assert.Equal(f.Mgr.ResPath + "/explorer_view_com_obj", f.Mgr.ResBundlesReferencePath("some/folder/Explorer_View_Com_Obj"));
        // The assets/resourcesx/ prefix and the extension are removed, and the out parameter
        // receives the last segment.
        Assert.Equal("explorer/data/emoji", LumExplorerMgr.GetRelativePath("assets/resourcesx/explorer/data/emoji.txt", out var name));
        Assert.Equal("emoji", name);
        Assert.Equal("explorer_data_emoji", LumExplorerMgr.GetAssetName("Explorer/Data", "Emoji"));
        Assert.Equal(string.Empty, f.Mgr.ResBundlesPath(string.Empty));
        // A path without a slash has no folder to cut off and comes back unchanged.
        Assert.Equal("abc", LumExplorerMgr.PathParsing("abc"));
    }
}
