using System.Numerics;
using Engine;
using Framework.CharacterWriter;
using Transform = Engine.Transform;

namespace Desktop.Scenes;

/// <summary>
/// The drawing board (--scene draw), view 144001: unattended, it draws one stroke across the board, logs how many
/// pixels the drawing holds, then taps Clear and logs again.
/// </summary>
public sealed class DrawScene(bool unattended) : DemoScene(unattended)
{
    /// <summary>The unattended stroke, in board units about the board's middle.</summary>
    public static readonly Vector2 StrokeFrom = new(-300, -200);

    public static readonly Vector2 StrokeTo = new(300, 200);

    public override int ViewId => 144001;

    /// <summary>Pixels of the drawing that are not the empty board's white.</summary>
    public static int InkedPixels(Draw painter)
    {
        if (painter.m_renderTex is not { } tex)
        {
            return 0;
        }
        var px = tex.GetRawPixels();
        var n = 0;
        for (var i = 0; i < px.Length; i += 4)
        {
            if (px[i] != 255 || px[i + 1] != 255 || px[i + 2] != 255)
            {
                n++;
            }
        }
        return n;
    }

    protected override void Play(Transform view, int sinceUp, ScriptedInput input, int frame)
    {
        if (view.Find("Board") is not { } board || board.GetComponent<Draw>() is not { } painter)
        {
            return;
        }
        switch (sinceUp)
        {
            case 5:
                input.Drag(WindowPoint(board, StrokeFrom), WindowPoint(board, StrokeTo), frame);
                break;
            case 40:
                Log.Info($"Drawing board: {InkedPixels(painter)} pixels inked after the stroke.");
                if (view.Find("BtnClear") is { } clear)
                {
                    input.Tap(WindowPoint(clear, Vector2.Zero), frame);
                }
                break;
            case 45:
                Log.Info($"Drawing board: {InkedPixels(painter)} pixels inked after clear.");
                break;
        }
    }
}
