using Engine.UI;
using Game.Interface;
using Game.Shell;

namespace Game.Tests.Interface;

/// <summary>
/// A host with a 1080 × 1920 overlay canvas and a list object built the way view templates build them: a rect
/// with a scroll rect, the cell template "Renderer" and the content "Grid", both pinned to the top left.
/// </summary>
internal sealed class ListScene : IDisposable
{
    public ListScene()
    {
        GameStatics.Reset();
        Host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, PersistentDataPath = Path.GetTempPath(), StreamingAssetsPath = Path.GetTempPath(), PrefsFile = null });
        // A new host resets the screen, so the size is set after it.
        Screen.SetResolution(1080, 1920);
        var canvas = new GameObject("Canvas");
        Root = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
    }

    public EngineHost Host { get; }

    public RectTransform Root { get; }

    /// <summary>Calls made to the list's fill and hide callbacks, in order.</summary>
    public List<(string Kind, GameObject Go, int Index)> Calls { get; } = [];

    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 pivot)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A list object of the given view size with cells of the given size; <paramref name="scroll"/> false leaves out the scroll rect.</summary>
    public T Make<T>(Vector2 view, Vector2 cell, bool scroll = true)
        where T : LumScrollViewBasic, new()
    {
        var rt = Rect("List", Root, view, new Vector2(0, 1));
        rt.GameObject.AddComponent<RectMask2D>();
        if (scroll)
        {
            var sr = rt.GameObject.AddComponent<ScrollRect>();
            sr.Movement = ScrollRect.MovementType.Unrestricted;
            sr.Inertia = false;
        }
        var template = Rect("Renderer", rt, cell, new Vector2(0, 1));
        template.GameObject.AddComponent<Image>();
        template.GameObject.SetActive(false);
        var grid = Rect("Grid", rt, new Vector2(view.X, 0), new Vector2(0, 1));
        _ = grid;
        var list = rt.GameObject.AddComponent<T>();
        list.onInitializeItem = (go, i) => Calls.Add(("fill", go, i));
        list.onHideItem = (go, i) => Calls.Add(("hide", go, i));
        return list;
    }

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.Reset();
    }
}
