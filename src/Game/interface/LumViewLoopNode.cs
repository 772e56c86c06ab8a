namespace Game.Interface;

/// <summary>
/// The recycling list without a scroll rect: a fixed grid of cells that the scripts fill through the same cell
/// callbacks. Only the first <see cref="LumScrollViewBasic.viewCount"/> lines are ever populated.
/// </summary>
public class LumViewLoopNode : LumScrollViewBasic
{
    public override void OnInit(int count, float heightSpac, float widthSpace, Arrangement ment, int perLine)
    {
        TakeParts(heightSpac, widthSpace, ment, perLine);
        if (grid is null || template is null)
        {
            Log.Error($"LumViewLoopNode '{Name}' cannot be set up: grid \"Grid\" {Describe(grid)}, template \"Renderer\" {Describe(template)}.");
            return;
        }
        EnsureHideTransform();
        dataCount = 0;
        ParkGridChildren();
        grid.AnchoredPosition = Vector2.Zero;
        if (count > 0)
        {
            OnInit(count);
        }
    }

    public override void OnInit(int count)
    {
        SetScrollArrangement();
        SetDataCount(count);
        ForgetCells();
        SetUpdateRectItem(0);
    }

    /// <summary>Nothing scrolls here.</summary>
    public override void EnabledScroll(bool enabled)
    {
    }

    public override void SetNormalizedPosition(float normalized)
    {
    }

    public override void SetScrollArrangement()
    {
        var view = ViewSize;
        var lines = arrangement switch
        {
            Arrangement.Vertical => cellHeight > 0 ? (int)MathF.Ceiling(view.Y / cellHeight) + 1 : 1,
            Arrangement.Horizontal => cellWidth > 0 ? (int)MathF.Ceiling(view.X / cellWidth) + 1 : 1,
            Arrangement.None => maxPerLine,
            _ => 0,
        };
        viewCount = Math.Max(viewCount, lines);
    }
}
