namespace Engine.Tween;

/// <summary>An axis a tween may be limited to (accepted, not applied here).</summary>
public enum AxisConstraint
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    W = 16,
}
