namespace Game.Core;

/// <summary>
/// Base of the lazily made single managers. Reading <see cref="Instance"/> only makes the object; whoever
/// starts the service calls <see cref="OnInit"/> itself.
/// </summary>
public abstract class LumSingleton<T>
    where T : class, new()
{
    private static T? instance;

    public static T Instance => instance ??= new T();

    /// <summary>Forgets the instance, so the next read makes a fresh one, as in a fresh program.</summary>
    internal static void ResetInstance() => instance = null;

    public virtual void OnInit()
    {
    }
}
