namespace Engine.Tween;

/// <summary>
/// Advances the tweens once per frame. It lives on a hidden object that survives scene loads and is made again
/// when a new host starts.
/// </summary>
public sealed class TweenDriver : Behaviour
{
    private static TweenDriver? instance;
    private static EngineHost? instanceHost;

    internal static void Ensure()
    {
        var host = EngineHost.Current;
        if (host is null)
        {
            return;
        }
        if (instance is not null && instance.IsAlive && instanceHost == host)
        {
            return;
        }
        var go = new GameObject("[Tweens]") { DontDestroyOnLoad = true, HideFlags = 1 };
        instance = go.AddComponent<TweenDriver>();
        instanceHost = host;
    }

    protected internal override void Update() => TweenManager.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected internal override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
