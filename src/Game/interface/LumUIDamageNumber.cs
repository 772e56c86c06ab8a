namespace Game.Interface;

/// <summary>A floating number of the battle overlay, lent by the floating-number pool.</summary>
public class LumUIDamageNumber
{
    /// <summary>The number's own transform.</summary>
    public Transform? node;

    /// <summary>The transform the number rises above.</summary>
    public Transform? Own;

    /// <summary>Binds the number to its instance.</summary>
    public virtual void OnAwake(Transform transform) => node = transform;
}
