namespace Engine.Tween;

/// <summary>When a tween advances: with the frame (normal, late and fixed all run in the frame here) or only by hand (manual).</summary>
public enum UpdateType
{
    Normal = 0,
    Late = 1,
    Fixed = 2,
    Manual = 3,
}
