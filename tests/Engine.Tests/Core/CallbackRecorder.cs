/*
 * Turns engine callbacks into text entries such as "a.Awake"; recorders that share one list show
 * how callbacks of several objects interleave.
 */
namespace Engine.Tests.Core;

/// <summary>A behaviour that writes each callback it receives into a shared journal.</summary>
public class CallbackRecorder : Behaviour
{
    [NonSerialized]
    public List<string>? Journal;

    public string Label = "r";

    /// <summary>
    /// Without a journal the entry is dropped, so callbacks that arrive before one is assigned
    /// leave no trace.
    /// </summary>
    private void Note(string what) => Journal?.Add($"{Label}.{what}");

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void Update() => Note("Update");

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    protected internal override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");
}
