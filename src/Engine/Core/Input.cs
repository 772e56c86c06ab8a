namespace Engine;

/// <summary>Input of the current frame as game code reads it; one touch is emulated by the primary pointer.</summary>
public static class Input
{
    private static readonly InputState Idle = new();

    private static InputState State => EngineHost.Current?.Input ?? Idle;

    /// <summary>Pointer in screen pixels, origin bottom left.</summary>
    public static Vector2 MousePosition => State.PointerPosition;

    public static Vector2 MouseScrollDelta => State.ScrollDelta;

    public static string InputString => State.TypedText;

    public static bool GetMouseButton(int button) => button == 0 && State.PointerHeld;

    public static bool GetMouseButtonDown(int button) => button == 0 && State.PointerDown;

    public static bool GetMouseButtonUp(int button) => button == 0 && State.PointerUp;

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    /// <summary>The phone's back key (Escape on the desktop) went down this frame.</summary>
    public static bool BackPressed => State.GetKeyDown(KeyCode.Escape);

    public static int TouchCount => State.PointerHeld || State.PointerUp ? 1 : 0;

    /// <summary>
    /// The emulated touch (index 0 only, while <see cref="TouchCount"/> is 1): it begins on the frame the
    /// pointer goes down and ends on the frame it comes up; in between it counts as moving, since nothing here
    /// needs to tell a resting finger from a moving one.
    /// </summary>
    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "no such touch");
        }
        var s = State;
        var phase = s.PointerDown ? TouchPhase.Began : s.PointerUp ? TouchPhase.Ended : TouchPhase.Moved;
        return new Touch(0, s.PointerPosition, phase);
    }
}
