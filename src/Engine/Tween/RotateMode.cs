namespace Engine.Tween;

/// <summary>How rotation tweens interpolate (accepted, not applied here).</summary>
public enum RotateMode
{
    Fast = 0,
    FastBeyond360 = 1,
    WorldAxisAdd = 2,
    LocalAxisAdd = 3,
}
