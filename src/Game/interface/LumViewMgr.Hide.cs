/*
 * Takes views off the screen in two stages: hiding, which keeps the instance, and unloading, which
 * destroys it. Hide runs through HideNode, which updates the stack, lets SwitchOffOnHide tell the
 * scripts and switch the objects off, then passes the node to the release policy. UnLoadNode does
 * the unloading, and its callers here follow it with stack.Forget so that the stack and dicUIs
 * agree. The lighter switches change visibility and leave the view on the stack. Script callbacks
 * may change the stack or the records midway, so loops use snapshots or check again. Effects keep
 * their own on/off state per view.
 */
using Engine.Audio;
using Engine.UI;

namespace Game.Interface;

/// <summary>
/// Hiding and applying the release policy, unloading with shared templates, the wholesale clears, the stack
/// operations, switching views without a show or hide, effects attached to views, view sounds and forwarding.
/// </summary>
public sealed partial class LumViewMgr
{
    public void Hide(ViewID id) => Hide((int)id);

    /// <summary>Hides a known view; one still loading ends loaded and hidden.</summary>
    public void Hide(int id)
    {
        // An unknown id is ignored without a log entry.
        if (NodeOf(id) is not { } node)
        {
            return;
        }
        node.HandleState = LumHandleState.Hide;
        // Hidden before its show finished: the finish that would give its loading share back never comes.
        GiveBackLoading(node);
        if (node.State == LumObjectState.Ready)
        {
            HideNode(node);
        }
        else
        {
            // Without a finished instance there is nothing to switch off or release yet; the Hide
            // state written above is what remains on the record for the load to meet.
            node.RetainCount = 0;
        }
    }

    /// <summary>
    /// Expects a node in the Ready state. The stack decides first: only when it accepts the hide
    /// are the scripts told and the objects switched off, but the release policy gets the node on
    /// both paths.
    /// </summary>
    private void HideNode(UINode node)
    {
        if (!stack.Hide(node.Id))
        {
            releases.OnReleaseNode(node);
            return;
        }
        node.HandleState = LumHandleState.Hide;
        SwitchOffOnHide(node);
        releases.OnReleaseNode(node);
    }

    /// <summary>The hide's switch-off: idle animation, the scripts' OnHide, back to the row's place, all off.</summary>
    private void SwitchOffOnHide(UINode node)
    {
        // A locked view leaves the stack but stays as it stands: no OnHide, no switching off, and
        // RetainCount keeps its value.
        if (node.IsLock || EngineObject.IsNull(node.Obj))
        {
            return;
        }
        node.RetainCount = 0;
        if (EngineObject.IsLive(node.ViewAnimator))
        {
            node.ViewAnimator!.Play("idle", 0, 0f);
        }
        // The id is copied because OnHide runs script code that may unload this view, and
        // UnLoadNode queues the record for reuse. If the record carries another id afterwards, the
        // remaining steps would switch off the wrong view.
        var id = node.Id;
        scripts.OnHide(id);
        if (node.Id != id)
        {
            return;
        }
        OnRestViewRoot(id);
        OnActiveNode(node, false);
        node.HandleFinishState = LumHandleState.None;
    }

    /// <summary>Unloads a hidden view now, with its hidden preload views; held-off and shown views are spared.</summary>
    public void HideReleaseUI(int id)
    {
        // Only a view the stack lists as hidden passes, so one that is shown or still loading has
        // to be hidden first.
        if (releases.IsHeldOff(id) || NodeOf(id) is not { } node || !stack.IsHidden(id))
        {
            return;
        }
        foreach (var pre in node.PreloadIds)
        {
            // Preload ids of 0 or below are skipped, and a preload view that is on screen at the
            // moment is kept.
            if (pre > 0 && NodeOf(pre) is { } p && stack.IsHidden(pre))
            {
                // The pending release is cancelled while the record still belongs to this view;
                // after UnLoadNode it may be handed to another one.
                releases.CancelRelease(p);
                UnLoadNode(p);
                stack.Forget(pre);
            }
        }
        UnLoadNode(node);
        stack.Forget(id);
    }

    /// <summary>
    /// Leaves the stack's entry to the caller, which must call stack.Forget with an id it holds
    /// itself, since the record goes back to the queue here.
    /// </summary>
    private void UnLoadNode(UINode node)
    {
        // Both values are copied before the fields are cleared, because the removal, the script
        // call and the destroy below still need them.
        var id = node.Id;
        var obj = node.Obj;
        // Comes first because it reads node.controller, and because pooled effects may hang under
        // the view's instance, which is destroyed further down.
        ReturnEffects(node);
        node.ActiveEffect = true;
        node.controller = null;
        node.ViewAnimator = null;
        node.CallFinishBack = null;
        node.MaskComponent = null;
        node.CanvasComponent = null;
        node.GraphicRaycaster = null;
        node.Obj = null;
        node.CanvasGroup = null;
        node.ViewCanvas = null;
        // Removed before the sharing check below, so that check sees only the views that remain.
        dicUIs.Remove(id);
        gesturesMgr?.OnUnAssetView(id);
        scripts.UnloadFree(id);
        fredNodes.Enqueue(node);
        if (EngineObject.IsLive(obj))
        {
            // Detached first, so the layer root no longer has the instance as a child when it is
            // destroyed.
            obj!.Transform.SetParent(null, false);
            EngineObject.Destroy(obj);
        }
        // The template stays loaded while the policy reports it as shared; the last view using it
        // goes on to unload the path and schedule a script collection 0.2 later.
        if (ViewReleasePolicy.TemplateStillShared(node, dicUIs))
        {
            return;
        }
        LumSingle.GetSingle<LumExplorerMgr>()?.MustUnLoad(node.Path);
        LumLuaUtils.AddOnceTimer(() => LumLuaMgr.Instance.OnFullGameGc(), 0.2f, idx);
    }

    /// <summary>
    /// Gives the view's effects back to the pool and empties the set, which also drops the
    /// remembered on/off states. Entries that hold only a state have no controller, so nothing is
    /// returned for them.
    /// </summary>
    private void ReturnEffects(UINode node)
    {
        if (node.controller is null)
        {
            return;
        }
        var pool = LumSingle.GetSingle<LumPoolMgr>()?.LoadPoolMgr<LumEffectPool>();
        foreach (var e in node.controller.ToArray())
        {
            e.Active = false;
            if (EngineObject.IsLive(e.Controller))
            {
                e.Controller!.SetActive(false);
                pool?.OnUnAsset(e.EffectId, e.EffectTransform);
            }
        }
        node.controller.Clear();
    }

    /// <summary>Hides the view and unloads it and its preload views at once.</summary>
    public void RemoveFromStage(int id)
    {
        if (NodeOf(id) is not { } node)
        {
            return;
        }
        if (node.State == LumObjectState.Ready)
        {
            HideNode(node);
        }
        // Unlike HideReleaseUI, this also takes preload views that are on screen: they are removed
        // from the stack and unloaded without OnHide. Those still loading are left alone.
        foreach (var pre in node.PreloadIds)
        {
            if (pre > 0 && NodeOf(pre) is { State: LumObjectState.Ready } p)
            {
                releases.CancelRelease(p);
                stack.Remove(pre);
                UnLoadNode(p);
                stack.Forget(pre);
            }
        }
        // HideNode has already passed the node to the release policy, which may have unloaded it.
        // Comparing the record itself, not just the id, prevents a second unload.
        if (NodeOf(id) == node && node.State == LumObjectState.Ready)
        {
            releases.CancelRelease(node);
            UnLoadNode(node);
            stack.Forget(id);
        }
    }

    /// <summary>Hides every view on the stack and unloads every hidden view, whatever its release type.</summary>
    public void Clear()
    {
        LockNode = true;
        // Takes the bottom entry each time. MarkHidden and Remove run even when the record is
        // missing or the view is locked, so the loop moves on and the view reaches the hidden set
        // for the next loop.
        while (stack.Count > 0)
        {
            var id = stack[0];
            if (NodeOf(id) is { } node)
            {
                SwitchOffOnHide(node);
            }
            stack.MarkHidden(id);
            stack.Remove(id);
        }
        // Works on a snapshot because Forget changes the hidden set. Records neither on the stack
        // nor hidden, such as views still loading, stay in dicUIs.
        foreach (var id in stack.HiddenSnapshot())
        {
            if (id > 0 && NodeOf(id) is { } node)
            {
                releases.CancelRelease(node);
                UnLoadNode(node);
                stack.Forget(id);
            }
        }
        LoadingNum = 0;
        LockNode = false;
        SetMaskBlocking(false);
        TimeAgent?.RemoveTimer(idx);
    }

    /// <summary>Destroys every known view without hiding it; only releasable templates are released.</summary>
    public void ClearNode()
    {
        stack.ClearShown();
        var explorer = LumSingle.GetSingle<LumExplorerMgr>();
        // The records are queued first so that dicUIs is not being enumerated while UnloadFree
        // runs script code.
        foreach (var node in dicUIs.Values)
        {
            UnLoadedUIs.Enqueue(node);
        }
        while (UnLoadedUIs.TryDequeue(out var node))
        {
            scripts.UnloadFree(node.Id);
            if (EngineObject.IsLive(node.Obj))
            {
                EngineObject.Destroy(node.Obj);
            }
            explorer?.UnLoad(node.Path);
        }
        dicUIs.Clear();
    }

    /// <summary>Clears the screen, forgets every record and the layer roots, and drops the script side.</summary>
    public void OnDestroy()
    {
        // Must run before the collections are emptied, since it finds the views through the stack
        // and dicUIs. The scripts are dropped last because Clear still calls OnHide and UnloadFree
        // on them.
        Clear();
        dicUIs.Clear();
        stack.Clear();
        queLoadedUIs.Clear();
        layers.Clear();
        ViewLoadingDic.Clear();
        scripts.Drop();
    }

    public void HideActiveWindow(LumViewLayer layer) => HideByLayer(n => n.Layer == layer);

    /// <summary>
    /// Covers layers 6 to 8 (View, NextView, TopView); PopView at 9 stays, though
    /// SimpleActiveWindow includes it.
    /// </summary>
    public void HideActiveView() => HideByLayer(n => n.Layer is >= LumViewLayer.View and <= LumViewLayer.TopView);

    /// <summary>
    /// Matches on LogicLayer, so a view whose LogicLayer differs from its Layer is picked here and
    /// not by HideActiveWindow.
    /// </summary>
    public void HideLogicActiveWindow(LumViewLayer layer) => HideByLayer(n => n.LogicLayer == layer);

    public void HideLogicActiveView() => HideByLayer(n => n.LogicLayer is >= LumViewLayer.View and <= LumViewLayer.TopView);

    private void HideByLayer(Func<UINode, bool> match)
    {
        for (var i = stack.Count - 1; i >= 0; i--)
        {
            // Hiding runs scripts that may hide further views. If five entries shrink to two after
            // i = 4, then i = 3 and 2 are skipped and the walk resumes at 1.
            if (i < stack.Count && NodeOf(stack[i]) is { } node && match(node))
            {
                HideNode(node);
            }
        }
    }

    /// <summary>The first window on the stack from the bottom, else the top view; 0 for an empty stack.</summary>
    public int GetActiveWindow() => stack.ActiveWindow(id => NodeOf(id) is { Layer: LumViewLayer.Window });

    /// <summary>Switches every view on the stack; switching off spares <paramref name="remain"/>.</summary>
    public void OnTempActive(bool bShow, int remain)
    {
        for (var i = stack.Count - 1; i >= 0; i--)
        {
            if (i >= stack.Count || NodeOf(stack[i]) is not { } node || (!bShow && node.Id == remain))
            {
                continue;
            }
            ShowOrHideView(node, bShow);
        }
    }

    /// <summary>
    /// Switching off leaves a Show state in place, so the view still counts as shown and
    /// SimpleSwitch can find it later; only a Preload state is reset to None.
    /// </summary>
    private void ShowOrHideView(UINode node, bool status)
    {
        if (node.IsLock)
        {
            return;
        }
        if (status)
        {
            node.HandleState = LumHandleState.Show;
        }
        else if (node.HandleState == LumHandleState.Preload)
        {
            node.HandleState = LumHandleState.None;
        }
        OnActiveNode(node, status);
        scripts.OnSimpleUnLock(node.Id, status);
    }

    /// <summary>False locks the view as it stands; true unlocks it, switches it on and tells the scripts.</summary>
    public void SimpleActive(int id, bool status)
    {
        if (!stack.Contains(id) || NodeOf(id) is not { } node)
        {
            Log.Error("The id of UI is illegal :" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        // Set before the call because ShowOrHideView returns at once for a locked view: false
        // therefore freezes the view rather than hiding it, and true lifts the lock in time to
        // switch it on.
        node.IsLock = !status;
        ShowOrHideView(node, status);
    }

    /// <summary>
    /// Leaves IsLock unchanged, and an id not on the stack is ignored without the error
    /// SimpleActive logs.
    /// </summary>
    public void SimpleActiveUnLock(int id, bool status)
    {
        if (!stack.Contains(id) || NodeOf(id) is not { } node)
        {
            return;
        }
        ShowOrHideView(node, status);
        if (status && EngineObject.IsLive(node.ViewAnimator))
        {
            // Starts "show" at 0.05, slightly past its beginning, and the Update call advances it
            // at once instead of waiting for the animator's next turn.
            node.ViewAnimator!.Play("show", 0, 0.05f);
            node.ViewAnimator.Update(Time.DeltaTime);
        }
    }

    public void SimpleActiveWindow(bool status) => SimpleSwitch(status, n => n.Layer is >= LumViewLayer.View and <= LumViewLayer.PopView);

    public void SimpleActiveLayerView(LumViewLayer layer, bool status) => SimpleSwitch(status, n => n.Layer == layer);

    public void SimpleLogicActiveWindow(bool status) => SimpleSwitch(status, n => n.LogicLayer is >= LumViewLayer.View and <= LumViewLayer.PopView);

    public void SimpleLogicActiveLayerView(LumViewLayer layer, bool status) => SimpleSwitch(status, n => n.LogicLayer == layer);

    /// <summary>The light switch: the rectangular masks stay as they are and the scripts are not told.</summary>
    private void SimpleSwitch(bool status, Func<UINode, bool> match)
    {
        foreach (var id in stack.Snapshot())
        {
            // HandleState is read but not written, so a view switched off here is matched again by
            // a later call with true.
            if (NodeOf(id) is { HandleState: LumHandleState.Show } node && match(node))
            {
                OnActiveNode(node, status, masks: false);
            }
        }
    }

    /// <summary>Loads an effect for a view under the child at <paramref name="root"/> (the instance when empty or missing).</summary>
    public void OnLoadViewEffect(int viewId, int resId, string? root, Action<ulong, Transform>? action)
    {
        if (NodeOf(viewId) is not { } node || EngineObject.IsNull(node.Obj))
        {
            return;
        }
        var parent = node.Obj!.Transform;
        if (!string.IsNullOrEmpty(root) && parent.Find(root) is { } found)
        {
            parent = found;
        }
        OnLoadViewEffectByRoot(viewId, resId, parent, action);
    }

    public void OnLoadViewEffectByRoot(int viewId, int resId, Component? root, Action<ulong, Transform>? action)
    {
        var pools = LumSingle.GetSingle<LumPoolMgr>();
        if (pools is null)
        {
            return;
        }
        pools.Load<LumEffectPool, Transform>(resId, t =>
        {
            if (EngineObject.IsNull(t))
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Not Find Effect Id : {0}", resId));
                return;
            }
            var go = t!.GameObject;
            var controller = go.GetComponent<LumEffectController>();
            var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
            // Keeps an effect lying over the view from catching the pointer meant for the controls
            // beneath.
            group.BlocksRaycasts = false;
            // Looked up inside the callback because the view may have been unloaded by the time
            // the effect arrives.
            if (NodeOf(viewId) is not { } node)
            {
                return;
            }
            node.controller ??= new PooledSet<ViewEffect>();
            // A new effect takes over the state of the first entry with the same id. After
            // OnActiveViewEffect(view, 7, false), effect 7 loads with Active false and stays
            // hidden; with no entry it starts active.
            var active = true;
            foreach (var e in node.controller)
            {
                if (e.EffectId == resId)
                {
                    active = e.Active;
                    break;
                }
            }
            var effect = new ViewEffect
            {
                Gid = ++gid,
                Active = active,
                EffectId = resId,
                EffectTransform = t,
                EffectCanvasGroup = group,
                Controller = controller,
            };
            node.controller.Add(effect);
            // Visible only if both the effect's own flag and the view's ActiveEffect are true, the
            // rule the other effect methods apply too.
            SetEffectVisible(effect, effect.Active && node.ActiveEffect);
            controller?.SetRendererSortingOrder(node.OverlayOrder);
            if (EngineObject.IsLive(root))
            {
                t.SetParent(root!.Transform, false);
            }
            foreach (var a in go.GetComponentsInChildren<Engine.Animation.Animator>(true))
            {
                a.CullingMode = Engine.Animation.AnimatorCullingMode.AlwaysAnimate;
            }
            // The caller gets the Gid, which OnActiveViewEffectByGid takes to address this one
            // instance among several with the same resource id.
            action?.Invoke(effect.Gid, controller is not null ? controller.Transform : t);
        });
    }

    /// <summary>
    /// Overwrites the flag of each effect as well as the view's, so one switched off singly comes
    /// back on with the next call that passes true. ActiveEffect also governs effects loaded later.
    /// </summary>
    public void OnActiveViewEffect(int viewId, bool active)
    {
        if (NodeOf(viewId) is not { } node)
        {
            return;
        }
        node.ActiveEffect = active;
        if (node.controller is not null)
        {
            foreach (var e in node.controller)
            {
                e.Active = active;
            }
        }
        RefreshEffects(node);
    }

    public void OnActiveViewEffect(int viewId, int resId, bool active)
    {
        if (NodeOf(viewId) is not { } node)
        {
            return;
        }
        node.controller ??= new PooledSet<ViewEffect>();
        var any = false;
        foreach (var e in node.controller)
        {
            if (e.EffectId == resId)
            {
                any = true;
                e.Active = active;
                // While the view's ActiveEffect is false the flag is only recorded and the effect
                // stays invisible.
                SetEffectVisible(e, active && node.ActiveEffect);
            }
        }
        if (!any)
        {
            // Keeps the state for an effect of that id loaded later.
            node.controller.Add(new ViewEffect { Gid = ++gid, Active = active, EffectId = resId });
        }
    }

    public void OnActiveViewEffectByGid(int viewId, ulong gid, bool active)
    {
        if (NodeOf(viewId)?.controller is not { } set)
        {
            return;
        }
        var node = NodeOf(viewId)!;
        foreach (var e in set)
        {
            if (e.Gid == gid)
            {
                e.Active = active;
                SetEffectVisible(e, active && node.ActiveEffect);
                return;
            }
        }
    }

    /// <summary>
    /// The view itself stays, and so does its ActiveEffect value, whereas UnLoadNode resets that to
    /// true.
    /// </summary>
    public void OnHideViewEffect(int viewId)
    {
        if (NodeOf(viewId) is { } node)
        {
            ReturnEffects(node);
        }
    }

    private static void RefreshEffects(UINode node)
    {
        if (node.controller is null)
        {
            return;
        }
        foreach (var e in node.controller)
        {
            SetEffectVisible(e, e.Active && node.ActiveEffect);
        }
    }

    private static void SetEffectVisible(ViewEffect effect, bool visible)
    {
        // Entries that only hold a state for a later load have no controller and end here.
        if (EngineObject.IsNull(effect.Controller))
        {
            return;
        }
        effect.Controller!.SetSingleActive(visible);
        if (EngineObject.IsLive(effect.EffectCanvasGroup))
        {
            effect.EffectCanvasGroup!.Alpha = visible ? 1f : 0f;
        }
        foreach (var a in effect.Controller.GetComponentsInChildren<Engine.Animation.Animator>(true))
        {
            a.CullingMode = Engine.Animation.AnimatorCullingMode.AlwaysAnimate;
        }
    }

    /// <summary>Keeps a sound source of sound <paramref name="id"/> for views, for the whole run.</summary>
    public void OnLoadAudio(int id)
    {
        var pool = LumSingle.GetSingle<LumPoolMgr>()?.LoadPoolMgr<LumSoundPool>();
        pool?.Create<AudioSource>(id, source =>
        {
            if (EngineObject.IsLive(source))
            {
                // Stored by sound id, so loading the same id again replaces the source OnPlayAudio
                // uses.
                ViewAudio[id] = source!;
                pool.OnStrippingAudio(id, source);
            }
        });
    }

    public void OnPlayAudio(int id)
    {
        // A sound that OnLoadAudio has not delivered yet is skipped silently and is not played
        // later.
        if (ViewAudio.TryGetValue(id, out var source) && EngineObject.IsLive(source))
        {
            source.Play();
        }
    }

    /// <summary>
    /// The interface camera's shake: whatever runs is stopped, and a speed of 0 or more starts it again with the
    /// three values; a negative speed only stops it.
    /// </summary>
    public void EnableShake(float size, float speed, float duration)
    {
        if (EngineObject.IsNull(ViewCamera) || ViewCamera!.GetComponent<ShakeController>() is not { } shake)
        {
            return;
        }
        shake.Enabled = false;
        if (speed >= 0)
        {
            shake.EnableShake(size, speed, duration);
        }
    }

    /// <summary>
    /// Passed on whatever the view's state, while CallLuaFunc asks the stack first.
    /// </summary>
    public void CallLuaFuncFloat(int id, string luaFuncName, float args) => scripts.CallLuaFuncFloat(id, luaFuncName, args);

    /// <summary>Forwarded only for a loaded view, on the stack or hidden.</summary>
    public void CallLuaFunc(int id, string luaFuncName, params object?[]? args)
    {
        if (stack.IsLoaded(id))
        {
            scripts.CallLuaFunc(id, luaFuncName, args);
        }
    }
}
