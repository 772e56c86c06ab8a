namespace Engine;

/// <summary>
/// The callback rules of behaviours (see <see cref="Behaviour"/> for the order). Every callback is guarded:
/// an exception is logged and the walk goes on, as the frame loop must never stop for one component.
/// </summary>
internal static class Lifecycle
{
    public static void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Guard(b, "Awake", static x => x.Awake());
        }
        if (b.IsAlive && b.Enabled && b.GameObject.ActiveInHierarchy)
        {
            Enable(b);
        }
    }

    public static void Enable(Behaviour b)
    {
        if (b.EnabledCalled)
        {
            return;
        }
        b.EnabledCalled = true;
        var host = EngineHost.Current;
        host?.Register(b);
        Guard(b, "OnEnable", static x => x.OnEnable());
        if (!b.Started && !b.StartQueued && b.EnabledCalled && host is not null)
        {
            b.StartQueued = true;
            host.QueueStart(b);
        }
    }

    public static void Disable(Behaviour b)
    {
        if (!b.EnabledCalled)
        {
            return;
        }
        b.EnabledCalled = false;
        EngineHost.Current?.Unregister(b);
        Guard(b, "OnDisable", static x => x.OnDisable());
    }

    public static void HierarchyActiveChanged(GameObject go, bool active)
    {
        if (active)
        {
            ActivateTree(go);
        }
        else
        {
            DeactivateTree(go);
        }
    }

    private static void ActivateTree(GameObject go)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in go.Components.ToArray())
        {
            if (c is Behaviour b && b.IsAlive && go.ActiveInHierarchy)
            {
                Activate(b);
            }
        }
        // A callback may move children (a child leaving its parent in its Awake): walk the children as they
        // were, so none is skipped; each is checked again when its turn comes.
        foreach (var child in ChildrenNow(go.Transform))
        {
            ActivateTree(child.GameObject);
        }
    }

    private static Transform[] ChildrenNow(Transform t) => t.ChildCount == 0 ? [] : [.. t.Children];

    private static void DeactivateTree(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c is Behaviour b && b.IsAlive)
            {
                Disable(b);
                b.StopAllCoroutines();
            }
        }
        foreach (var c in ChildrenNow(go.Transform))
        {
            // A child moved into an active hierarchy by a callback meanwhile stays as it is.
            var child = c.GameObject;
            if (child.ActiveSelf && !child.ActiveInHierarchy)
            {
                DeactivateTree(child);
            }
        }
    }

    /// <summary>Destroying a single component.</summary>
    public static void Teardown(Behaviour b)
    {
        Disable(b);
        b.StopAllCoroutines();
        if (b.Awoken)
        {
            b.Awoken = false;
            Guard(b, "OnDestroy", static x => x.OnDestroy());
        }
    }

    public static void DestroyObject(GameObject go)
    {
        if (!go.IsAlive)
        {
            return;
        }
        var tree = new List<GameObject>();
        Collect(go, tree);
        foreach (var o in tree)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c is Behaviour b && b.IsAlive)
                {
                    Disable(b);
                    b.StopAllCoroutines();
                }
            }
        }
        foreach (var o in tree)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c is Behaviour { Awoken: true } b && b.IsAlive)
                {
                    b.Awoken = false;
                    Guard(b, "OnDestroy", static x => x.OnDestroy());
                }
            }
        }
        var t = go.Transform;
        // A callback may have moved part of the tree away (a child leaving in its OnDisable): it was told it
        // is destroyed, so it goes too, and must not stay behind as a dead root or a dead child of a live object.
        for (var i = 1; i < tree.Count; i++)
        {
            var escaped = tree[i].Transform;
            if (!escaped.IsChildOf(t))
            {
                if (escaped.Parent is null)
                {
                    EngineHost.Current?.RemoveRoot(tree[i]);
                }
                else
                {
                    escaped.DetachForDestroy();
                }
            }
        }
        if (t.Parent is not null)
        {
            t.DetachForDestroy();
        }
        else if (!go.IsAsset)
        {
            EngineHost.Current?.RemoveRoot(go);
        }
        // Children first, so a destroyed parent is never seen alive from a child.
        for (var i = tree.Count - 1; i >= 0; i--)
        {
            tree[i].MarkTreeDestroyed();
        }
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i).GameObject, into);
        }
    }

    private static void Guard(Behaviour b, string callback, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{callback} of {b.GetType().Name} on '{SafeName(b)}' failed");
        }
    }

    private static string SafeName(Behaviour b)
    {
        try
        {
            return b.Name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }
}
