using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Game.Interface;

/// <summary>
/// Loads, layers, stacks, shows, hides and releases the script-driven screens described by the view table: the
/// one face of the view system the scripts see. It keeps the records and the road of each view through them;
/// the drawing layers (<see cref="ViewLayerTree"/>), the stack of shown and hidden views (<see cref="ViewStack"/>),
/// the release policies (<see cref="ViewReleasePolicy"/>) and the script side (<see cref="ViewScripts"/>) are its
/// collaborators. This file holds the records, the placement operations and the queries; showing and hiding live
/// in the partial files next to it. Main thread only; every wait is a poll on the global timer manager.
/// </summary>
public sealed partial class LumViewMgr : LumSingleton<LumViewMgr>
{
    /// <summary>Called without arguments when a load or a show completes.</summary>
    public delegate void LoadCallback();

    /// <summary>The factory at "UIMgr.New".</summary>
    public delegate IUIMgr? UIMgrNew();

    /// <summary>The script view manager: what a view does at each point of its life lives in the scripts.</summary>
    public interface IUIMgr
    {
        void Init();

        void OnInit(int id, Transform? trans);

        void OnFinish(int id);

        void OnDestroy();

        void OnSimpleUnLock(int id, bool state);

        void OnShow(int id, int preID, object?[]? args);

        void OnHide(int id);

        void UnloadFree(int id);

        void CallLuaFuncFloat(int id, string luaFuncName, float args);

        void CallLuaFunc(int id, string luaFuncName, object?[]? args);
    }

    /// <summary>One effect attached to a view.</summary>
    public sealed class ViewEffect
    {
        public ulong Gid;
        public bool Active;
        public int EffectId;
        public Transform? EffectTransform;
        public CanvasGroup? EffectCanvasGroup;
        public LumEffectController? Controller;
    }

    /// <summary>The record of one known view (queued, loading or loaded). Records are reused, never destroyed.</summary>
    public sealed class UINode
    {
        public int Id;
        public int ShareId;
        public LumViewLayer Layer;
        public LumViewLayer InitLayer;
        public int InitLayerIndex;
        public LumViewLayer LogicLayer;
        public LumViewLayer InitLogicLayer;
        public string Path = string.Empty;
        public LumObjectState State;
        public LumHandleState HandleState;
        public LumHandleState HandleFinishState;
        public GameObject? Obj;
        public Animator? ViewAnimator;
        public Canvas? ViewCanvas;
        public object?[]? Args;
        public bool IsInitiativeExit;
        public CanvasGroup? CanvasGroup;
        public LoadCallback? callback;
        public LoadCallback? CallFinishBack;
        public bool IsLock;
        public int RetainCount;
        public int LoadingNum;
        public ZbUIReleaseType ReleaseType;
        public int[] PreloadIds = [];
        public int releaseTimer;
        public PooledList<RectMask2D>? MaskComponent;
        public PooledList<GraphicRaycaster>? GraphicRaycaster;
        public PooledList<Canvas>? CanvasComponent;
        public int LayerIndex;
        public bool ActiveEffect = true;
        public PooledSet<ViewEffect>? controller;

        /// <summary>Where anything drawn over the view sorts: the slot's order plus 50.</summary>
        public int OverlayOrder => ViewLayerTree.OverlayOrder(Layer, LayerIndex);

        /// <summary>Adds the current overlay offset to the nested canvases without removing an old one.</summary>
        public void OnUpControllerLayer()
        {
            var offset = OverlayOrder;
            if (CanvasComponent is not null)
            {
                foreach (var c in CanvasComponent)
                {
                    if (EngineObject.IsLive(c))
                    {
                        c.SortingOrder += offset;
                    }
                }
            }
            SetEffectsSorting(offset);
        }

        internal void SetEffectsSorting(int order)
        {
            if (controller is null)
            {
                return;
            }
            foreach (var e in controller)
            {
                if (EngineObject.IsLive(e.Controller))
                {
                    e.Controller!.SetRendererSortingOrder(order);
                }
            }
        }
    }

    /// <summary>The delay handed to the wait view with the manager's own loading-count changes (ms).</summary>
    private const int LoadingDelay = 800;

    private readonly Map<int, UINode> dicUIs = new();
    private readonly Map<int, AudioSource> ViewAudio = new();
    private readonly Queue<UINode> queLoadedUIs = new();
    private readonly Queue<UINode> UnLoadedUIs = new();
    private readonly Queue<UINode> fredNodes = new(50);
    private readonly Map<int, int> ViewLoadingDic = new();
    private readonly ViewLayerTree layers = new();
    private readonly ViewStack stack = new();
    private readonly ViewScripts scripts = new();
    private readonly ViewReleasePolicy releases;
    private readonly Func<LumTimerMgr?> timers;
    private ulong idx;
    private ulong gid;
    private LumGuideMgr? gesturesMgr;
    private LumTimerMgr? TimeAgent;
    private RectTransform? canvasTrans;
    private RectTransform? resCanvasTrans;

    /// <summary>Ids that never touch the loading count.</summary>
    private readonly List<int> IgnoreLoading = [4001, 997001, 160001, 278001, 999001, 64001];

    /// <summary>Handed to the scripts, which spare these when they remove views; the manager does not use it.</summary>
    private readonly List<int> stageIgnore = [1001, 160001, 997001, 999001];

    public LumViewMgr()
    {
        timers = Timers;
        releases = new ViewReleasePolicy(timers, NodeOf, HideReleaseUI);
    }

    /// <summary>Screen-match factor kept for screen adaptation.</summary>
    public float Adjustor { get; set; }

    /// <summary>The loading count: while above 0 input is blocked and the wait view shows.</summary>
    public int LoadingNum { get; private set; }

    public CanvasGroup? LoadingMask { get; private set; }

    /// <summary>Seconds before a hidden view released on hide is unloaded.</summary>
    public float ReleaseDelay
    {
        get => releases.ReleaseDelay;
        set => releases.ReleaseDelay = value;
    }

    public Camera? ViewCamera { get; private set; }

    public CanvasScaler? CanvasScaler { get; private set; }

    public RectTransform? CanvasTrans => canvasTrans;

    public RectTransform? ResCanvasTrans => resCanvasTrans;

    /// <summary>While true, show requests are ignored.</summary>
    public bool LockNode { get; set; }

    internal IUIMgr? ScriptViewMgr => scripts.Current;

    internal IReadOnlyList<int> Stack => stack.Ids;

    internal bool IsFree(int id) => stack.IsHidden(id);

    internal UINode? NodeOf(int id) => dicUIs.TryGetValue(id, out var n) ? n : null;

    internal int LoadingShareOf(int id) => ViewLoadingDic.TryGetValue(id, out var n) ? n : 0;

    /// <summary>A slot canvas's sorting order is the layer's base plus 100 per slot; popups sit above the guide.</summary>
    public static int LayerBase(LumViewLayer layer) => ViewLayerTree.LayerBase(layer);

    /// <summary>The global timer manager, fetched on first use.</summary>
    private LumTimerMgr? Timers() => TimeAgent ??= LumSingle.GetSingle<LumTimerMgr>();

    public override void OnInit()
    {
        base.OnInit();
    }

    /// <summary>Builds the layer tree under "ViewRoot/Canvas" of the root object.</summary>
    public void OnInit(Transform? root)
    {
        scripts.Allow();
        LockNode = false;
        idx = LumLuaUtils.GetTimeGuid();
        TimeAgent = LumSingle.GetSingle<LumTimerMgr>();
        gesturesMgr = LumSingle.GetSingle<LumGuideMgr>();
        if (EngineObject.IsNull(root))
        {
            Log.Error("LumViewMgr.OnInit: no root object; the views have nowhere to go.");
            return;
        }
        canvasTrans = root!.Find("ViewRoot/Canvas") as RectTransform;
        resCanvasTrans = root.Find("ViewRoot/ResCanvas") as RectTransform;
        if (canvasTrans is null)
        {
            Log.Error("LumViewMgr.OnInit: \"ViewRoot/Canvas\" is missing or not a rect transform under " + root.GameObject.Name);
            return;
        }
        var rootCanvas = canvasTrans.GetComponent<Canvas>();
        ViewCamera = rootCanvas?.WorldCamera;
        CanvasScaler = canvasTrans.GetComponent<CanvasScaler>();
        LoadingMask = canvasTrans.Find("Loading/LoadingView")?.GetComponent<CanvasGroup>();
        layers.Build(canvasTrans);
        SetMaskBlocking(false);
    }

    /// <summary>Builds slot <paramref name="index"/> of the layer under <paramref name="root"/>.</summary>
    public void OnGenerateViewChildNode(Transform root, LumViewLayer layer, int index) => ViewLayerTree.BuildSlot(root, layer, index);

    /// <summary>Builds all six slots of the layer under any root.</summary>
    public void OnGenerateViewChildNode(Transform root, LumViewLayer layer)
    {
        for (var i = 0; i < ViewLayerTree.SlotCount; i++)
        {
            ViewLayerTree.BuildSlot(root, layer, i);
        }
    }

    /// <summary>An overriding canvas at the order, with a raycaster, on the transform's object.</summary>
    public Canvas? AddCanvas(Transform? transform, int order) => ViewLayerTree.AddCanvas(transform, order);

    public Canvas? AddCanvas(Transform? transform, LumViewLayer layer) => ViewLayerTree.AddCanvas(transform, LayerBase(layer));

    public Transform? GetViewRoot(LumViewLayer layer) => layers.Root((int)layer);

    public Transform? GetViewRoot(int layer) => layers.Root(layer);

    public void SetViewRoot(Transform? transform, LumViewLayer layer, int index, bool world) => layers.Place(transform, (int)layer, index, world);

    /// <summary>Parents any transform under slot <paramref name="index"/> of the layer.</summary>
    public void SetViewRoot(Transform? transform, int layer, int index, bool world) => layers.Place(transform, layer, index, world);

    public int SetViewRoot(Transform? transform, LumViewLayer layer, bool world) => layers.PlaceInFirstEmptySlot(transform, (int)layer, world);

    /// <summary>Parents the transform under the first empty slot of the layer (slot 5 when all hold something).</summary>
    public int SetViewRoot(Transform? transform, int layer, bool world) => layers.PlaceInFirstEmptySlot(transform, layer, world);

    /// <summary>Moves a known view to another slot of its current layer.</summary>
    public void SetViewRoot(int id, int index)
    {
        if (NodeOf(id) is { } node)
        {
            layers.OnSetViewRoot(node, node.Layer, index);
        }
    }

    /// <summary>Compacts a layer: occupied slots after empty ones move down into the empty ones.</summary>
    public void SetViewRoot(LumViewLayer layer) => layers.Compact(layer, dicUIs);

    /// <summary>Raises the view to (layer, index) when it sits below that place.</summary>
    public void SetViewTopRoot(int id, LumViewLayer layer, int index)
    {
        if (NodeOf(id) is { } node && ViewLayerTree.IsBelow(node.Layer, node.LayerIndex, layer, index))
        {
            layers.OnSetViewRoot(node, layer, index);
        }
    }

    /// <summary>Lowers the view to (layer, index) when it sits above that place.</summary>
    public void SetViewBottomRoot(int id, LumViewLayer layer, int index)
    {
        if (NodeOf(id) is { } node && ViewLayerTree.IsBelow(layer, index, node.Layer, node.LayerIndex))
        {
            layers.OnSetViewRoot(node, layer, index);
        }
    }

    /// <summary>Puts view <paramref name="id"/> just above view <paramref name="lastId"/>; only ever raises it.</summary>
    public void SetLastViewRoot(int id, int lastId)
    {
        if (NodeOf(lastId) is { } last)
        {
            var (layer, index) = ViewLayerTree.Above(last.Layer, last.LayerIndex);
            SetViewTopRoot(id, layer, index);
        }
    }

    /// <summary>Puts view <paramref name="id"/> just below view <paramref name="nextId"/>; only ever lowers it.</summary>
    public void SetNextViewRoot(int id, int nextId)
    {
        if (NodeOf(nextId) is { } next)
        {
            var (layer, index) = ViewLayerTree.Below(next.Layer, next.LayerIndex);
            SetViewBottomRoot(id, layer, index);
        }
    }

    /// <summary>Moves the view back to its row's layer and slot when both differ.</summary>
    public void OnRestViewRoot(int id)
    {
        if (NodeOf(id) is { } node && node.Layer != node.InitLayer && node.LayerIndex != node.InitLayerIndex)
        {
            layers.OnSetViewRoot(node, node.InitLayer, node.InitLayerIndex);
        }
    }

    public Canvas? GetViewCanvas(int id) => NodeOf(id)?.ViewCanvas;

    /// <summary>The view's overlay order, -1 for a view without a record.</summary>
    public int GetViewSorting(int id) => NodeOf(id) is { } node ? node.OverlayOrder : -1;

    public void SettingLayerZ(LumViewLayer layer, float z) => layers.SettingLayerZ(layer, z);

    /// <summary>Parents the transform under "ViewRoot/ResCanvas" keeping its world position, unscaled, at z 0.</summary>
    public void SetResRootCanvas(Transform? transform)
    {
        if (SetResRootCanvasByScale(transform))
        {
            transform!.LocalScale = Vector3.One;
        }
    }

    public bool SetResRootCanvasByScale(Transform? transform)
    {
        if (EngineObject.IsNull(transform) || resCanvasTrans is null)
        {
            return false;
        }
        transform!.SetParent(resCanvasTrans, true);
        var p = transform.LocalPosition;
        transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
        return true;
    }

    public bool GetViewActive(int id) =>
        NodeOf(id) is { } node && node.HandleState == LumHandleState.Show && node.HandleFinishState == LumHandleState.Show;

    public bool GetViewSurvive(int id) => dicUIs.ContainsKey(id);

    public bool IsInitiativeExit(int id) => NodeOf(id) is { } node && node.IsInitiativeExit;

    public Transform? GetViewTransform(int id) => NodeOf(id) is { } node && EngineObject.IsLive(node.Obj) ? node.Obj!.Transform : null;

    public List<int> GetRemoveFromStageIgnoreList() => stageIgnore;

    public void SetViewLogicLayer(int viewId, LumViewLayer layer)
    {
        if (NodeOf(viewId) is { } node)
        {
            node.LogicLayer = layer;
        }
    }

    public void RestViewLogicLayer(int viewId)
    {
        if (NodeOf(viewId) is { } node)
        {
            node.LogicLayer = node.InitLogicLayer;
        }
    }

    private void SetMaskBlocking(bool block)
    {
        if (EngineObject.IsLive(LoadingMask))
        {
            LoadingMask!.BlocksRaycasts = block;
        }
    }
}
