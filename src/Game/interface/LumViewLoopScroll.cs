using Engine.UI;

namespace Game.Interface;

/// <summary>
/// The recycling list whose items may differ in length along the axis: each cell reports its size once the
/// scripts filled it; the list records it per data index, grows or shrinks the content by the difference from
/// the template's size and places later items after the measured ones. Positions are cached per index.
/// </summary>
public class LumViewLoopScroll : LumScrollViewBasic
{
    /// <summary>The measured data indices, kept in ascending order so the sums over them need no sorting.</summary>
    public readonly PooledList<int> Reality = new(64);

    public readonly PooledDictionary<int, float> RealityDelta = new();

    public readonly PooledDictionary<int, Vector3> RealityPosition = new();

    private static readonly Comparison<LumViewWarpBasic> ByIndexDescending = static (a, b) => b.index.CompareTo(a.index);

    /// <summary>The scroll rect's normalized position.</summary>
    public Vector2 Normalized => scrollRect is null ? Vector2.Zero : scrollRect.NormalizedPosition;

    public override void OnInit(int count)
    {
        Reality.Clear();
        RealityDelta.Clear();
        RealityPosition.Clear();
        SetNormalizedPosition(1);
        base.OnInit(count);
    }

    /// <summary>The cell measures itself after the fill, so the grid is not laid out here.</summary>
    public override void OnInitialize(GameObject go, int index) => onInitializeItem?.Invoke(go, index);

    /// <summary>Records the size of <paramref name="index"/> along the axis, once; a vertical list's content follows.</summary>
    public void OnInitialize(int index, float width, float height)
    {
        if (RealityDelta.ContainsKey(index))
        {
            return;
        }
        if (arrangement == Arrangement.Horizontal)
        {
            Record(index, width);
        }
        else if (arrangement == Arrangement.Vertical)
        {
            Record(index, height);
            if (grid is not null && MathF.Abs(height - cellHeight) >= 0.01f)
            {
                grid.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, grid.Rect.Height + (height - cellHeight));
            }
        }
    }

    /// <summary>Appends an item whose size is known already; the first item of an empty list is measured by its cell.</summary>
    public bool AddEndItem(float width, float height)
    {
        if (dataCount > 0)
        {
            OnInitialize(dataCount, width, height);
        }
        return AddEndItem();
    }

    public override void DelItem(int dataIndex)
    {
        if (dataIndex < 0 || dataIndex >= dataCount || grid is null)
        {
            return;
        }
        var oldSize = grid.Rect.Size;
        var keepSpare = listItem.Count < dataCount;
        // Every size from the deleted index on belongs to a shifted item now; the cells measure them again.
        for (var i = Reality.Count - 1; i >= 0 && Reality[i] >= dataIndex; i--)
        {
            RealityDelta.Remove(Reality[i]);
            Reality.RemoveAt(i);
        }
        ForgetPositionsFrom(dataIndex);
        SetDataCount(dataCount - 1);
        // Walked from the last to the first, so in ascending index: each moved cell is placed after the ones
        // below it were measured again.
        listItem.Sort(ByIndexDescending);
        CloseGap(dataIndex, keepSpare, oldSize);
    }

    public override Vector3 GetLocalPositionByIndex(int index)
    {
        if (RealityPosition.TryGetValue(index, out var cached))
        {
            return cached;
        }
        Vector3 p;
        if (arrangement == Arrangement.Vertical)
        {
            var shift = 0f;
            for (var i = 0; i < Reality.Count && Reality[i] < index; i++)
            {
                shift += RealityDelta[Reality[i]] - cellHeight;
            }
            p = new Vector3(
                LeftSpacing + ((cellWidth + cellWidthSpace) * (index % maxPerLine)),
                TopSpacing - ((cellHeight + cellHeightSpace) * (index / maxPerLine)) - shift,
                0);
        }
        else if (arrangement == Arrangement.Horizontal)
        {
            p = base.GetLocalPositionByIndex(index);
        }
        else
        {
            p = Vector3.Zero;
        }
        RealityPosition[index] = p;
        return p;
    }

    public override LumViewWarpBasic OnAddWarp(GameObject obj) => obj.AddComponent<LumViewLoopWarp>();

    public override int GetCurScrollPerLineIndex()
    {
        if (grid is null)
        {
            return -1;
        }
        var pos = grid.AnchoredPosition;
        switch (arrangement)
        {
            case Arrangement.Horizontal:
                return (int)MathF.Floor(MathF.Abs(pos.X) / (cellWidth + cellWidthSpace));
            case Arrangement.Vertical:
                var line = 0;
                var sum = 0f;
                for (var i = 0; i < Reality.Count; i++)
                {
                    sum += RealityDelta[Reality[i]] + cellHeightSpace;
                    if (sum >= pos.Y)
                    {
                        break;
                    }
                    line = Reality[i];
                }
                return line;
            default:
                return 0;
        }
    }

    public override void SetUpdateContentSize()
    {
        if (grid is null)
        {
            return;
        }
        var n = Lines(dataCount);
        if (arrangement == Arrangement.Vertical)
        {
            var extra = 0f;
            for (var i = 0; i < Reality.Count; i++)
            {
                var d = RealityDelta[Reality[i]] - cellHeight;
                if (MathF.Abs(d) >= 0.01f)
                {
                    extra += d;
                }
            }
            grid.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, (cellHeight * n) + (cellHeightSpace * (n - 1)) - TopSpacing + extra);
        }
        else if (arrangement == Arrangement.Horizontal)
        {
            grid.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, (cellWidthSpace * (n - 1)) + (cellWidth * n) - LeftSpacing);
        }
    }

    /// <summary>
    /// Rotates the measured sizes from <paramref name="index"/> on by one place (the last size comes to
    /// <paramref name="index"/>) and moves the cells from there on to their new places.
    /// </summary>
    public void OnShiftRectStep(int index)
    {
        if (RealityDelta.Count < 2)
        {
            return;
        }
        var from = FirstAtOrAbove(index);
        if (from >= Reality.Count)
        {
            return;
        }
        var last = RealityDelta[Reality[^1]];
        for (var i = Reality.Count - 1; i > from; i--)
        {
            RealityDelta[Reality[i]] = RealityDelta[Reality[i - 1]];
            RealityPosition.Remove(Reality[i]);
        }
        Record(index, last);
        RealityDelta[index] = last;
        RealityPosition.Remove(index);
        for (var i = 0; i < listItem.Count; i++)
        {
            var cell = listItem[i];
            if (cell.index >= index && cell.mTransform is not null)
            {
                cell.mTransform.LocalPosition = GetLocalPositionByIndex(cell.index);
            }
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Reality.Clear();
        RealityDelta.Clear();
        RealityPosition.Clear();
    }

    private void Record(int index, float size)
    {
        if (RealityDelta.TryAdd(index, size))
        {
            Reality.Insert(FirstAtOrAbove(index), index);
        }
    }

    /// <summary>Position in <see cref="Reality"/> of the first measured index at or above <paramref name="index"/>.</summary>
    private int FirstAtOrAbove(int index)
    {
        int lo = 0, hi = Reality.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (Reality[mid] < index)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    private void ForgetPositionsFrom(int index)
    {
        if (RealityPosition.Count == 0)
        {
            return;
        }
        // Positions only exist for indices up to the item count; the walk is bounded by it.
        for (var i = index; i < dataCount; i++)
        {
            RealityPosition.Remove(i);
        }
    }
}
