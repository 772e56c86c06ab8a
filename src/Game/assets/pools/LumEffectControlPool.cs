namespace Game.Assets.Pools;

/// <summary>Lends collectors for effect subtrees and takes them back; a plain service of the registry.</summary>
public class LumEffectControlPool
{
    public PooledQueue<LumEffectPoolController>? QueuePool;

    public void OnInit() => QueuePool = new PooledQueue<LumEffectPoolController>(60);

    /// <summary>Binds an idle (or new) collector to <paramref name="root"/> and hands it over at once.</summary>
    public void Load(Transform root, Action<LumEffectPoolController> callback) => Load(root, callback, null);

    /// <summary>As above, the collection taken from <paramref name="memo"/> when the subtree did not change since.</summary>
    internal void Load(Transform root, Action<LumEffectPoolController> callback, LumEffectPoolController.CollectedParts? memo)
    {
        if (QueuePool is not { Count: > 0 })
        {
            Create(root, callback, memo);
            return;
        }
        var c = QueuePool.Dequeue();
        c.InPool = false;
        c.OnBind(root, memo);
        callback(c);
    }

    /// <summary>Takes a collector back, emptied. One that is already queued is ignored.</summary>
    public void Push(LumEffectPoolController? controller)
    {
        // Queuing one collector twice would lend it to two effects at once, each switching the other's parts.
        if (controller is null || controller.InPool)
        {
            return;
        }
        controller.OnRelease();
        controller.InPool = true;
        (QueuePool ??= new PooledQueue<LumEffectPoolController>(60)).Enqueue(controller);
    }

    private static void Create(Transform root, Action<LumEffectPoolController> callback, LumEffectPoolController.CollectedParts? memo)
    {
        var c = new LumEffectPoolController();
        c.OnBind(root, memo);
        callback(c);
    }
}
