/*
 * Keeps a unit's components in CustomMap, one for each key type. Adding takes an instance from the
 * pool, stores it and wakes it, and OnCustomAwake then enters it in the update and late-update
 * slots it asks for. Removal undoes these steps and returns the instance to the pool. While
 * CustomMap is null, adding and getting give null and removal does nothing.
 */
namespace Game.Battle;

public partial class LumUnit
{
    public LumCustomBase? AddCustomComponent(Type type)
    {
        if (CustomMap is null)
        {
            return null;
        }
        // A held component is returned as it is and is not woken a second time.
        if (CustomMap.TryGetValue(type, out var held))
        {
            return held;
        }
        var c = LumCustomComponentPool.CreateEmpty(type);
        // Stored before it is woken, so a lookup made during OnAwake already finds it.
        CustomMap[type] = c;
        OnCustomAwake(c);
        return c;
    }

    public T? AddCustomComponent<T>()
        where T : LumCustomBase, new()
    {
        if (CustomMap is null)
        {
            return null;
        }
        if (CustomMap.TryGetValue(typeof(T), out var held))
        {
            return held as T;
        }
        var c = LumCustomComponentPool.CreateEmpty<T>();
        CustomMap[typeof(T)] = c;
        OnCustomAwake(c);
        return c;
    }

    /// <summary>Stores a component made as T under the key type TKey.</summary>
    public T? AddCustomComponent<T, TKey>()
        where T : LumCustomBase, new()
    {
        if (CustomMap is null)
        {
            return null;
        }
        // Lookup goes by TKey, so later gets and removals must name TKey, not T. If the component
        // held there is not a T, the result is null and nothing is replaced.
        if (CustomMap.TryGetValue(typeof(TKey), out var held))
        {
            return held as T;
        }
        var c = LumCustomComponentPool.CreateEmpty<T>();
        CustomMap[typeof(TKey)] = c;
        OnCustomAwake(c);
        return c;
    }

    /// <summary>Adds a component named by its class name (a logic component type of the game).</summary>
    public LumCustomBase? AddCustomComponent(string typeName)
    {
        // Game.Battle is tried first and wins if both namespaces have a class of that name.
        var type = typeof(LumCustomBase).Assembly.GetType("Game.Battle." + typeName)
            ?? typeof(LumCustomBase).Assembly.GetType("Game.Abilities." + typeName);
        if (type is null || !typeof(LumCustomBase).IsAssignableFrom(type) || type.IsAbstract)
        {
            return null;
        }
        return AddCustomComponent(type);
    }

    public void OnCustomAwake(LumCustomBase? custom)
    {
        if (custom is null)
        {
            return;
        }
        // OnAwake must run before the flags are read, since a component such as LumSkillMgr sets
        // IsUpdate and IsLateUpdate there.
        custom.OnAwake(this);
        if (custom.IsUpdate)
        {
            PlaceInSlot(UpCustom, custom);
        }
        if (custom.IsLateUpdate)
        {
            PlaceInSlot(LateUpCustom, custom);
        }
    }

    private static void PlaceInSlot(LumCustomBase?[]? slots, LumCustomBase custom)
    {
        if (slots is null)
        {
            return;
        }
        // Takes the first empty slot, so gaps left by ClearSlot are filled again and pass order
        // need not follow the order of adding.
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] is null)
            {
                slots[i] = custom;
                return;
            }
        }
    }

    public LumCustomBase? GetCustomComponent(Type type) =>
        CustomMap is not null && CustomMap.TryGetValue(type, out var c) ? c : null;

    public T? GetCustomComponent<T>()
        where T : LumCustomBase =>
        CustomMap is not null && CustomMap.TryGetValue(typeof(T), out var c) ? c as T : null;

    public void RemoveCustomComponent(Type type)
    {
        if (CustomMap is null || !CustomMap.TryGetValue(type, out var c))
        {
            return;
        }
        // Out of the map before Destroy, so lookups during Destroy no longer return it. The push
        // to the pool comes last, once nothing in this unit refers to it.
        CustomMap.Remove(type);
        c.Destroy();
        // A removed component leaves its pass slots too: once pooled it may serve another unit, and this unit
        // must not pump it there.
        ClearSlot(UpCustom, c);
        ClearSlot(LateUpCustom, c);
        LumCustomComponentPool.Push(type, c);
    }

    public void RemoveCustomComponent<T>()
        where T : LumCustomBase => RemoveCustomComponent(typeof(T));

    private static void ClearSlot(LumCustomBase?[]? slots, LumCustomBase c)
    {
        if (slots is null)
        {
            return;
        }
        for (var i = 0; i < slots.Length; i++)
        {
            if (ReferenceEquals(slots[i], c))
            {
                slots[i] = null;
            }
        }
    }
}
