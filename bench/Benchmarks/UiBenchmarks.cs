using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using System.Numerics;

namespace Benchmarks;

/// <summary>
/// A screen of 500 or 2,000 images and a fifth as many text labels in vertical lists of 25 (layout groups with
/// size fitters) on a 1080 × 1920 canvas: the per-frame cost of a static screen (draw list only), with the pointer
/// over it (raycasts), and of a screen whose layout and meshes are all dirty (layout, mesh generation and draw
/// list). Each cost should grow with the number of graphics, no faster.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private EngineHost host = null!;
    private readonly DrawList list = new();
    private readonly List<Graphic> graphics = [];
    private readonly List<RectTransform> groups = [];
    private RectTransform root = null!;
    private EventSystem events = null!;
    private int flip;

    [Params(500, 2000)]
    public int Images;

    /// <summary>A font the sample content ships, found from wherever the benchmark runs.</summary>
    private static string ContentFont(string file)
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var p = Path.Combine(d.FullName, "content", "Explorer", "View", "Font", file);
                if (File.Exists(p))
                {
                    return p;
                }
            }
        }
        return file;
    }

    [GlobalSetup]
    public void Setup()
    {
        UISystem.Reset();
        Screen.SetResolution(1080, 1920);
        host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, PersistentDataPath = Path.GetTempPath(), StreamingAssetsPath = Path.GetTempPath() });
        var latin = ContentFont("DejaVuSans.ttf");
        var cjk = ContentFont("DroidSansFallbackFull.ttf");
        if (File.Exists(latin))
        {
            Text.DefaultFont = new Font("DejaVuSans", File.ReadAllBytes(latin));
        }
        if (File.Exists(cjk))
        {
            FontAtlas.Fallbacks.Add(new Font("DroidSansFallbackFull", File.ReadAllBytes(cjk)));
        }
        var canvas = new GameObject("Canvas");
        root = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        events = new GameObject("EventSystem").AddComponent<EventSystem>();
        host.Input.SetPointer(new Vector2(300, 1500), false);
        host.Step();
        var texture = new Texture2D(64, 64);
        var sprite = Sprite.Create(texture, new RectF(0, 0, 64, 64), new Vector2(0.5f), 100f, new Vector4(8, 8, 8, 8));
        for (var g = 0; g < Images / 25; g++)
        {
            var col = new GameObject("List" + g).AddComponent<RectTransform>();
            col.SetParent(root, false);
            col.AnchorMin = col.AnchorMax = new Vector2(0, 1);
            col.Pivot = new Vector2(0, 1);
            col.SizeDelta = new Vector2(200, 0);
            // Four rows of five lists fill the screen; more lists stack over them, shifted a little.
            col.AnchoredPosition = new Vector2((g % 5) * 210, -(g / 5) * 480);
            var vl = col.GameObject.AddComponent<VerticalLayoutGroup>();
            vl.Spacing = 4;
            vl.ChildForceExpandHeight = false;
            col.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            groups.Add(col);
            for (var i = 0; i < 25; i++)
            {
                var item = new GameObject("Item").AddComponent<RectTransform>();
                item.SetParent(col, false);
                var img = item.GameObject.AddComponent<Image>();
                img.Sprite = sprite;
                img.ImageType = i % 3 == 0 ? Image.Type.Sliced : Image.Type.Simple;
                item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 14;
                graphics.Add(img);
                if (i % 5 == 0)
                {
                    var label = new GameObject("Label").AddComponent<RectTransform>();
                    label.SetParent(item, false);
                    label.AnchorMin = Vector2.Zero;
                    label.AnchorMax = Vector2.One;
                    label.SizeDelta = Vector2.Zero;
                    var t = label.GameObject.AddComponent<Text>();
                    t.FontSize = 12;
                    t.TextValue = $"Item {g}-{i} 条目<color=#ff0000>{i}</color>";
                    graphics.Add(t);
                }
            }
        }
        UISystem.BuildDrawList(list);
        UISystem.BuildDrawList(list);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Nothing changed: the frame refills the draw list from cached meshes.</summary>
    [Benchmark(Baseline = true)]
    public int StaticFrame()
    {
        UISystem.BuildDrawList(list);
        return list.VertexCount;
    }

    /// <summary>A static screen with the pointer over it: raycasts and event handling, then the draw list.</summary>
    [Benchmark]
    public int StaticFrameWithPointer()
    {
        events.ProcessPointer();
        UISystem.BuildDrawList(list);
        return list.VertexCount;
    }

    /// <summary>Every layout and every mesh is dirty (the screen was just opened or resized).</summary>
    [Benchmark]
    public int FullRebuildFrame()
    {
        flip ^= 1;
        foreach (var g in groups)
        {
            g.SizeDelta = new Vector2(200 + flip, 0);
        }
        foreach (var g in graphics)
        {
            g.SetVerticesDirty();
        }
        UISystem.BuildDrawList(list);
        return list.VertexCount;
    }

    /// <summary>Layout of the 20 lists alone.</summary>
    [Benchmark]
    public void Layout()
    {
        foreach (var g in groups)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(g);
        }
    }
}
