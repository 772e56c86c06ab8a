/*
 * Forwards script calls to the gesture, help and guide singletons, looking the service up anew on
 * each call, so a service that is not there turns the call into a no-op. View nodes are handled
 * here instead: they are found by view id and path through LumViewMgr, then switched or tested.
 */
namespace Game.Interface.Guide;

/// <summary>What the scripts call to reach the guide services; it keeps no state of its own.</summary>
public static class LumGuideLogic
{
    private static LumViewGesturesMgr? Gestures => LumSingle.GetSingle<LumViewGesturesMgr>();

    private static LumGuideViewHelp? Help => LumSingle.GetSingle<LumGuideViewHelp>();

    private static LumGuideMgr? Guide => LumSingle.GetSingle<LumGuideMgr>();

    public static void OnCleanViewGestures() => Gestures?.OnCleanViewGestures();

    public static void OnCleanViewGestures(int viewId) => Gestures?.OnCleanViewGestures(viewId);

    public static void OnAddGestures(int viewId, string path, int gestures) => Gestures?.OnAddGestures(viewId, path, gestures);

    public static void OnEnableViewGestures(int viewId, bool state) => Gestures?.OnEnableViewGestures(viewId, state);

    public static void OnEnableMask(int guideId, int type, int viewId, int delay, string path) => Help?.OnEnableMask(guideId, type, viewId, delay, path);

    public static void OnEnableEffect(int guideId, int type, int viewId, int effectId, string root) => Help?.OnEnableEffect(guideId, type, viewId, effectId, root);

    /// <summary>
    /// Compares the node's own flag, not its visibility, so a node under a hidden parent is still
    /// switched. A missing view or node is ignored.
    /// </summary>
    public static void OnUnlockViewNode(int guideId, int viewId, string path, bool state)
    {
        if (OnGetViewNode(guideId, viewId, path) is { } node && node.GameObject.ActiveSelf != state)
        {
            node.GameObject.SetActive(state);
        }
    }

    public static Transform? OnGetViewNode(int guideId, int viewId, string path) =>
        LumViewMgr.Instance.GetViewTransform(viewId)?.Find(path);

    /// <summary>The dialog that slides in from the left with a picture and a text; a timer completes the step.</summary>
    public static void OnEnableViewTips(int guideId, int type, int duration, string desc, string path)
    {
        var guide = Guide;
        if (guide is null)
        {
            return;
        }
        // With a duration of 0 or less the step completes at once and no dialog appears.
        if (duration <= 0)
        {
            guide.OnImmediatelyComplete(guideId);
            return;
        }
        guide.OnShowViewTips(guideId, type, duration, desc, path);
    }

    /// <summary>
    /// Parents count too: a node that is active itself but sits under an inactive parent gives
    /// false.
    /// </summary>
    public static bool OnMeetViewNodeOn(Transform? node) => EngineObject.IsLive(node) && node!.GameObject.ActiveInHierarchy;
}
