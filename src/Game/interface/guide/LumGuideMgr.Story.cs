/*
 * Plays a story step in stages that share StoryTipsData. OnShowGuideStoryTips fills and lays out
 * the hidden dialog, LoadStoryImage fetches the portrait, and after the step's delay OnPlayStory
 * finds the target node and starts the typing. The end of the typing or the skip button, whichever
 * comes first, leads to OnStoryFinish, which sets up the node to tap. The layout must be rebuilt
 * before the portrait is placed, because the portrait's height depends on the size of the text
 * box.
 */
using Engine.Tween;
using Engine.UI;

namespace Game.Interface.Guide;

/// <summary>
/// The story dialog: a portrait, a speaker's name and a text typed out letter by letter. It ends by lifting a
/// node of a view for the player to tap or, without one, by waiting for a tap on the dialog itself.
/// </summary>
public partial class LumGuideMgr
{
    /// <summary>Handles of the story dialog; kept across <see cref="OnInit"/>.</summary>
    public struct GuideStoryTipsData
    {
        /// <summary>
        /// Belongs to the portrait in ResObj: it decides whether that portrait can be reused and is
        /// passed along when it is returned.
        /// </summary>
        public int ResId;
        public int Guide;
        /// <summary>
        /// Holds the whole text and gives the box its size; TxtTips, its child, shows the letters
        /// typed so far.
        /// </summary>
        public Text? TipsDes;
        public Text? TxtTips;
        public Text? TxtName;
        public Text? NextTips;
        public Button? BtnSkip;
        public RectTransform? Back;
        public GameObject? ResObj;
        public RectTransform? TipsView;
        public RectTransform? RectName;
        public RectTransform? TipsFigure;
        public CanvasGroup? ViewGroup;
        /// <summary>
        /// Covers only the dialog under hint, while ViewGroup covers everything, so the dialog can
        /// stay hidden while the rest is already showing.
        /// </summary>
        public CanvasGroup? BackGroup;
        public CanvasGroup? CanvasMask;
        public CanvasGroup? CanvasSkip;
        public RectTransform? VerticalLayoutGroup;
        public ContentSizeFitterMax? ContentSizeFitter;
    }

    /// <summary>
    /// Makes the portrait of a unit resource id from its unit-template row and hands it over (or nothing); the
    /// unit-model agent of the battle plugs in here when it stands. By default the row's model template is
    /// instantiated through the bundle manager.
    /// </summary>
    public static Action<Config_UnitsBasis, Action<GameObject?>>? PortraitLoader;

    /// <summary>Takes a portrait back; by default it is destroyed.</summary>
    public static Action<int, GameObject>? PortraitReturner;

    private void OnSetStoryTips(GameObject go)
    {
        var t = go.Transform;
        // The right-hand side is read before the assignment, so the portrait, its id and the guide
        // id survive when the dialog's handles are replaced.
        StoryTipsData = new GuideStoryTipsData
        {
            ResId = StoryTipsData.ResId,
            Guide = StoryTipsData.Guide,
            ResObj = StoryTipsData.ResObj,
            TipsView = go.Transform as RectTransform,
            TipsDes = t.Find("hint/Dialog-Box/txt")?.GetComponent<Text>(),
            TxtTips = t.Find("hint/Dialog-Box/txt/txt")?.GetComponent<Text>(),
            TxtName = t.Find("hint/Dialog-Box/name/imgName/txtName")?.GetComponent<Text>(),
            NextTips = t.Find("hint/Dialog-Box/img/txtNextTips")?.GetComponent<Text>(),
            BtnSkip = t.Find("skip")?.GetComponent<Button>(),
            Back = t.Find("hint") as RectTransform,
            RectName = t.Find("hint/Dialog-Box/name/imgName") as RectTransform,
            TipsFigure = t.Find("hint/Dialog-Box/img/guid_Figure") as RectTransform,
            ViewGroup = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>(),
            BackGroup = GroupAt(t, "hint"),
            CanvasMask = GroupAt(t, "bg"),
            CanvasSkip = GroupAt(t, "skip"),
            VerticalLayoutGroup = t.Find("hint/Dialog-Box") as RectTransform,
            ContentSizeFitter = t.Find("hint/Dialog-Box/txt")?.GetComponent<ContentSizeFitterMax>(),
        };
        SetGroup(StoryTipsData.ViewGroup, 0f, false);
        // Skip takes no clicks until OnPlayStory starts the typing; its present alpha is kept.
        SetGroup(StoryTipsData.CanvasSkip, StoryTipsData.CanvasSkip?.Alpha ?? 1f, false);
        // The first sibling is drawn before the others, so the story lies beneath them.
        go.Transform.SetAsFirstSibling();
    }

    /// <summary>
    /// Adds a group where the object has none, so null means only that the path was not found.
    /// </summary>
    private static CanvasGroup? GroupAt(Transform root, string path) =>
        root.Find(path) is { } t ? t.GetComponent<CanvasGroup>() ?? t.GameObject.AddComponent<CanvasGroup>() : null;

    /// <summary>Opens the story dialog over a blocking overlay.</summary>
    public void OnEnableStory(int guideId, int resId, int posTag, string? name, string? des, float speed, int viewId, string? path)
    {
        ViewData.Guide = guideId;
        SetGroup(ViewData.ViewGroup, 1f, true);
        StoryTipsData.Guide = guideId;
        SetMaskIcon(false);
        OnShowGuideStoryTips(guideId, resId, posTag, name, des, speed, viewId, path);
    }

    /// <summary>Fills and plays the story dialog without touching the overlay.</summary>
    public void OnShowGuideStoryTips(int guideId, int resId, int posTag, string? name, string? des, float speed, int viewId, string? path)
    {
        if (Record(guideId, "OnShowGuideStoryTips") is not { } d || string.IsNullOrEmpty(des) || EngineObject.IsNull(StoryTipsData.TipsView))
        {
            return;
        }
        // A copy of the struct, good for reaching the handles. Changes to the portrait or its id
        // must go to StoryTipsData itself, as LoadStoryImage does.
        var s = StoryTipsData;
        ViewData.IsTips = true;
        if (EngineObject.IsLive(ViewData.MaskView))
        {
            ViewData.MaskView!.Sprite = null;
            ViewData.MaskView.GameObject.SetActive(false);
        }
        // The dialog stays invisible while the text, layout and portrait are prepared; OnPlayStory
        // shows it.
        SetGroup(s.BackGroup, 0f, s.BackGroup?.BlocksRaycasts ?? true);
        if (EngineObject.IsLive(s.ViewGroup))
        {
            s.ViewGroup!.Alpha = 1f;
        }
        if (EngineObject.IsLive(s.TxtTips))
        {
            // An earlier story may still be typing and would write over the new text.
            Tweens.Pause(s.TxtTips!);
            s.TxtTips!.TextValue = string.Empty;
        }
        if (EngineObject.IsLive(s.TipsDes))
        {
            s.TipsDes!.TextValue = des!;
        }
        if (EngineObject.IsLive(s.TxtName))
        {
            s.TxtName!.TextValue = name ?? string.Empty;
        }
        s.NextTips?.GameObject.SetActive(false);
        // Listeners add up, so those of the previous story must go, or one click would also run
        // its ending.
        s.BtnSkip?.OnClick.RemoveAllListeners();
        if (EngineObject.IsLive(s.CanvasMask))
        {
            // Without a delay the background has its final alpha at once; with one it stays clear
            // until OnPlayStory sets it.
            s.CanvasMask!.Alpha = d.Delay > 0 ? 0f : d.Alpha;
        }
        var rect = s.TipsView!.Rect;
        var w = rect.Width;
        var h = rect.Height;
        // Tag 2 mirrors the portrait and places things by the dialog's width: at 1920 the name
        // goes to 1270 and the figure to 1397. Tag 1 keeps the portrait unmirrored, with the name
        // at -29, the figure at 123 and the next hint at 1605. Other tags keep the previous
        // arrangement.
        if (posTag == 2)
        {
            SetX(s.NextTips?.RectTransform, -95f);
            SetX(s.RectName, w - 650f);
            SetX(s.TipsFigure, w - 523f);
            if (s.TipsFigure is not null)
            {
                s.TipsFigure.LocalScale = new Vector3(-1f, 1f, 1f);
            }
        }
        else if (posTag == 1)
        {
            SetX(s.RectName, -29f);
            SetX(s.NextTips?.RectTransform, w - 315f);
            SetX(s.TipsFigure, 123f);
            if (s.TipsFigure is not null)
            {
                s.TipsFigure.LocalScale = Vector3.One;
            }
        }
        if (EngineObject.IsLive(s.ContentSizeFitter))
        {
            s.ContentSizeFitter!.maxWidth = w - 280f;
        }
        if (EngineObject.IsLive(s.Back))
        {
            // For a height of 1080, type 1 gives 540 - 500 = 40, type 2 gives -40 and type 5 gives
            // 0. Other values leave the dialog where it is.
            var y = d.PosType switch
            {
                1 => (float?)(h / 2 - 500),
                2 => 500 - h / 2,
                5 => 0f,
                _ => null,
            };
            if (y is { } ay)
            {
                s.Back!.AnchoredPosition = new Vector2(s.Back.AnchoredPosition.X, ay);
            }
        }
        if (EngineObject.IsLive(s.TipsDes))
        {
            // The text is rebuilt before the box around it, and both at once, because the height
            // read next would otherwise still be that of the previous text.
            LayoutRebuilder.ForceRebuildLayoutImmediate(s.TipsDes!.RectTransform);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(s.VerticalLayoutGroup);
        // The portrait moves up by what the box has grown beyond 214: a height of 300 gives 86,
        // and a missing box gives 0.
        var offset = (s.VerticalLayoutGroup?.Rect.Height ?? 214f) - 214f;
        // The delay starts only when the portrait is there or known to be missing, so loading time
        // comes on top of it. Delay is in seconds: 0.5 becomes 500 ms.
        LoadStoryImage(resId, offset, () => Timers()?.AddOnceIntsTimer(() =>
        {
            OnPlayStory(d, speed, viewId, path);
            return false;
        }, (long)MathF.Round(d.Delay * 1000f), 0));
    }

    private static void SetX(RectTransform? t, float x)
    {
        if (EngineObject.IsLive(t))
        {
            t!.AnchoredPosition = new Vector2(x, t.AnchoredPosition.Y);
        }
    }

    /// <summary>
    /// Makes sure the right portrait is shown, then runs the continuation. A loader plugged in
    /// through PortraitLoader must call back even when it has no model, because the story goes on
    /// only from that callback.
    /// </summary>
    private void LoadStoryImage(int resId, float offset, Action then)
    {
        // Consecutive lines of one speaker keep the portrait as it stands, without loading it
        // again.
        if (resId == StoryTipsData.ResId && EngineObject.IsLive(StoryTipsData.ResObj))
        {
            then();
            return;
        }
        // Must come before ResId changes, since the old portrait is returned under its old id.
        OnPushStoryResObj();
        Config_UnitsBasis? row = null;
        // The rows are searched by their ResId field and the first match wins.
        foreach (var r in Config_UnitsBasis.Datas.Values)
        {
            if (r.ResId == resId)
            {
                row = r;
                break;
            }
        }
        if (row is null)
        {
            // Without a portrait the story still plays; stopping here would leave the overlay blocking input.
            Log.Warning("Guide story: no unit-template row for portrait " + resId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            then();
            return;
        }
        StoryTipsData.ResId = resId;
        // A row without a story position or scale falls back to 0 and 1 per axis; the depth scale
        // is 1 in either case.
        var position = new Vector3(row.StoryPosition?.X ?? 0f, (row.StoryPosition?.Y ?? 0f) + offset, row.StoryPosition?.Z ?? 0f);
        var scale = new Vector3(row.StoryScale?.X ?? 1f, row.StoryScale?.Y ?? 1f, 1f);
        var loader = PortraitLoader ?? LoadPortraitTemplate;
        loader(row, model =>
        {
            // The dialog may have been destroyed while the model loaded. Without a model or a
            // figure to hold it, the story goes on with no portrait.
            if (EngineObject.IsLive(model) && EngineObject.IsLive(StoryTipsData.TipsFigure))
            {
                LumEngineTools.SetLayer(model, LumLayerMask.UILayer);
                StoryTipsData.ResObj = model;
                // Parented first, because the scale and position that follow are relative to the
                // figure.
                model!.Transform.SetParent(StoryTipsData.TipsFigure, false);
                model.Transform.LocalScale = scale;
                model.Transform.LocalPosition = position;
            }
            then();
        });
    }

    /// <summary>
    /// Hands over a fresh instance, not the loaded template, so the default return path may destroy
    /// it. An empty path or a failed load reports null.
    /// </summary>
    private static void LoadPortraitTemplate(Config_UnitsBasis row, Action<GameObject?> done)
    {
        var explorer = LumSingle.GetSingle<LumExplorerMgr>();
        if (explorer is null || string.IsNullOrEmpty(row.ResPtah))
        {
            done(null);
            return;
        }
        explorer.Load<GameObject>(row.ResPtah!, t => done(EngineObject.IsLive(t) ? EngineObject.Instantiate(t!) : null), true);
    }

    /// <summary>Returns the portrait to its pool and forgets it.</summary>
    public void OnPushStoryResObj()
    {
        if (EngineObject.IsLive(StoryTipsData.ResObj))
        {
            var obj = StoryTipsData.ResObj!;
            if (PortraitReturner is { } give)
            {
                give(StoryTipsData.ResId, obj);
            }
            else
            {
                EngineObject.Destroy(obj);
            }
        }
        // ResId keeps its old value; the missing object alone is enough to stop LoadStoryImage
        // from reusing it.
        StoryTipsData.ResObj = null;
    }

    private void OnPlayStory(GuideData d, float speed, int viewId, string? path)
    {
        var s = StoryTipsData;
        Transform? target = null;
        // With no view id, or a view that is not open, the target stays null and the story ends
        // with a tap on the dialog.
        if (viewId > 0 && LumViewMgr.Instance.GetViewTransform(viewId) is { } view)
        {
            target = string.IsNullOrEmpty(path) ? null : view.Find(path!);
            // The view is open but the node is not there, or no path was given: the story is
            // hidden and the overlay stops blocking, so the player can go on.
            if (target is null)
            {
                SetGroup(s.ViewGroup, 0f, s.ViewGroup?.BlocksRaycasts ?? false);
                OnActiveMaskRaycasts(false);
                return;
            }
        }
        SetGroup(s.BackGroup, 1f, s.BackGroup?.BlocksRaycasts ?? true);
        if (EngineObject.IsLive(s.CanvasMask))
        {
            s.CanvasMask!.Alpha = d.Alpha;
        }
        var story = s.TipsDes?.TextValue ?? string.Empty;
        if (EngineObject.IsLive(s.CanvasSkip))
        {
            s.CanvasSkip!.BlocksRaycasts = true;
        }
        // Shared by the skip button and the end of the typing. Whichever comes first finishes the
        // story, and later calls, such as a second click on skip, do nothing.
        var finished = false;
        void Finish()
        {
            if (finished)
            {
                return;
            }
            finished = true;
            OnStoryFinish(d, viewId, target);
        }
        s.BtnSkip?.OnClick.AddListener(() =>
        {
            Finish();
            if (EngineObject.IsLive(s.TxtTips))
            {
                // Skipping stops the typing and shows the whole text, so the player can still read
                // it while the node waits.
                Tweens.Pause(s.TxtTips!);
                s.TxtTips!.TextValue = story;
            }
        });
        if (EngineObject.IsLive(s.TxtTips))
        {
            // Here speed is the time per letter: 40 letters at 0.05 take 2 s.
            s.TxtTips!.TweenText(story, story.Length * speed).SetEase(Ease.Linear).OnComplete(Finish);
        }
        else
        {
            Finish();
        }
        OnPlayAudio(d.GuideAudio);
    }

    private void OnStoryFinish(GuideData d, int viewId, Transform? target)
    {
        var s = StoryTipsData;
        OnGenerateGestures(d, viewId, NoSorting, target);
        if (EngineObject.IsLive(s.CanvasSkip))
        {
            s.CanvasSkip!.BlocksRaycasts = false;
        }
        // The hint to tap on appears only for stories without a view, where the dialog itself
        // takes the tap.
        s.NextTips?.GameObject.SetActive(viewId <= 0);
        if (target is null)
        {
            if (EngineObject.IsLive(s.TipsView))
            {
                // The dialog's root is the node, so a tap within its rectangle ends the step.
                // Nothing is lifted, hence OnGuideComplete and not OnGuideFinish.
                nodeMap[d.GuideId] = new GuideNodeData
                {
                    TargetPos = -1,
                    TargetPath = s.TipsView!.Parent,
                    NodeTransform = s.TipsView,
                    UpComplete = OnGuideComplete,
                    DownComplete = OnGuideComplete,
                };
            }
            return;
        }
        // The target is lifted into the overlay and takes taps only after the step's delay and 0.2
        // s have passed once more.
        OnCopyNodeToView(d.GuideId, target);
    }
}
