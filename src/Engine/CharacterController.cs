namespace Engine;

/// <summary>
/// The dimensions of a character's collision capsule. Data only: nothing here moves or collides; game code reads
/// the height and radius to place bars, numbers and slots on a model.
/// </summary>
public sealed class CharacterController : Component
{
    public float Height { get; set; } = 2f;

    public float Radius { get; set; } = 0.5f;

    public Vector3 Center { get; set; }

    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    public float SkinWidth { get; set; } = 0.08f;

    public float StepOffset { get; set; } = 0.3f;
}
