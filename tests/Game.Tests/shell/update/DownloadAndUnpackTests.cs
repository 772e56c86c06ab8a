/*
 * Exercises Util_Zip.ExtractLzma, LumHttpDownLoad and the ZbGameCodeConfig encoding directly, with
 * no update screen involved. The unpack tests read prepared archives from UpdateFixture.Fixtures;
 * the download tests start a PatchServer, fill its Files by name and may set Faults before the
 * request. DownLoadRes and OnUnZipRes are checked right after they return, so the tests rely on
 * their callbacks having run by then, while DownLoad works on another thread and must be waited
 * for. xUnit creates a new instance for each case, so dir is a different temporary folder each
 * time and Dispose clears it.
 */
using Game.Shell.Update;
using Game.Tests.Core;

namespace Game.Tests.Shell.Update;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because the
/// descriptor test sets a key through the static LumDataAes.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class DownloadAndUnpackTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "unpack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The descriptor test never creates the folder, and Directory.Delete throws on a missing
        // path.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("dotdot.7z", "../evil.txt")]
    [InlineData("absolute.7z", "/tmp/lum_zipslip_probe.txt")]
    [InlineData("link.7z", "link")]
    [InlineData("linkdir.7z", "innerlink")]
    public void An_archive_with_an_entry_that_leaves_the_folder_is_refused_and_writes_nothing(string archive, string entry)
    {
        string target = Path.Combine(dir, "Res");
        // ExtractLzma reports through this array: slot 1 receives the number of entries and slot 0
        // how many are finished.
        var progress = new int[2];
        var e = Assert.Throws<InvalidDataException>(() => Util_Zip.ExtractLzma(Path.Combine(UpdateFixture.Fixtures, archive), target, progress));
        Assert.Contains("archive entry", e.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Contains($"\"{entry}\"", e.Message);
        Assert.Equal(0, progress[0]);
        // The target folder may exist but must be empty; the && keeps the enumeration from running
        // on a missing folder, where it would throw.
        Assert.False(Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any());
        // Seen from Res, "../evil.txt" lands here, one level up.
        Assert.False(File.Exists(Path.Combine(dir, "evil.txt")));
        Assert.False(File.Exists("/tmp/lum_zipslip_probe.txt"));
    }

    [Fact]
    public void An_archive_unpacks_with_its_paths_over_older_files_and_counts_its_entries()
    {
        string target = Path.Combine(dir, "Res");
        Directory.CreateDirectory(target);
        // The older content differs from the archive's, so reading "patch 317" below proves a
        // replacement and not just a creation.
        File.WriteAllText(Path.Combine(target, "version.txt"), "old");
        var progress = new int[2];
        Util_Zip.ExtractLzma(Path.Combine(UpdateFixture.Fixtures, "317.7z"), target, progress);
        Assert.Equal("patch 317", File.ReadAllText(Path.Combine(target, "version.txt")).Trim());
        Assert.Equal("only in 317", File.ReadAllText(Path.Combine(target, "sub", "v317.txt")).Trim());
        Assert.Equal(3, progress[1]);
    }

    [Fact]
    public void An_unpacked_tree_is_byte_for_byte_what_the_7z_tool_unpacks()
    {
        // tree.7z.expected lists what "7z x tree.7z" gives (folders, sizes and SHA-256 of every file, in ordinal
        // order): nested and empty folders, an empty file, names outside ASCII, files over several blocks.
        string target = Path.Combine(dir, "Res");
        var progress = new int[2];
        Util_Zip.ExtractLzma(Path.Combine(UpdateFixture.Fixtures, "tree.7z"), target, progress);
        // Separators are made equal before sorting, because the order depends on them: ordinally
        // "a/b" comes before "a0", but "a\b" comes after it. Each entry then becomes "dir path" or
        // "file path size hash", the form of the expected list.
        var actual = Directory.EnumerateFileSystemEntries(target, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(target, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .Select(p => Directory.Exists(Path.Combine(target, p))
                ? "dir " + p
                : $"file {p} {new FileInfo(Path.Combine(target, p)).Length} {Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(target, p))))}");
        Assert.Equal(File.ReadAllLines(Path.Combine(UpdateFixture.Fixtures, "tree.7z.expected")), actual);
        Assert.Equal(progress[1], progress[0]);
    }

    [Fact]
    public void A_file_that_is_not_an_archive_is_a_clear_error()
    {
        Directory.CreateDirectory(dir);
        string junk = Path.Combine(dir, "junk.7z");
        File.WriteAllBytes(junk, [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        Assert.ThrowsAny<Exception>(() => Util_Zip.ExtractLzma(junk, Path.Combine(dir, "Res"), new int[2]));
        var down = new LumHttpDownLoad();
        string? failed = null;
        bool called = false;
        // OnUnZipRes does not let the exception out: it hands the archive's path to the last
        // callback and still calls the completion callback, so completion alone does not mean
        // success.
        down.OnUnZipRes(Path.Combine(dir, "Res"), junk, () => called = true, null, p => failed = p);
        Assert.Equal(junk, failed);
        Assert.True(called);
    }

    [Fact]
    public void A_download_lands_in_a_new_folder_with_progress_up_to_the_full_length()
    {
        using var server = new PatchServer();
        byte[] data = new byte[200_000];
        // The fixed seed gives the same bytes on every run.
        new Random(3).NextBytes(data);
        server.Files["big.7z"] = data;
        var down = new LumHttpDownLoad();
        var reports = new List<float>();
        bool done = false;
        string? error = null;
        string folder = Path.Combine(dir, "a", "b");
        down.DownLoadRes(server.PatchUrl + "/big.7z", folder, "big.7z", () => done = true, (l, t) => reports.Add(l / t), f => error = f);
        Assert.True(done);
        Assert.Null(error);
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(folder, "big.7z")));
        Assert.True(reports.Count >= 2);
        Assert.Equal(1f, reports[^1]);
        // Comparing with a sorted copy proves that progress never goes back; equal neighbours are
        // allowed.
        Assert.Equal(reports.OrderBy(x => x), reports);
    }

    [Theory]
    [InlineData(PatchFault.NoLength)]
    [InlineData(PatchFault.ShortBody)]
    public void A_download_without_a_length_or_cut_short_reports_the_error_once(PatchFault fault)
    {
        using var server = new PatchServer { Faults = fault };
        server.Files["x.7z"] = new byte[100_000];
        var down = new LumHttpDownLoad();
        var errors = new List<string>();
        bool done = false;
        down.DownLoadRes(server.PatchUrl + "/x.7z", dir, "x.7z", () => done = true, null, errors.Add);
        Assert.False(done);
        // The whole list is compared, so a second report would fail; the callback gets the file
        // name, not the address or the full path.
        Assert.Equal(["x.7z"], errors);
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("longer")]
    [InlineData("other")]
    public void A_download_again_over_what_an_earlier_one_left_ends_with_exactly_the_served_bytes(string leftover)
    {
        using var server = new PatchServer();
        byte[] data = new byte[300_000];
        new Random(11).NextBytes(data);
        server.Files["x.7z"] = data;
        string file = Path.Combine(dir, "x.7z");
        var down = new LumHttpDownLoad();
        var errors = new List<string>();
        switch (leftover)
        {
            case "cut":
                // A transfer cut halfway leaves its part on disk and reports the error.
                server.Faults = PatchFault.ShortBody;
                down.DownLoadRes(server.PatchUrl + "/x.7z", dir, "x.7z", null, null, errors.Add);
                Assert.Equal(["x.7z"], errors);
                // Between 1 and 299,999 bytes must remain, otherwise the second download would not
                // start over a partial file.
                Assert.InRange(new FileInfo(file).Length, 1, data.Length - 1);
                server.Faults = 0;
                break;
            case "longer":
                Directory.CreateDirectory(dir);
                // At 305,000 bytes, a download that overwrote without truncating would leave 5,000
                // bytes at the end.
                File.WriteAllBytes(file, new byte[data.Length + 5_000]);
                break;
            default:
                Directory.CreateDirectory(dir);
                // The first 1,000 bytes reversed are shorter than the served file and wrong in
                // content, so continuing after them would give the right length with a wrong
                // beginning.
                File.WriteAllBytes(file, data.AsSpan(0, 1_000).ToArray().Reverse().ToArray());
                break;
        }
        bool done = false;
        down.DownLoadRes(server.PatchUrl + "/x.7z", dir, "x.7z", () => done = true, null, errors.Add);
        Assert.True(done);
        Assert.Equal(data, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_missing_file_reports_the_error()
    {
        using var server = new PatchServer();
        var down = new LumHttpDownLoad();
        string? error = null;
        down.DownLoadRes(server.PatchUrl + "/none.7z", dir, "none.7z", null, null, f => error = f);
        Assert.Equal("none.7z", error);
    }

    [Fact]
    public void Close_inside_a_progress_callback_stops_every_later_callback_of_the_worker()
    {
        using var server = new PatchServer();
        server.Files["big.7z"] = new byte[2_000_000];
        var down = new LumHttpDownLoad();
        int progressCalls = 0;
        int endCalls = 0;
        // Both the completion and the error callback raise endCalls, so the zero below rules out
        // either one after Close.
        down.DownLoad(server.PatchUrl + "/big.7z", dir, "big.7z", () => endCalls++, (_, _) =>
        {
            progressCalls++;
            down.Close();
        }, _ => endCalls++);
        Assert.True(SpinWait.SpinUntil(() => progressCalls > 0, 5000));
        // A late callback can only be ruled out by giving it time to arrive.
        Thread.Sleep(200);
        Assert.Equal(1, progressCalls);
        Assert.Equal(0, endCalls);
        Assert.Empty(down.Threads);
    }

    [Fact]
    public void The_descriptor_reads_back_what_the_server_writes_and_refuses_broken_bodies()
    {
        // Decode takes no key, so the static one must be set first, to the same key that Encode is
        // given; the last case shows that another key ends in InvalidDataException.
        Game.Core.LumDataAes.OnInitKey(PatchServer.Key);
        var d = new ZbGameCodeConfig { Version = "0.3.18", Hotfix = true, PatchAndroidWebUrl = "http://x/p", ApkDownPath = "http://x/a.apk" };
        var back = ZbGameCodeConfig.Decode(d.Encode(PatchServer.Key));
        Assert.Equal(("0.3.18", true, "http://x/p", "http://x/a.apk"), (back.Version, back.Hotfix, back.PatchAndroidWebUrl, back.ApkDownPath));
        Assert.Throws<InvalidDataException>(() => ZbGameCodeConfig.Decode([1, 2, 3]));
        Assert.Throws<InvalidDataException>(() => ZbGameCodeConfig.Decode([1, 2, 3, 4, 5, 6, 7]));
        byte[] wrongKey = d.Encode("AnotherKey123456");
        Assert.Throws<InvalidDataException>(() => ZbGameCodeConfig.Decode(wrongKey));
    }
}
