/*
 * Builds a complete, throwaway view environment on disk and in memory for tests of the view
 * manager. The constructor writes scripts and prefabs as files, packs them into bundles, starts an
 * engine host on a manual clock, builds the root objects and then initialises the Lua and view
 * managers, in that order. Tests call StartScripts when they want the script side, then advance
 * time with Frames or the helpers that wait for a load. What the scripts saw is read back through
 * Calls. Much of this state is static, so Dispose must run before another test uses it.
 */
using Game.Assets;
using Game.Assets.Config;
using Game.Core;
using Game.Interface;
using Game.Scripting;
using ContentBuilder;
using Engine.Assets;
using Engine.UI;
using Game.Shell;
using Game.Tests.Scripting;

namespace Game.Tests.Interface;

/// <summary>
/// A view manager over a small content set: a root with "ViewRoot/Canvas" and its loading mask, view templates
/// packed into bundles, view-table rows written by the test, and a script view manager that records every call
/// in <c>calls</c> and holds a view's retain count when <c>holdInit[id]</c> or <c>holdShow[id]</c> is set.
/// </summary>
internal sealed class ViewFixture : IDisposable
{
    public const string TestUIMgr = """
        UIMgr = {}
        calls = {}
        holdInit = {}
        holdShow = {}
        showArgs = {}
        local ui = {}
        ui.__index = ui
        local function note(s) calls[#calls + 1] = s end
        function UIMgr.New() return setmetatable({}, ui) end
        function ui:Init() note("Init") end
        function ui:OnInit(id, trans)
          note("OnInit:" .. id)
          if holdInit[id] then LumViewMgr.Instance:AddRetainCount(id) end
        end
        function ui:OnFinish(id) note("OnFinish:" .. id) end
        function ui:OnDestroy() note("OnDestroy") end
        function ui:OnSimpleUnLock(id, state) note("OnSimpleUnLock:" .. id .. ":" .. tostring(state)) end
        function ui:OnShow(id, preID, args)
          note("OnShow:" .. id)
          if args ~= nil and args.Length > 0 then showArgs[id] = args[0] end
          if holdShow[id] then LumViewMgr.Instance:AddRetainCount(id) end
        end
        function ui:OnHide(id) note("OnHide:" .. id) end
        function ui:UnloadFree(id) note("UnloadFree:" .. id) end
        function ui:CallLuaFuncFloat(id, name, v) note(name .. ":" .. id .. ":" .. v) end
        function ui:CallLuaFunc(id, name, args) note(name .. ":" .. id) end
        return UIMgr
        """;

    /// <summary>
    /// A new GUID per fixture keeps the folders of different tests apart and lets Dispose recognise
    /// its own bundles by path prefix.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "views-" + Guid.NewGuid().ToString("N"));

    /// <param name="camera">The root canvas gets an interface camera (the view manager's <c>ViewCamera</c>).</param>
    public ViewFixture(string uiMgr = TestUIMgr, Action<ViewFixture>? content = null, bool camera = false)
    {
        // Clears static state left by earlier code before anything here starts to fill it.
        GameStatics.Reset();
        Directory.CreateDirectory(DataDir);
        Write("Lua/Game.lua", ScriptHostFixture.MinimalGame);
        Write("Lua/DataMgr.lua", ScriptHostFixture.MinimalDataMgr);
        Write("Lua/UIMgr.lua", uiMgr);
        Write("Explorer/View/T/Plain.prefab", """{ "name": "Plain", "transform": { "class": "RectTransform" } }""");
        Write("Explorer/View/T/Nested.prefab", """
            { "name": "Nested", "transform": { "class": "RectTransform" },
              "children": [ { "name": "Inner", "transform": { "class": "RectTransform" },
                "components": [ { "class": "Canvas", "fields": { "overrideSorting": true, "sortingOrder": 3 } } ] } ] }
            """);
        Write("Explorer/View/S/Shared.prefab", """{ "name": "Shared", "transform": { "class": "RectTransform" } }""");
        Write("Explorer/View/W/Wait.prefab", """{ "name": "Wait", "transform": { "class": "RectTransform" } }""");
        // Runs after the default files are written and before the build, so a test can add
        // templates or overwrite the defaults and still have them packed.
        content?.Invoke(this);
        new BundleBuilder(ContentDir, StreamingDir).Build();
        Host = new EngineHost(new EngineHostOptions
        {
            Clock = Clock,
            FixedDeltaTime = 0.1f,
            PersistentDataPath = DataDir,
            StreamingAssetsPath = StreamingDir,
            PrefsFile = null,
        });
        Root = new GameObject("Root");
        // The singleton root must be set before the manager instances are used further down.
        LumSingle.root = Root;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        var rootCanvas = canvas.AddComponent<Canvas>();
        if (camera)
        {
            rootCanvas.WorldCamera = new GameObject("ViewCamera").AddComponent<Engine.Rendering.Camera>();
        }
        // The tree becomes Root/ViewRoot with Canvas and ResCanvas below it, and
        // Canvas/Loading/LoadingView for the mask.
        var viewRoot = new GameObject("ViewRoot");
        viewRoot.Transform.SetParent(Root.Transform, false);
        canvas.Transform.SetParent(viewRoot.Transform, false);
        var res = new GameObject("ResCanvas");
        res.AddComponent<RectTransform>();
        res.Transform.SetParent(viewRoot.Transform, false);
        var loading = new GameObject("Loading");
        loading.AddComponent<RectTransform>();
        loading.Transform.SetParent(canvas.Transform, false);
        var mask = new GameObject("LoadingView");
        mask.AddComponent<RectTransform>();
        mask.Transform.SetParent(loading.Transform, false);
        Mask = mask.AddComponent<CanvasGroup>();
        // The mask starts out blocking, so a test that later reads false knows that the code under
        // test cleared it.
        Mask.BlocksRaycasts = true;
        // Replaces the Lua environment only now, when the scripts are packed and the host is
        // running.
        LumLuaMgr.Instance.OnDestroy();
        LumLuaMgr.Instance.OnNewLuaEnv();
        // The row for the Wait template has to be in the view table before the manager is
        // initialised.
        Row(997001, "View/W/Wait", LumViewLayer.Popup, 5, ZbUIReleaseType.NoRelease);
        Vm = LumViewMgr.Instance;
        Vm.OnInit(Root.Transform);
    }

    public string ContentDir => Path.Combine(root, "content");

    public string StreamingDir => Path.Combine(root, "streaming");

    public string DataDir => Path.Combine(root, "data");

    public ManualClock Clock { get; } = new();

    public EngineHost Host { get; }

    public GameObject Root { get; }

    public CanvasGroup Mask { get; }

    public LumViewMgr Vm { get; }

    /// <summary>
    /// Looked up on every use rather than stored, so it follows the current singleton.
    /// </summary>
    public static LumTimerMgr Timers => LumSingle.GetSingle<LumTimerMgr>()!;

    public Engine.Lua.LuaEnv Env => LumLuaMgr.Instance.Env!;

    /// <summary>
    /// Writes below the content folder and creates missing directories. The bundles are built once
    /// in the constructor, so a file written after that is not in them.
    /// </summary>
    public void Write(string relative, string text)
    {
        var p = Path.Combine(ContentDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>
    /// Kept out of the constructor so that a test can set up holds or rows first, or start its own
    /// script side. Returns the fixture so that it can be chained to the construction.
    /// </summary>
    public ViewFixture StartScripts()
    {
        Vm.OnInitLua();
        return this;
    }

    /// <summary>
    /// Puts one view into the static view table. Without an explicit logic layer the drawing layer
    /// is used for both, and a missing preload list becomes an empty one.
    /// </summary>
    public static void Row(int id, string path, LumViewLayer layer = LumViewLayer.View, int slot = 0,
        ZbUIReleaseType release = ZbUIReleaseType.SwitchSceneRelease, int share = 0, int[]? preload = null, LumViewLayer? logic = null) =>
        Config_View.SetData(new Config_View
        {
            UIDData = id,
            PathData = path,
            ViewLayerData = layer,
            LogicLayerData = logic ?? layer,
            LayerIndexData = slot,
            ReleaseTypeData = release,
            ShareIdData = share,
            PreloadIdsData = preload ?? [],
            IsInitiativeExitData = true,
        });

    /// <summary>One frame: routines (the asset loads) and then the global timers, 0.1 s each.</summary>
    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            // The clock moves first, so the host and then the timers work with the new time.
            Clock.Now += 0.1;
            Host.Step();
            Timers.OnUpdate();
        }
    }

    /// <summary>Frames until the view's record is ready; fails after 60.</summary>
    public void UntilReady(int id)
    {
        for (var i = 0; i < 60; i++)
        {
            // A view with no record yet counts as not ready. The test comes before the step, so a
            // view that is ready already costs no frame.
            if (Vm.NodeOf(id) is { State: LumObjectState.Ready })
            {
                return;
            }
            Frames();
        }
        Assert.Fail($"view {id} did not load");
    }

    /// <summary>Loads the template into the bundle manager's cache, so that a show answers inside the call.</summary>
    public void Cache(string path)
    {
        var explorer = LumSingle.GetSingle<LumExplorerMgr>()!;
        var done = false;
        explorer.LoadNoSync<GameObject>(path, _ => done = true, true);
        // The callback may already have run inside the call, in which case no frame is stepped.
        // Otherwise the wait ends after 60 frames, 6 s of clock time.
        for (var i = 0; i < 60 && !done; i++)
        {
            Frames();
        }
        Assert.True(done);
    }

    /// <summary>Loads every text asset of a bundle (as the start-up does for "Data"), stepping until it is in.</summary>
    public void LoadTextBundle(string bundle)
    {
        var loaded = false;
        LumSingle.GetSingle<LumExplorerMgr>()!.LoadAll<TextAsset>(bundle, () => loaded = true, true, true);
        // Gives up after 20 frames, 2 s of clock time, and the assertion then fails the test.
        for (var i = 0; i < 20 && !loaded; i++)
        {
            Frames();
        }
        Assert.True(loaded);
    }

    public List<string> Calls()
    {
        var t = (Engine.Lua.LuaTable)Env.GetGlobal("calls")!;
        var list = new List<string>();
        // Lua arrays start at 1, and the first missing entry ends the loop. The result is a copy,
        // so clearing the calls later does not change it.
        for (var i = 1; t[i] is string s; i++)
        {
            list.Add(s);
        }
        return list;
    }

    public void ClearCalls() => Env.DoString("calls = {}");

    public void Lua(string chunk) => Env.DoString(chunk);

    /// <summary>
    /// Compares file names, because the builder turns a logical folder into a bundle name of its
    /// own.
    /// </summary>
    public static bool BundleOpen(string logicalFolder) =>
        AssetBundle.GetAllLoadedAssetBundles().Any(b => b.IsAlive && Path.GetFileName(b.FilePath) == BundleBuilder.BundleName(logicalFolder));

    public void Dispose()
    {
        // The finally block makes the static clean-up run even when the view manager's teardown
        // throws, so one failure does not spread to later tests.
        try
        {
            Vm.OnDestroy();
        }
        finally
        {
            LumLuaMgr.Instance.OnDestroy();
            // Leaves a fresh Lua environment behind in place of the one that ran this fixture's
            // scripts.
            LumLuaMgr.Instance.OnNewLuaEnv();
            Host.Dispose();
            // Only bundles below this fixture's folder are unloaded, and each is unloaded until it
            // reports itself dead, before the folder is deleted.
            foreach (var b in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.FilePath.StartsWith(root, StringComparison.Ordinal)))
            {
                while (b.IsAlive)
                {
                    b.Unload(true);
                }
            }
            GameStatics.Reset();
            try
            {
                // A folder that can't be deleted is left behind without failing the test; its
                // unique name keeps it from clashing with another fixture.
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
