/*
 * Watches for presses from inside the raycast query: the interface system asks
 * IsRaycastLocationValid about a point, and the callback runs as a side effect of that question.
 * The OnInit overloads and OnAddGraphic fill TouchArea, the set of rects that count as inside, and
 * store BeyondAction. A press that hits none of the live rects invokes the action, provided the
 * rect added last is still live. OnDestroy drops both the rects and the action.
 */
using Engine.Rendering;
using Engine.UI;

namespace Game.Interface;

/// <summary>
/// Detects a press that begins outside every rect of its touch area (to close a popup on a tap outside it)
/// without ever taking the touch: as a raycast filter it always answers "not hit".
/// </summary>
public class LumTouchIgnore : Behaviour, ICanvasRaycastFilter
{
    public RectTransform? rectTransform;
    public Action? BeyondAction;

    // Kept in the order added; a rect is held once.
    public readonly List<RectTransform> TouchArea = [];

    public static LumTouchIgnore? Get(GameObject? go)
    {
        if (EngineObject.IsNull(go))
        {
            return null;
        }
        return go!.GetComponent<LumTouchIgnore>() ?? go.AddComponent<LumTouchIgnore>();
    }

    public void OnInit(Transform? transform, Action? action)
    {
        TouchArea.Clear();
        // A null transform leaves the earlier action in place, but the list is already empty, so
        // nothing fires until a rect is added.
        if (EngineObject.IsNull(transform))
        {
            return;
        }
        BeyondAction = action;
        Add(transform as RectTransform);
    }

    public void OnInit(Action? action, Component[]? components)
    {
        TouchArea.Clear();
        if (components is null)
        {
            return;
        }
        BeyondAction = action;
        OnAddGraphic(components);
    }

    /// <summary>
    /// Swaps only the action; the rects gathered so far stay in force.
    /// </summary>
    public void OnInit(Action? action) => BeyondAction = action;

    public void OnAddGraphic(Component[]? components)
    {
        if (components is null)
        {
            return;
        }
        foreach (var c in components)
        {
            if (EngineObject.IsLive(c))
            {
                Add(c.Transform as RectTransform);
            }
        }
    }

    private void Add(RectTransform? rt)
    {
        if (rt is null)
        {
            return;
        }
        // Remembers the latest rect even when the list already holds it, because the outside check
        // depends on this one being live.
        rectTransform = rt;
        if (!TouchArea.Contains(rt))
        {
            TouchArea.Add(rt);
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (TouchArea.Count == 0)
        {
            return false;
        }
        // Only the frame in which a press begins counts, by mouse button or first touch; holding
        // or dragging outside does not repeat the action.
        if (!Input.GetMouseButtonDown(0) && (Input.TouchCount == 0 || Input.GetTouch(0).Phase != TouchPhase.Began))
        {
            return false;
        }
        foreach (var rt in TouchArea)
        {
            if (EngineObject.IsLive(rt) && RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera))
            {
                return false;
            }
        }
        // Once the last added rect is destroyed, outside presses are ignored, even if older rects
        // in the list still live.
        if (EngineObject.IsLive(rectTransform))
        {
            BeyondAction?.Invoke();
        }
        return false;
    }

    protected override void OnDestroy()
    {
        TouchArea.Clear();
        BeyondAction = null;
    }
}
