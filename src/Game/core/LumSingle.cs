using System.Collections;

namespace Game.Core;

/// <summary>
/// The type-keyed service registry. A service is made the first time its type is asked for and kept for the
/// run: behaviours become components of the root scene object, everything else is built with its public
/// default constructor. Main thread only.
/// </summary>
public static class LumSingle
{
    /// <summary>Owner-id counter for timer groups; the ids handed out start at 1 (0 means no owner).</summary>
    [Engine.Lua.LuaReadOnly]
    public static ulong Guid;

    /// <summary>
    /// The root behaviour's persistent scene object; its liveness also says the game is still up. Scripts read it;
    /// only the host sets it (a script that swapped it would have every service made on its own object).
    /// </summary>
    [Engine.Lua.LuaReadOnly]
    public static GameObject? root;

    /// <summary>
    /// The root behaviour's routine starter, offered to scripts and to code that is not a component. Scripts call
    /// it; only the host sets it, so no script can stand in its own function for every caller's routines.
    /// </summary>
    [Engine.Lua.LuaReadOnly]
    public static Func<IEnumerator, Coroutine>? RoutineStarter;

    /// <summary>
    /// The same slot under the name the shell and the scripts written against it use; both names reach one
    /// starter, so neither kind of caller can set one that the other does not see.
    /// </summary>
    [Engine.Lua.LuaReadOnly]
    public static Func<IEnumerator, Coroutine>? StartCoroutine
    {
        get => RoutineStarter;
        set => RoutineStarter = value;
    }

    private static readonly Map<Type, object> managers = new(30);

    /// <summary>Told each service type as it is made; the start-up order is checked through it.</summary>
    internal static Action<Type>? Made;

    public static T? GetSingle<T>()
        where T : class => GetManager(typeof(T)) as T;

    public static object? GetManager(Type? type)
    {
        if (type is null)
        {
            return null;
        }
        // A component service whose scene object was destroyed counts as no entry, as it does for the engine:
        // it is made again on the next live root, and nothing stale is handed out during a teardown.
        if (managers.TryGetValue(type, out var found) && found is not null && !(found is EngineObject o && !o.IsAlive))
        {
            return found;
        }

        object? made;
        if (typeof(Behaviour).IsAssignableFrom(type))
        {
            // No root, or a torn-down one: nothing is cached, so the next request after a live root exists makes it.
            if (EngineObject.IsNull(root))
            {
                return null;
            }
            made = root!.GetComponent(type) ?? root.AddComponent(type);
        }
        else
        {
            made = Activator.CreateInstance(type);
        }

        if (made is null)
        {
            return null;
        }
        managers[type] = made;
        Made?.Invoke(type);
        return made;
    }

    public static void ClearMap()
    {
        managers.Clear();
        root = null;
    }

    /// <summary>The registry as a fresh program has it: no services, no root, no starter, ids from 1 again.</summary>
    internal static void Reset()
    {
        ClearMap();
        Guid = 0;
        RoutineStarter = null;
        Made = null;
    }
}
