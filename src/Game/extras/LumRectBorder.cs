using Engine.UI;

namespace Game.Extras;

/// <summary>
/// Stands for its rectangle in the puzzle's overlap tests: four 2 × 2 corner markers, set a quarter unit in from
/// the edges so that rectangles that only touch do not overlap.
/// </summary>
public class LumRectBorder : Behaviour
{
    public List<RectTransform> Border = [];

    protected override void Start() => MakeMarkers();

    /// <summary>Makes the markers now if they are not there yet (the puzzle may test before the first frame).</summary>
    public void MakeMarkers()
    {
        if (Border.Count > 0 || Transform is not RectTransform rect)
        {
            return;
        }
        var size = rect.Rect.Size;
        var corners = LumEngineTools.GetRect(size.X - 0.5f, size.Y - 0.5f);
        foreach (var corner in corners)
        {
            var marker = new GameObject("obj").AddComponent<RectTransform>();
            marker.SetParent(rect, false);
            marker.SizeDelta = new Vector2(2, 2);
            marker.AnchoredPosition = corner;
            Border.Add(marker);
        }
    }

    protected override void OnDestroy() => Border.Clear();
}
