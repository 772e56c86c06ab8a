using Engine.Physics2D;

namespace Game.Interface;

/// <summary>A button whose click counts only inside its circle collider.</summary>
public class LumCheckCircleButton : LumCheckAreaButton
{
    protected override Collider2D? FindCollider() => GetComponent<CircleCollider2D>();
}
