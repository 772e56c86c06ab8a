using Engine;
using System.Numerics;
using Engine.Rendering;

namespace Desktop;

/// <summary>What the window shows until the game's own launch view is drawn: a background and a line of text.</summary>
public sealed class PlaceholderScene(string title)
{
    public static readonly Color Background = new(0.10f, 0.14f, 0.22f);
    public static readonly Color TextColor = new(0.95f, 0.85f, 0.40f);

    public void Draw(IRenderBackend backend)
    {
        backend.BeginFrame(Background);
        var h = backend.Height;
        backend.DrawRect(new RectF(0, h * 0.45f, backend.Width, h * 0.1f), new Color(0.18f, 0.24f, 0.36f));
        backend.DrawText(title, new Vector2(backend.Width * 0.1f, h * 0.53f), 32, TextColor);
        backend.DrawText("Loading...", new Vector2(backend.Width * 0.1f, h * 0.48f), 20, Color.White);
        backend.EndFrame();
    }
}
