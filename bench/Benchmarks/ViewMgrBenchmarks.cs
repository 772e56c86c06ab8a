/*
 * Measures showing, hiding and polling views in a small but real engine set-up. Setup writes stub
 * scripts and two prefabs, builds them into bundles, starts an engine host on the result, creates
 * the scene objects and registers the view rows before the view manager is initialised. It then
 * leaves one view loaded but hidden for the show and hide benchmark, and eight views held by a
 * retain count for the timer benchmark. Both benchmarks share that view manager and timer manager,
 * and Cleanup takes everything down again.
 */
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine;
using Engine.UI;
using Game.Assets.Config;
using Game.Core;
using Game.Interface;
using Game.Scripting;

namespace Benchmarks;

/// <summary>
/// The view manager's hot paths over a script view manager that does nothing but answer: showing and hiding a
/// view whose instance is loaded (the whole road inside the two calls, the wait view's show and hide with it),
/// and one timer pass while eight views are held by the scripts, so that each of their polls runs and keeps
/// waiting.
/// </summary>
[MemoryDiagnoser]
public class ViewMgrBenchmarks
{
    private const int Plain = 6001;
    /// <summary>
    /// The held views take the ids 7001, 8001 and so on up to 14001, in steps of 1000.
    /// </summary>
    private const int FirstHeld = 7001;
    private const int Held = 8;

    /// <summary>
    /// Stub whose methods do nothing, except that OnShow adds a retain count when hold[id] is set.
    /// The hold table is global so that Setup can switch it on for one view at a time from outside.
    /// </summary>
    private const string UIMgr = """
        UIMgr = {}
        hold = {}
        local ui = {}
        ui.__index = ui
        function UIMgr.New() return setmetatable({}, ui) end
        function ui:Init() end
        function ui:OnInit(id, trans) end
        function ui:OnFinish(id) end
        function ui:OnDestroy() end
        function ui:OnSimpleUnLock(id, state) end
        function ui:OnShow(id, preID, args)
          if hold[id] then LumViewMgr.Instance:AddRetainCount(id) end
        end
        function ui:OnHide(id) end
        function ui:UnloadFree(id) end
        function ui:CallLuaFuncFloat(id, name, v) end
        function ui:CallLuaFunc(id, name, args) end
        return UIMgr
        """;

    private const string Game = """
        Game = {}
        local g = {}
        g.__index = g
        function Game.New() return setmetatable({}, g) end
        function g:OnInit(isDebug) end
        function g:OnDestroy() end
        return Game
        """;

    private const string DataMgr = """
        DataMgr = {}
        local d = {}
        d.__index = d
        function DataMgr.New() return setmetatable({}, d) end
        function d:OnInit() end
        function d:ResetData() end
        function d:GetData(id) return nil end
        function d:SetData(id, v) end
        return DataMgr
        """;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "view-bench-" + Guid.NewGuid().ToString("N"));
    private EngineHost host = null!;
    private LumViewMgr vm = null!;
    private LumTimerMgr timers = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = Path.Combine(dir, "content");
        var streaming = Path.Combine(dir, "streaming");
        Write(content, "Lua/Game.lua", Game);
        Write(content, "Lua/DataMgr.lua", DataMgr);
        Write(content, "Lua/UIMgr.lua", UIMgr);
        Write(content, "Explorer/View/T/Plain.prefab", """
            { "name": "Plain", "transform": { "class": "RectTransform" },
              "children": [ { "name": "Inner", "transform": { "class": "RectTransform" },
                "components": [ { "class": "Canvas", "fields": { "overrideSorting": true, "sortingOrder": 3 } }, { "class": "Image" } ] } ] }
            """);
        Write(content, "Explorer/View/W/Wait.prefab", """{ "name": "Wait", "transform": { "class": "RectTransform" } }""");
        // The builder must finish before the host is created, since the host is pointed at the
        // streaming folder it fills.
        new BundleBuilder(content, streaming).Build();
        Directory.CreateDirectory(Path.Combine(dir, "data"));

        LumSingle.ClearMap();
        host = new EngineHost(new EngineHostOptions
        {
            FixedDeltaTime = 1f / 60f,
            PersistentDataPath = Path.Combine(dir, "data"),
            StreamingAssetsPath = streaming,
            PrefsFile = null,
        });
        // Builds Root > ViewRoot > Canvas > Loading > LoadingView, with ResCanvas beside Canvas.
        // The whole tree has to stand before OnInit receives the root transform.
        var root = new GameObject("Root");
        LumSingle.root = root;
        var viewRoot = new GameObject("ViewRoot");
        viewRoot.Transform.SetParent(root.Transform, false);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.Transform.SetParent(viewRoot.Transform, false);
        var res = new GameObject("ResCanvas");
        res.AddComponent<RectTransform>();
        res.Transform.SetParent(viewRoot.Transform, false);
        var loading = new GameObject("Loading");
        loading.AddComponent<RectTransform>();
        loading.Transform.SetParent(canvas.Transform, false);
        var mask = new GameObject("LoadingView");
        mask.AddComponent<RectTransform>();
        mask.AddComponent<CanvasGroup>();
        mask.Transform.SetParent(loading.Transform, false);

        // Rows must be registered before their views are shown. This one gives the wait view its
        // prefab.
        Row(997001, "View/W/Wait", LumViewLayer.Popup, 5);
        Row(Plain, "View/T/Plain", LumViewLayer.View, 0);
        for (var i = 0; i < Held; i++)
        {
            // All held views use the same prefab under different ids. Their slots run 0 to 5 and
            // then start again, so the seventh and eighth view get slots 0 and 1.
            Row(FirstHeld + 1000 * i, "View/T/Plain", LumViewLayer.TopView, i % 6);
        }
        // Replaces any Lua environment left in the singleton with a new one before OnInitLua runs;
        // the environment used for the hold flags below is read after this.
        LumLuaMgr.Instance.OnDestroy();
        LumLuaMgr.Instance.OnNewLuaEnv();
        vm = LumViewMgr.Instance;
        vm.OnInit(root.Transform);
        vm.OnInitLua();
        timers = LumSingle.GetSingle<LumTimerMgr>()!;

        // Opening and hiding once moves the cost of loading the prefab into the setup, so the
        // benchmark meets an instance that is already there.
        Open(Plain);
        vm.Hide(Plain);
        var env = LumLuaMgr.Instance.Env!;
        for (var i = 0; i < Held; i++)
        {
            var id = FirstHeld + 1000 * i;
            // The order matters: the first show runs while hold[id] is still nil, so the view can
            // open. Only then is the flag set, and the second show makes the stub's OnShow add the
            // retain count.
            Open(id);
            env.DoString("hold[" + id + "] = true", "bench");
            // Shown again while held: its finish waits on a per-frame poll for as long as the benchmark runs.
            vm.Show(id);
            // Exactly one count is expected, from the second show alone. A missing node fails the
            // pattern too, so a set-up that holds nothing stops here instead of giving a
            // meaningless measurement.
            if (vm.NodeOf(id) is not { RetainCount: 1 })
            {
                throw new InvalidOperationException("view " + id + " is not held by the scripts");
            }
        }
    }

    /// <summary>
    /// Shows a view and steps frames until it is active, because loading may take several. It gives
    /// up after 600 frames and throws, so a broken prefab or row cannot hang the setup.
    /// </summary>
    private void Open(int id)
    {
        vm.Show(id);
        for (var i = 0; i < 600 && vm.GetViewActive(id) is false; i++)
        {
            Step();
        }
        if (!vm.GetViewActive(id))
        {
            throw new InvalidOperationException("view " + id + " did not open");
        }
    }

    /// <summary>
    /// One frame: the engine steps first, then the global timers, which this class drives itself.
    /// </summary>
    private void Step()
    {
        host.Step();
        timers.OnUpdate();
    }

    /// <summary>
    /// Puts a row into the static view table, which outlives this instance; Cleanup empties it. The
    /// view layer and the logic layer are given the same value.
    /// </summary>
    private static void Row(int id, string path, LumViewLayer layer, int slot) =>
        Config_View.SetData(new Config_View
        {
            UIDData = id,
            PathData = path,
            ViewLayerData = layer,
            LogicLayerData = layer,
            LayerIndexData = slot,
            ReleaseTypeData = ZbUIReleaseType.SwitchSceneRelease,
            PreloadIdsData = [],
        });

    /// <summary>
    /// Creates the missing parent folders first, as WriteAllText does not, and overwrites an
    /// existing file.
    /// </summary>
    private static void Write(string root, string relative, string text)
    {
        var p = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The view manager goes first, while the Lua environment and the engine host it works with
        // still exist. The singleton map is cleared only after the host is disposed.
        vm.OnDestroy();
        LumLuaMgr.Instance.OnDestroy();
        Config_View.CleanData();
        host.Dispose();
        LumSingle.ClearMap();
        try
        {
            // A file that is still in use only leaves the temporary folder behind; it does not
            // fail the run.
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A loaded, hidden view shown and hidden again: on the stack, activated, finished, switched off.</summary>
    [Benchmark]
    public bool ShowAndHideLoadedView()
    {
        // No frame is stepped between the two calls, so the result is true only if Show activated
        // the view within the call itself.
        vm.Show(Plain);
        var shown = vm.GetViewActive(Plain);
        vm.Hide(Plain);
        return shown;
    }

    /// <summary>One pass of the global timers while eight shows wait on the scripts' retain counts.</summary>
    [Benchmark]
    public long FramePollOfHeldViews()
    {
        // Only the timers run here, without an engine step, so frame work stays out of the
        // measurement. Returning the clock gives the benchmark a result to consume.
        timers.OnUpdate();
        return timers.Clock;
    }
}
