/*
 * Finds the components on an object that implement a handler interface and calls them through a
 * typed delegate. Execute serves a single object; ExecuteHierarchy first asks GetEventHandler for
 * the nearest object upward that can handle the event, then runs Execute on that one. The static
 * delegates at the end supply both the handler type and the call, so callers pass only the target,
 * the data and a delegate.
 */
namespace Engine.UI;

/// <summary>
/// Delivers an event to the handlers on an object, or to the first object up the hierarchy that has one
/// (bubbling). A failing handler is logged; delivery goes on.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Shared by all calls and used as a stack: nested calls append behind the entries of the outer
    /// one. This holds only while calls stay on one thread.
    /// </summary>
    private static readonly List<Component> Scratch = [];

    /// <summary>Calls every enabled handler of type <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> functor)
        where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive)
        {
            return false;
        }
        // An outer call with two handlers occupies 0 and 1; an event sent from one of them starts
        // at 2 and removes only its own entries.
        var start = Scratch.Count;
        var comps0 = target.Components;
        for (var ci = 0; ci < comps0.Count; ci++)
        {
            var c = comps0[ci];
            // Components that are not Behaviours cannot be disabled and always qualify. CanHandle
            // must apply the same test, or bubbling would stop at an object where nothing runs.
            if (c is T && (c is not Behaviour b || b.IsActiveAndEnabled))
            {
                Scratch.Add(c);
            }
        }
        var found = Scratch.Count > start;
        // Handlers were gathered beforehand, so they may add or remove components while running.
        // One that an earlier handler disables still gets this event.
        for (var i = start; i < Scratch.Count; i++)
        {
            // Catching per handler lets the remaining ones run and makes sure the cleanup below is
            // reached, which the nested use of Scratch depends on.
            try
            {
                functor((T)(object)Scratch[i], data);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{typeof(T).Name} of {Scratch[i].GetType().Name} on '{target.Name}' failed");
            }
        }
        Scratch.RemoveRange(start, Scratch.Count - start);
        // Tells that an enabled handler was present, even if it threw.
        return found;
    }

    /// <summary>Runs the event on the first object from <paramref name="root"/> upward that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> functor)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is not null)
        {
            Execute(handler, data, functor);
        }
        // The object is returned even when its handler failed; null means nobody up the hierarchy
        // handles the event.
        return handler;
    }

    public static bool CanHandle<T>(GameObject go)
        where T : class, IEventSystemHandler
    {
        var comps1 = go.Components;
        for (var ci = 0; ci < comps1.Count; ci++)
        {
            var c = comps1[ci];
            if (c is T && (c is not Behaviour b || b.IsActiveAndEnabled))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> upward with an enabled handler of the type.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root)
        where T : class, IEventSystemHandler
    {
        if (root is null || !root.IsAlive)
        {
            return null;
        }
        // Starts with the root object itself and goes up to the top; children are not searched.
        for (Transform? t = root.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// The pointer delegates cast their data: a plain BaseEventData makes the cast throw, which
    /// Execute logs as a failed handler.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// The selection delegates pass the data on without a cast, so they accept plain and pointer
    /// data alike.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
}
