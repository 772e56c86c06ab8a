namespace Game.Assets.Pools;

/// <summary>A pool of scene objects keyed by a 32-bit id, registered in <see cref="LumPoolMgr"/> by its type.</summary>
public interface ILumPoolMgr
{
    /// <summary>Starts the pool (makes its root).</summary>
    void OnInit();

    /// <summary>Destroys every object the pool owns and forgets its queues.</summary>
    void UnInit();

    /// <summary>Lends an object for the id; the callback gets the component of kind <typeparamref name="T"/> or empty.</summary>
    void Load<T>(int id, Action<T?> callback)
        where T : Component;

    /// <summary>Returns an object under the id.</summary>
    void Push(int id, EngineObject? obj);
}
