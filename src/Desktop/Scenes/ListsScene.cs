using Desktop.Rendering;
using Engine;
using Engine.UI;
using Game.Interface;
using Color = Engine.Color;
using Transform = Engine.Transform;

namespace Desktop.Scenes;

/// <summary>
/// The recycling lists (--scene lists): on the left a grid of 1,000 items, two per line, on the right a loop
/// list whose items are 100, 160 and 40 high; the script "Demo/ListsDemo" fills both. The footer counts the
/// cells that exist. Run unattended (--frames), the grid scrolls by itself so a screenshot shows recycled cells.
/// </summary>
public sealed class ListsScene : DemoScene
{
    public const int Items = 1000;
    public static readonly RectF GridArea = new(30, 160, 500, 1560);
    public static readonly RectF LoopArea = new(550, 160, 500, 1560);

    private readonly LumScrollViewBasic grid;
    private readonly LumViewLoopScroll loop;
    private readonly Text footer;
    private readonly bool selfScroll;

    public ListsScene(RaylibRenderBackend? backend, bool selfScroll, string? contentFolder = null)
        : base(backend, contentFolder)
    {
        this.selfScroll = selfScroll;
        Label(Root, "Recycling lists", new RectF(30, 40, 1020, 80), 56, Color.White);
        grid = MakeList<LumScrollViewBasic>("ItemGrid", GridArea, new System.Numerics.Vector2(244, 120), new Color(0.20f, 0.55f, 0.85f));
        loop = MakeList<LumViewLoopScroll>("LoopList", LoopArea, new System.Numerics.Vector2(500, 100), new Color(0.85f, 0.45f, 0.25f));
        footer = Label(Root, string.Empty, new RectF(30, 1760, 1020, 120), 36, new Color(0.75f, 0.75f, 0.8f));
        CallScript(RequireModule("Demo/ListsDemo"), "Open", grid, loop, Items);
    }

    public LumScrollViewBasic Grid => grid;

    public LumViewLoopScroll Loop => loop;

    /// <summary>Every cell the grid list made, in use, spare or parked.</summary>
    public int GridCells => (grid.Grid?.ChildCount ?? 0) + (grid.HideTransform?.ChildCount ?? 0);

    protected override void OnFrame()
    {
        if (selfScroll && grid.Grid is { } content && Frame is > 2 and < 60)
        {
            content.AnchoredPosition += new System.Numerics.Vector2(0, 97);
        }
        footer.TextValue = $"grid: {grid.dataCount} items in {GridCells} cells, first line {grid.curScrollPerLineIndex}\nloop: {loop.RealityDelta.Count} rows measured, {loop.Grid?.Rect.Height ?? 0:0} high";
        if (Frame == 60)
        {
            Log.Info($"Lists scene: {GridCells} grid cells for {grid.dataCount} items (window {grid.viewCount} lines x {grid.maxPerLine}), first line {grid.curScrollPerLineIndex}.");
        }
    }

    private T MakeList<T>(string name, RectF area, System.Numerics.Vector2 cell, Color cellColor)
        where T : LumScrollViewBasic, new()
    {
        var view = Rect(Root, name, area);
        view.GameObject.AddComponent<Image>().Color = new Color(0.08f, 0.08f, 0.1f);
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.ScrollSensitivity = 60;
        var template = Rect(view, "Renderer", new RectF(0, 0, cell.X, cell.Y));
        template.GameObject.AddComponent<Image>().Color = cellColor;
        var label = Label(template, string.Empty, new RectF(16, 0, cell.X - 32, 60), 34, Color.White, TextAnchor.MiddleLeft);
        // The label sits across the cell's full height, whatever height the script gives it.
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        var lr = (RectTransform)label.Transform;
        lr.AnchorMin = new System.Numerics.Vector2(0, 0);
        lr.AnchorMax = new System.Numerics.Vector2(1, 1);
        lr.SizeDelta = new System.Numerics.Vector2(-32, -8);
        lr.AnchoredPosition = new System.Numerics.Vector2(16, -4);
        template.GameObject.SetActive(false);
        Rect(view, "Grid", new RectF(0, 0, area.Width, 0));
        return view.GameObject.AddComponent<T>();
    }
}
