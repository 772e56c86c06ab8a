namespace Engine.Physics2D;

/// <summary>A disc in the object's own space, centred on the offset.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => radius = value;
    }

    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= radius * radius;
}
