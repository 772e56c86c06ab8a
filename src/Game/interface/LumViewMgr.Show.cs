/*
 * Carries a request to open a view from ShowEx to a visible screen. A new view gets a record from
 * TakeNode and InitNode, is entered in dicUIs and the load queue, is instantiated by
 * AsyncLoadData, and after the scripts' OnInit reaches LoadViewComplete, which shows it or marks
 * it hidden. A view already loaded goes straight to ShowNode, then ActiveView and OnNodeFinish.
 * Records are reused and script calls may unload a view, so later steps compare the record's Id,
 * and often NodeOf, with the id they began with. The layers must be built before a template
 * arrives, or it is dropped.
 */
using Engine.Animation;
using Engine.UI;

namespace Game.Interface;

/// <summary>
/// The road from a show request to a finished show: records and the load queue, the loading count with its
/// wait view, the template load and the instance in its slot, the scripts' retain count polled once per frame,
/// the push on the stack and the "show" animation. Also where the script side is started and dropped.
/// </summary>
public sealed partial class LumViewMgr
{
    /// <summary>Starts "Game", "DataMgr" and "UIMgr", then the periodic script collection; once per environment.</summary>
    public void OnInitLua() => scripts.Start(timers, idx);

    /// <summary>Drops the script side before an in-game resource update; <see cref="OnInitLua"/> may run again.</summary>
    public void OnRestView()
    {
        scripts.Drop();
        // The same idx is handed to scripts.Start and to the polls that wait on views, so one key
        // covers both.
        TimeAgent?.RemoveTimer(idx);
    }

    public void Show(int id, params object?[]? args) => ShowEx(id, null, null, args);

    public void Show(ViewID id, params object?[]? args) => ShowEx((int)id, null, null, args);

    /// <summary>
    /// Opens view <paramref name="id"/>: <paramref name="callback"/> once the view has loaded and the scripts
    /// initialised it, <paramref name="finishback"/> when this show finishes.
    /// </summary>
    public void ShowEx(int id, LoadCallback? callback, LoadCallback? finishback, params object?[]? args)
    {
        // Refused before the loading count is touched, so nothing has to be given back here.
        if (id <= 0 || LockNode)
        {
            return;
        }
        // The share is taken before the view is looked up. From here a path must either record it
        // in node.LoadingNum, for GiveBackLoading to return, or return it itself as the
        // missing-row branch does.
        AddLoadingNum(id, 1, LoadingDelay);
        if (NodeOf(id) is { } node)
        {
            node.Args = args;
            node.CallFinishBack = finishback;
            node.LoadingNum++;
            // Makes GetViewActive answer false until OnNodeFinish completes this new show.
            node.HandleFinishState = LumHandleState.None;
            if (node.State == LumObjectState.Ready)
            {
                Run(callback);
                ShowNode(node);
            }
            else
            {
                // Still queued or loading: the request only changes what LoadViewComplete will do.
                // A view being preloaded is thereby turned into one that is shown as soon as it is
                // ready.
                node.HandleState = LumHandleState.Show;
            }
        }
        else
        {
            node = TakeNode();
            if (!InitNode(node, id, callback, args))
            {
                fredNodes.Enqueue(node);
                AddLoadingNum(id, -1, LoadingDelay);
                return;
            }
            // These must follow InitNode, which clears the finish callback, the loading share and
            // both handle states.
            node.CallFinishBack = finishback;
            node.LoadingNum = 1;
            node.HandleState = LumHandleState.Show;
            node.HandleFinishState = LumHandleState.None;
            EnqueueAsyncQue(node);
        }
        // Tested for known views too, so requests left in the queue while there was no root are
        // picked up by the next ShowEx.
        if (queLoadedUIs.Count > 0)
        {
            AsyncLoadData();
        }
    }

    /// <summary>Loads a view without showing it; a known view only has its delayed release cancelled.</summary>
    public void PreLoadView(int id, LoadCallback? callback)
    {
        if (id < 1)
        {
            return;
        }
        if (NodeOf(id) is { } known)
        {
            releases.CancelRelease(known);
            Run(callback);
            return;
        }
        var node = TakeNode();
        if (!InitNode(node, id, callback, null))
        {
            fredNodes.Enqueue(node);
            return;
        }
        // No loading share is taken, so a preload neither blocks input nor raises the wait view.
        node.State = LumObjectState.Loading;
        node.HandleState = LumHandleState.Preload;
        EnqueueAsyncQue(node);
        AsyncLoadData();
    }

    /// <summary>The scripts' hold on a view; ignored for a view being hidden.</summary>
    public void AddRetainCount(int id)
    {
        if (NodeOf(id) is { } node && node.HandleState != LumHandleState.Hide)
        {
            node.RetainCount++;
        }
    }

    /// <summary>
    /// Releases one hold; the count stops at 0, so a release without a matching hold changes
    /// nothing.
    /// </summary>
    public void MinusRetainCount(int id)
    {
        if (NodeOf(id) is { } node && node.HandleState != LumHandleState.Hide && node.RetainCount > 0)
        {
            node.RetainCount--;
        }
    }

    /// <summary>
    /// Changes the loading count for view <paramref name="id"/>. Ids above 9999998 belong to no view and always
    /// count; the ignored ids never do; a decrease for a view without a share is not counted.
    /// </summary>
    public void AddLoadingNum(int id, int value, int delay)
    {
        // Ids above the limit skip the share table, so their callers must pair increases and
        // decreases themselves. For other ids, two ShowEx calls for view 7 while it loads give it
        // a share of 2; the finish passes -2, and the entry is removed.
        if (id <= 9999998)
        {
            if (IgnoreLoading.Contains(id))
            {
                return;
            }
            var has = ViewLoadingDic.TryGetValue(id, out var share);
            if (value < 0 && !has)
            {
                return;
            }
            share += value;
            if (share <= 0)
            {
                ViewLoadingDic.Remove(id);
            }
            else
            {
                ViewLoadingDic[id] = share;
            }
        }
        CheckMeetNum(value, delay);
    }

    /// <summary>
    /// Applies a change to the total. Only a change that starts from 0 opens the wait view and uses
    /// the delay; going from 1 to 2 alters just the number.
    /// </summary>
    private void CheckMeetNum(int value, int delay)
    {
        if (LoadingNum == 0)
        {
            SetMaskBlocking(true);
            // LoadingNum is still 0 during this nested ShowEx, so SyncWaitView has to be among the
            // ignored ids; otherwise AddLoadingNum would come back here without end. The delay
            // travels as the view's only show argument.
            ShowEx((int)ViewID.SyncWaitView, null, null, delay);
        }
        LoadingNum = Math.Max(0, LoadingNum + value);
        if (LoadingNum <= 0)
        {
            Hide((int)ViewID.SyncWaitView);
            SetMaskBlocking(false);
        }
    }

    /// <summary>
    /// A reused record still holds its former view's values until InitNode and AsyncLoadData
    /// overwrite them, so a new field on UINode needs a reset in one of the two.
    /// </summary>
    private UINode TakeNode() => fredNodes.TryDequeue(out var node) ? node : new UINode();

    /// <summary>Fills a record from the request and the view's row; false when the table has no row.</summary>
    private bool InitNode(UINode node, int id, LoadCallback? callback, object?[]? args)
    {
        node.Args = args;
        node.Id = id;
        var row = Config_View.GetData(id);
        if (row is null)
        {
            Log.Warning(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return false;
        }
        node.Obj = null;
        node.IsLock = false;
        node.callback = callback;
        node.Path = row.Path ?? string.Empty;
        node.ShareId = row.ShareId;
        node.PreloadIds = row.PreloadIds ?? [];
        node.ReleaseType = row.ReleaseType;
        node.InitLayerIndex = row.LayerIndex;
        node.Layer = row.ViewLayer;
        node.InitLayer = row.ViewLayer;
        node.IsInitiativeExit = row.IsInitiativeExit;
        node.LogicLayer = row.LogicLayer;
        node.InitLogicLayer = row.LogicLayer;
        node.State = LumObjectState.Initial;
        node.HandleState = LumHandleState.None;
        node.HandleFinishState = LumHandleState.None;
        node.RetainCount = 0;
        node.LoadingNum = 0;
        node.releaseTimer = 0;
        node.CallFinishBack = null;
        return true;
    }

    /// <summary>
    /// Registers the view before its preloads, so a list that names the view itself, or one id
    /// twice, is skipped by the ContainsKey test. Only one level is followed: the preload lists of
    /// the preloaded views are not read.
    /// </summary>
    private void EnqueueAsyncQue(UINode node)
    {
        queLoadedUIs.Enqueue(node);
        dicUIs[node.Id] = node;
        foreach (var pre in node.PreloadIds)
        {
            if (pre <= 0 || dicUIs.ContainsKey(pre))
            {
                continue;
            }
            var p = TakeNode();
            if (!InitNode(p, pre, null, []))
            {
                fredNodes.Enqueue(p);
                continue;
            }
            p.State = LumObjectState.Loading;
            p.HandleState = LumHandleState.Preload;
            queLoadedUIs.Enqueue(p);
            dicUIs[pre] = p;
        }
    }

    private void AsyncLoadData()
    {
        // Without a root the queue is left as it is, and a later ShowEx or PreLoadView tries
        // again.
        if (EngineObject.IsNull(LumSingle.root))
        {
            return;
        }
        var explorer = LumSingle.GetSingle<LumExplorerMgr>();
        while (queLoadedUIs.TryDequeue(out var node))
        {
            node.State = LumObjectState.Loading;
            releases.HoldOff(node.Id);
            // Copied because the record may serve another view by the time the template arrives;
            // the callback compares the two.
            var id = node.Id;
            if (explorer is null)
            {
                AsyncLoadData(null, node, id);
                continue;
            }
            explorer.LoadNoSync<GameObject>(node.Path, template => AsyncLoadData(template, node, id), ViewReleasePolicy.IsReleasable(node.ReleaseType));
        }
    }

    private void AsyncLoadData(GameObject? template, UINode node, int id)
    {
        // The record has been reused for another view, or the view was unloaded meanwhile.
        if (node.Id != id || NodeOf(id) != node || !layers.Built)
        {
            return;
        }
        if (EngineObject.IsNull(template))
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} 未找到相应UI预制：{1}", id, node.Path));
            // The entry goes first, so a later request starts a fresh load. The record is queued
            // for reuse last, since GiveBackLoading still reads its Id and share. Neither of the
            // view's callbacks runs on this path.
            dicUIs.Remove(id);
            releases.Forget(id);
            GiveBackLoading(node);
            fredNodes.Enqueue(node);
            return;
        }
        var obj = EngineObject.Instantiate(template!);
        node.Obj = obj;
        // Must be set before CollectComponents, which derives the sorting offset from the layer
        // and this index.
        node.LayerIndex = node.InitLayerIndex;
        layers.Place(obj.Transform, (int)node.Layer, node.LayerIndex, false);
        node.ViewCanvas = layers.Slot((int)node.Layer, node.LayerIndex)?.GetComponent<Canvas>();
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        node.CanvasGroup = obj.AddComponent<CanvasGroup>();
        node.ViewAnimator = obj.GetComponent<Animator>();
        LumEngineTools.SetLayer(obj, LumLayerMask.UILayer);
        if (obj.Transform is RectTransform rect)
        {
            // Zero offsets put the rect's edges on its anchors, so a view whose anchors span the
            // slot fills it.
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        CollectComponents(node);
        // Keeps the fresh instance invisible and deaf to input until OnNodeFinish switches it on.
        OnActiveNode(node, false);
        if (node.HandleState == LumHandleState.Preload)
        {
            node.HandleState = LumHandleState.None;
        }
        OnInitViewNode(node, obj.Transform);
    }

    /// <summary>
    /// Gathers what OnActiveNode switches later and lifts nested canvases above their slot. With a
    /// slot order of 1200 the offset is 1250, so a canvas authored at 3 sorts at 1253. The mask
    /// list starts empty and is filled by OnNodeFinish.
    /// </summary>
    private static void CollectComponents(UINode node)
    {
        node.CanvasComponent = new PooledList<Canvas>();
        node.GraphicRaycaster = new PooledList<GraphicRaycaster>();
        node.MaskComponent = new PooledList<RectMask2D>();
        node.Obj!.GetComponentsInChildren(true, node.CanvasComponent);
        node.Obj.GetComponentsInChildren(true, node.GraphicRaycaster);
        var offset = node.OverlayOrder;
        foreach (var c in node.CanvasComponent)
        {
            c.SortingOrder += offset;
        }
    }

    /// <summary>
    /// The scripts may take holds with AddRetainCount during OnInit; the poll waits until they are
    /// all released.
    /// </summary>
    private void OnInitViewNode(UINode node, Transform transform)
    {
        var id = node.Id;
        scripts.OnInit(id, transform);
        Poll(() => LoadViewComplete(node, id));
    }

    /// <summary>The poll after the scripts' OnInit; true while it must keep polling.</summary>
    private bool LoadViewComplete(UINode node, int id)
    {
        // The first test catches a record reused for another id, the second an id that was
        // unloaded or now belongs to a different record.
        if (node.Id != id || NodeOf(id) != node)
        {
            return false;
        }
        if (node.RetainCount != 0)
        {
            return true;
        }
        var handle = node.HandleState;
        node.State = LumObjectState.Ready;
        // Taken off the record before it runs, so a load callback fires once.
        var cb = node.callback;
        node.callback = null;
        Run(cb);
        // The callback may have unloaded the view, so its identity is checked again.
        if (node.Id != id || NodeOf(id) != node)
        {
            return false;
        }
        if (handle == LumHandleState.Show)
        {
            ShowNode(node);
        }
        else
        {
            stack.MarkHidden(id);
            // A view hidden before its show finished gives its share back here, or input would stay blocked.
            GiveBackLoading(node);
        }
        return false;
    }

    /// <summary>
    /// Puts the view on top of the stack unless it is there already, then activates it. The push
    /// comes first, so the stack is up to date when the scripts' OnShow runs.
    /// </summary>
    private void ShowNode(UINode node)
    {
        if (stack.IsTop(node.Id))
        {
            ActiveView(node, true, node.Id);
            return;
        }
        stack.Push(node.Id);
        ActiveView(node, true, node.Id);
        if (node.ReleaseType == ZbUIReleaseType.HideRelease)
        {
            releases.CancelRelease(node);
        }
    }

    /// <summary>
    /// Shows or hides a loaded view; a locked one is left alone unless ignoreLock is set. A show
    /// calls the scripts' OnShow and finishes in the same call if they took no hold, otherwise from
    /// a poll once the count is back at 0.
    /// </summary>
    private void ActiveView(UINode node, bool status, int preID, bool ignoreLock = false)
    {
        if ((node.IsLock && !ignoreLock) || EngineObject.IsNull(node.Obj))
        {
            return;
        }
        // Drops holds left from earlier, so only those taken from OnShow onwards delay the finish.
        node.RetainCount = 0;
        if (status)
        {
            node.HandleState = LumHandleState.Show;
        }
        else if (node.HandleState == LumHandleState.Preload)
        {
            node.HandleState = LumHandleState.None;
        }
        if (!status)
        {
            SwitchOffOnHide(node);
            return;
        }
        var id = node.Id;
        scripts.OnShow(id, preID, node.Args);
        // OnShow may have unloaded the view or destroyed its object.
        if (node.Id != id || EngineObject.IsNull(node.Obj))
        {
            return;
        }
        if (node.Layer != LumViewLayer.Tips)
        {
            node.Obj!.Transform.SetAsLastSibling();
        }
        if (node.RetainCount == 0)
        {
            OnNodeFinish(node);
            return;
        }
        Poll(() =>
        {
            if (node.Id != id || NodeOf(id) != node)
            {
                return false;
            }
            if (node.RetainCount != 0)
            {
                return true;
            }
            // A view hidden while it was held ends its poll here without finishing.
            if (node.HandleState == LumHandleState.Show)
            {
                OnNodeFinish(node);
            }
            return false;
        });
    }

    /// <summary>
    /// Ends a show: returns the loading share, starts the animation, makes the view visible, then
    /// tells the scripts and the caller.
    /// </summary>
    private void OnNodeFinish(UINode node)
    {
        var id = node.Id;
        GiveBackLoading(node);
        if (EngineObject.IsLive(node.ViewAnimator))
        {
            // Starts a twentieth of the way in and advances at once by a frame, before
            // OnActiveNode sets alpha to 1.
            node.ViewAnimator!.Play("show", 0, 0.05f);
            node.ViewAnimator.Update(Time.DeltaTime);
        }
        if (EngineObject.IsLive(node.Obj))
        {
            node.MaskComponent ??= new PooledList<RectMask2D>();
            // Searched on each finish, because masks may have been added since the last one; the
            // Contains test keeps the list free of duplicates.
            foreach (var m in node.Obj!.GetComponentsInChildren<RectMask2D>(true))
            {
                if (!node.MaskComponent.Contains(m))
                {
                    node.MaskComponent.Add(m);
                }
            }
        }
        OnActiveNode(node, true);
        scripts.OnFinish(id);
        if (node.Id != id)
        {
            return;
        }
        Run(node.CallFinishBack);
        if (node.Id != id)
        {
            return;
        }
        // Set after OnFinish and the finish callback, so during a show started by ShowEx
        // GetViewActive is still false inside both.
        node.HandleFinishState = LumHandleState.Show;
        if (EngineObject.IsLive(node.Obj))
        {
            gesturesMgr?.OnReviseView(node.Obj!.Transform, id);
        }
    }

    /// <summary>Gives back what this view added to the loading count since its last finished show.</summary>
    private void GiveBackLoading(UINode node)
    {
        var n = node.LoadingNum;
        // Cleared before the count changes, so a second call gives nothing back. After two
        // requests n is 2 and AddLoadingNum receives -2; for a pure preload n is 0 and the count
        // is untouched.
        node.LoadingNum = 0;
        if (n > 0)
        {
            AddLoadingNum(node.Id, -n, LoadingDelay);
        }
    }

    /// <summary>Switches a view's effects, guide notice, alpha, raycasts, masks and raycasters on or off.</summary>
    private void OnActiveNode(UINode node, bool on, bool masks = true)
    {
        node.ActiveEffect = on;
        RefreshEffects(node);
        gesturesMgr?.OnActiveView(node.Id, on);
        if (EngineObject.IsLive(node.CanvasGroup))
        {
            // Hiding works through alpha and raycasts; the object is not deactivated here.
            node.CanvasGroup!.Alpha = on ? 1f : 0f;
            node.CanvasGroup.BlocksRaycasts = on;
        }
        // With masks false the rect masks keep their present state.
        if (masks && node.MaskComponent is not null)
        {
            foreach (var m in node.MaskComponent)
            {
                if (EngineObject.IsLive(m))
                {
                    m.Enabled = on;
                }
            }
        }
        if (node.GraphicRaycaster is not null)
        {
            foreach (var r in node.GraphicRaycaster)
            {
                if (EngineObject.IsLive(r))
                {
                    r.Enabled = on;
                }
            }
        }
    }

    /// <summary>
    /// Registers a wait under idx. Without a timer manager the poll runs once, immediately.
    /// </summary>
    private void Poll(Func<bool> poll)
    {
        if (Timers() is not { } t)
        {
            poll();
            return;
        }
        t.AddIntsTimer(poll, 0, 0, 0, idx);
    }

    private static void Run(LoadCallback? callback)
    {
        if (callback is null)
        {
            return;
        }
        // An exception is logged and goes no further, so the steps after the callback, such as
        // ShowNode, still run.
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, "A view callback failed");
        }
    }
}
