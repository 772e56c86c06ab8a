namespace Engine.Tween;

/// <summary>Curve of path tweens (accepted, not applied here).</summary>
public enum PathType
{
    Linear = 0,
    CatmullRom = 1,
    CubicBezier = 2,
}
