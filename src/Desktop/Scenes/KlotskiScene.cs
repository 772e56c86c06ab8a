using System.Numerics;
using Game.Extras;
using Transform = Engine.Transform;

namespace Desktop.Scenes;

/// <summary>
/// The sliding-block puzzle (--scene klotski), view 141001: unattended, the soldier of column 1, row 1 (counted
/// from the bottom left) is dragged down into the free cell below it.
/// </summary>
public sealed class KlotskiScene(bool unattended) : DemoScene(unattended)
{
    public override int ViewId => 141001;

    protected override void Play(Transform view, int sinceUp, ScriptedInput input, int frame)
    {
        if (sinceUp != 3 || view.GetComponent<LumGameKlotski>() is not { AreaRoot: { } area } game)
        {
            return;
        }
        var cell = game.cellSize;
        var from = game.origin + new Vector2(cell, cell);
        input.Drag(WindowPoint(area, from), WindowPoint(area, from - new Vector2(0, cell)), frame);
    }
}
