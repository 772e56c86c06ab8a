namespace Engine.Tween;

/// <summary>What kind of tween an object is.</summary>
public enum TweenType
{
    Tweener = 0,
    Sequence = 1,
    Callback = 2,
}
