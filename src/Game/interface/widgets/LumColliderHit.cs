using Engine.Physics2D;
using Engine.Rendering;

namespace Game.Interface;

/// <summary>The shared hit test of the collider-shaped buttons and filters: a screen point against a 2D collider at z 0.</summary>
internal static class LumColliderHit
{
    public static bool Hits(Collider2D collider, Vector2 screenPoint, Camera? camera)
    {
        // Without a camera the canvas is drawn over the screen, where world units are screen pixels.
        Vector2 world;
        if (camera is null)
        {
            world = screenPoint;
        }
        else
        {
            var w = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
            world = new Vector2(w.X, w.Y);
        }
        return collider.OverlapPoint(world);
    }
}
