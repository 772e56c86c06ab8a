/*
 * Holds one declared parameter in public fields that are serialized, with read-only properties
 * over two of them.
 */
using System.Text.Json.Serialization;

namespace Engine.Animation;

/// <summary>A declared parameter of a controller with its starting value.</summary>
[Serializable]
public sealed class AnimatorControllerParameter
{
    public string name = string.Empty;
    public AnimatorControllerParameterType type = AnimatorControllerParameterType.Bool;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    /// <summary>
    /// Unignored, this would collide with the name field under case-insensitive matching.
    /// </summary>
    [JsonIgnore]
    public string Name => name;

    [JsonIgnore]
    public AnimatorControllerParameterType Type => type;
}
