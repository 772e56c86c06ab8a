using Engine.UI;
using Game.Core;

namespace Game.Tests.Interface;

/// <summary>A host with a 1080 × 1920 screen, an overlay canvas at scale 1 and the global timer manager.</summary>
public sealed class WidgetScene : IDisposable
{
    private readonly HostFixture fixture;

    public WidgetScene(int width = 1080, int height = 1920)
    {
        fixture = new HostFixture(prefs: false);
        Host = fixture.Host;
        // A new host resets the screen, so the size is set after it.
        Screen.SetResolution(width, height);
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

    public void Dispose() => fixture.Dispose();
}
