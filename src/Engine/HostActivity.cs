namespace Engine;

/// <summary>
/// The phone's host activity as the game sees it: calls by method name with string arguments. A desktop has
/// no such activity, so a call is logged and handed to whoever listens (the desktop program, a test).
/// </summary>
public static class HostActivity
{
    /// <summary>Raised for every call with the method name and its arguments.</summary>
    public static event Action<string, string[]>? Called;

    public static void Call(string method, params string[] args)
    {
        Log.Info($"HostActivity.{method}({string.Join(", ", args)})");
        Called?.Invoke(method, args);
    }
}
