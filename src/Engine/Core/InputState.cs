namespace Engine;

/// <summary>
/// Input as the backend reports it between frames, turned into per-frame edges when the frame starts.
/// Screen coordinates are pixels with the origin at the bottom left, y up.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> held = [];
    private readonly HashSet<KeyCode> pressedSinceFrame = [];
    private readonly HashSet<KeyCode> releasedSinceFrame = [];
    private readonly HashSet<KeyCode> down = [];
    private readonly HashSet<KeyCode> up = [];
    private readonly System.Text.StringBuilder typedSinceFrame = new();
    private bool pointerHeldNow;
    private bool pointerPressedSinceFrame;
    private bool pointerReleasedSinceFrame;
    private Vector2 scrollSinceFrame;

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerDown { get; private set; }

    public bool PointerUp { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Characters typed during the last frame (UTF-16 of the typed text).</summary>
    public string TypedText { get; private set; } = string.Empty;

    public bool GetKey(KeyCode k) => held.Contains(k);

    public bool GetKeyDown(KeyCode k) => down.Contains(k);

    public bool GetKeyUp(KeyCode k) => up.Contains(k);

    // Backend side: called between frames.
    public void SetPointer(Vector2 position, bool primaryHeld)
    {
        PointerPosition = position;
        if (primaryHeld && !pointerHeldNow)
        {
            pointerPressedSinceFrame = true;
        }
        if (!primaryHeld && pointerHeldNow)
        {
            pointerReleasedSinceFrame = true;
        }
        pointerHeldNow = primaryHeld;
    }

    public void SetKey(KeyCode key, bool isHeld)
    {
        if (isHeld && held.Add(key))
        {
            pressedSinceFrame.Add(key);
        }
        else if (!isHeld && held.Remove(key))
        {
            releasedSinceFrame.Add(key);
        }
    }

    /// <summary>A key tapped between two frames (pressed and released): both edges are seen.</summary>
    public void TapKey(KeyCode key)
    {
        pressedSinceFrame.Add(key);
        releasedSinceFrame.Add(key);
    }

    public void AddScroll(Vector2 delta) => scrollSinceFrame += delta;

    public void AddText(string text) => typedSinceFrame.Append(text);

    internal void BeginFrame()
    {
        PointerDown = pointerPressedSinceFrame;
        PointerUp = pointerReleasedSinceFrame;
        PointerHeld = pointerHeldNow || pointerPressedSinceFrame && !pointerReleasedSinceFrame;
        pointerPressedSinceFrame = false;
        pointerReleasedSinceFrame = false;
        down.Clear();
        up.Clear();
        foreach (var k in pressedSinceFrame)
        {
            down.Add(k);
        }
        foreach (var k in releasedSinceFrame)
        {
            up.Add(k);
        }
        pressedSinceFrame.Clear();
        releasedSinceFrame.Clear();
        ScrollDelta = scrollSinceFrame;
        scrollSinceFrame = Vector2.Zero;
        TypedText = typedSinceFrame.Length == 0 ? string.Empty : typedSinceFrame.ToString();
        typedSinceFrame.Clear();
    }
}
