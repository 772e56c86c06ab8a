namespace Engine.Physics2D;

/// <summary>
/// A flat shape on an object, tested against points in the plane z = 0. There is no simulation: interface
/// widgets use colliders only to tell whether a touch lands on an irregular area.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 offset;

    public Vector2 Offset
    {
        get => offset;
        set => offset = value;
    }

    /// <summary>Whether the world point (its z ignored) lies on the shape, as placed by the object's transform.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }
        var local = Transform.InverseTransformPoint(new Vector3(worldPoint, 0f));
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y))
        {
            return false;
        }
        return ContainsLocal(new Vector2(local.X, local.Y) - offset);
    }

    /// <summary>The shape test in the object's own space, relative to the offset.</summary>
    protected abstract bool ContainsLocal(Vector2 p);
}
