namespace Game.Assets.Pools;

/// <summary>
/// Keeps unit models by resource id. It never makes one: the skin agent loads models and the battle returns
/// them here, stripped, to serve a later spawn of the same resource.
/// </summary>
public class LumMonsterPool : LumEnginePool
{
    public override void OnInit()
    {
        base.OnInit();
        var root = PoolTransform!;
        root.GameObject.Name = "MonsterPool";
        root.Position += new Vector3(1000f, 1000f, 1000f);
        if (EngineObject.IsLive(LumSingle.root))
        {
            root.SetParent(LumSingle.root!.Transform, true);
        }
    }

    public override void Push(int id, EngineObject? obj)
    {
        if (obj is LumUnit unit)
        {
            unit.OnActive();
        }
        base.Push(id, obj);
        if (obj is LumUnit live && EngineObject.IsLive(live))
        {
            mObjSet.Add(live.GameObject);
        }
    }

    public override void Create<T>(int id, Action<T?> callback)
        where T : class => callback(null);

    /// <summary>Destroys every idle model of a resource and forgets its queue.</summary>
    public void CleanHavRes(int resId)
    {
        if (!PoolMap.TryGetValue(resId, out var queue) || queue is null)
        {
            return;
        }
        while (queue.TryDequeue(out var item))
        {
            if (item is Component c && c.IsAlive)
            {
                OnDeleteObj(c.GameObject);
            }
        }
        PoolMap.Remove(resId);
    }

    public void OnDeleteObj(GameObject? obj)
    {
        if (EngineObject.IsNull(obj))
        {
            return;
        }
        EngineObject.Destroy(obj);
        mObjSet.Remove(obj!);
    }
}
