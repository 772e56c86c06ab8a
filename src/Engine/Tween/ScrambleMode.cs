namespace Engine.Tween;

/// <summary>How typed-out text fills the characters not typed yet (only None is drawn here).</summary>
public enum ScrambleMode
{
    None = 0,
    All = 1,
    Uppercase = 2,
    Lowercase = 3,
    Numerals = 4,
    Custom = 5,
}
