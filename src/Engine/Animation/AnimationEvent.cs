namespace Engine.Animation;

/// <summary>A call of a named method on the animated object when playback passes <see cref="time"/> seconds.</summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;
    public string functionName = string.Empty;
    public string stringParameter = string.Empty;
    public float floatParameter;
    public int intParameter;
}
