namespace Engine.Animation;

/// <summary>A named clip of a legacy animation component: its length and whether it loops.</summary>
[Serializable]
public sealed class LegacyClip
{
    public string name = string.Empty;
    public float length = 1f;
    public bool loop;
}
