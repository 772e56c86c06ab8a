namespace Game.Assets.Pools;

/// <summary>
/// Base of the tools on an effect's top object: reset each time the effect pool hands the instance out, stopped
/// when it comes back; a reset tool gets <see cref="OnUpdate"/> every frame.
/// </summary>
public class LumEffectTools : Behaviour
{
    public bool IsReset;

    public virtual void OnReset(int effect, Transform? slot)
    {
    }

    public virtual void OnCustomDisable() => IsReset = false;

    public virtual void OnUpdate()
    {
    }

    protected override void Update()
    {
        if (IsReset)
        {
            OnUpdate();
        }
    }
}
