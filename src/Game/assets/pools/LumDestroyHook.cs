namespace Game.Assets.Pools;

/// <summary>
/// Turns the engine's destruction callback into <see cref="OnComponentDestroy"/>, so a component can offer a
/// public operation named after that callback (scripts call the effect switch's own OnDestroy).
/// </summary>
public abstract class LumDestroyHook : Behaviour
{
    protected sealed override void OnDestroy() => OnComponentDestroy();

    protected abstract void OnComponentDestroy();
}
