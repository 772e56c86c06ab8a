using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>Copies Raylib's input into the engine between frames; Escape stands for the phone's back key.</summary>
public static class RaylibInput
{
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] Keys =
    [
        (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.KpEnter, KeyCode.Return),
        (KeyboardKey.Backspace, KeyCode.Backspace),
        (KeyboardKey.Delete, KeyCode.Delete),
        (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.Left, KeyCode.LeftArrow),
        (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Up, KeyCode.UpArrow),
        (KeyboardKey.Down, KeyCode.DownArrow),
        (KeyboardKey.Home, KeyCode.Home),
        (KeyboardKey.End, KeyCode.End),
        (KeyboardKey.LeftShift, KeyCode.LeftShift),
        (KeyboardKey.RightShift, KeyCode.RightShift),
        (KeyboardKey.LeftControl, KeyCode.LeftControl),
        (KeyboardKey.RightControl, KeyCode.RightControl),
    ];

    private static readonly HashSet<KeyboardKey> QueuedKeys = [];

    /// <summary>
    /// One key's poll: <paramref name="pressed"/> and <paramref name="repeated"/> are this frame's edges,
    /// <paramref name="down"/> its state now, <paramref name="queued"/> whether it went down at all since the last poll.
    /// </summary>
    public static void ApplyKey(InputState input, KeyCode key, bool pressed, bool repeated, bool down, bool queued)
    {
        if (pressed || repeated)
        {
            input.SetKey(key, true);
            if (repeated)
            {
                input.TapKey(key);
            }
        }
        else if (!down)
        {
            input.SetKey(key, false);
            if (queued)
            {
                input.TapKey(key);
            }
        }
    }

    public static void Poll(InputState input, int windowHeight)
    {
        var m = Raylib.GetMousePosition();
        input.SetPointer(new System.Numerics.Vector2(m.X, windowHeight - m.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0)
        {
            input.AddScroll(wheel);
        }
        // Raylib's key states only show where a key ended up this frame; a key pressed and released between two
        // polls (a quick tap, or an automation tool sending both) shows only in its queue of pressed keys.
        QueuedKeys.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            QueuedKeys.Add((KeyboardKey)k);
        }
        foreach (var (rk, ek) in Keys)
        {
            ApplyKey(input, ek, Raylib.IsKeyPressed(rk), Raylib.IsKeyPressedRepeat(rk), Raylib.IsKeyDown(rk), QueuedKeys.Contains(rk));
        }
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            input.AddText(char.ConvertFromUtf32(ch));
        }
    }
}
