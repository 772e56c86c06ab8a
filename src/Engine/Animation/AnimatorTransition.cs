namespace Engine.Animation;

/// <summary>
/// A way out of a state. With <see cref="hasExitTime"/> it waits for the state's end (its normalized time
/// reaching <see cref="exitTime"/>); with a parameter it waits for the condition; with both it needs both.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string destination = string.Empty;
    public string parameter = string.Empty;
    public AnimatorConditionMode mode = AnimatorConditionMode.If;
    public float threshold;
    public bool hasExitTime;
    public float exitTime = 1f;

    /// <summary>Cross-fade length in seconds; the animator reports a transition while it runs.</summary>
    public float duration;
}
