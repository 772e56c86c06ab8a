using Engine.Rendering;
using Engine.UI;

namespace Game.Interface.Guide;

/// <summary>
/// Taps on the nodes guide steps wait on. The overlay's touch view watches every press and release without taking
/// them (the button below still gets its click); each one is routed to the waiting nodes in the map's order, and a
/// node its hit test accepts has its record's press or release result run. The walk goes over a snapshot, since a
/// result changes the waiting nodes while it runs: a node another result already took out is skipped, and a node
/// added meanwhile waits for the next tap.
/// </summary>
internal sealed class GuideTapRouter
{
    private readonly Map<int, LumGuideMgr.GuideNodeData> nodeMap;
    private readonly Func<int, Vector2, Camera?, bool> pressHit;
    private readonly Func<int, Vector2, Camera?, bool> releaseHit;

    /// <param name="nodeMap">The nodes waiting for a tap, by step id.</param>
    /// <param name="pressHit">Whether a press at the point hits the step's node (and what a miss does).</param>
    /// <param name="releaseHit">The same for a release.</param>
    public GuideTapRouter(Map<int, LumGuideMgr.GuideNodeData> nodeMap, Func<int, Vector2, Camera?, bool> pressHit, Func<int, Vector2, Camera?, bool> releaseHit)
    {
        this.nodeMap = nodeMap;
        this.pressHit = pressHit;
        this.releaseHit = releaseHit;
    }

    /// <summary>The overlay's touch view, once its template has arrived.</summary>
    public GameObject? TouchView { get; private set; }

    /// <summary>Has the touch check on the view's "ViewVessel" report its presses and releases.</summary>
    public void Bind(GameObject touchView, Action<Vector2, Camera?> press, Action<Vector2, Camera?> release)
    {
        TouchView = touchView;
        var check = touchView.Transform.Find("ViewVessel")?.GetComponent<LumTouchCheck>();
        check?.OnInit(press, release);
    }

    public void Unbind() => TouchView = null;

    /// <summary>A press: every waiting node it hits runs its record's press result.</summary>
    public void Press(Vector2 screenPoint, Camera? camera) => Walk(screenPoint, camera, pressHit, press: true);

    /// <summary>A release: every waiting node it hits runs its record's release result.</summary>
    public void Release(Vector2 screenPoint, Camera? camera) => Walk(screenPoint, camera, releaseHit, press: false);

    private void Walk(Vector2 screenPoint, Camera? camera, Func<int, Vector2, Camera?, bool> hit, bool press)
    {
        foreach (var kv in Snapshot())
        {
            if (nodeMap.ContainsKey(kv.Key) && hit(kv.Key, screenPoint, camera))
            {
                (press ? kv.Value.DownComplete : kv.Value.UpComplete)?.Invoke(kv.Key, kv.Value);
            }
        }
    }

    /// <summary>The waiting nodes in the map's order, copied, for walks whose steps change the map.</summary>
    public KeyValuePair<int, LumGuideMgr.GuideNodeData>[] Snapshot()
    {
        var list = new KeyValuePair<int, LumGuideMgr.GuideNodeData>[nodeMap.Count];
        var i = 0;
        nodeMap.Begin();
        while (nodeMap.Next())
        {
            list[i++] = new KeyValuePair<int, LumGuideMgr.GuideNodeData>(nodeMap.Key, nodeMap.Value);
        }
        return list;
    }

    /// <summary>True when the point lies inside the node's rect, converted with the camera; a missing node is never hit.</summary>
    public static bool Inside(RectTransform? node, Vector2 screenPoint, Camera? camera) =>
        EngineObject.IsLive(node) && RectTransformUtility.RectangleContainsScreenPoint(node!, screenPoint, camera);
}
