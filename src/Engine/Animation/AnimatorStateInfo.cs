namespace Engine.Animation;

/// <summary>What a layer is playing, as read in one frame.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string name;

    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>Whole part: loops done; fraction: progress in the current loop.</summary>
    public float NormalizedTime { get; }

    public float Length { get; }

    public float Speed { get; }

    public bool Loop { get; }

    public int ShortNameHash => Animator.StringToHash(name ?? string.Empty);

    public string Name => name ?? string.Empty;

    public bool IsName(string stateName) => (name ?? string.Empty) == stateName;
}
