using System.Numerics;
using Engine;
using Engine.UI;
using Game.Interface;
using Transform = Engine.Transform;

namespace Desktop.Scenes;

/// <summary>
/// The recycling lists (--scene lists), view 143001: a grid of 1,000 items, two per line, beside a loop list
/// whose items are 100, 160 and 40 high. Unattended, the grid is dragged up by most of its height and the scene
/// logs how few cells it made for its items.
/// </summary>
public sealed class ListsScene(bool unattended) : DemoScene(unattended)
{
    public override int ViewId => 143001;

    /// <summary>Every cell the grid list made, in use, spare or parked.</summary>
    public static int Cells(LumScrollViewBasic list) => (list.Grid?.ChildCount ?? 0) + (list.HideTransform?.ChildCount ?? 0);

    protected override void Play(Transform view, int sinceUp, ScriptedInput input, int frame)
    {
        if (view.Find("ItemGrid") is not RectTransform area || area.GetComponent<LumScrollViewBasic>() is not { } grid)
        {
            return;
        }
        var r = area.Rect;
        var middle = new Vector2(r.X + (r.Width / 2), r.Y);
        if (sinceUp == 3)
        {
            // From near the grid's bottom edge to near its top: the content follows the pointer up.
            input.Drag(WindowPoint(area, middle + new Vector2(0, r.Height * 0.1f)), WindowPoint(area, middle + new Vector2(0, r.Height * 0.9f)), frame);
        }
        else if (sinceUp == 60)
        {
            Log.Info($"Lists scene: {Cells(grid)} grid cells for {grid.dataCount} items (window {grid.viewCount} lines x {grid.maxPerLine}), first line {grid.curScrollPerLineIndex}.");
        }
    }
}
