/*
 * Creates number objects from one template and recycles them under a single root. OnInit builds
 * the queue and the root and requests the template, so it has to run before the other methods.
 * Load reuses a queued number or falls back to Create, and the caller gives the number back
 * through Push.
 */
namespace Game.Assets.Pools;

/// <summary>Lends the floating damage and heal numbers of the battle overlay; a plain service with one queue.</summary>
public class LumDamagePool
{
    public const string TemplatePath = "View/Com/Obj/FlsnowTitle";

    public PooledQueue<LumUIDamageNumber> DamagePool = new(20);
    public GameObject? _pool;
    public GameObject? emptyDamage;

    public void OnInit()
    {
        DamagePool = new PooledQueue<LumUIDamageNumber>(20);
        _pool = new GameObject("DamagePool");
        _pool.Transform.Position = new Vector3(500f, 500f, 500f);
        if (EngineObject.IsLive(LumSingle.root))
        {
            _pool.Transform.SetParent(LumSingle.root!.Transform, false);
        }
        LumPoolAssets.Load<GameObject>(TemplatePath, t => emptyDamage = t, false);
    }

    public void Load(Action<LumUIDamageNumber?> callback)
    {
        if (EngineObject.IsNull(_pool))
        {
            return;
        }
        if (DamagePool.Count == 0)
        {
            Create(callback);
            return;
        }
        // A lent number leaves the queue, so this class holds no reference to it until Push brings
        // it back.
        var number = DamagePool.Dequeue();
        if (EngineObject.IsLive(number.node))
        {
            number.node!.LocalPosition = Vector3.Zero;
        }
        callback(number);
    }

    public void Create(Action<LumUIDamageNumber?> callback)
    {
        var instance = LumUITools.AddChild(_pool, emptyDamage);
        if (EngineObject.IsNull(instance))
        {
            callback(null);
            return;
        }
        instance!.Transform.SetParent(_pool!.Transform, false);
        instance.Transform.LocalPosition = Vector3.Zero;
        var number = new LumUIDamageNumber();
        number.OnAwake(instance.Transform);
        callback(number);
    }

    public void Push(LumUIDamageNumber? number)
    {
        // A number still waiting in the queue is refused, since a second entry would let Load lend
        // the same object to two callers at once.
        if (number is null || EngineObject.IsNull(_pool) || DamagePool.Contains(number))
        {
            return;
        }
        DamagePool.Enqueue(number);
        if (EngineObject.IsLive(number.node))
        {
            number.node!.SetParent(_pool!.Transform, false);
            number.node.LocalPosition = Vector3.Zero;
            number.node.Rotation = Quaternion.Identity;
        }
    }
}
