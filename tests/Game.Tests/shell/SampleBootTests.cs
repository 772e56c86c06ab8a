/*
 * Boots the sample content once, with the test calling the start-up stages OnGameStart,
 * OnStartCore and OnInitView itself. The constructor builds the bundles into a temporary folder
 * and points a host at them, and the test then steps that host by hand. The log event and the
 * script manager are static, so Dispose detaches the one and tears down the other before the host
 * goes. Script output and errors both end up in the list of log lines, which the test reads as its
 * evidence.
 */
using ContentBuilder;
using Engine.Assets;
using Game.Assets.Config;
using Game.Scripting;
using Game.Shell;
using Game.Tests.Core;

namespace Game.Tests.Shell;

/// <summary>
/// The sample content boots as the desktop program boots it: the built-in root object wakes, shows the launch
/// view, and the start-up stages start the scripts, which then hear the back key.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class SampleBootTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sample-boot-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> lines = [];
    private readonly HostFixture host;

    public SampleBootTests()
    {
        var content = RepositoryPaths.Content;
        var streaming = Path.Combine(dir, "streaming");
        BundleBuilder.BuildIfStale(content, streaming);
        host = new HostFixture(dataFolder: Path.Combine(dir, "data"), streamingAssets: streaming);
        Log.Written += OnLog;
    }

    private void OnLog(LogLevel level, string text) => lines.Add($"{level}: {text}");

    public void Dispose()
    {
        Log.Written -= OnLog;
        LumLuaMgr.Instance.OnDestroy();
        host.Dispose();
    }

    [Fact]
    public void RootObjectShowsTheLaunchViewThenTheScriptsStartAndHearTheBackKey()
    {
        // A tall phone screen: the canvas keeps 1080 wide and grows taller.
        Screen.SetResolution(1080, 2340);
        var core = EngineObject.Instantiate(Resources.Load<GameObject>("GameRoot")!).GetComponent<LumGameCore>()!;
        host.Host.Step();

        Assert.True(EngineObject.IsLive(core.LaunchView));
        Assert.Same(core.Transform.Find("ViewRoot/Canvas/Loading"), core.LaunchView!.Transform.Parent);
        Assert.Equal(1080f, core.CanvasRealWidth);
        Assert.Equal(2340f, core.CanvasRealHeight, 2);

        core.OnGameStart();
        core.OnStartCore();
        core.OnInitView();
        Assert.NotNull(Config_View.GetData(2001));
        Assert.Contains(lines, l => l.EndsWith("[Game] started", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[Game] channel DwGame", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[DataMgr] started", StringComparison.Ordinal));

        // The tap is only queued input here; the step below lets the scripts hear it.
        // Assert.Single then also fails if one tap is heard twice.
        host.Host.Input.TapKey(KeyCode.Escape);
        host.Host.Step();
        Assert.Single(lines, l => l.EndsWith("[Game] back key", StringComparison.Ordinal));
        // OnLog writes the level in front of the text, as in "Error: text", so the prefix selects
        // by level and not by message.
        var errors = lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
