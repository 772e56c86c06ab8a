/*
 * Builds the guide overlay and runs a step on it, from highlight through tap to clean-up. OnInit
 * requests the templates; each one goes through Place, whose set-up callback fills the shared
 * handles, which stay empty until then. A display method marks or lifts a target and enters it in
 * nodeMap under its guide id, in some cases only after a timer. Touches reach the router while
 * IsEnable is set, and the record's callback, such as OnGuideFinish, takes the node out of
 * nodeMap. OnCloseView gives back what was borrowed and hides the rest; Destroy also drops the
 * objects made here.
 */
using Engine.Assets;
using Engine.Rendering;
using Engine.Tween;
using Engine.UI;

namespace Game.Interface.Guide;

/// <summary>
/// The overlay: its templates, masks, tips and finger gestures, and when nodes are lifted and taps examined.
/// Lifting and putting back is <see cref="GuideNodeLift"/>'s; routing the touch view's presses and releases to
/// the waiting nodes is <see cref="GuideTapRouter"/>'s.
/// </summary>
public partial class LumGuideMgr
{
    public const string GuideViewPath = "View/Com/Guide/GuideView";
    public const string GuideTouchViewPath = "View/Com/Guide/GuideTouchView";
    public const string GuideTipsPath = "View/Com/Guide/GuideTips";
    public const string GuideViewTipsPath = "View/Com/Guide/GuideViewTips";
    public const string GuideStoryTipsPath = "View/Com/Guide/GuideStoryTips";

    /// <summary>The view's own finger effect a step's finger replaces on the same node.</summary>
    private const int ViewFingerEffect = 203016;

    /// <summary>
    /// Holds the objects instantiated by Place and OnGenerateTips, so that Destroy can remove them
    /// wherever they have been parented since. Story portraits are not in it; OnPushStoryResObj
    /// gives those back.
    /// </summary>
    private readonly List<GameObject> made = [];

    /// <summary>Requests the five overlay templates and binds the request and gesture services.</summary>
    public virtual void OnInit()
    {
        // The handles are emptied before loading, so until a template arrives the live checks on
        // them fail and the display methods return early. StoryTipsData is left alone because
        // OnSetStoryTips carries its portrait over.
        ViewData = default;
        TipsData = default;
        ViewTipsData = default;
        helpMgr = LumSingle.GetSingle<LumGuideViewHelp>();
        gesturesMgr = LumSingle.GetSingle<LumViewGesturesMgr>();
        var explorer = LumSingle.GetSingle<LumExplorerMgr>();
        if (explorer is null)
        {
            return;
        }
        // Each callback fills only its own set of handles, so the templates may arrive in any
        // order. The number is the slot passed on to SetViewRoot: story tips 0, overlay 1, touch
        // view 2, tips 3, view tips 4.
        explorer.Load<GameObject>(GuideViewPath, t => Place(t, 1, OnSetGuideView), false);
        explorer.Load<GameObject>(GuideTipsPath, t => Place(t, 3, OnSetGuideTips), false);
        explorer.Load<GameObject>(GuideViewTipsPath, t => Place(t, 4, OnSetGuideViewTips), false);
        explorer.Load<GameObject>(GuideTouchViewPath, t => Place(t, 2, OnSetTouchView), false);
        explorer.Load<GameObject>(GuideStoryTipsPath, t => Place(t, 0, OnSetStoryTips), false);
    }

    /// <summary>
    /// Turns a loaded template into a live overlay part. A template that failed to load is skipped,
    /// which leaves that part's handles empty while the others still work.
    /// </summary>
    private void Place(GameObject? template, int slot, Action<GameObject> setUp)
    {
        if (EngineObject.IsNull(template))
        {
            return;
        }
        var go = EngineObject.Instantiate(template!);
        made.Add(go);
        LumViewMgr.Instance.SetViewRoot(go.Transform, LumViewLayer.Guide, slot, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        // Zero offsets put the edges exactly on the anchors, so a part with stretched anchors
        // fills its parent whatever the screen size.
        if (go.Transform is RectTransform rect)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        LumEngineTools.SetLayer(go, LumLayerMask.UILayer);
        setUp(go);
    }

    /// <summary>
    /// Reuses the object's group or adds one, and starts it invisible and letting input through, so
    /// a freshly loaded part cannot cover the game before a step asks for it.
    /// </summary>
    private static CanvasGroup NewGroup(GameObject go)
    {
        var g = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        g.Alpha = 0f;
        g.BlocksRaycasts = false;
        return g;
    }

    private void OnSetGuideView(GameObject go)
    {
        ViewData.View = go;
        ViewData.ViewGroup = NewGroup(go);
        ViewData.ViewVessel = go.Transform.Find("ViewVessel");
        ViewData.MaskIcon = go.Transform.Find("mask")?.GetComponent<Image>();
        ViewData.MaskView = go.Transform.Find("GuideMask")?.GetComponent<Image>();
        ViewData.MaskGroup = go.Transform.Find("DelayMask")?.GetComponent<CanvasGroup>();
        // DelayMask blocks input only between lifting a node and accepting taps on it;
        // OnCopyNodeToView turns it on and its timer turns it off.
        if (EngineObject.IsLive(ViewData.MaskGroup))
        {
            ViewData.MaskGroup!.BlocksRaycasts = false;
        }
        if (EngineObject.IsLive(ViewData.MaskView))
        {
            ViewData.MaskView!.GameObject.SetActive(false);
        }
    }

    private void OnSetTouchView(GameObject go) => taps.Bind(go, OnDownTouchIgnore, OnUpTouchIgnore);

    /// <summary>
    /// The loaded tips object serves as the pattern that OnGenerateTips copies, so it stays hidden
    /// itself.
    /// </summary>
    private void OnSetGuideTips(GameObject go)
    {
        TipsData = TipsOf(go);
        SetGroup(TipsData.ViewGroup, 0f, false);
    }

    /// <summary>
    /// Collects the handles of one tips object by path. It runs for the pattern and again for each
    /// copy, because handles taken from the pattern would point at the pattern's children. A path
    /// that is missing leaves a null handle, which callers test for.
    /// </summary>
    private static GuideTipsData TipsOf(GameObject go)
    {
        var t = go.Transform;
        return new GuideTipsData
        {
            TipsView = go,
            Back = t.Find("hint") as RectTransform,
            TipsDes = t.Find("hint/Dialog-Box/txt")?.GetComponent<Text>(),
            TxtTips = t.Find("hint/Dialog-Box/txt/txt")?.GetComponent<Text>(),
            TxtName = t.Find("hint/Dialog-Box/name/imgName/txtName")?.GetComponent<Text>(),
            TipsFigure = t.Find("hint/Dialog-Box/img/guid_Figure"),
            ViewGroup = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>(),
        };
    }

    private void OnSetGuideViewTips(GameObject go)
    {
        var t = go.Transform;
        ViewTipsData = new GuideViewTipsData
        {
            ViewObj = go,
            ViewGroup = NewGroup(go),
            TipsView = t.Find("hint") as RectTransform,
            TipsDes = t.Find("hint/imgDialog/txt")?.GetComponent<Text>(),
            TipsFigure = t.Find("hint/imgDialog/img/guid_Figure")?.GetComponent<Image>(),
            ImgBack = t.Find("hint/imgDialog") as RectTransform,
        };
    }

    /// <summary>A highlight of <paramref name="target"/>: type 1 blocks input and lifts the node, others mark it in place.</summary>
    public void OnEnableMask(int guideId, int viewId, int type, int delay, int sorting, Transform? target)
    {
        if (EngineObject.IsNull(ViewData.View))
        {
            Log.Warning("Guide View Must Load");
            return;
        }
        if (type == 1)
        {
            // Checked before anything is blocked: a missing target must not leave the overlay
            // swallowing input with nothing to tap.
            if (EngineObject.IsNull(target))
            {
                return;
            }
            ViewData.Guide = guideId;
            SetMaskIcon(false);
            // Input is blocked from the start while the overlay keeps its alpha until the timer
            // fires, so the player cannot tap elsewhere during the delay.
            ViewData.ViewGroup!.BlocksRaycasts = true;
            Timers()?.AddOnceIntsTimer(() =>
            {
                // The view may have closed or the overlay been destroyed during the delay, so both
                // are tested again before use.
                if (EngineObject.IsNull(target) || EngineObject.IsNull(ViewData.ViewGroup))
                {
                    return false;
                }
                ViewData.ViewGroup!.Alpha = 1f;
                SetMaskIcon(true);
                // The tips go onto the target before it is lifted. The node moves into the
                // overlay, so no extra sorting order is asked for.
                OnShowGuideTips(guideId, viewId, NoSorting, target);
                OnCopyNodeToView(guideId, target);
                return false;
            }, delay, 0);
            return;
        }
        // In the other types the overlay is invisible and lets input through: the node stays in
        // its own view and can react to the tap itself while the guide watches for it.
        ViewData.ViewGroup!.Alpha = 0f;
        SetMaskIcon(true);
        OnShowGuideTips(guideId, viewId, sorting, target);
        ViewData.ViewGroup.BlocksRaycasts = false;
        if (target?.GetComponent<RectTransform>() is { } rect)
        {
            // The node was not lifted, so it can take taps at once, without the timer that
            // OnCopyNodeToView uses. Press and release both lead to OnGuideFinish, which ignores a
            // step already complete.
            nodeMap[guideId] = new GuideNodeData
            {
                TargetPos = -1,
                NodeTransform = rect,
                UpComplete = OnGuideFinish,
                DownComplete = OnGuideFinish,
            };
        }
    }

    /// <summary>Makes the overlay opaque and blocking with the mask image off, then marks the node in place after <paramref name="delay"/> ms.</summary>
    public void OnCanWaive(int guideId, int viewId, int delay, int sorting, Transform? target)
    {
        if (EngineObject.IsNull(ViewData.View))
        {
            return;
        }
        // Blocks input for the length of the delay only: the timer calls OnEnableMask with type 2,
        // which clears both the alpha and the blocking again.
        SetGroup(ViewData.ViewGroup, 1f, true);
        SetMaskIcon(false);
        Timers()?.AddOnceIntsTimer(() =>
        {
            OnEnableMask(guideId, viewId, 2, 0, sorting, target);
            return false;
        }, delay, 0);
    }

    /// <summary>An effect node: a press inside runs the scripts' callback.</summary>
    public void OnAddNodeEffect(int guideId, int viewId, int type, Transform? target, Action? action)
    {
        OnOpenMaskView(guideId, type);
        SetMaskIcon(false);
        // Only the press has a callback here. An entry already waiting under the same guide id is
        // replaced.
        nodeMap[guideId] = new GuideNodeData
        {
            TargetPos = 0,
            NodeTransform = target?.GetComponent<RectTransform>(),
            Additiona = action,
            DownComplete = OnEffectComplete,
        };
    }

    /// <summary>The tips dialog over the target, typed out, then the finger.</summary>
    public void OnShowGuideTips(int guideId, int viewId, int sorting, Transform? target)
    {
        if (EngineObject.IsNull(target) || Record(guideId, "OnShowGuideTips") is not { } d)
        {
            return;
        }
        // A step without text has no dialog to type out, so its finger appears straight away.
        if (string.IsNullOrEmpty(d.GuideDes))
        {
            OnGenerateGestures(d, viewId, sorting, target);
            return;
        }
        if (target!.GetComponent<RectTransform>() is not { } targetRect)
        {
            return;
        }
        var tips = OnGenerateTips(sorting);
        // Back is null when the tips template has not arrived and no free dialog is queued; the
        // step then shows neither dialog nor finger.
        if (EngineObject.IsNull(tips.Back))
        {
            return;
        }
        tipsMap[guideId] = tips;
        ViewData.IsTips = true;
        SetGroup(tips.ViewGroup, 1f, false);
        if (EngineObject.IsLive(tips.TipsFigure))
        {
            tips.TipsFigure!.LocalPosition = new Vector3(-100f, -7f, 0f);
            tips.TipsFigure.LocalScale = Vector3.One;
        }
        if (EngineObject.IsLive(tips.TxtTips))
        {
            tips.TxtTips!.Transform.LocalPosition = Vector3.Zero;
            // A dialog from the free queue may still be typing its last text; without the pause
            // that tween would go on writing over the new one.
            Tweens.Pause(tips.TxtTips);
            tips.TxtTips.TextValue = string.Empty;
        }
        if (EngineObject.IsLive(tips.TipsDes))
        {
            // TipsDes gets the whole text at once and its layout is rebuilt, then its parent's, so
            // the box has its final size before the first letter. TxtTips, a child of TipsDes, is
            // the one that types.
            tips.TipsDes!.TextValue = d.GuideDes;
            LayoutRebuilder.ForceRebuildLayoutImmediate(tips.TipsDes.RectTransform);
            LayoutRebuilder.ForceRebuildLayoutImmediate(tips.TipsDes.Transform.Parent as RectTransform);
        }
        if (EngineObject.IsLive(tips.TxtTips))
        {
            // Here DesDelay is the time for the whole text, not for one letter. The finger waits
            // for the end of the typing.
            tips.TxtTips!.TweenText(d.GuideDes, d.DesDelay).SetEase(Ease.Linear).OnComplete(() => OnGenerateGestures(d, viewId, sorting, target));
        }
        else
        {
            OnGenerateGestures(d, viewId, sorting, target);
        }
        OnPlayAudio(d.GuideAudio);
        // Only Back moves under the target, so the dialog follows it; the root and its group stay
        // behind. OnRecycleTips has to bring Back home.
        tips.Back!.SetParent(target, false);
        var h = targetRect.Rect.Height;
        // Height of the dialog relative to the target. For a target 100 high, type 1 gives 50 +
        // 350 = 400, type 2 gives 50 - 350 = -300 and type 5 gives 0; other values keep the
        // present height. The cast gives the switch a nullable type, which null alone could not.
        var y = d.PosType switch
        {
            1 => (float?)(h / 2 + 350),
            2 => h / 2 - 350,
            5 => 0f,
            _ => null,
        };
        if (y is { } ay)
        {
            tips.Back.AnchoredPosition = new Vector2(tips.Back.AnchoredPosition.X, ay);
        }
    }

    /// <summary>
    /// Hands out a free dialog if one is queued, else copies the pattern. An empty result means the
    /// pattern is not loaded, and the caller must test Back.
    /// </summary>
    private GuideTipsData OnGenerateTips(int sorting)
    {
        if (TipsQueue.TryDequeue(out var free))
        {
            return free;
        }
        if (EngineObject.IsNull(TipsData.TipsView))
        {
            return default;
        }
        var copy = EngineObject.Instantiate(TipsData.TipsView!);
        made.Add(copy);
        var tips = TipsOf(copy);
        SetGroup(tips.ViewGroup, 1f, false);
        if (sorting != NoSorting && tips.Back?.GetComponent<Canvas>() is { } canvas)
        {
            // Added to the canvas's own order rather than replacing it, so the dialog keeps its
            // place relative to the pattern's setting.
            canvas.SortingOrder += sorting;
        }
        copy.Transform.SetParent(TipsData.TipsView!.Transform, false);
        return tips;
    }

    /// <summary>Returns the step's tips dialog to the free queue.</summary>
    internal void OnRecycleTips(int guideId)
    {
        // The entry leaves tipsMap even when Back is dead. Such a dialog is dropped rather than
        // queued, since OnGenerateTips hands out queued dialogs unchecked.
        if (!tipsMap.Remove(guideId, out var tips) || EngineObject.IsNull(tips.Back))
        {
            return;
        }
        TipsQueue.Enqueue(tips);
        // Back under its own root first, so that the fade reaches the panel's canvas too.
        if (EngineObject.IsLive(tips.TipsView))
        {
            tips.Back!.SetParent(tips.TipsView!.Transform, false);
            tips.Back.LocalPosition = Vector3.Zero;
        }
        SetGroup(tips.ViewGroup, 0f, false);
    }

    private void OnGenerateGestures(GuideData d, int viewId, int sorting, Transform? root)
    {
        // GesturesRoot remembers where the finger was last asked for, so a second call for the
        // same root, such as from a repeated step, does not add a second finger.
        if (d.GuideGestures <= 0 || EngineObject.IsNull(root) || d.GesturesRoot == root)
        {
            return;
        }
        // Set before the load starts, so a repeated call is also refused while the effect is still
        // on its way.
        d.GesturesRoot = root;
        gesturesMgr?.OnCheckGestures(viewId, root, ViewFingerEffect);
        var pools = LumSingle.GetSingle<LumPoolMgr>();
        pools?.Load<LumEffectPool, Transform>(d.GuideGestures, t =>
        {
            if (EngineObject.IsNull(t))
            {
                return;
            }
            // The step may have completed, or its node gone, while the effect was loading. The
            // finger then goes straight back to the pool it came from, as nobody else would return
            // it.
            if (d.StateType != GuideStateType.Complete && EngineObject.IsLive(root))
            {
                d.GesturesNode = t;
                LumEngineTools.SetLayer(t, LumLayerMask.UILayer);
                t!.SetParent(root, false);
                t.LocalPosition = Vector3.Zero;
                if (sorting != NoSorting)
                {
                    t.GetComponent<LumEffectController>()?.SetRendererSortingOrder(sorting);
                }
            }
            else
            {
                pools.LoadPoolMgr<LumEffectPool>()?.OnUnAsset(d.GuideGestures, t);
            }
        });
    }

    /// <summary>Lifts the target into the overlay; it takes taps once the step's delay and 0.2 s have passed.</summary>
    private void OnCopyNodeToView(int guideId, Transform? target)
    {
        if (EngineObject.IsNull(target) || target!.GetComponent<RectTransform>() is not { } rect || Record(guideId, "OnCopyNodeToView") is not { } d)
        {
            return;
        }
        var record = GuideNodeLift.Lift(rect, ViewData.ViewVessel, ViewData.MaskView);
        record.UpComplete = OnGuideFinish;
        record.DownComplete = OnGuideFinish;
        // Blocks input while keeping the mask's present alpha, so the waiting time does not show.
        SetGroup(ViewData.MaskGroup, ViewData.MaskGroup?.Alpha ?? 0f, true);
        Timers()?.AddOnceIntsTimer(() =>
        {
            if (EngineObject.IsLive(rect))
            {
                // Taps are matched against nodeMap, so leaving the node out of it until now is
                // what makes early presses count for nothing. With a delay of 0.5 s the timer runs
                // for (0.5 + 0.2) * 1000 = 700 ms.
                nodeMap[guideId] = record;
            }
            // Released whether or not the node survived, or input would stay blocked for good.
            if (EngineObject.IsLive(ViewData.MaskGroup))
            {
                ViewData.MaskGroup!.BlocksRaycasts = false;
            }
            return false;
        }, (long)MathF.Round((d.Delay + 0.2f) * 1000f), 0);
    }

    /// <summary>A press on the touch view.</summary>
    public void OnDownTouchIgnore(Vector2 screenPoint, Camera? camera)
    {
        if (IsEnable)
        {
            taps.Press(screenPoint, camera);
        }
    }

    /// <summary>A release on the touch view; a view's own finger under the point hides too.</summary>
    public void OnUpTouchIgnore(Vector2 screenPoint, Camera? camera)
    {
        if (!IsEnable)
        {
            return;
        }
        taps.Release(screenPoint, camera);
        gesturesMgr?.OnCheckSystemUp(screenPoint, camera);
    }

    /// <summary>
    /// True means the press hit the waiting node. A step with IsUpFinish gives false here whatever
    /// the point, which leaves it to the release. A press beside the node gives false and starts
    /// the pulse.
    /// </summary>
    public bool OnDownTouchComplete(int guid, Vector2 screenPoint, Camera? camera)
    {
        if (!nodeMap.TryGetValue(guid, out var node) || GetGuideData(guid) is not { } d || d.IsUpFinish)
        {
            return false;
        }
        if (GuideTapRouter.Inside(node.NodeTransform, screenPoint, camera))
        {
            return true;
        }
        // A completed step stays complete: a stray press must not revive it for a second finish.
        if (d.StateType != GuideStateType.Complete)
        {
            d.StateType = GuideStateType.Execute;
        }
        OnTagEmpty();
        return false;
    }

    /// <summary>
    /// The release counterpart: it tests only the node and the point, not the step's data, and
    /// leaves the step's state unchanged.
    /// </summary>
    public bool OnUpTouchComplete(int guid, Vector2 screenPoint, Camera? camera)
    {
        if (!nodeMap.TryGetValue(guid, out var node))
        {
            return false;
        }
        if (GuideTapRouter.Inside(node.NodeTransform, screenPoint, camera))
        {
            return true;
        }
        OnTagEmpty();
        return false;
    }

    /// <summary>The silhouette of the lifted node pulses once when the player presses beside it.</summary>
    private void OnTagEmpty()
    {
        // The tween flag is true when no pulse is running. Presses during a pulse are ignored, so
        // quick tapping cannot restart it, and without a waiting node there is nothing to point
        // at.
        if (!tween || nodeMap.Count == 0 || EngineObject.IsNull(ViewData.MaskView))
        {
            return;
        }
        tween = false;
        var mask = ViewData.MaskView!;
        mask.GameObject.SetActive(true);
        Tweens.Pause(mask.Transform);
        // The silhouette starts at five times its size and shrinks onto the node in 0.35 s, then
        // is hidden again.
        mask.Transform.LocalScale = new Vector3(5f, 5f, 1f);
        mask.Transform.TweenScale(Vector3.One, 0.35f).SetEase(Ease.Linear).OnComplete(() =>
        {
            tween = true;
            if (EngineObject.IsLive(mask))
            {
                mask.GameObject.SetActive(false);
            }
        });
    }

    internal bool Pulsing => !tween;

    /// <summary>
    /// Ends a step whose node was marked or lifted. The Complete check lets a press and a release
    /// both arrive here without ending a completed step again.
    /// </summary>
    public void OnGuideFinish(int guid, GuideNodeData record)
    {
        if (GetGuideData(guid) is not { } d || d.StateType == GuideStateType.Complete)
        {
            return;
        }
        // The node leaves nodeMap before the event goes out, so listeners find the step no longer
        // waiting. The record moves to ActiveGuideMap, as it is still needed to put the node back.
        nodeMap.Remove(guid);
        ActiveGuideMap[guid] = record;
        Raise(LumEventType.GuideFinish, guid);
    }

    /// <summary>
    /// Ends a story step that waited for a tap on the dialog itself. Nothing was lifted, so no
    /// record is kept for putting back and the step goes straight to OnLastComplete.
    /// </summary>
    public void OnGuideComplete(int guid, GuideNodeData record)
    {
        if (GetGuideData(guid) is not { } d || d.StateType == GuideStateType.Complete)
        {
            return;
        }
        nodeMap.Remove(guid);
        OnLastComplete(guid);
    }

    public void OnEffectComplete(int guid, GuideNodeData nodeData)
    {
        // Removed before the callback runs: the callback may register a new node under the same
        // guide id, and removing afterwards would delete that one.
        nodeMap.Remove(guid);
        nodeData.Additiona?.Invoke();
    }

    public void OnPlayAudio(int audio)
    {
        // A step without audio leaves the current sound and CurGuideAudio as they are.
        if (audio <= 0)
        {
            return;
        }
        // The earlier id is saved first because CurGuideAudio is overwritten; it is handed over
        // only after the new sound has been started.
        var previous = CurGuideAudio;
        CurGuideAudio = audio;
        AudioMgr?.OnAutoPlayAudio(audio);
        AudioMgr?.OnPushSingleAudio(previous);
    }

    public void OnPlayGuideAudio(int guideId)
    {
        if (Record(guideId, "OnPlayGuideAudio") is { } d)
        {
            OnPlayAudio(d.GuideAudio);
        }
    }

    /// <summary>
    /// An opaque, blocking overlay without the mask image and without a target; it stays until
    /// another call changes the group.
    /// </summary>
    public void OnActiveMask(int guideId)
    {
        ViewData.Guide = guideId;
        SetMaskIcon(false);
        SetGroup(ViewData.ViewGroup, 1f, true);
    }

    /// <summary>
    /// Alpha is 0 either way, so true gives an invisible overlay that swallows input and false
    /// gives one that does nothing.
    /// </summary>
    public void OnActiveMaskRaycasts(bool enable) => SetGroup(ViewData.ViewGroup, 0f, enable);

    private void SetMaskIcon(bool on)
    {
        if (EngineObject.IsLive(ViewData.MaskIcon))
        {
            ViewData.MaskIcon!.Enabled = on;
        }
    }

    /// <summary>Puts tapped nodes back, forgets waiting ones and hides every overlay part.</summary>
    public void OnCloseView()
    {
        // Comes before the early return, so touches are ignored even when the overlay never
        // loaded.
        IsEnable = false;
        if (EngineObject.IsNull(ViewData.ViewGroup))
        {
            return;
        }
        // Nodes go back to their views before the vessel is emptied below; a node still in the
        // vessel by then would be destroyed with it.
        OnActiveGuide();
        // Lifted nodes still waiting for their tap belong to their views: they go back, not into the bin with
        // the overlay's own children.
        foreach (var kv in taps.Snapshot())
        {
            GuideNodeLift.OnHandleBitNode(kv.Value);
        }
        nodeMap.Clear();
        OnPushStoryResObj();
        ViewData.IsTips = false;
        SetGroup(ViewData.ViewGroup, 0f, false);
        SetGroup(TipsData.ViewGroup, 0f, false);
        SetGroup(ViewTipsData.ViewGroup, 0f, false);
        SetGroup(StoryTipsData.ViewGroup, 0f, false);
        // A skip button left armed could still finish a story that is already closed.
        StoryTipsData.BtnSkip?.OnClick.RemoveAllListeners();
        if (EngineObject.IsLive(ViewData.ViewVessel))
        {
            var vessel = ViewData.ViewVessel!;
            // Runs from the last child down, so the remaining indexes stay valid even if a child
            // leaves the list at once.
            for (var i = vessel.ChildCount - 1; i >= 0; i--)
            {
                EngineObject.Destroy(vessel.GetChild(i).GameObject);
            }
        }
        var guideRoot = LumViewMgr.Instance.GetViewRoot(LumViewLayer.Guide);
        foreach (var tips in tipsMap.Values)
        {
            if (EngineObject.IsLive(tips.TipsView))
            {
                // Dialogs are kept for reuse, not destroyed. Those whose root is dead are left
                // out, because the queue is not checked on the way out.
                TipsQueue.Enqueue(tips);
                SetGroup(tips.ViewGroup, 0f, false);
                tips.TipsView!.Transform.SetParent(guideRoot, false);
            }
        }
        tipsMap.Clear();
    }

    /// <summary>Closes the overlay and destroys everything the guide made; <see cref="OnInit"/> may run again.</summary>
    public void Destroy()
    {
        OnCloseView();
        // Cleared again here because OnCloseView returns early when the overlay group is missing
        // and then leaves the maps filled.
        tipsMap.Clear();
        nodeMap.Clear();
        TipsQueue.Clear();
        GuideDataMap.Clear();
        ActiveGuideMap.Clear();
        foreach (var go in made)
        {
            // Something else may have destroyed an object in the meantime, so only live ones are
            // destroyed.
            if (EngineObject.IsLive(go))
            {
                EngineObject.Destroy(go);
            }
        }
        made.Clear();
        // Emptied handles make late timers and load callbacks fail their live checks instead of
        // touching destroyed objects.
        ViewData = default;
        TipsData = default;
        ViewTipsData = default;
        StoryTipsData = default;
        taps.Unbind();
    }

    /// <summary>The view-tips dialog: text and picture slide in from the left; after the duration the step completes.</summary>
    internal void OnShowViewTips(int guideId, int type, int duration, string? desc, string? path)
    {
        // ViewTipsData is a struct, so the changed copy has to be written back for the id to
        // stick.
        var tips = ViewTipsData;
        tips.GuideId = guideId;
        ViewTipsData = tips;
        if (EngineObject.IsLive(tips.TipsDes))
        {
            tips.TipsDes!.TextValue = desc ?? string.Empty;
            LayoutRebuilder.ForceRebuildLayoutImmediate(tips.TipsDes.RectTransform);
            LayoutRebuilder.ForceRebuildLayoutImmediate(tips.ImgBack);
        }
        OnPlayGuideAudio(guideId);
        OnOpenMaskView(guideId, type);
        // Runs when the picture arrives, or at once without one. It reads ViewTipsData afresh,
        // because the overlay may have been destroyed while the picture loaded.
        void Slide(Sprite? sprite)
        {
            var t = ViewTipsData;
            if (EngineObject.IsLive(t.TipsFigure))
            {
                t.TipsFigure!.Sprite = sprite;
            }
            if (EngineObject.IsLive(t.TipsView))
            {
                // Placed off to the left before the group becomes visible, so the dialog is not
                // seen at its old position before it slides in.
                t.TipsView!.LocalPosition = new Vector3(-1920f, 0f, 0f);
                if (EngineObject.IsLive(t.ViewGroup))
                {
                    t.ViewGroup!.Alpha = 1f;
                }
                t.TipsView.TweenLocalMoveX(0f, 0.25f).SetEase(Ease.OutBack);
            }
        }
        var explorer = LumSingle.GetSingle<LumExplorerMgr>();
        if (explorer is not null && !string.IsNullOrEmpty(path))
        {
            explorer.Load<Sprite>(path!, Slide, true);
        }
        else
        {
            // Without a picture the text still slides in, and the picture of an earlier step is
            // cleared.
            Slide(null);
        }
        // The time runs from this call, not from the arrival of the picture: a duration of 3000
        // completes the step after 3 s, slide and loading included.
        Timers()?.AddOnceIntsTimer(() =>
        {
            OnComplete(guideId);
            return false;
        }, duration, 0);
    }

    private static LumTimerMgr? Timers() => LumSingle.GetSingle<LumTimerMgr>();
}
