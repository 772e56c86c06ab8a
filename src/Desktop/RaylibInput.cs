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

    public static void Poll(InputState input, int windowHeight)
    {
        var m = Raylib.GetMousePosition();
        input.SetPointer(new System.Numerics.Vector2(m.X, windowHeight - m.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0)
        {
            input.AddScroll(wheel);
        }
        foreach (var (rk, ek) in Keys)
        {
            if (Raylib.IsKeyPressed(rk) || Raylib.IsKeyPressedRepeat(rk))
            {
                input.SetKey(ek, true);
                if (Raylib.IsKeyPressedRepeat(rk))
                {
                    input.TapKey(ek);
                }
            }
            else if (!Raylib.IsKeyDown(rk))
            {
                input.SetKey(ek, false);
            }
        }
        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            input.AddText(char.ConvertFromUtf32(ch));
        }
    }
}
