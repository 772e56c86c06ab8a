using System.Numerics;
using Engine;
using Game.Interface;
using Transform = Engine.Transform;

namespace Desktop.Scenes;

/// <summary>
/// A mini-game scene (--scene lists, klotski, tiles, draw): the game starts and opens the mini-game's own view
/// (the sample script "ViewScene" puts it over the second view, as the second view's entry does). Run unattended
/// (--frames), the scene makes one move by itself once the view is up, through scripted input, and logs what
/// the view then holds, so a screenshot and the log show the mini-game played.
/// </summary>
public abstract class DemoScene
{
    private int upFrame;

    protected DemoScene(bool unattended) => Unattended = unattended;

    /// <summary>The scene named by --scene, or none for a name that is not one of these.</summary>
    public static DemoScene? Create(string? name, bool unattended) => name switch
    {
        "lists" => new ListsScene(unattended),
        "klotski" => new KlotskiScene(unattended),
        "tiles" => new TilesScene(unattended),
        "draw" => new DrawScene(unattended),
        _ => null,
    };

    /// <summary>The view the scene opens (its id in the view table).</summary>
    public abstract int ViewId { get; }

    protected bool Unattended { get; }

    /// <summary>
    /// Called before the input of frame <paramref name="frame"/> is taken: once the view is up, an unattended
    /// scene plays its move into <paramref name="input"/>.
    /// </summary>
    public void Poll(ScriptedInput input, int frame)
    {
        if (!Unattended)
        {
            return;
        }
        if (upFrame == 0)
        {
            if (!LumViewMgr.Instance.GetViewActive(ViewId))
            {
                return;
            }
            upFrame = frame;
        }
        if (LumViewMgr.Instance.GetViewTransform(ViewId) is { } view)
        {
            Play(view, frame - upFrame, input, frame);
        }
    }

    /// <summary>
    /// The move, frame by frame: <paramref name="sinceUp"/> counts from 0 in the frame the view was first seen up;
    /// gestures go into <paramref name="input"/> for <paramref name="frame"/> or later.
    /// </summary>
    protected abstract void Play(Transform view, int sinceUp, ScriptedInput input, int frame);

    /// <summary>A point of the interface (window pixels from the bottom left) as a window position from the top left.</summary>
    protected static Vector2 WindowPoint(Vector3 world) => new(world.X, Screen.Height - world.Y);

    /// <summary>A rect transform's point, given in its own units about its pivot, as a window position from the top left.</summary>
    protected static Vector2 WindowPoint(Transform t, Vector2 local) => WindowPoint(t.TransformPoint(new Vector3(local, 0)));
}
