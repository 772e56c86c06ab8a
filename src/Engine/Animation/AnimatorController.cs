/*
 * Converts between stored JSON bytes and the parameter and layer lists that animators read.
 * ReadFrom deserializes into the private Stored shape, replaces both lists, then checks the layers
 * and fills in null members, so after a successful read code can walk layers, states, transitions
 * and events without null checks on those lists. WriteTo wraps the current lists in the same shape
 * with the same options.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Assets;

namespace Engine.Animation;

/// <summary>
/// The controller data one template shares with all its copies: declared parameters and the named states of
/// each layer. Stored in bundles as JSON; animators only read it, so instances never change each other.
/// </summary>
public sealed class AnimatorController : SerializedAsset
{
    /// <summary>
    /// The layer and state types keep their data in public fields, which System.Text.Json skips
    /// unless IncludeFields is set.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        WriteIndented = false,
        Converters = { new JsonStringEnumConverter() },
    };

    public List<AnimatorControllerParameter> parameters = [];
    public List<AnimatorLayerData> layers = [];

    /// <summary>
    /// Names match by exact case; with duplicates the first declared wins.
    /// </summary>
    public AnimatorControllerParameter? FindParameter(string name)
    {
        foreach (var p in parameters)
        {
            if (p.name == name)
            {
                return p;
            }
        }
        return null;
    }

    public override void ReadFrom(ReadOnlySpan<byte> data)
    {
        Stored? s;
        try
        {
            s = JsonSerializer.Deserialize<Stored>(data, Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Animator controller '{Name}' is not valid: {e.Message}", e);
        }
        // The JSON literal null parses without an exception and yields a null object.
        if (s is null)
        {
            throw new InvalidDataException($"Animator controller '{Name}' is empty.");
        }
        parameters = s.parameters ?? [];
        layers = s.layers ?? [];
        foreach (var l in layers)
        {
            if (l is null || l.states is null || l.states.Exists(st => st is null))
            {
                throw new InvalidDataException($"Animator controller '{Name}' has an empty layer or state.");
            }
            // A member absent from the JSON keeps its initializer, but an explicit "events": null
            // overwrites it, hence these defaults.
            l.anyStateTransitions ??= [];
            foreach (var st in l.states)
            {
                st.transitions ??= [];
                st.events ??= [];
                st.next ??= string.Empty;
            }
        }
    }

    public override byte[] WriteTo() => JsonSerializer.SerializeToUtf8Bytes(new Stored { parameters = parameters, layers = layers }, Json);

    private sealed class Stored
    {
        public List<AnimatorControllerParameter>? parameters { get; set; }

        public List<AnimatorLayerData>? layers { get; set; }
    }
}
