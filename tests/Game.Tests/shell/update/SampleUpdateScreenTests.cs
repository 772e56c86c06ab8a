using ContentBuilder;
using Engine.Assets;
using Game.Core;
using Game.Scripting;
using Game.Shell;
using Game.Shell.Update;
using Game.Tests.Core;

namespace Game.Tests.Shell.Update;

/// <summary>The sample content's update screen, opened as the launch flow opens it, runs a resource update.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class SampleUpdateScreenTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "sample-upres-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost host;
    private readonly PatchServer server = new();

    public SampleUpdateScreenTests()
    {
        LumSingle.ClearMap();
        LumEventDispatcher.ResetForTests();
        var streaming = Path.Combine(dir, "streaming");
        BundleBuilder.BuildIfStale(RepositoryPaths.Content, streaming);
        host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, PrefsFile = null, StreamingAssetsPath = streaming, PersistentDataPath = Path.Combine(dir, "data") });
    }

    public void Dispose()
    {
        LumSingle.GetSingle<LumHttpDownLoad>()?.Close();
        server.Dispose();
        host.Dispose();
        LumSingle.ClearMap();
        LumEventDispatcher.ResetForTests();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_shipped_screen_is_wired_and_runs_a_resource_update_to_the_end()
    {
        var core = EngineObject.Instantiate(Resources.Load<GameObject>("GameRoot")!).GetComponent<LumGameCore>()!;
        host.Step();
        core.Version = "0.3.15";
        core.LumGameHead!.HeadCodeWebUrl = server.DescriptorBase;
        core.LumGameHead.HeadCodePassword = PatchServer.Key;
        server.Descriptor = new ZbGameCodeConfig { Version = "0.3.18", Hotfix = true, PatchAndroidWebUrl = server.PatchUrl };
        server.ServeArchives(UpdateFixture.Fixtures, 316, 317, 318);
        server.Files["content.txt"] = "更新内容"u8.ToArray();
        var events = new List<uint>();
        LumEventDispatcher.AddListener((uint)LumEventType.DisplayUpResResult, _ => events.Add(1003));
        LumEventDispatcher.AddListener(LumEventType.UpResSucceed, () => events.Add(0));

        var screen = LumUpResController.Open(core.Transform.Find("ViewRoot/Canvas/Loading"), "0.3.18");

        Assert.NotNull(screen);
        Assert.All(new EngineObject?[] { screen!.imgDownload, screen.imgUnzip, screen.txtDownload, screen.txtUnzip, screen.btnSure,
            screen.txtVersion, screen.txtDetails, screen.SyncViewGroup, screen.SureTitle, screen.SureButton, screen.ContentTitle, screen.NodeGroup },
            o => Assert.True(EngineObject.IsLive(o)));
        Assert.Equal(0f, screen.SyncViewGroup!.Alpha);
        var deadline = DateTime.UtcNow.AddSeconds(8);
        while (!events.Contains(1003) && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(1f, screen.SyncViewGroup.Alpha);
        screen.btnSure!.OnClick.Invoke();
        while (!events.Contains(0) && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal([1003u, 0u], events);
        Assert.Equal("0.3.18", Prefs.GetString(core.LumGameHead.GameVersionKey));
        EngineObject.DestroyImmediate(core.GameObject);
    }

    [Fact]
    public void The_scripts_open_the_screen_over_the_game_and_an_up_to_date_check_only_succeeds()
    {
        var core = EngineObject.Instantiate(Resources.Load<GameObject>("GameRoot")!).GetComponent<LumGameCore>()!;
        host.Step();
        core.Version = "0.3.18";
        core.LumGameHead!.HeadCodeWebUrl = server.DescriptorBase;
        core.LumGameHead.HeadCodePassword = PatchServer.Key;
        server.Descriptor = new ZbGameCodeConfig { Version = "0.3.18", Hotfix = true, PatchAndroidWebUrl = server.PatchUrl };
        int succeeded = 0;
        LumEventDispatcher.AddListener(LumEventType.UpResSucceed, () => succeeded++);

        LumLuaUtils.OnUpRes("0.3.18");

        var screen = core.GetComponentInChildren<LumUpResController>();
        Assert.NotNull(screen);
        var deadline = DateTime.UtcNow.AddSeconds(8);
        while (succeeded == 0 && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(1, succeeded);
        host.Step();
        Assert.False(screen!.IsAlive);
        EngineObject.DestroyImmediate(core.GameObject);
    }
}
