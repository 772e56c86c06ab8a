/*
 * Sets up what a test of the update flow needs: an engine host, a LumGameCore root at a chosen
 * version, a hand-wired LumUpResController and a loopback PatchServer. Listeners hooked up in the
 * constructor record game events, host calls and opened addresses in public lists. A test
 * configures Server, starts the update on Screen, steps frames with RunUntil or RunFor, and reads
 * the lists and the state properties. Much of this rests on static state, so Dispose must run to
 * unhook and reset it before another fixture is made.
 */
using System.Diagnostics;
using Engine.UI;
using Game.Core;
using Game.Shell;
using Game.Shell.Update;

namespace Game.Tests.Shell.Update;

/// <summary>A host, a root behaviour at a chosen version, an update screen and a patch server on loopback.</summary>
public sealed class UpdateFixture : IDisposable
{
    public const string VersionKey = "TestGameVersion";

    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "upres-" + Guid.NewGuid().ToString("N"));
    public readonly EngineHost Host;
    /// <summary>
    /// Created by its initializer, before the constructor body runs, so its address is ready when
    /// the head code is filled in.
    /// </summary>
    public readonly PatchServer Server = new();
    public readonly LumGameCore Core;
    public readonly LumUpResController Screen;
    public readonly List<uint> Events = [];
    public readonly List<(string Method, string[] Args)> HostCalls = [];
    public readonly List<string> OpenedUrls = [];

    /// <summary>
    /// The delegates are kept in fields because unsubscribing needs the same instances that were
    /// added.
    /// </summary>
    private readonly Action<string, string[]> onHost;
    private readonly Action<string> onUrl;

    /// <summary>
    /// Read from the source tree, not the build output; ServeArchives looks here for names such as
    /// "316.7z".
    /// </summary>
    public static string Fixtures => Path.Combine(RepositoryPaths.Root, "tests", "Game.Tests", "shell", "update", "Fixtures");

    public UpdateFixture(string localVersion = "0.3.15")
    {
        // Comes first, so that nothing left by an earlier test reaches the host and root made
        // below.
        GameStatics.Reset();
        Host = new EngineHost(new EngineHostOptions { PrefsFile = null, PersistentDataPath = DataDir, StreamingAssetsPath = DataDir });
        Core = new GameObject("Core").AddComponent<LumGameCore>();
        Core.Version = localVersion;
        Core.LumGameHead = new LumGameHeadCode
        {
            Version = localVersion,
            HeadCodePassword = PatchServer.Key,
            HeadCodeWebUrl = Server.DescriptorBase,
            GameVersionKey = VersionKey,
        };
        // 1003 carries a (null) payload; 3, 4 and 0 carry none, so only listeners without an argument hear them.
        LumEventDispatcher.AddListener((uint)LumEventType.DisplayUpResResult, _ => Events.Add((uint)LumEventType.DisplayUpResResult));
        foreach (var id in new[] { LumEventType.DownResSucceed, LumEventType.UnZipResSucceed, LumEventType.UpResSucceed })
        {
            // Each pass of foreach has its own id, so each listener records its own event.
            LumEventDispatcher.AddListener(id, () => Events.Add((uint)id));
        }
        onHost = (m, a) => HostCalls.Add((m, a));
        onUrl = OpenedUrls.Add;
        HostActivity.Called += onHost;
        Application.UrlOpened += onUrl;
        Screen = BuildScreen();
    }

    public void Dispose()
    {
        HostActivity.Called -= onHost;
        Application.UrlOpened -= onUrl;
        // Closes the downloader before the server it may be talking to.
        LumSingle.GetSingle<LumHttpDownLoad>()?.Close();
        Server.Dispose();
        // The root behaviour is a run-wide instance: a later test's root must not find this one alive.
        EngineObject.DestroyImmediate(Core.GameObject);
        Host.Dispose();
        GameStatics.Reset();
        try
        {
            if (Directory.Exists(DataDir))
            {
                Directory.Delete(DataDir, true);
            }
        }
        catch (IOException)
        {
        }
    }

    public string ResDir => Path.Combine(DataDir, "Res");

    /// <summary>
    /// Null means no version was stored at all, which a test can tell apart from an empty one.
    /// </summary>
    public string? StoredVersion => Prefs.HasKey(VersionKey) ? Prefs.GetString(VersionKey) : null;

    /// <summary>Steps frames (1/60 s of game time each) until the condition holds; false after a few real seconds.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 8)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is real time, since the network works in real time while game time moves
            // 1/60 s per pass. The condition is tested first, so one that already holds returns
            // true without a step.
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }
            Host.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps frames for a while of real time, so that workers could act if they were going to.</summary>
    public void RunFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Host.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Tests IsAlive first, so a destroyed screen counts as not showing its panel. A panel still
    /// fading, at alpha 0.5 say, does not count either.
    /// </summary>
    public bool ErrorPanelShown => Screen.IsAlive && Screen.NodeGroup!.Alpha == 1f;

    public bool NotesShown => Screen.IsAlive && Screen.SyncViewGroup!.Alpha == 1f;

    public void Confirm() => Screen.btnSure!.OnClick.Invoke();

    /// <summary>
    /// Wires by hand the references that the shipped screen gets from its content, under the same
    /// node names, so these tests need no bundles.
    /// </summary>
    private static LumUpResController BuildScreen()
    {
        var root = new GameObject("UpResView");
        root.AddComponent<RectTransform>();
        var c = root.AddComponent<LumUpResController>();
        Text Label(string name) => Child(root, name).AddComponent<Text>();
        Image Bar(string name)
        {
            var img = Child(root, name).AddComponent<Image>();
            // Plain filled images stand here, where the shipped screen has ExtendImage bars.
            img.ImageType = Image.Type.Filled;
            return img;
        }
        c.imgDownload = Bar("BarDownload");
        c.imgUnzip = Bar("BarUnzip");
        c.txtDownload = Label("TxtDownload");
        c.txtUnzip = Label("TxtUnzip");
        var notes = Child(root, "Notes");
        c.SyncViewGroup = notes.AddComponent<CanvasGroup>();
        c.txtVersion = Child(notes, "TxtVersion").AddComponent<Text>();
        c.txtDetails = Child(notes, "TxtDetails").AddComponent<Text>();
        c.btnSure = Child(notes, "BtnSure").AddComponent<Button>();
        var error = Child(root, "Error");
        c.NodeGroup = error.AddComponent<CanvasGroup>();
        c.ContentTitle = Child(error, "TxtContent").AddComponent<Text>();
        c.SureButton = Child(error, "BtnSure").AddComponent<Button>();
        // The label hangs under the button itself, not beside it, so SureButton must be assigned
        // first.
        c.SureTitle = Child(c.SureButton.GameObject, "Label").AddComponent<Text>();
        return c;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
