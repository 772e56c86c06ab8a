using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Finds the graphics of its canvas under a screen point, topmost first: only active graphics with raycast
/// target on that were drawn this frame, whose rect (less its raycast padding) contains the point and whose
/// own test and every filter above accept it. Graphics of a nested canvas belong to that canvas's raycaster.
/// </summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    [NonSerialized]
    private Canvas? canvas;

    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => canvas is not null && canvas.IsAlive ? canvas : canvas = GameObject.GetComponent<Canvas>();

    public Camera? EventCamera => Canvas?.EventCamera;

    /// <summary>Appends hits (topmost first) to <paramref name="results"/>.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        var c = Canvas;
        if (c is null || !IsActiveAndEnabled)
        {
            return;
        }
        UISystem.EnsureOrder();
        var cam = EventCamera;
        // Only this canvas's entries, topmost first: walking every canvas's graphics for each raycaster costs
        // a full screen of graphics per canvas.
        var ordered = UISystem.OrderedList;
        for (var i = UISystem.LastEntryOf(c); i >= 0; i = ordered[i].PreviousOfCanvas)
        {
            var g = ordered[i].Graphic;
            if (!g.IsAlive || !g.RaycastTarget || g.Depth < 0 || g.CanvasRenderer.Cull || g.Transform is not RectTransform rt)
            {
                continue;
            }
            if (!RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, cam, g.RaycastPadding))
            {
                continue;
            }
            if (!g.Raycast(screenPoint, cam))
            {
                continue;
            }
            results.Add(new RaycastResult
            {
                GameObject = g.GameObject,
                Graphic = g,
                Module = this,
                Depth = g.Depth,
                SortingOrder = c.RenderOrder,
                ScreenPosition = screenPoint,
            });
        }
    }

    protected internal override void OnEnable() => EventSystem.RegisterRaycaster(this);

    protected internal override void OnDisable() => EventSystem.UnregisterRaycaster(this);
}
