/*
 * Recycles health-bar views through a first-in, first-out queue and clones a template when that
 * queue is empty. OnInit must run first, as it creates the parent for idle bars and requests the
 * template. Load then lends a bar through its callback, and Push takes it back for the next
 * borrower.
 */
namespace Game.Assets.Pools;

/// <summary>Lends the health bars that float over units; a plain service with one queue.</summary>
public class LumBloodPool
{
    public const string TemplatePath = "View/Com/Obj/HaemalView";

    public GameObject? _pool;
    public Transform? mTran;
    public GameObject? emptyBloodView;
    public PooledQueue<LumBloodView> BloodViewPool = new(20);

    public void OnInit()
    {
        _pool = new GameObject("NamePool");
        mTran = _pool.Transform;
        BloodViewPool = new PooledQueue<LumBloodView>(20);
        mTran.Position = new Vector3(500f, 500f, 500f);
        if (EngineObject.IsLive(LumSingle.root))
        {
            mTran.SetParent(LumSingle.root!.Transform, false);
        }
        // Until this callback supplies a live template, Create can only answer null.
        LumPoolAssets.Load<GameObject>(TemplatePath, t => emptyBloodView = t, false);
    }

    /// <summary>
    /// Without a live pool root the callback is not invoked at all; with one, it may still receive
    /// null from Create, so callers must handle both.
    /// </summary>
    public void Load(Action<LumBloodView?> callback)
    {
        if (EngineObject.IsNull(mTran))
        {
            return;
        }
        if (BloodViewPool.Count == 0)
        {
            Create(callback);
            return;
        }
        callback(BloodViewPool.Dequeue());
    }

    public void Create(Action<LumBloodView?> callback)
    {
        if (EngineObject.IsNull(emptyBloodView))
        {
            callback(null);
            return;
        }
        var instance = LumUITools.AddChild(_pool, emptyBloodView)!;
        instance.Transform.SetParent(mTran, false);
        instance.Transform.LocalPosition = Vector3.Zero;
        callback(new LumBloodView { mTrans = instance.Transform });
    }

    public void Push(LumBloodView? view)
    {
        if (view is null || EngineObject.IsNull(mTran) || EngineObject.IsNull(view.mTrans))
        {
            return;
        }
        // A bar queued twice would be lent to two units at once, each moving the other's bar.
        if (BloodViewPool.Contains(view))
        {
            return;
        }
        // The view object itself is reused, so a borrower must stop using it once it is pushed.
        BloodViewPool.Enqueue(view);
        var t = view.mTrans!;
        t.SetParent(mTran, false);
        t.LocalPosition = Vector3.Zero;
        t.Rotation = Quaternion.Identity;
    }
}
