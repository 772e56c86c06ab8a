/*
 * Saves constructing a component whenever a released one can serve again. Both CreateEmpty forms
 * take from the queue that QueueOf finds or makes for the type, and construct an instance when it
 * is empty; Push unbinds a component and queues it for a later caller. While dataMap is null,
 * creation still works but Push drops its argument.
 */
namespace Game.Battle;

/// <summary>Idle logic components, one queue per component type; a battle's units reuse the previous battle's.</summary>
public static class LumCustomComponentPool
{
    public static Dictionary<Type, Queue<LumCustomBase>>? dataMap = new();

    public static LumCustomBase CreateEmpty(Type type)
    {
        var queue = QueueOf(type);
        if (queue is not null && queue.TryDequeue(out var idle))
        {
            return idle;
        }
        return (LumCustomBase)Activator.CreateInstance(type)!;
    }

    public static T CreateEmpty<T>()
        where T : LumCustomBase, new()
    {
        var queue = QueueOf(typeof(T));
        if (queue is not null && queue.TryDequeue(out var idle) && idle is T t)
        {
            return t;
        }
        return new T();
    }

    public static void Push(LumCustomBase? basic)
    {
        if (basic is not null)
        {
            // The runtime type is the key, so a component held through a base-class reference
            // still returns to the queue of its concrete class.
            Push(basic.GetType(), basic);
        }
    }

    public static void Push(Type type, LumCustomBase? basic)
    {
        if (dataMap is null || basic is null)
        {
            return;
        }
        // Unbinding comes before queuing, so an idle component holds no unit and its active and
        // update flags are off.
        basic.OnDisable();
        QueueOf(type)!.Enqueue(basic);
    }

    /// <summary>Idle components of a type.</summary>
    public static int IdleCount(Type type) => dataMap is not null && dataMap.TryGetValue(type, out var q) ? q.Count : 0;

    private static Queue<LumCustomBase>? QueueOf(Type type)
    {
        if (dataMap is null)
        {
            return null;
        }
        if (!dataMap.TryGetValue(type, out var queue))
        {
            queue = new Queue<LumCustomBase>(30);
            dataMap[type] = queue;
        }
        return queue;
    }
}
