using Game.Extras;
using Transform = Engine.Transform;

namespace Desktop.Scenes;

/// <summary>
/// The tile board (--scene tiles), view 142001: unattended, the scene clicks the tile below the start, then the
/// one below that once the first walk has revealed it.
/// </summary>
public sealed class TilesScene(bool unattended) : DemoScene(unattended)
{
    public override int ViewId => 142001;

    // The board itself leaves the view for the world view while the view is up; its world view stays.
    protected override void Play(Transform view, int sinceUp, ScriptedInput input, int frame)
    {
        var index = sinceUp switch
        {
            5 => 10,
            40 => 19,
            _ => 0,
        };
        if (index != 0 && view.Find("TouchArea")?.GetComponent<NewBattleWorldView>()?.Board is { } board
            && board.warps.TryGetValue(index, out var tile))
        {
            input.Tap(WindowPoint(tile.Transform.Position), frame);
        }
    }
}
