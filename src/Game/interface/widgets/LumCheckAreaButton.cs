using Engine.Physics2D;
using Engine.UI;

namespace Game.Interface;

/// <summary>A button whose click counts only where its 2D collider lies under the pointer (an irregular hot area).</summary>
public class LumCheckAreaButton : Button
{
    public bool IsCom;
    public bool IsRaycast;
    public Collider2D? CheckCollider;

    protected virtual Collider2D? FindCollider() => GetComponent<Collider2D>();

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!IsCom)
        {
            CheckCollider = FindCollider();
            IsCom = true;
        }
        IsRaycast = CheckCollider is not null && EngineObject.IsLive(CheckCollider)
            && LumColliderHit.Hits(CheckCollider, eventData.Position, eventData.EnterEventCamera);
        if (IsRaycast)
        {
            base.OnPointerClick(eventData);
        }
    }
}
