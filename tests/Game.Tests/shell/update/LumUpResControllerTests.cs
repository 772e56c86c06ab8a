/*
 * Drives the complete update through the screen against a local PatchServer: descriptor, notes
 * panel, confirmation, download, unpacking and storing the version. Each flow test creates an
 * UpdateFixture with the installed version, sets up the server, calls OnUpRes and then runs the
 * fixture until an event, text or panel appears. f.Events keeps the raised events in order, so
 * comparing the whole list checks both their order and that nothing else was raised. The
 * descriptor leads either to the archive road, which ends in the resource folder, or to the
 * installer road, which ends at the host or the browser. The last theories check the static
 * version and delay rules on their own.
 */
using Game.Core;
using Game.Shell.Update;
using Game.Tests.Core;

namespace Game.Tests.Shell.Update;

/// <summary>
/// ChannelPatch, StagingPath and the event dispatcher are static, so a test running in parallel
/// could disturb these.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class LumUpResControllerTests
{
    private const uint Notes = (uint)LumEventType.DisplayUpResResult;
    private const uint Downloaded = (uint)LumEventType.DownResSucceed;
    private const uint Unzipped = (uint)LumEventType.UnZipResSucceed;
    private const uint Succeeded = (uint)LumEventType.UpResSucceed;

    /// <summary>
    /// Sets up the archive road: resources are switched on and the default remote version differs
    /// from 0.3.15 only in its last number, which does not call for an installer.
    /// </summary>
    private static void ResourceRoad(UpdateFixture f, string remote = "0.3.18")
    {
        f.Server.Descriptor = new ZbGameCodeConfig { Version = remote, Hotfix = true, PatchAndroidWebUrl = f.Server.PatchUrl };
        // 315 and 319 lie just outside the range 316 to 318, so a wrong bound at either end would
        // show up as an extra request. This call also provides the zipfiles.txt that a later test
        // edits.
        f.Server.ServeArchives(UpdateFixture.Fixtures, 315, 316, 317, 318, 319);
        f.Server.Files["content.txt"] = "修复了若干问题"u8.ToArray();
    }

    [Fact]
    public void A_resource_update_fetches_checks_and_unpacks_the_archives_in_range_in_order_then_stores_the_version()
    {
        using var f = new UpdateFixture("0.3.15");
        ResourceRoad(f);
        // The installed version is passed here and the remote one in other tests, yet this run
        // ends at 0.3.18: the target comes from the descriptor.
        f.Screen.OnUpRes("0.3.15");
        Assert.True(f.RunUntil(() => f.Events.Contains(Notes)));
        Assert.True(f.NotesShown);
        Assert.Equal("修复了若干问题", f.Screen.txtDetails!.TextValue);
        Assert.Equal("最新版本号:0.3.18,更新内容:", f.Screen.txtVersion!.TextValue);
        // Showing the notes stores nothing; the version may only change after the confirmation and
        // a finished unpack.
        Assert.Null(f.StoredVersion);

        f.Confirm();
        // The screen closes on success, so its title is read for the failure message only while it
        // is alive.
        Assert.True(f.RunUntil(() => f.Events.Contains(Succeeded)), f.Screen.IsAlive ? f.Screen.TitleDes : "screen gone");

        Assert.Equal([Notes, Downloaded, Unzipped, Succeeded], f.Events);
        // The leading 3 picks out the numbered archives and leaves out the requests for
        // zipfiles.txt and content.txt.
        var archives = f.Server.Requests.Where(r => r.StartsWith("GET /patch/3", StringComparison.Ordinal)).ToList();
        Assert.Equal(["GET /patch/316.7z", "GET /patch/317.7z", "GET /patch/318.7z"], archives);
        // Later archives overwrite earlier ones; each leaves its own file.
        Assert.Equal("patch 318", File.ReadAllText(Path.Combine(f.ResDir, "version.txt")).Trim());
        foreach (int n in new[] { 316, 317, 318 })
        {
            Assert.True(File.Exists(Path.Combine(f.ResDir, "sub", $"v{n}.txt")), $"v{n}");
            Assert.False(File.Exists(Path.Combine(f.DataDir, $"{n}.7z")), $"{n}.7z is deleted after unpacking");
        }
        // The lower bound is exclusive and the upper one inclusive: 315 is already installed and
        // 319 is beyond the remote version.
        Assert.False(File.Exists(Path.Combine(f.ResDir, "sub", "v315.txt")));
        Assert.False(File.Exists(Path.Combine(f.ResDir, "sub", "v319.txt")));
        Assert.False(Directory.Exists(LumUpResController.StagingPath));
        Assert.True(File.Exists(Path.Combine(f.DataDir, "zipfiles.txt")));
        Assert.Equal("0.3.18", f.StoredVersion);
        Assert.Equal("0.3.18", f.Core.Version);
        Assert.False(f.Screen.IsAlive);
    }

    [Fact]
    public void A_list_with_nothing_in_range_still_runs_the_steps_and_stores_the_version()
    {
        using var f = new UpdateFixture("0.3.15");
        ResourceRoad(f);
        // None of the four lines qualifies: one has no separator, one has no number, 315 is not
        // above the local version and 319 is above the remote one.
        f.Server.Files["zipfiles.txt"] = "garbage\n|0123\n315|aa\n319|bb\n"u8.ToArray();
        f.Screen.OnUpRes("0.3.18");
        Assert.True(f.RunUntil(() => f.Events.Contains(Notes)));
        f.Confirm();
        Assert.True(f.RunUntil(() => f.Events.Contains(Succeeded)));
        // The download and unzip events are raised even with no archives, so the later steps that
        // wait for them still run.
        Assert.Equal([Notes, Downloaded, Unzipped, Succeeded], f.Events);
        Assert.DoesNotContain(f.Server.Requests, r => r.EndsWith(".7z", StringComparison.Ordinal));
        Assert.Equal("0.3.18", f.StoredVersion);
    }

    [Fact]
    public void The_bars_and_texts_follow_the_work_while_it_runs()
    {
        using var f = new UpdateFixture("0.3.15");
        ResourceRoad(f);
        f.Screen.OnUpRes("0.3.18");
        // These texts are checked before the fixture runs at all, when no sizes are known yet.
        Assert.Equal("下载进度:∞/∞", f.Screen.txtDownload!.TextValue);
        Assert.Equal("解压进度:∞/∞", f.Screen.txtUnzip!.TextValue);
        Assert.True(f.RunUntil(() => f.Events.Contains(Notes)));
        var seen = new HashSet<string>();
        // Reads the bar at the moment the unzip event is raised, so "fill 1" proves the download
        // bar was full by then.
        LumEventDispatcher.AddListener(LumEventType.UnZipResSucceed, () => seen.Add("fill " + f.Screen.imgDownload!.FillAmount));
        f.Confirm();
        // The condition doubles as a sampler: each time it is evaluated it records the current
        // text, which could not be recovered after the run. The screen is gone after success,
        // hence the check that it is alive.
        Assert.True(f.RunUntil(() =>
        {
            if (f.Screen.IsAlive)
            {
                seen.Add(f.Screen.txtDownload!.TextValue);
            }
            return f.Events.Contains(Succeeded);
        }));
        Assert.Contains(seen, t => t.StartsWith("下载进度:已下载", StringComparison.Ordinal) && t.Contains('M'));
        Assert.Contains("fill 1", seen);
    }

    /// <summary>
    /// The flag follows the stage at which a fault bites. The descriptor, the list and the notes
    /// text are fetched before the notes panel can open, so those faults show the error panel; the
    /// archive faults appear only after the confirmation and show in the download text.
    /// </summary>
    public static TheoryData<PatchFault, bool, string> Faults => new()
    {
        // fault, whether the notes open first, the text the screen stops on
        { PatchFault.DescriptorGarbage, false, "<color=red>更新文件解析失败!</color>" },
        { PatchFault.DescriptorBadText, false, "<color=red>更新文件解析失败!</color>" },
        { PatchFault.ZipListMissing, false, "<color=red>更新文件解析失败!</color>" },
        { PatchFault.ContentMissing, false, "<color=red>更新文件解析失败!</color>" },
        { PatchFault.NoLength, true, "资源下载失败" },
        { PatchFault.ShortBody, true, "资源下载失败" },
        { PatchFault.WrongMd5, true, "资源校验失败!" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_stops_with_its_text_and_leaves_the_version_and_the_resource_folder_alone(PatchFault fault, bool notesFirst, string text)
    {
        using var f = new UpdateFixture("0.3.15");
        ResourceRoad(f);
        Directory.CreateDirectory(f.ResDir);
        // A marker file with known content reveals any write into the resource folder.
        File.WriteAllText(Path.Combine(f.ResDir, "version.txt"), "shipped");
        f.Server.Faults = fault;
        f.Screen.OnUpRes("0.3.18");
        if (notesFirst)
        {
            Assert.True(f.RunUntil(() => f.Events.Contains(Notes)));
            f.Confirm();
            Assert.True(f.RunUntil(() => f.Screen.txtDownload!.TextValue == text), f.Screen.txtDownload!.TextValue);
            // Running on after the failure shows that the text stays and that no later step raises
            // an event.
            f.RunFor(0.2);
            Assert.Equal(text, f.Screen.txtDownload!.TextValue);
            Assert.Equal([Notes], f.Events);
        }
        else
        {
            Assert.True(f.RunUntil(() => f.ErrorPanelShown));
            Assert.Equal(text, f.Screen.ContentTitle!.TextValue);
            Assert.Equal("重试", f.Screen.SureTitle!.TextValue);
            Assert.Empty(f.Events);
        }
        Assert.Null(f.StoredVersion);
        Assert.Equal("0.3.15", f.Core.Version);
        Assert.Equal(["version.txt"], Directory.GetFiles(f.ResDir).Select(Path.GetFileName));
        Assert.Equal("shipped", File.ReadAllText(Path.Combine(f.ResDir, "version.txt")));
    }

    [Fact]
    public void The_retry_button_runs_the_whole_check_again()
    {
        using var f = new UpdateFixture("0.3.15");
        ResourceRoad(f);
        f.Server.Faults = PatchFault.ContentMissing;
        f.Screen.OnUpRes("0.3.18");
        Assert.True(f.RunUntil(() => f.ErrorPanelShown));
        // The fault has to be cleared before the click, because the retry requests everything
        // anew.
        f.Server.Faults = PatchFault.None;
        f.Screen.SureButton!.OnClick.Invoke();
        // The panel must close within the click itself, before the fixture runs again.
        Assert.False(f.ErrorPanelShown);
        Assert.True(f.RunUntil(() => f.Events.Contains(Notes)));
        Assert.False(f.ErrorPanelShown);
    }

    [Fact]
    public void A_descriptor_that_does_not_answer_is_asked_again_after_growing_delays_and_the_screen_says_so()
    {
        using var f = new UpdateFixture("0.3.15");
        // The remote version equals the local one, so once the descriptor answers the flow
        // succeeds without notes or a confirmation.
        f.Server.Descriptor = new ZbGameCodeConfig { Version = "0.3.15", Hotfix = true, PatchAndroidWebUrl = f.Server.PatchUrl };
        f.Server.Faults = PatchFault.DescriptorDown;
        // The first two requests fail and the third is answered, which gives the three requests
        // counted below and waits of 1 and 2 seconds between them.
        f.Server.DescriptorFailures = 2;
        f.Screen.OnUpRes("0.3.15");
        Assert.True(f.RunUntil(() => f.Screen.txtDownload!.TextValue.Contains("1秒后重试(第1次)", StringComparison.Ordinal)));
        Assert.True(f.RunUntil(() => f.Screen.txtDetails!.TextValue.Contains("2秒后重试(第2次)", StringComparison.Ordinal)));
        Assert.True(f.RunUntil(() => f.Events.Contains(Succeeded)));
        Assert.Equal(3, f.Server.Requests.Count(r => r.StartsWith("GET /descriptor/", StringComparison.Ordinal)));
        Assert.Equal("0.3.15", f.StoredVersion);
    }

    /// <summary>
    /// The delay doubles from one second and is capped at 30: attempt 3 gives 4, attempt 5 gives
    /// 16, and attempt 6 would give 32 but gives 30. Attempt 40 checks that the cap still holds
    /// where plain doubling would no longer fit an int.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    [InlineData(3, 4f)]
    [InlineData(5, 16f)]
    [InlineData(6, 30f)]
    [InlineData(40, 30f)]
    public void Descriptor_retries_wait_longer_each_time_up_to_half_a_minute(int attempt, float seconds) =>
        Assert.Equal(seconds, LumUpResController.RetryDelay(attempt));

    [Theory]
    [InlineData("file:///etc")]
    [InlineData("ftp://127.0.0.1/patch")]
    [InlineData("patch")]
    public void A_patch_address_that_is_not_http_is_refused_with_a_message(string address)
    {
        using var f = new UpdateFixture("0.3.15");
        f.Server.Descriptor = new ZbGameCodeConfig { Version = "0.3.18", Hotfix = true, PatchAndroidWebUrl = address };
        using var log = new LogRecorder("PatchAndroidWebUrl");
        f.Screen.OnUpRes("0.3.18");
        Assert.True(f.RunUntil(() => f.ErrorPanelShown));
        Assert.Contains(log.Lines, l => l.Text.Contains(address, StringComparison.Ordinal));
        // Descriptor requests go to /descriptor/, so this shows that the refusal comes before the
        // list or the notes are asked for.
        Assert.DoesNotContain(f.Server.Requests, r => r.Contains("/patch", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("0.3.15", true, true)] // same version: stored again, no panel
    [InlineData("0.3.18", false, false)] // resources switched off: nothing stored
    public void Nothing_to_download_succeeds_at_once(string remote, bool hotfix, bool stored)
    {
        using var f = new UpdateFixture("0.3.15");
        f.Server.Descriptor = new ZbGameCodeConfig { Version = remote, Hotfix = hotfix, PatchAndroidWebUrl = f.Server.PatchUrl };
        f.Screen.OnUpRes(remote);
        Assert.True(f.RunUntil(() => f.Events.Contains(Succeeded)));
        Assert.Equal([Succeeded], f.Events);
        // With resources switched off the flow reports success but stores nothing, so the
        // installed version stays 0.3.15 although the remote one is newer.
        Assert.Equal(stored ? "0.3.15" : null, f.StoredVersion);
        Assert.Equal("0.3.15", f.Core.Version);
    }

    [Fact]
    public void The_pre_release_address_wins_and_the_channel_patch_names_the_descriptor()
    {
        using var f = new UpdateFixture("0.3.15");
        // The ordinary address leads nowhere useful, so the test can only succeed if the
        // pre-release address is used.
        f.Core.LumGameHead!.HeadCodeWebUrl = "http://127.0.0.1:1/never/";
        f.Core.LumGameHead.HeadCodePreWebUrl = f.Server.DescriptorBase;
        // The channel name becomes the descriptor's file name: "taptap" is requested as
        // taptap.byte.
        LumUpResController.ChannelPatch = "taptap";
        f.Server.Descriptor = new ZbGameCodeConfig { Version = "0.3.15", Hotfix = false };
        f.Screen.OnUpRes("0.3.15");
        Assert.True(f.RunUntil(() => f.Events.Contains(Succeeded)));
        Assert.Contains("GET /descriptor/taptap.byte", f.Server.Requests);
    }

    [Fact]
    public void The_installer_road_hands_the_saved_installer_to_the_host()
    {
        using var f = new UpdateFixture("0.3.15");
        byte[] apk = new byte[300_000];
        new Random(7).NextBytes(apk);
        f.Server.Files["Morvel.apk"] = apk;
        f.Server.Files["content.txt"] = "新版本"u8.ToArray();
        // The minor number goes from 3 to 4, which selects the installer road even with Hotfix
        // off.
        f.Server.Descriptor = new ZbGameCodeConfig { Version = "0.4.0", Hotfix = false, PatchAndroidWebUrl = f.Server.PatchUrl, ApkDownPath = f.Server.PatchUrl + "/Morvel.apk" };
        f.Screen.OnUpRes("0.4.0");
        Assert.True(f.RunUntil(() => f.Events.Contains(Notes)));
        f.Confirm();
        // This road raises no success event, so the call to the host is the signal to wait for.
        Assert.True(f.RunUntil(() => f.HostCalls.Count > 0));
        var (method, args) = Assert.Single(f.HostCalls);
        Assert.Equal("InstallApk", method);
        string path = Path.Combine(f.DataDir, "Morvel.apk");
        Assert.Equal([path], args);
        Assert.Equal(apk, File.ReadAllBytes(path));
        // Neither the archive events nor the success event belong to this road; the notes event is
        // the only one.
        Assert.Equal([Notes], f.Events);
    }

    [Theory]
    [InlineData(PatchFault.NoLength)]
    [InlineData(PatchFault.ShortBody)]
    public void An_installer_without_a_length_or_cut_short_is_not_installed(PatchFault fault)
    {
        using var f = new UpdateFixture("0.3.15");
        f.Server.Files["Morvel.apk"] = new byte[50_000];
        f.Server.Files["content.txt"] = "新版本"u8.ToArray();
        f.Server.Descriptor = new ZbGameCodeConfig { Version = "0.4.0", PatchAndroidWebUrl = f.Server.PatchUrl, ApkDownPath = f.Server.PatchUrl + "/Morvel.apk" };
        f.Server.Faults = fault;
        f.Screen.OnUpRes("0.4.0");
        Assert.True(f.RunUntil(() => f.Events.Contains(Notes)));
        f.Confirm();
        // A failed installer download is reported in txtUnzip, while a failed archive download is
        // reported in txtDownload.
        Assert.True(f.RunUntil(() => f.Screen.txtUnzip!.TextValue == "资源下载失败"));
        f.RunFor(0.2);
        Assert.Empty(f.HostCalls);
    }

    /// <summary>
    /// The ending is compared with regard to case and against the whole address, so both "APK" and
    /// a query after "apk" count as not ending in .apk.
    /// </summary>
    [Theory]
    [InlineData("/Morvel.APK")]
    [InlineData("/Morvel.apk?v=2")]
    public void An_installer_address_not_ending_in_apk_opens_the_browser(string tail)
    {
        using var f = new UpdateFixture("0.3.15");
        f.Server.Files["content.txt"] = "新版本"u8.ToArray();
        string url = f.Server.PatchUrl + tail;
        f.Server.Descriptor = new ZbGameCodeConfig { Version = "0.4.0", PatchAndroidWebUrl = f.Server.PatchUrl, ApkDownPath = url };
        f.Screen.OnUpRes("0.4.0");
        Assert.True(f.RunUntil(() => f.Events.Contains(Notes)));
        f.Confirm();
        Assert.True(f.RunUntil(() => f.OpenedUrls.Count > 0));
        // The address reaches the browser unchanged, query included.
        Assert.Equal([url], f.OpenedUrls);
        Assert.Empty(f.HostCalls);
    }

    [Fact]
    public void A_failed_unpack_keeps_the_old_files_and_version_says_so_and_offers_retry()
    {
        using var f = new UpdateFixture("0.3.15");
        ResourceRoad(f);
        // 317 is an archive that climbs out of its folder, served with its true checksum.
        byte[] bad = File.ReadAllBytes(Path.Combine(UpdateFixture.Fixtures, "dotdot.7z"));
        f.Server.Files["317.7z"] = bad;
        // Only the line of 317 gets a new checksum. With the old one the run would stop at the
        // checksum test and never reach the unpacking.
        f.Server.Files["zipfiles.txt"] = System.Text.Encoding.UTF8.GetBytes(
            string.Join('\n', System.Text.Encoding.UTF8.GetString(f.Server.Files["zipfiles.txt"]).Split('\n')
                .Select(l => l.StartsWith("317|", StringComparison.Ordinal) ? "317|" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bad)) : l)));
        Directory.CreateDirectory(f.ResDir);
        File.WriteAllText(Path.Combine(f.ResDir, "version.txt"), "shipped");
        f.Screen.OnUpRes("0.3.18");
        Assert.True(f.RunUntil(() => f.Events.Contains(Notes)));
        f.Confirm();
        Assert.True(f.RunUntil(() => f.ErrorPanelShown));
        Assert.Equal("<color=red>资源解压失败!</color>", f.Screen.ContentTitle!.TextValue);
        // The unzip event is raised even though an archive failed: it marks the end of the
        // unpacking stage, not its success. Only the missing success event and the panel tell the
        // failure.
        Assert.Equal([Notes, Downloaded, Unzipped], f.Events);
        Assert.Null(f.StoredVersion);
        Assert.Equal("shipped", File.ReadAllText(Path.Combine(f.ResDir, "version.txt")));
        // Archives in this range carry a sub folder, so its absence shows that nothing unpacked
        // from the others reached the resource folder either.
        Assert.False(Directory.Exists(Path.Combine(f.ResDir, "sub")));
        Assert.False(File.Exists(Path.Combine(f.DataDir, "evil.txt")));
    }

    [Fact]
    public void A_commit_that_cannot_replace_a_file_keeps_the_version_clears_the_staging_and_offers_retry()
    {
        using var f = new UpdateFixture("0.3.15");
        ResourceRoad(f);
        // A folder stands where the archives' "version.txt" must go.
        Directory.CreateDirectory(Path.Combine(f.ResDir, "version.txt"));
        f.Screen.OnUpRes("0.3.18");
        Assert.True(f.RunUntil(() => f.Events.Contains(Notes)));
        // Created before the confirmation, because the commit that writes the message runs after
        // it.
        using var log = new LogRecorder("could not replace the resource folder");
        f.Confirm();
        Assert.True(f.RunUntil(() => f.ErrorPanelShown));
        Assert.Equal("<color=red>资源解压失败!</color>", f.Screen.ContentTitle!.TextValue);
        Assert.Equal([Notes, Downloaded, Unzipped], f.Events);
        Assert.Single(log.Lines);
        Assert.Null(f.StoredVersion);
        Assert.Equal("0.3.15", f.Core.Version);
        // The staging folder is removed after a failed commit as well as after a successful one,
        // so a retry does not start on leftovers.
        Assert.False(Directory.Exists(LumUpResController.StagingPath));
        Assert.True(Directory.Exists(Path.Combine(f.ResDir, "version.txt")));
    }

    /// <summary>
    /// The installer is needed when the remote minor number is higher, even if the remote major one
    /// is lower: 1.0.5 against 0.9.9 compares 0 with 9. A change in the last number alone, 0.3.15
    /// to 0.3.18, is left to the archives. The case of 0.3 against 0.3.1 expects true although
    /// major and minor are equal; there the local version lacks a third number.
    /// </summary>
    [Theory]
    [InlineData("0.3.15", "0.4.0", true)]
    [InlineData("0.3.15", "0.3.18", false)]
    [InlineData("0.3.15", "1.0.0", true)]
    [InlineData("1.0.5", "0.9.9", true)] // the minor numbers decide whenever the major is not lower
    [InlineData("1.5.0", "1.4.9", false)]
    [InlineData("0.3", "0.3.1", true)]
    public void The_installer_is_needed_when_the_major_or_minor_number_is_behind(string local, string remote, bool needed) =>
        Assert.Equal(needed, LumUpResController.OnDownloadVersion(local, remote));

    /// <summary>
    /// Dropping the dots turns "0.3.15" into "0315", which reads as 315, the number an archive of
    /// that version carries. Text that does not read as a number, such as "ab" from "a.b", gives 0
    /// and not an exception.
    /// </summary>
    [Theory]
    [InlineData("0.3.15", 315)]
    [InlineData("0.3.18", 318)]
    [InlineData("", 0)]
    [InlineData("a.b", 0)]
    public void Archive_numbers_are_the_version_without_dots(string version, int number) =>
        Assert.Equal(number, LumUpResController.Dotless(version));
}
