using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Game.Interface;
using System.Numerics;

namespace Benchmarks;

/// <summary>
/// A vertical recycling list of 10,000 items, 2 cells per line, on a 1080 × 1920 canvas: each frame scrolls it by
/// one screen (every cell in use changes its item) and steps the engine, so the scroll rect reports the move and
/// the list recycles its cells. Once warm a frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RecyclingListBenchmarks
{
    private const int Items = 10_000;
    private const float CellHeight = 120;
    private const float ViewHeight = 1200;

    private EngineHost host = null!;
    private LumScrollViewBasic list = null!;
    private string[] labels = null!;
    private float y;
    private float maxY;
    private long filled;

    [GlobalSetup]
    public void Setup()
    {
        UISystem.Reset();
        Screen.SetResolution(1080, 1920);
        host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, PersistentDataPath = Path.GetTempPath(), StreamingAssetsPath = Path.GetTempPath(), PrefsFile = null });
        var canvas = new GameObject("Canvas");
        var root = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var view = Rect("List", root, new Vector2(1000, ViewHeight));
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Inertia = false;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        var template = Rect("Renderer", view, new Vector2(490, CellHeight));
        template.GameObject.AddComponent<Image>();
        template.GameObject.SetActive(false);
        Rect("Grid", view, new Vector2(1000, 0));
        list = view.GameObject.AddComponent<LumScrollViewBasic>();
        // The cells' labels are made once; filling a cell only points it at its item.
        labels = new string[Items];
        for (var i = 0; i < Items; i++)
        {
            labels[i] = "Item " + i;
        }
        list.onInitializeItem = (go, i) =>
        {
            go.Name = labels[i];
            filled++;
        };
        list.OnInit(Items, 10, 10, LumScrollViewBasic.Arrangement.Vertical, 2);
        maxY = ((Items / 2) * (CellHeight + 10)) - ViewHeight;
        // The scroll rect takes its first reading in its first frame and reports changes from the next.
        host.Step();
        for (var i = 0; i < 120; i++)
        {
            var before = list.curScrollPerLineIndex;
            ScrollOneScreen();
            if (list.curScrollPerLineIndex == before || list.listItem.Count != list.viewCount * 2)
            {
                throw new InvalidOperationException($"The list did not follow the scroll: line {before} -> {list.curScrollPerLineIndex}, {list.listItem.Count} cells.");
            }
        }
        filled = 0;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 size)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = size;
        return rt;
    }

    [Benchmark(Description = "Scroll a 10,000-item list by one screen and step one frame")]
    public void ScrollOneScreen()
    {
        y += ViewHeight;
        if (y > maxY)
        {
            y = 0;
        }
        list.Grid!.AnchoredPosition = new Vector2(0, y);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// cells filled during the run: {filled}");
        host.Dispose();
    }
}
