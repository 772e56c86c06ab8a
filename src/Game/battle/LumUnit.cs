namespace Game.Battle;

/// <summary>
/// The battle actor on a unit model. The unit-model pool strips a unit with <see cref="OnActive"/> when its model
/// comes back; the rest of the unit comes with the battle code.
/// </summary>
public class LumUnit : Behaviour
{
    /// <summary>The unit is initialised and not yet stripped.</summary>
    public bool CheckActive;

    /// <summary>The health bar over the unit, bound by the bar itself.</summary>
    public Game.Interface.LumBloodView? BloodView;

    /// <summary>Strips the unit once; nothing when it was not initialised.</summary>
    public virtual void OnActive()
    {
        if (!CheckActive)
        {
            return;
        }
        CheckActive = false;
    }
}
