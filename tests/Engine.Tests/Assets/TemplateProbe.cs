using Engine.Assets;

namespace Engine.Tests.Assets;

public enum ProbeMode
{
    Idle,
    Run,
}

[Serializable]
public struct ProbeRecord
{
    public int a;
    public string b;
}

/// <summary>A component with one field of every kind a template stores.</summary>
public sealed class TemplateProbe : Behaviour
{
    public int count;
    public long big;
    public float speed;
    public string label = string.Empty;
    public Vector3 offset;
    public Color tint;
    public ProbeMode mode;
    public Transform? target;
    public TemplateProbe? peer;
    public GameObject? marker;
    public Sprite? icon;
    public List<int> numbers = [];
    public string[] words = [];
    public ProbeRecord record;
    public Dictionary<string, int> runtimeOnly = [];

    [NonSerialized]
    public int notSaved;

    /// <summary>An auto-property: templates name its state after the property.</summary>
    public float Weight { get; set; }
}
