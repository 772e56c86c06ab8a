using System.Collections;

namespace Game.Interface;

/// <summary>
/// The list that does not recycle: one cell per item, all left in place while the user scrolls, for short lists
/// whose cells keep state. It can also make the list object take the size of its content.
/// </summary>
public class LumViewScroll : LumScrollViewBasic
{
    /// <summary>How long a scripted scroll waits for the cells just made to settle.</summary>
    public const float ScrollDelaySeconds = 0.05f;

    public override void OnInit(int count)
    {
        SetScrollArrangement();
        // The window covers every item, so every item gets its cell.
        viewCount = Math.Max(viewCount, count);
        SetDataCount(count);
        ForgetCells();
        SetUpdateRectItem(0);
    }

    /// <summary>Makes the cells the window lacks; nothing is ever hidden or recycled.</summary>
    public override void SetUpdateRectItem(int scrollPerLineIndex)
    {
        if (scrollPerLineIndex < 0)
        {
            return;
        }
        curScrollPerLineIndex = scrollPerLineIndex;
        FillWindow(scrollPerLineIndex * maxPerLine, (scrollPerLineIndex + viewCount) * maxPerLine);
    }

    /// <summary>Scrolling moves the cells with the content and nothing else.</summary>
    public override void OnValueChanged(Vector2 vt)
    {
    }

    /// <summary>Scrolls after a short wait that does not block; a list destroyed meanwhile stays as it is.</summary>
    public override void SetViewNormalizedPosition(float normalized)
    {
        if (!GameObject.ActiveInHierarchy)
        {
            // No routine runs on an inactive object; there is nothing on screen to wait for either.
            base.SetViewNormalizedPosition(normalized);
            return;
        }
        StartCoroutine(ScrollLater(normalized));
    }

    private IEnumerator ScrollLater(float normalized)
    {
        yield return new WaitForSecondsRealtime(ScrollDelaySeconds);
        if (IsAlive && scrollRect is not null && scrollRect.IsAlive)
        {
            base.SetViewNormalizedPosition(normalized);
        }
    }

    /// <summary>The list object takes the size of its content along the scrolling axis (both for a fixed grid).</summary>
    public void OnSyncScrollRect()
    {
        if (viewRectTransform is null || grid is null)
        {
            return;
        }
        var content = grid.Rect.Size;
        var own = viewRectTransform.SizeDelta;
        switch (arrangement)
        {
            case Arrangement.Vertical:
                viewRectTransform.SetSize(own.X, content.Y);
                break;
            case Arrangement.Horizontal:
                viewRectTransform.SetSize(content.X, own.Y);
                break;
            default:
                viewRectTransform.SetSize(content.X, content.Y);
                break;
        }
    }
}
