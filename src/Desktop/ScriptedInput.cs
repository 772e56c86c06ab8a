using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// Taps and drags played into the engine's pointer in given frames, for unattended runs (--tap, --drag) and for
/// the scenes that make a move by themselves. Positions are window pixels from the top left; frames count from 1.
/// A tap presses in its frame and releases in the next; a drag presses at its start in its frame, moves in a
/// straight line to its end over <see cref="DragFrames"/> frames and releases there in the frame after.
/// </summary>
public sealed class ScriptedInput
{
    public const int DragFrames = 16;

    private readonly List<(Vector2 At, int Frame)> taps = [];
    private readonly List<(Vector2 From, Vector2 To, int Frame)> drags = [];

    /// <summary>The taps and drags the options name.</summary>
    public static ScriptedInput From(DesktopOptions options)
    {
        var s = new ScriptedInput();
        foreach (var t in options.Taps)
        {
            s.Tap(new Vector2(t.X, t.Y), t.Frame);
        }
        foreach (var d in options.Drags)
        {
            s.Drag(new Vector2(d.X0, d.Y0), new Vector2(d.X1, d.Y1), d.Frame);
        }
        return s;
    }

    public void Tap(Vector2 at, int frame) => taps.Add((at, frame));

    public void Drag(Vector2 from, Vector2 to, int frame) => drags.Add((from, to, frame));

    /// <summary>
    /// True while a drag holds the pointer after its press: reading the window's own (released) mouse in such a
    /// frame would end the drag.
    /// </summary>
    public bool Holds(int frame) => drags.Exists(d => frame - d.Frame is > 0 and <= DragFrames + 1);

    /// <summary>
    /// Sets the pointer for <paramref name="frame"/> from the gestures acting in it (the later given wins);
    /// answers whether any did. <paramref name="windowHeight"/> turns top-left positions into the engine's.
    /// </summary>
    public bool Apply(InputState input, int frame, float windowHeight)
    {
        var acted = false;
        foreach (var (at, start) in taps)
        {
            if (frame == start || frame == start + 1)
            {
                input.SetPointer(new Vector2(at.X, windowHeight - at.Y), frame == start);
                acted = true;
            }
        }
        foreach (var (from, to, start) in drags)
        {
            var k = frame - start;
            if (k is >= 0 and <= DragFrames + 1)
            {
                var p = Vector2.Lerp(from, to, Math.Min(k, DragFrames) / (float)DragFrames);
                input.SetPointer(new Vector2(p.X, windowHeight - p.Y), k <= DragFrames);
                acted = true;
            }
        }
        return acted;
    }
}
