using Engine.Physics2D;
using Engine.Rendering;
using Engine.UI;

namespace Game.Interface;

/// <summary>Lets the graphics of its object be hit only where its 2D collider lies under the pointer.</summary>
public class LumCheckRaycast : Behaviour, ICanvasRaycastFilter
{
    public bool IsRaycast;
    public Collider2D? CheckCollider;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (EngineObject.IsNull(CheckCollider))
        {
            CheckCollider = GetComponent<Collider2D>();
        }
        IsRaycast = CheckCollider is not null && LumColliderHit.Hits(CheckCollider, screenPoint, eventCamera);
        return IsRaycast;
    }
}
