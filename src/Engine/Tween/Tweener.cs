namespace Engine.Tween;

/// <summary>A tween of one value (as opposed to a sequence); see <see cref="Tweener{T}"/>.</summary>
public abstract class Tweener : Tween
{
}
