namespace Game.Assets.Pools;

/// <summary>
/// The pool registry: one pool per pool type, made with its default constructor on first request and kept for
/// the run. Making a pool does not start it. A type that is not a pool gives nothing and every request for it
/// is dropped.
/// </summary>
public class LumPoolMgr
{
    public PooledDictionary<Type, ILumPoolMgr> PoolMap = new();

    public void Load<TPool, T>(int id, Action<T?> callback)
        where TPool : class, ILumPoolMgr, new()
        where T : Component => Load(typeof(TPool), id, callback);

    public void Load<T>(Type poolType, int id, Action<T?> callback)
        where T : Component => InitPool(poolType)?.Load(id, callback);

    public void Push<TPool>(int id, EngineObject? obj)
        where TPool : class, ILumPoolMgr, new() => InitPool(typeof(TPool))?.Push(id, obj);

    public TPool? LoadPoolMgr<TPool>()
        where TPool : class, ILumPoolMgr, new() => InitPool(typeof(TPool)) as TPool;

    public void OnInit<TPool>()
        where TPool : class, ILumPoolMgr, new() => InitPool(typeof(TPool))?.OnInit();

    public void UnInit<TPool>()
        where TPool : class, ILumPoolMgr, new() => InitPool(typeof(TPool))?.UnInit();

    public ILumPoolMgr? InitPool(Type? poolType)
    {
        if (poolType is null)
        {
            return null;
        }
        if (PoolMap.TryGetValue(poolType, out var pool))
        {
            return pool;
        }
        if (!typeof(ILumPoolMgr).IsAssignableFrom(poolType) || poolType.IsAbstract || poolType.IsInterface
            || poolType.GetConstructor(Type.EmptyTypes) is null)
        {
            return null;
        }
        pool = (ILumPoolMgr)Activator.CreateInstance(poolType)!;
        PoolMap[poolType] = pool;
        return pool;
    }
}
