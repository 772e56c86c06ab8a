using Engine.Rendering;
using Engine.UI;

namespace Game.Interface.Guide;

/// <summary>
/// The tutorial guide's presenter. The scripts register a record per step and ask for a presentation; the
/// guide lifts or marks the node the step points at, shows tips and a finger, watches taps through its touch
/// view and reports <c>GuideFinish</c> (1008) and <c>GuideComplete</c> (1004). This file holds the records, the
/// registry and the completion sequence; the overlay and the story dialog live in the partial files beside it,
/// lifting nodes in <see cref="GuideNodeLift"/> and routing taps in <see cref="GuideTapRouter"/>.
/// </summary>
public partial class LumGuideMgr
{
    /// <summary>The smallest 32-bit integer as a sorting order: the content keeps its template's orders.</summary>
    public const int NoSorting = int.MinValue;

    public enum GuideStateType : byte
    {
        Start = 0,
        Execute = 1,
        Complete = 2,
    }

    /// <summary>One step, as the scripts registered it.</summary>
    public sealed class GuideData
    {
        public int GuideId;
        public float Delay;
        public float Alpha;
        public int PosType;
        public int GuideAudio;
        public float DesDelay;
        public string GuideDes = string.Empty;
        public bool IsUpFinish;
        public int GuideGestures;
        public Transform? GesturesRoot;
        public Transform? GesturesNode;
        public GuideStateType StateType;
    }

    /// <summary>A node that waits for a tap, and where it came from.</summary>
    public struct GuideNodeData
    {
        public int TargetPos;
        public Transform? TargetPath;
        public GameObject? BitTransform;
        public RectTransform? NodeTransform;
        public Action? Additiona;
        public Action<int, GuideNodeData>? UpComplete;
        public Action<int, GuideNodeData>? DownComplete;
    }

    /// <summary>Handles of the mask overlay.</summary>
    public struct GuideViewData
    {
        public int Guide;
        public bool IsTips;
        public GameObject? View;
        public CanvasGroup? ViewGroup;
        public Image? MaskView;
        public Image? MaskIcon;
        public Transform? ViewVessel;
        public CanvasGroup? MaskGroup;
    }

    /// <summary>Handles of one tips dialog.</summary>
    public struct GuideTipsData
    {
        public Text? TipsDes;
        public Text? TxtTips;
        public Text? TxtName;
        public RectTransform? Back;
        public GameObject? TipsView;
        public Transform? TipsFigure;
        public CanvasGroup? ViewGroup;
    }

    /// <summary>Handles of the view-tips dialog that slides in from the left.</summary>
    public struct GuideViewTipsData
    {
        public int GuideId;
        public Text? TipsDes;
        public Image? TipsFigure;
        public RectTransform? TipsView;
        public GameObject? ViewObj;
        public CanvasGroup? ViewGroup;
        public RectTransform? ImgBack;
    }

    private readonly Dictionary<int, GuideData> GuideDataMap = [];
    private readonly Map<int, GuideNodeData> nodeMap = new(30);
    private readonly Queue<GuideTipsData> TipsQueue = new(20);
    private readonly Dictionary<int, GuideTipsData> tipsMap = new(30);
    private readonly Dictionary<int, GuideNodeData> ActiveGuideMap = [];
    private readonly Queue<int> FinishGuideMap = new();
    private GuideViewData ViewData;
    private GuideTipsData TipsData;
    private GuideStoryTipsData StoryTipsData;
    private int CurGuideAudio;
    private bool tween = true;
    private LumSoundPool? audioAgent;
    private LumGuideViewHelp? helpMgr;
    private LumViewGesturesMgr? gesturesMgr;
    private readonly GuideTapRouter taps;

    public LumGuideMgr()
    {
        taps = new GuideTapRouter(nodeMap, OnDownTouchComplete, OnUpTouchComplete);
    }

    /// <summary>Taps are examined only while true.</summary>
    public bool IsEnable { get; set; }

    public Map<int, GuideNodeData> NodeMap => nodeMap;

    public Dictionary<int, GuideTipsData> TipsMap => tipsMap;

    public GuideViewTipsData ViewTipsData { get; set; }

    /// <summary>The overlay exists and blocks input.</summary>
    public bool IsActiveMaskRaycasts => EngineObject.IsLive(ViewData.ViewGroup) && ViewData.ViewGroup!.BlocksRaycasts;

    internal GuideViewData OverlayData => ViewData;

    internal GuideStoryTipsData StoryData => StoryTipsData;

    private LumSoundPool? AudioMgr => audioAgent ??= LumSingle.GetSingle<LumPoolMgr>()?.LoadPoolMgr<LumSoundPool>();

    /// <summary>Registers a step, replacing an earlier record of that id (note: alpha before delay).</summary>
    public void ParsingConditions(int guideId, float alpha, float delay, int posType, int guideAudio, float desDelay, string? guideDes, bool isUp, int guideGestures)
    {
        GuideDataMap[guideId] = new GuideData
        {
            GuideId = guideId,
            Alpha = alpha,
            Delay = delay,
            PosType = posType,
            GuideAudio = guideAudio,
            DesDelay = desDelay,
            GuideDes = guideDes ?? string.Empty,
            IsUpFinish = isUp,
            GuideGestures = guideGestures,
            StateType = GuideStateType.Start,
        };
    }

    public GuideData? GetGuideData(int guideId) => GuideDataMap.TryGetValue(guideId, out var d) ? d : null;

    /// <summary>The record of a step an overlay operation needs; null (with a warning) for a step never registered.</summary>
    private GuideData? Record(int guideId, string operation)
    {
        if (GetGuideData(guideId) is { } d)
        {
            return d;
        }
        Log.Warning(operation + ": guide step " + guideId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not registered");
        return null;
    }

    public void OnExecuteGuide(int guideId)
    {
        if (GetGuideData(guideId) is { } d)
        {
            d.StateType = GuideStateType.Execute;
        }
    }

    public void OnOpenMaskView(int guideId, int type)
    {
        if (GetGuideData(guideId) is not { } d)
        {
            return;
        }
        d.StateType = GuideStateType.Execute;
        if (type == 1)
        {
            OnActiveMask(guideId);
            if (EngineObject.IsLive(ViewData.MaskView))
            {
                ViewData.MaskView!.GameObject.SetActive(false);
            }
        }
    }

    public void OnImmediatelyComplete(int guideId) => OnCompleteGuide(guideId, false);

    public void OnComplete(int guideId)
    {
        var tips = ViewTipsData;
        if (tips.GuideId <= 0 || tips.GuideId == guideId)
        {
            tips.GuideId = 0;
            ViewTipsData = tips;
            SetGroup(tips.ViewGroup, 0f, false);
        }
        OnCompleteGuide(guideId, true);
    }

    public void OnLastComplete(int guideId) => OnComplete(guideId);

    /// <summary>Takes the tap as done, puts a finished node back, then completes the step.</summary>
    public void OnManualFinish(int guideId)
    {
        if (nodeMap.TryGetValue(guideId, out var waiting))
        {
            OnGuideFinish(guideId, waiting);
        }
        if (ActiveGuideMap.Remove(guideId, out var finished))
        {
            GuideNodeLift.OnHandleBitNode(finished);
        }
        OnLastComplete(guideId);
    }

    public void OnManualGuide(int guideId, int type)
    {
        if (type != 1 || GetGuideData(guideId) is not { } d || d.StateType == GuideStateType.Complete || nodeMap.ContainsKey(guideId))
        {
            return;
        }
        OnGuideFinish(guideId, default);
        OnActiveGuide();
    }

    /// <summary>Puts every tapped node back into its view, then completes their steps in the order they were tapped.</summary>
    public void OnActiveGuide()
    {
        foreach (var kv in ActiveGuideMap.ToArray())
        {
            GuideNodeLift.OnHandleBitNode(kv.Value);
            FinishGuideMap.Enqueue(kv.Key);
        }
        ActiveGuideMap.Clear();
        while (FinishGuideMap.TryDequeue(out var id))
        {
            OnLastComplete(id);
        }
    }

    /// <summary>The completion sequence every completion operation shares.</summary>
    private void OnCompleteGuide(int guideId, bool pushAudio)
    {
        if (GetGuideData(guideId) is not { } d || d.StateType == GuideStateType.Complete)
        {
            return;
        }
        OnRecycleTips(guideId);
        helpMgr?.OnGuideFinish(guideId);
        if (pushAudio)
        {
            AudioMgr?.OnPushSingleAudio(d.GuideAudio);
        }
        if (d.GuideGestures > 0)
        {
            d.GesturesRoot = null;
            if (EngineObject.IsLive(d.GesturesNode))
            {
                LumSingle.GetSingle<LumPoolMgr>()?.LoadPoolMgr<LumEffectPool>()?.OnUnAsset(d.GuideGestures, d.GesturesNode);
            }
            d.GesturesNode = null;
        }
        if (guideId > 0)
        {
            d.StateType = GuideStateType.Complete;
            Raise(LumEventType.GuideComplete, guideId);
        }
        if (ViewData.Guide == guideId)
        {
            ViewData.IsTips = false;
        }
        if (StoryTipsData.Guide == guideId)
        {
            SetGroup(StoryTipsData.ViewGroup, 0f, false);
        }
    }

    private static void Raise(LumEventType type, int guideId)
    {
        object payload = guideId;
        LumEngineTools.Msg = payload;
        LumEventDispatcher.Dispatch(type, payload);
    }

    private static void SetGroup(CanvasGroup? group, float alpha, bool blocks)
    {
        if (EngineObject.IsLive(group))
        {
            group!.Alpha = alpha;
            group.BlocksRaycasts = blocks;
        }
    }

    /// <summary>A view finished showing: its stored requests and gestures apply again.</summary>
    public virtual void OnReviseView(Transform? view, int viewId)
    {
        helpMgr?.OnReviseView(viewId);
        gesturesMgr?.OnReviseViewGestures(view, viewId);
    }

    /// <summary>A view was switched on or off.</summary>
    public virtual void OnActiveView(int viewId, bool active) => gesturesMgr?.OnActiveViewGestures(viewId, active);

    /// <summary>The view's instance is being destroyed.</summary>
    public virtual void OnUnAssetView(int viewId)
    {
        helpMgr?.OnUnAssetView(viewId);
        gesturesMgr?.OnDeleteViewGestures(viewId);
    }
}
