/*
 * Runs the real launch flow over the sample content, with a loopback patch server answering the
 * version check. Launch creates the root object and aims it at that server, and RunUntil then
 * steps the host until a condition holds or time runs out. The listeners added in the constructor
 * record event ids in order, and the log handler records text, so the tests compare sequences and
 * not just end states. The view manager, the script manager and the event dispatcher are static
 * and outlive a test, which is why construction and disposal reset the managers.
 */
using System.Diagnostics;
using ContentBuilder;
using Engine.Assets;
using Game.Assets;
using Game.Assets.Config;
using Game.Core;
using Game.Interface;
using Game.Scripting;
using Game.Shell;
using Game.Shell.Update;
using Game.Tests.Core;
using Game.Tests.Shell.Update;

namespace Game.Tests.Shell;

/// <summary>
/// The sample content from the root object's wake-up to view 2001 through the real launch flow, against a patch
/// server on loopback that says the build is current; then an in-game update's teardown, rebuild and show.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class SampleLaunchTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sample-launch-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> lines = [];
    private readonly List<uint> events = [];
    private readonly PatchServer server = new();
    private readonly HostFixture host;

    public SampleLaunchTests()
    {
        var streaming = Path.Combine(dir, "streaming");
        BundleBuilder.BuildIfStale(RepositoryPaths.Content, streaming);
        host = new HostFixture(dataFolder: Path.Combine(dir, "data"), streamingAssets: streaming);
        // The script host outlives hosts; an earlier test may have torn its environment down.
        LumLuaMgr.Instance.OnNewLuaEnv();
        Log.Written += OnLog;
        // Each listener adds its own id, so the list shows the order in which the events were
        // raised and any repeats.
        foreach (var id in new[] { LumEventType.UpResSucceed, LumEventType.GameDependencies, LumEventType.GameInitSucceed, LumEventType.DownResSucceed, LumEventType.UnZipResSucceed })
        {
            LumEventDispatcher.AddListener(id, () => events.Add((uint)id));
        }
    }

    private void OnLog(LogLevel level, string text) => lines.Add($"{level}: {text}");

    public void Dispose()
    {
        // The handler comes off first, so what the teardown logs is not collected. The managers
        // are then torn down while the host still exists, and a new script environment is left
        // behind for whichever test runs next.
        Log.Written -= OnLog;
        LumViewMgr.Instance.OnDestroy();
        LumLuaMgr.Instance.OnDestroy();
        LumLuaMgr.Instance.OnNewLuaEnv();
        server.Dispose();
        host.Dispose();
        try
        {
            // A file still held open must not fail the test. The folder name holds a fresh GUID,
            // so leftovers do not meet a later run.
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The condition is checked before the clock, so one that already holds returns true without a
    /// step. A timeout returns false instead of throwing, which lets the caller attach the
    /// collected log to its assertion.
    /// </summary>
    private bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }
            host.Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private LumGameCore Launch()
    {
        var core = EngineObject.Instantiate(Resources.Load<GameObject>("GameRoot")!).GetComponent<LumGameCore>()!;
        var head = core.LumGameHead!;
        // The address and key are set before the caller steps the host for the first time. The
        // descriptor repeats the head's own version, so the check finds the build current and no
        // download is due.
        head.HeadCodeWebUrl = server.DescriptorBase;
        head.HeadCodePassword = PatchServer.Key;
        server.Descriptor = new ZbGameCodeConfig { Version = head.Version, Hotfix = true, PatchAndroidWebUrl = server.PatchUrl };
        return core;
    }

    [Fact]
    public void First_run_asks_the_agreement_then_checks_loads_and_shows_view_2001_and_the_launch_view_goes()
    {
        var core = Launch();
        var flow = core.LaunchView!.GetComponent<LumGameStart>()!;
        host.Host.Step();
        Assert.Equal(1f, flow.CanvasAgreement!.Alpha);
        Assert.False(flow.Launched);
        // Until the agreement is accepted, the flow must not have contacted the server at all.
        Assert.Empty(server.Requests);

        flow.btnSureAgreement!.OnClick.Invoke();
        var bars = new List<float>();
        host.Host.FrameEnded += () =>
        {
            // The flow goes away with the launch view while frames go on, so its bar is read only
            // while it is alive.
            if (flow.IsAlive)
            {
                bars.Add(flow.Bar);
            }
        };

        Assert.True(RunUntil(() => !core.LaunchView.IsAlive), string.Join("\n", lines));
        // The whole list is compared, so a missing, repeated or reordered event fails, and so does
        // a download or unpack event.
        Assert.Equal([(uint)LumEventType.UpResSucceed, (uint)LumEventType.GameDependencies, (uint)LumEventType.GameInitSucceed], events);
        Assert.Contains(server.Requests, r => r.StartsWith("GET /descriptor/", StringComparison.Ordinal));
        Assert.Equal(core.LumGameHead!.Version, Prefs.GetString(core.LumGameHead.GameVersionKey));
        Assert.Equal(1, Prefs.GetInt(LumGameStart.AgreementKey, 0));
        Assert.Null(core.GetComponentInChildren<LumUpResController>());
        // Sorting must change nothing, so the bar may stand still but not go back: 0.2, 0.5, 0.5
        // passes, and 0.5, 0.4 fails.
        Assert.Equal(bars.Order(), bars);
        Assert.True(bars[^1] >= 1f, string.Join(", ", bars));
        Assert.Single(lines, l => l.EndsWith("[UIMgr] started", StringComparison.Ordinal));
        Assert.True(RunUntil(() => LumViewMgr.Instance.GetViewActive((int)ViewID.LoginView)));
        var errors = lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void An_in_game_update_tears_down_on_3_reads_the_new_files_after_the_unpack_on_4_and_shows_2001_again_on_0()
    {
        // With the agreement already stored as accepted, the launch runs through without a button
        // press.
        Prefs.SetInt(LumGameStart.AgreementKey, 1);
        var core = Launch();
        Assert.True(RunUntil(() => lines.Any(l => l.EndsWith("[UIMgr] shown 2001", StringComparison.Ordinal))), string.Join("\n", lines));
        var explorer = core.ExplorerMgr!;
        Assert.NotNull(Config_View.GetData(2001));

        // No step lies between this dispatch and the asserts, so the teardown has to finish inside
        // the call.
        LumEventDispatcher.Dispatch(LumEventType.DownResSucceed);

        Assert.Null(LumLuaMgr.Instance.Env);
        // Nothing holds the configuration bundle open while the unpack replaces it.
        Assert.Null(explorer.GameConfig);
        host.Host.Step();

        LumEventDispatcher.Dispatch(LumEventType.UnZipResSucceed);

        Assert.NotNull(LumLuaMgr.Instance.Env);
        Assert.True(EngineObject.IsLive(explorer.GameConfig));
        Assert.NotNull(Config_View.GetData(2001));
        // One start comes from the launch and one from the rebuild after the unpack.
        Assert.Equal(2, lines.Count(l => l.EndsWith("[UIMgr] started", StringComparison.Ordinal)));

        int Shown() => lines.Count(l => l.EndsWith("[UIMgr] shown 2001", StringComparison.Ordinal));
        // The view was already shown during the launch, so only a rise above this count proves
        // that the last event shows it again.
        int before = Shown();

        LumEventDispatcher.Dispatch(LumEventType.UpResSucceed);

        Assert.True(RunUntil(() => Shown() > before), string.Join("\n", lines));
        Assert.True(LumViewMgr.Instance.GetViewActive((int)ViewID.LoginView));
        var errors = lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
