namespace Desktop;

/// <summary>What the desktop program's exit code says; scripts and CI test for these.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>Any failure not listed below.</summary>
    public const int Failure = 1;

    /// <summary>A command-line option was wrong; the usage text was printed.</summary>
    public const int BadOption = 2;

    /// <summary>The data or streaming-assets folder cannot be created or written.</summary>
    public const int BadFolder = 3;

    /// <summary>The content could not be built, or the built-in root object is missing.</summary>
    public const int NoContent = 4;

    /// <summary>The game scripts could not start (start module missing, an error at load or in OnInit).</summary>
    public const int ScriptsFailed = 5;

    /// <summary>The screenshot asked for could not be written.</summary>
    public const int ScreenshotFailed = 6;
}
