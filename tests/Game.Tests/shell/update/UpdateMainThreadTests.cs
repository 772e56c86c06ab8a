/*
 * Plays a resource update from 0.3.15 to 0.3.18 against the fixture's patch server and stops the
 * frames at chosen moments, to show which steps wait for the main thread. Each test starts from
 * ConfirmedResourceRoad, lets a worker finish through HoldFramesUntil and checks what has not
 * moved yet. Only then does it step the host, or destroy the screen, and look at what follows. The
 * pending results sit in the static MainThreadQueue, so the class belongs to the static-state
 * collection.
 */
using Game.Core;
using Game.Shell.Update;
using Game.Tests.Core;

namespace Game.Tests.Shell.Update;

/// <summary>
/// The update's workers only hand results over: the screen's cursor, flags, staging and commit move in the frame's
/// main-thread work, never on the worker. Each test holds the frames back while a worker finishes.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class UpdateMainThreadTests
{
    private const uint Notes = (uint)LumEventType.DisplayUpResResult;
    private const uint Downloaded = (uint)LumEventType.DownResSucceed;
    private const uint Unzipped = (uint)LumEventType.UnZipResSucceed;
    private const uint Succeeded = (uint)LumEventType.UpResSucceed;

    private static UpdateFixture ConfirmedResourceRoad()
    {
        var f = new UpdateFixture("0.3.15");
        f.Server.Descriptor = new ZbGameCodeConfig { Version = "0.3.18", Hotfix = true, PatchAndroidWebUrl = f.Server.PatchUrl };
        // One archive per version after 0.3.15, named by the dotless number: 0.3.16 is 316, and
        // 318 is the last.
        f.Server.ServeArchives(UpdateFixture.Fixtures, 316, 317, 318);
        f.Server.Files["content.txt"] = "修复了若干问题"u8.ToArray();
        f.Screen.OnUpRes("0.3.18");
        Assert.True(f.RunUntil(() => f.Events.Contains(Notes)));
        // Work left from the notes step would be counted with the worker's result, and the tests
        // expect exactly 1 pending entry after the confirmation.
        MainThreadQueue.Clear();
        f.Confirm();
        return f;
    }

    // No frames run while the worker finishes what the condition shows it did, then for a while in which a
    // worker acting on its own would have moved on; by then its result waits in the queue.
    private static void HoldFramesUntil(Func<bool> workerDone)
    {
        Assert.True(SpinWait.SpinUntil(workerDone, 10_000), "the worker did not get there");
        Thread.Sleep(300);
    }

    /// <summary>
    /// Leaves out requests such as the one for content.txt, so a test can compare the archive
    /// requests exactly, method and order included.
    /// </summary>
    private static string[] Archives(UpdateFixture f) => [.. f.Server.Requests.Where(r => r.EndsWith(".7z", StringComparison.Ordinal))];

    [Fact]
    public void A_checked_download_moves_the_cursor_only_in_the_next_frames_main_thread_work()
    {
        using var f = ConfirmedResourceRoad();

        string first = Path.Combine(f.DataDir, "316.7z");
        // The file exists before it is complete, so only the full served length shows that the
        // download has ended.
        HoldFramesUntil(() => File.Exists(first) && new FileInfo(first).Length == f.Server.Files["316.7z"].Length);

        Assert.Equal(["HEAD /patch/316.7z", "GET /patch/316.7z"], Archives(f));
        Assert.False(f.Screen.isDown);
        Assert.Equal(1, MainThreadQueue.PendingCount);

        f.Host.Step(1f / 60f);

        // The request comes from a worker that the single step set going, so waiting for it needs
        // no further frames.
        Assert.True(SpinWait.SpinUntil(() => Archives(f).Contains("GET /patch/317.7z"), 10_000));
        Assert.True(f.RunUntil(() => f.Events.Contains(Succeeded)));
        // Three archives still give one Downloaded and one Unzipped event: these mark the end of a
        // phase, not of an archive.
        Assert.Equal([Notes, Downloaded, Unzipped, Succeeded], f.Events);
    }

    [Fact]
    public void An_unpacked_archive_stays_staged_and_the_next_one_waits_for_the_main_thread()
    {
        using var f = ConfirmedResourceRoad();
        Assert.True(f.RunUntil(() => f.Events.Contains(Downloaded)));

        string staged = LumUpResController.StagingPath;
        HoldFramesUntil(() => File.Exists(Path.Combine(staged, "sub", "v316.txt")));

        Assert.False(File.Exists(Path.Combine(staged, "sub", "v317.txt")));
        Assert.False(Directory.Exists(Path.Combine(f.ResDir, "sub")), "nothing is committed before the last archive");
        Assert.True(f.Screen.UnZipRes);
        Assert.Equal([Notes, Downloaded], f.Events);
        Assert.Equal(1, MainThreadQueue.PendingCount);

        f.Host.Step(1f / 60f);

        Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(staged, "sub", "v317.txt")), 10_000));
        Assert.True(f.RunUntil(() => f.Events.Contains(Succeeded)));
        Assert.Equal("patch 318", File.ReadAllText(Path.Combine(f.ResDir, "version.txt")).Trim());
    }

    [Fact]
    public void A_result_that_arrives_after_the_screen_is_gone_is_dropped()
    {
        using var f = ConfirmedResourceRoad();
        using var log = new LogRecorder("");
        string first = Path.Combine(f.DataDir, "316.7z");
        HoldFramesUntil(() => File.Exists(first) && new FileInfo(first).Length == f.Server.Files["316.7z"].Length);

        // The screen goes while the result is still queued; the frames after it must take the
        // entry out without acting on it.
        EngineObject.DestroyImmediate(f.Screen.GameObject);
        f.RunFor(0.3);

        Assert.Equal(0, MainThreadQueue.PendingCount);
        Assert.DoesNotContain("GET /patch/317.7z", Archives(f));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
        Assert.False(Directory.Exists(f.ResDir));
        Assert.Null(f.StoredVersion);
    }
}
