/*
 * Lists the enabled toggles of a group and, when one comes on, switches off the rest, each of
 * which checks AnyTogglesOn before staying off.
 */
namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> toggles = [];

    public bool AllowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t)
    {
        if (!toggles.Contains(t))
        {
            toggles.Add(t);
        }
    }

    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        // Walks a copy, since listeners run by Set may register or unregister toggles.
        foreach (var t in toggles.ToArray())
        {
            if (t != on)
            {
                t.Set(false, notify);
            }
        }
    }

    public bool AnyTogglesOn() => toggles.Exists(t => t.IsOn);

    /// <summary>
    /// Evaluated lazily, over the list as it stands when enumerated.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = AllowSwitchOff;
        // Without this, the last toggle on would find none on and switch itself back.
        AllowSwitchOff = true;
        foreach (var t in toggles.ToArray())
        {
            t.Set(false, sendCallback);
        }
        AllowSwitchOff = old;
    }
}
