namespace Game.Abilities;

/// <summary>
/// The bullet behaviour every pooled bullet model carries. Only what the bullet pool relies on is here so far:
/// the release step run when the model goes back to its pool.
/// </summary>
public class LumBulletEmpty : Behaviour
{
    /// <summary>Set while the bullet flies for a skill; cleared on release.</summary>
    public bool IsInit;

    /// <summary>Runs when the model is returned to the bullet pool.</summary>
    public virtual void OnCustomDisable()
    {
        IsInit = false;
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
    }
}
