namespace Engine;

/// <summary>The program as the game sees it: its folders, frame rate, quit and the system browser.</summary>
public static class Application
{
    private static string streamingAssetsPath = DefaultStreamingAssetsPath;
    private static string persistentDataPath = DefaultPersistentDataPath;

    // The folders used while no host runs.
    private static string DefaultStreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    private static string DefaultPersistentDataPath => Path.Combine(Path.GetTempPath(), "clientcore-data");

    /// <summary>Read-only content shipped with the program (the built bundles live under "/Res" here).</summary>
    public static string StreamingAssetsPath
    {
        get => EngineHost.Current?.Options.StreamingAssetsPath ?? streamingAssetsPath;
        set => streamingAssetsPath = value;
    }

    /// <summary>Writable per-user data (patched bundles, downloads, preferences).</summary>
    public static string PersistentDataPath
    {
        get => EngineHost.Current?.Options.PersistentDataPath ?? persistentDataPath;
        set => persistentDataPath = value;
    }

    public static string TemporaryCachePath => Path.Combine(PersistentDataPath, "cache");

    public static string Platform => "Desktop";

    public static string Version { get; set; } = "1.0.0";

    public static int TargetFrameRate
    {
        get => EngineHost.Current?.TargetFrameRate ?? 60;
        set
        {
            if (EngineHost.Current is { } h)
            {
                h.TargetFrameRate = value;
            }
        }
    }

    public static bool RunInBackground { get; set; } = true;

    /// <summary>How much of each frame asynchronous loads may take; a loading screen raises it while nothing else runs.</summary>
    public static System.Threading.ThreadPriority BackgroundLoadingPriority { get; set; } = System.Threading.ThreadPriority.BelowNormal;

    public static bool IsFocused => EngineHost.Current?.HasFocus ?? true;

    public static bool QuitRequested => EngineHost.Current?.QuitRequested ?? false;

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit() => EngineHost.Current?.RequestQuit();

    /// <summary>Raised for <see cref="OpenURL"/>; the desktop hands the address to the system browser.</summary>
    public static event Action<string>? UrlOpened;

    /// <summary>The folders, version and switches as a fresh program has them; listeners stay.</summary>
    internal static void Reset()
    {
        streamingAssetsPath = DefaultStreamingAssetsPath;
        persistentDataPath = DefaultPersistentDataPath;
        Version = "1.0.0";
        RunInBackground = true;
        BackgroundLoadingPriority = System.Threading.ThreadPriority.BelowNormal;
    }

    public static void OpenURL(string url)
    {
        Log.Info($"OpenURL: {url}");
        UrlOpened?.Invoke(url);
    }

    /// <summary>A stable per-installation identifier kept in the stored preferences.</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            const string key = "__device_id";
            var id = Prefs.GetString(key);
            if (id.Length == 0)
            {
                id = Guid.NewGuid().ToString("N");
                Prefs.SetString(key, id);
            }
            return id;
        }
    }
}
