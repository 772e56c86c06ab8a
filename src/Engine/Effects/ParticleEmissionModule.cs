namespace Engine.Effects;

[Serializable]
public sealed class ParticleEmissionModule
{
    public bool enabled = true;

    /// <summary>Particles per second while the system emits.</summary>
    public float rateOverTime = 10f;

    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int burstCount;
}
