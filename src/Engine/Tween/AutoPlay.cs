namespace Engine.Tween;

/// <summary>Whether new tweens start by themselves (they always do here).</summary>
public enum AutoPlay
{
    None = 0,
    AutoPlaySequences = 1,
    AutoPlayTweeners = 2,
    All = 3,
}
