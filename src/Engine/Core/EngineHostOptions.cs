namespace Engine;

/// <summary>How a host is set up. Tests set a fixed delta and a temporary data folder.</summary>
public sealed class EngineHostOptions
{
    /// <summary>Read-only shipped content; bundles live under "/Res" inside it.</summary>
    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Writable data: preferences, patched bundles, downloads.</summary>
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "clientcore-data");

    /// <summary>When set, every frame lasts exactly this long (unscaled seconds) regardless of the clock.</summary>
    public float? FixedDeltaTime { get; set; }

    /// <summary>Real time source; a manual clock by default when a fixed delta is given.</summary>
    public IClock? Clock { get; set; }

    /// <summary>Longest frame the host admits, so a stall (debugger, slow disk) does not jump the game ahead.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>File of the stored preferences; defaults to "prefs.json" in the persistent data folder. Null keeps them in memory.</summary>
    public string? PrefsFile { get; set; } = string.Empty;

    /// <summary>The longest preference key stored; a longer one is refused with an error to whoever set it.</summary>
    public int PrefsMaxKeyLength { get; set; } = PrefsStore.DefaultMaxKeyLength;

    public int TargetFrameRate { get; set; } = 60;
}
