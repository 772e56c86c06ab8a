namespace Engine.Animation;

[Serializable]
public sealed class AnimatorLayerData
{
    public string name = "Base Layer";

    /// <summary>State entered on start; the first state when empty.</summary>
    public string defaultState = string.Empty;

    public List<AnimatorStateData> states = [];

    /// <summary>Transitions tested from whatever state is playing.</summary>
    public List<AnimatorTransition> anyStateTransitions = [];

    public AnimatorStateData? Find(string stateName)
    {
        foreach (var s in states)
        {
            if (s.name == stateName)
            {
                return s;
            }
        }
        return null;
    }
}
