namespace Engine.Animation;

/// <summary>One named state of a layer: its clip length, looping, speed, events and ways out.</summary>
[Serializable]
public sealed class AnimatorStateData
{
    public string name = string.Empty;

    /// <summary>Clip length in seconds; 0 means a state that ends at once.</summary>
    public float length = 1f;

    public bool loop;
    public float speed = 1f;

    /// <summary>Shorthand for an exit-time transition without condition; empty for none.</summary>
    public string next = string.Empty;

    public float nextDuration;
    public List<AnimatorTransition> transitions = [];
    public List<AnimationEvent> events = [];
}
