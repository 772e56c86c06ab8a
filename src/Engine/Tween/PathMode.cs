namespace Engine.Tween;

/// <summary>Orientation mode of path tweens (accepted, not applied here).</summary>
public enum PathMode
{
    Ignore = 0,
    Full3D = 1,
    TopDown2D = 2,
    Sideways2D = 3,
}
