namespace Engine.Effects;

/// <summary>How colour and size change from birth to death (linear).</summary>
[Serializable]
public sealed class ParticleLifetimeModule
{
    public Color endColor = Color.White;
    public bool fadeColor;
    public float endSizeMultiplier = 1f;
}
