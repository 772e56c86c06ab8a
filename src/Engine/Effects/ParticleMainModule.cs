namespace Engine.Effects;

/// <summary>Main settings of a particle system (lengths in seconds, sizes and speeds in world units).</summary>
[Serializable]
public sealed class ParticleMainModule
{
    public float duration = 5f;
    public bool loop = true;
    public float startDelay;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    public Color startColor = Color.White;
    public float gravityModifier;
    public float simulationSpeed = 1f;
    public bool playOnAwake = true;
    public int maxParticles = 1000;

    /// <summary>Each particle starts turned by a random angle; upright otherwise.</summary>
    public bool randomRotation;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;

    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    public float SimulationSpeed
    {
        get => simulationSpeed;
        set => simulationSpeed = value;
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    public float Duration
    {
        get => duration;
        set => duration = value;
    }
}
