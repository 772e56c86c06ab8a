/*
 * Keeps one record per view id and node path, and drives the matching effect through the view
 * manager. Adding a gesture loads its effect at once if the view has a transform; otherwise the
 * record waits until OnActiveViewGestures finds it unloaded. The load callback fills in the
 * effect's id and nodes, and from then on Show can switch it. LumGuideMgr forwards view events
 * here: showing and hiding, the end of a show, which moves effects onto rebuilt nodes, and
 * destruction, which resets the handles but keeps the records.
 */
using Engine.Rendering;
using Engine.UI;

namespace Game.Interface.Guide;

/// <summary>
/// The views' own finger gestures: pointing-finger effects the scripts attach to node paths of a view. They
/// show and hide with their view, follow it when it is rebuilt, and hide when the player releases a touch on them.
/// </summary>
public class LumViewGesturesMgr
{
    public sealed class GesturesData
    {
        /// <summary>
        /// Zero until the load callback runs and again after the view is destroyed; visibility and
        /// parent changes are skipped while it is zero.
        /// </summary>
        public ulong Gid;
        /// <summary>
        /// Set when the load is requested, not when it arrives, so switching the view meanwhile
        /// does not request a second effect.
        /// </summary>
        public bool IsLoad;
        /// <summary>
        /// Whether the finger is wanted, kept apart from whether its view is showing;
        /// OnActiveViewGestures shows it only when both hold.
        /// </summary>
        public bool Active;
        public int Gestures;
        public string RootPath = string.Empty;
        public RectTransform? Root;
        public Transform? NodeTrans;
    }

    private readonly Dictionary<int, Dictionary<string, GesturesData>> m_Gestures = [];

    private static LumViewMgr Views => LumViewMgr.Instance;

    internal GesturesData? Find(int viewId, string path) =>
        m_Gestures.TryGetValue(viewId, out var paths) && paths.TryGetValue(path, out var g) ? g : null;

    /// <summary>
    /// Adding a path again wants the existing record once more and keeps its first effect id; the
    /// new gestures argument is then ignored.
    /// </summary>
    public void OnAddGestures(int viewId, string? path, int gestures)
    {
        path ??= string.Empty;
        if (!m_Gestures.TryGetValue(viewId, out var paths))
        {
            paths = [];
            m_Gestures[viewId] = paths;
        }
        if (paths.TryGetValue(path, out var g))
        {
            g.Active = true;
            // The path can now lead to another node than the one the effect hangs on, so the
            // loaded effect is moved there instead of being loaded again.
            if (g.Gid > 0 && Views.GetViewTransform(viewId)?.Find(path) is RectTransform node && node != g.Root && EngineObject.IsLive(g.NodeTrans))
            {
                g.NodeTrans!.SetParent(node, false);
                g.Root = node;
            }
            Show(viewId, g, true);
            return;
        }
        g = new GesturesData { Active = true, Gestures = gestures, RootPath = path };
        paths[path] = g;
        if (Views.GetViewTransform(viewId) is not null)
        {
            Load(viewId, g);
        }
    }

    private static void Load(int viewId, GesturesData g)
    {
        if (g.Gestures <= 0)
        {
            return;
        }
        g.IsLoad = true;
        Views.OnLoadViewEffect(viewId, g.Gestures, g.RootPath, (gid, trans) =>
        {
            g.NodeTrans = trans;
            g.Gid = gid;
            g.Root = trans.Parent as RectTransform;
            // The wish is read on arrival, not at the request: a gesture disabled while loading
            // comes up hidden.
            Show(viewId, g, g.Active);
        });
    }

    private static void Show(int viewId, GesturesData g, bool visible)
    {
        if (g.Gid > 0)
        {
            Views.OnActiveViewEffectByGid(viewId, g.Gid, visible);
        }
    }

    public void OnActiveViewGestures(int viewId, bool state)
    {
        if (!m_Gestures.TryGetValue(viewId, out var paths))
        {
            return;
        }
        // Iterates over a copy, so a load callback that adds a gesture to this view cannot break
        // the loop.
        foreach (var g in paths.Values.ToArray())
        {
            if (g.Gid > 0)
            {
                Show(viewId, g, state && g.Active);
            }
            if (!g.IsLoad)
            {
                Load(viewId, g);
            }
        }
    }

    public void OnReviseViewGestures(Transform? trans, int viewId)
    {
        if (EngineObject.IsNull(trans) || !m_Gestures.TryGetValue(viewId, out var paths))
        {
            return;
        }
        foreach (var g in paths.Values)
        {
            if (g.Gid > 0 && trans!.Find(g.RootPath) is RectTransform node && node != g.Root && EngineObject.IsLive(g.NodeTrans))
            {
                g.NodeTrans!.SetParent(node, false);
                g.Root = node;
            }
        }
    }

    public void OnEnableViewGestures(int viewId, bool state)
    {
        if (!m_Gestures.TryGetValue(viewId, out var paths))
        {
            return;
        }
        foreach (var g in paths.Values)
        {
            g.Active = state;
            Show(viewId, g, state);
        }
    }

    /// <summary>
    /// Active is cleared before the records are dropped because a pending load callback still holds
    /// its record and will then hide the effect when it arrives.
    /// </summary>
    public void OnCleanViewGestures()
    {
        foreach (var kv in m_Gestures)
        {
            foreach (var g in kv.Value.Values)
            {
                g.Active = false;
                Show(kv.Key, g, false);
            }
            kv.Value.Clear();
        }
        m_Gestures.Clear();
    }

    public void OnCleanViewGestures(int viewId)
    {
        if (m_Gestures.Remove(viewId, out var paths))
        {
            paths.Clear();
        }
    }

    /// <summary>
    /// Path, effect id and Active survive, so the next OnActiveViewGestures call loads the effect
    /// afresh into the new instance.
    /// </summary>
    public void OnDeleteViewGestures(int viewId)
    {
        if (!m_Gestures.TryGetValue(viewId, out var paths))
        {
            return;
        }
        foreach (var g in paths.Values)
        {
            g.Root = null;
            g.Gid = 0;
            g.IsLoad = false;
        }
    }

    /// <summary>Hides the view's gesture on the node a guide step covers with its own finger.</summary>
    public bool OnCheckGestures(int viewId, Transform? root, int gestures)
    {
        if (!m_Gestures.TryGetValue(viewId, out var paths))
        {
            return false;
        }
        foreach (var g in paths.Values)
        {
            // The null test matters because a record that is not loaded has a null Root, which
            // would otherwise match a null argument.
            if (g.Root == root && root is not null && g.Gestures == gestures)
            {
                g.Active = false;
                Show(viewId, g, false);
                return true;
            }
        }
        return false;
    }

    /// <summary>A release on a wanted gesture hides the first one under the point.</summary>
    public void OnCheckSystemUp(Vector2 screenPoint, Camera? camera)
    {
        foreach (var kv in m_Gestures)
        {
            foreach (var g in kv.Value.Values)
            {
                // Hidden gestures are passed over, so where two wanted ones overlap, the first
                // release hides one and a second release hides the other.
                if (g.Gid > 0 && g.Active && EngineObject.IsLive(g.Root) && RectTransformUtility.RectangleContainsScreenPoint(g.Root!, screenPoint, camera))
                {
                    g.Active = false;
                    Show(kv.Key, g, false);
                    return;
                }
            }
        }
    }
}
