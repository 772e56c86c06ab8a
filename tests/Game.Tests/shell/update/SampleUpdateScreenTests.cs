/*
 * Runs the update screen from the repository's real content, where UpdateFixture builds one by
 * hand. The constructor builds the bundles into a temporary folder and starts a host on them; each
 * test then instantiates the GameRoot prefab, steps a frame and opens the screen under its Loading
 * node or through LumLuaUtils. Two tests play an update check against a loopback PatchServer while
 * stepping the host, and two inspect the meshes the shipped pictures produce. Statics are reset on
 * both sides, and each test destroys its root object at the end.
 */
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
        GameStatics.Reset();
        var streaming = Path.Combine(dir, "streaming");
        // Must come before the host, which is given this folder as its StreamingAssetsPath.
        BundleBuilder.BuildIfStale(RepositoryPaths.Content, streaming);
        host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, PrefsFile = null, StreamingAssetsPath = streaming, PersistentDataPath = Path.Combine(dir, "data") });
    }

    public void Dispose()
    {
        // The downloader is closed while the server still stands, and the folder is deleted last,
        // after the host that uses it. The downloader may not exist, as in the tests that only
        // draw.
        LumSingle.GetSingle<LumHttpDownLoad>()?.Close();
        server.Dispose();
        host.Dispose();
        GameStatics.Reset();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_shipped_screen_is_wired_and_runs_a_resource_update_to_the_end()
    {
        var core = EngineObject.Instantiate(Resources.Load<GameObject>("GameRoot")!).GetComponent<LumGameCore>()!;
        host.Step();
        core.Version = "0.3.15";
        // Points the version check at the test server; the password must equal the key the server
        // enciphers its descriptor with.
        core.LumGameHead!.HeadCodeWebUrl = server.DescriptorBase;
        core.LumGameHead.HeadCodePassword = PatchServer.Key;
        server.Descriptor = new ZbGameCodeConfig { Version = "0.3.18", Hotfix = true, PatchAndroidWebUrl = server.PatchUrl };
        // The local version is 0.3.15 and the target 0.3.18, so the archives 316, 317 and 318 lie
        // between them.
        server.ServeArchives(UpdateFixture.Fixtures, 316, 317, 318);
        server.Files["content.txt"] = "更新内容"u8.ToArray();
        var events = new List<uint>();
        // DisplayUpResResult is noted as 1003 and UpResSucceed as 0, so one list shows their
        // order. The first event carries a payload and needs a listener with an argument; the
        // second does not.
        LumEventDispatcher.AddListener((uint)LumEventType.DisplayUpResResult, _ => events.Add(1003));
        LumEventDispatcher.AddListener(LumEventType.UpResSucceed, () => events.Add(0));

        var screen = LumUpResController.Open(core.Transform.Find("ViewRoot/Canvas/Loading"), "0.3.18");

        Assert.NotNull(screen);
        // These references are set in the content, so a broken link there shows up here as a dead
        // object.
        Assert.All(new EngineObject?[] { screen!.imgDownload, screen.imgUnzip, screen.txtDownload, screen.txtUnzip, screen.btnSure,
            screen.txtVersion, screen.txtDetails, screen.SyncViewGroup, screen.SureTitle, screen.SureButton, screen.ContentTitle, screen.NodeGroup },
            o => Assert.True(EngineObject.IsLive(o)));
        Assert.Equal(0f, screen.SyncViewGroup!.Alpha);
        // One deadline covers both waits, 8 seconds in total. A wait that runs out just falls
        // through, and the assertions after it fail.
        var deadline = DateTime.UtcNow.AddSeconds(8);
        while (!events.Contains(1003) && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
        // The notes were hidden at alpha 0 and are shown by the time the result event has come;
        // the update then waits for the button.
        Assert.Equal(1f, screen.SyncViewGroup.Alpha);
        screen.btnSure!.OnClick.Invoke();
        while (!events.Contains(0) && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
        // Exact equality also rules out a repeated event, and a success before the button was
        // pressed.
        Assert.Equal([1003u, 0u], events);
        Assert.Equal("0.3.18", Prefs.GetString(core.LumGameHead.GameVersionKey));
        EngineObject.DestroyImmediate(core.GameObject);
    }

    [Theory]
    [InlineData("BarDownload", 14f)]
    [InlineData("BarUnzip", 14f)]
    [InlineData("Notes", 32f)]
    [InlineData("Notes/BtnSure", 32f)]
    [InlineData("Error", 32f)]
    [InlineData("Error/BtnSure", 32f)]
    public void The_shipped_screen_draws_its_rounded_pictures_sliced_so_corners_keep_their_size(string node, float border)
    {
        var core = EngineObject.Instantiate(Resources.Load<GameObject>("GameRoot")!).GetComponent<LumGameCore>()!;
        host.Step();
        var screen = LumUpResController.Open(core.Transform.Find("ViewRoot/Canvas/Loading"), "0.3.18")!;
        var image = screen.Transform.Find(node)!.GetComponent<Engine.UI.Image>()!;
        Assert.Equal(Engine.UI.Image.Type.Sliced, image.ImageType);
        Assert.Equal(new Vector4(border), image.Sprite!.Border);
        // Brings the canvas up to date without a host step, so the mesh read below belongs to the
        // current layout.
        Engine.UI.UISystem.PerformUpdate();
        // The outer columns and rows are the border wide (the sprite's pixels are the canvas's units) however far
        // the picture is stretched; a bar as high as its two borders has no middle row.
        var v = image.CanvasRenderer.Mesh.VertexSpan.ToArray();
        var xs = v.Select(p => p.Position.X).Distinct().Order().ToArray();
        var ys = v.Select(p => p.Position.Y).Distinct().Order().ToArray();
        // Four distinct x values are the two outer edges and the two inner border lines, which
        // make three columns.
        Assert.Equal(4, xs.Length);
        Assert.Equal(border, xs[1] - xs[0], 3);
        Assert.Equal(border, xs[3] - xs[2], 3);
        Assert.Equal(border, ys[1] - ys[0], 3);
        // Counted from the end because there may be three or four rows of points: a bar 28 high
        // with borders of 14 has y values at 0, 14 and 28 from its edge, so the middle one serves
        // both checks.
        Assert.Equal(border, ys[^1] - ys[^2], 3);
        EngineObject.DestroyImmediate(core.GameObject);
    }

    [Fact]
    public void The_shipped_bars_fill_with_their_round_ends()
    {
        var core = EngineObject.Instantiate(Resources.Load<GameObject>("GameRoot")!).GetComponent<LumGameCore>()!;
        host.Step();
        var screen = LumUpResController.Open(core.Transform.Find("ViewRoot/Canvas/Loading"), "0.3.18")!;
        foreach (var fill in new[] { screen.imgDownload, screen.imgUnzip })
        {
            var bar = Assert.IsType<Game.Interface.ExtendImage>(fill);
            Assert.True(bar.m_SlicedClipMode);
            Assert.True(bar.HasBorder);
            bar.FillAmount = 0.5f;
            Engine.UI.UISystem.PerformUpdate();
            // Half filled: the round start (14 wide) and a squeezed middle; the round end is not drawn yet.
            var xs = bar.CanvasRenderer.Mesh.VertexSpan.ToArray().Select(v => v.Position.X).Distinct().Order().ToArray();
            Assert.Equal(3, xs.Length);
            Assert.Equal(14f, xs[1] - xs[0], 3);
            // At half fill the drawn width is 450: the 14 of the round start plus 436 of middle.
            Assert.Equal(450f, xs[2] - xs[0], 3);
        }
        EngineObject.DestroyImmediate(core.GameObject);
    }

    [Fact]
    public void The_scripts_open_the_screen_over_the_game_and_an_up_to_date_check_only_succeeds()
    {
        var core = EngineObject.Instantiate(Resources.Load<GameObject>("GameRoot")!).GetComponent<LumGameCore>()!;
        host.Step();
        // Local, requested and served versions are all 0.3.18, so no archives are put on the
        // server.
        core.Version = "0.3.18";
        core.LumGameHead!.HeadCodeWebUrl = server.DescriptorBase;
        core.LumGameHead.HeadCodePassword = PatchServer.Key;
        server.Descriptor = new ZbGameCodeConfig { Version = "0.3.18", Hotfix = true, PatchAndroidWebUrl = server.PatchUrl };
        int succeeded = 0;
        LumEventDispatcher.AddListener(LumEventType.UpResSucceed, () => succeeded++);

        LumLuaUtils.OnUpRes("0.3.18");

        // Fetched right after opening, because the screen is gone once the check has succeeded.
        var screen = core.GetComponentInChildren<LumUpResController>();
        Assert.NotNull(screen);
        var deadline = DateTime.UtcNow.AddSeconds(8);
        while (succeeded == 0 && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(1, succeeded);
        // One more frame is stepped before the check, so the screen may be destroyed a frame after
        // the event.
        host.Step();
        Assert.False(screen!.IsAlive);
        EngineObject.DestroyImmediate(core.GameObject);
    }
}
