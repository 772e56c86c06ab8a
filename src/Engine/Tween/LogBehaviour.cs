namespace Engine.Tween;

/// <summary>How much the tween library logs (accepted, not applied here).</summary>
public enum LogBehaviour
{
    Default = 0,
    Verbose = 1,
    ErrorsOnly = 2,
}
