namespace Game.Interface.Guide;

/// <summary>
/// Keeps each guide step's mask and effect request for a view, carries it out when the view is there and again
/// when the view is shown anew after it was unloaded. Completing a step forgets its requests.
/// </summary>
public class LumGuideViewHelp
{
    public struct ViewMaskData
    {
        public int type;
        public int delay;
        public int viewId;
        public int guideId;
        public string path;
    }

    public struct ViewExtendData
    {
        public int type;
        public int viewId;
        public int guideId;
        public string root;
        public int effectId;
    }

    private readonly Dictionary<int, ulong> ResMap = [];
    private readonly Dictionary<int, int> AssociationView = [];
    private readonly Dictionary<int, ViewMaskData> MaskMap = [];
    private readonly Dictionary<int, ViewExtendData> ExtendMap = [];

    private static LumGuideMgr? Guide => LumSingle.GetSingle<LumGuideMgr>();

    private static LumViewMgr Views => LumViewMgr.Instance;

    internal bool HasMaskRequest(int guideId) => MaskMap.ContainsKey(guideId);

    /// <summary>The first mask request of a step wins.</summary>
    public void OnEnableMask(int guideId, int type, int viewId, int delay, string? path)
    {
        if (MaskMap.ContainsKey(guideId))
        {
            return;
        }
        MaskMap[guideId] = new ViewMaskData { type = type, delay = delay, viewId = viewId, guideId = guideId, path = path ?? string.Empty };
        if (Associate(viewId, guideId))
        {
            OnLoadMaskRes(guideId, type, viewId, delay, path ?? string.Empty);
        }
    }

    public void OnEnableEffect(int guideId, int type, int viewId, int effectId, string? root)
    {
        if (ExtendMap.ContainsKey(guideId))
        {
            return;
        }
        ExtendMap[guideId] = new ViewExtendData { type = type, viewId = viewId, guideId = guideId, root = root ?? string.Empty, effectId = effectId };
        if (Associate(viewId, guideId))
        {
            OnLoadEffectRes(guideId, viewId, effectId, root ?? string.Empty);
        }
    }

    /// <summary>
    /// Marks the view as served, and answers true, only when it stands now: a request made while the view is
    /// still loading (or hidden) waits and is carried out when that view finishes showing, instead of being
    /// dropped for good.
    /// </summary>
    private bool Associate(int viewId, int guideId)
    {
        if (!Views.GetViewActive(viewId))
        {
            return false;
        }
        AssociationView[viewId] = guideId;
        return true;
    }

    private static void OnLoadMaskRes(int guideId, int type, int viewId, int delay, string path)
    {
        if (Views.GetViewTransform(viewId) is not { } view)
        {
            return;
        }
        if (view.Find(path) is not { } node)
        {
            Guide?.OnActiveMaskRaycasts(false);
            return;
        }
        Guide?.OnEnableMask(guideId, viewId, type, delay, Views.GetViewSorting(viewId), node);
    }

    private void OnLoadEffectRes(int guideId, int viewId, int effectId, string root)
    {
        if (Views.GetViewTransform(viewId) is not { } view)
        {
            return;
        }
        if (view.Find(root) is not { } node)
        {
            Guide?.OnActiveMaskRaycasts(false);
            return;
        }
        Views.OnLoadViewEffectByRoot(viewId, effectId, node, (gid, _) =>
        {
            var keep = ExtendMap.ContainsKey(guideId);
            if (keep)
            {
                ResMap[guideId] = gid;
            }
            Views.OnActiveViewEffectByGid(viewId, gid, keep);
        });
    }

    public void OnGuideFinish(int guideId)
    {
        if (ResMap.Remove(guideId, out var gid) && ExtendMap.TryGetValue(guideId, out var e))
        {
            Views.OnActiveViewEffectByGid(e.viewId, gid, false);
        }
        ExtendMap.Remove(guideId);
        MaskMap.Remove(guideId);
    }

    /// <summary>A view finished showing: its stored requests run again unless they were made for this very show.</summary>
    public void OnReviseView(int viewId)
    {
        if (AssociationView.ContainsKey(viewId))
        {
            return;
        }
        foreach (var m in MaskMap.Values.ToArray())
        {
            if (m.viewId == viewId)
            {
                OnLoadMaskRes(m.guideId, m.type, m.viewId, m.delay, m.path);
            }
        }
        foreach (var e in ExtendMap.Values.ToArray())
        {
            if (e.viewId == viewId)
            {
                OnLoadEffectRes(e.guideId, e.viewId, e.effectId, e.root);
            }
        }
    }

    public void OnUnAssetView(int viewId)
    {
        AssociationView.Remove(viewId);
        foreach (var m in MaskMap.Values)
        {
            if (m.viewId == viewId)
            {
                Guide?.OnRecycleTips(m.guideId);
            }
        }
        foreach (var e in ExtendMap.Values)
        {
            if (e.viewId == viewId)
            {
                ResMap.Remove(e.guideId);
            }
        }
    }
}
