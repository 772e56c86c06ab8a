namespace Game.Assets.Pools;

/// <summary>
/// Base of the pools keyed by a 32-bit id. It decides how objects are queued, handed out and returned; each
/// derived pool decides how a missing object is made. A returned object waits under <see cref="PoolTransform"/>;
/// a reused one is handed out at the world origin, unit scale, with no parent.
/// </summary>
public abstract class LumEnginePool : ILumPoolMgr
{
    /// <summary>Idle objects of each id, oldest first.</summary>
    public Map<int, LumObjectQueue> PoolMap = new(150);

    /// <summary>Every scene object the pool made (unit models: every one returned to it); tear-down destroys them.</summary>
    public PooledSet<GameObject> mObjSet = new();

    /// <summary>The pool root; empty until <see cref="OnInit"/>.</summary>
    public Transform? PoolTransform;

    public virtual void OnInit()
    {
        var root = new GameObject("PoolRoot");
        root.Transform.Position = new Vector3(1500f, 1500f, 1500f);
        PoolTransform = root.Transform;
    }

    public virtual void UnInit()
    {
        foreach (var go in mObjSet)
        {
            if (EngineObject.IsLive(go))
            {
                EngineObject.Destroy(go);
            }
        }
        foreach (var entry in PoolMap)
        {
            entry.Value.Clear();
        }
        PoolMap.Clear();
        mObjSet.Clear();
    }

    public virtual void Load<T>(int id, Action<T?> callback)
        where T : Component
    {
        if (PoolMap.TryGetValue(id, out var queue) && queue is { Count: > 0 })
        {
            // A dead or foreign object is dropped where it lies; a fresh one replaces it in this take.
            if (queue.Dequeue() is T item && item.IsAlive)
            {
                OnNodeSetting(id, item);
                callback(item);
                OnCheckNode(id, item);
                return;
            }
        }
        CreateWrapped(id, callback);
    }

    // Kept apart from Load: a closure over Load's parameters would be allocated on every take, reused or not.
    private void CreateWrapped<T>(int id, Action<T?> callback)
        where T : Component
    {
        Create<T>(id, made =>
        {
            if (made is not null)
            {
                OnNodeSetting(made);
            }
            callback(made);
        });
    }

    public virtual void Push(int id, EngineObject? obj)
    {
        if (obj is not Component item || !item.IsAlive || EngineObject.IsNull(PoolTransform))
        {
            return;
        }
        if (!PoolMap.TryGetValue(id, out var queue) || queue is null)
        {
            queue = new LumObjectQueue();
            PoolMap[id] = queue;
        }
        if (!queue.Enqueue(item))
        {
            return;
        }
        OnNodeRest(item);
    }

    /// <summary>Makes a new object when none is pooled; the base answers nothing.</summary>
    public virtual void Create<T>(int id, Action<T?> callback)
        where T : Component
    {
    }

    /// <summary>Runs after a reused object was handed to the caller.</summary>
    public virtual void OnCheckNode(int id, Component obj)
    {
    }

    /// <summary>Prepares a reused object: at the world origin, unit scale, no parent.</summary>
    public virtual void OnNodeSetting(int id, Component obj)
    {
        var t = obj.Transform;
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
        t.SetParent(null, false);
    }

    /// <summary>Prepares a newly made object: unit scale, no parent.</summary>
    public virtual void OnNodeSetting(Component obj)
    {
        var t = obj.Transform;
        t.LocalScale = Vector3.One;
        t.SetParent(null, false);
    }

    /// <summary>Parks a returned object at the pool root.</summary>
    public virtual void OnNodeRest(Component obj)
    {
        var t = obj.Transform;
        t.SetParent(PoolTransform, true);
        t.LocalPosition = Vector3.Zero;
    }

    /// <summary>Switches an effect on or off through its controller; hiding also stops a follower.</summary>
    public void SetVisiable(GameObject obj, bool visiable) => SetVisiable(obj, visiable, null);

    /// <summary>As above, the components taken from <paramref name="known"/> (which answers as a lookup would).</summary>
    internal void SetVisiable(GameObject obj, bool visiable, EffectInstanceCache? known)
    {
        if (EngineObject.IsNull(obj))
        {
            return;
        }
        var controller = (known is null ? obj.GetComponent<LumEffectController>() : known.Controller)
            ?? obj.AddComponent<LumEffectController>();
        controller.SetActive(visiable);
        if (!visiable && (known is null ? obj.GetComponent<LumFollowMaster>() : known.Follow) is { } follow)
        {
            follow.target = null;
            follow.IsInit = false;
        }
    }
}
