using Engine.UI;
using Game.Core;

namespace Game.Tests.Interface;

/// <summary>A host with a 1080 × 1920 screen, an overlay canvas at scale 1 and the global timer manager.</summary>
public sealed class WidgetScene : IDisposable
{
    public WidgetScene(int width = 1080, int height = 1920)
    {
        LumSingle.ClearMap();
        UISystem.Reset();
        Screen.SetResolution(width, height);
        Host = new EngineHost(new EngineHostOptions { FixedDeltaTime = 1f / 60f, PrefsFile = null, PersistentDataPath = Path.GetTempPath(), StreamingAssetsPath = Path.GetTempPath() });
        var canvas = new GameObject("Canvas");
        Root = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        UISystem.PerformUpdate();
        Timers = LumSingle.GetSingle<LumTimerMgr>()!;
    }

    public EngineHost Host { get; }

    public RectTransform Root { get; }

    public LumTimerMgr Timers { get; }

    /// <summary>A rect under the canvas centred at a position (canvas pixels from the bottom left).</summary>
    public RectTransform Rect(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent ?? Root, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        return rt;
    }

    /// <summary>Runs frames of the host and ticks the global timers once each, as the root object does.</summary>
    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Host.Step();
            Timers.OnUpdate();
        }
    }

    /// <summary>A frame in which the pointer is pressed (or held, or released) at a point.</summary>
    public void Pointer(Vector2 at, bool held)
    {
        Host.Input.SetPointer(at, held);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        LumSingle.ClearMap();
        LumEventDispatcher.ResetForTests();
    }
}
