namespace Engine.Effects;

/// <summary>Where particles start and which way they fly: a cone along +y (angle 0 is a straight jet).</summary>
[Serializable]
public sealed class ParticleShapeModule
{
    public float radius;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float angle = 25f;
}
