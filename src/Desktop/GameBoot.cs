using Engine;
using Engine.Assets;
using Game.Shell;

namespace Desktop;

/// <summary>
/// Starts the game the way the phone's launch scene does: the built-in root object is instantiated and wakes,
/// shows the launch view, and the launch flow on it takes the game from there (agreement, update check,
/// loading, view 2001). The boot only listens for a start-up stage that fails, so the window and the exit code
/// can say so.
/// </summary>
public sealed class GameBoot : IDisposable
{
    public GameBoot() => LumGameStart.StartFailed += OnStartFailed;

    public LumGameCore? Core { get; private set; }

    /// <summary>A sample script module whose <c>Start()</c> runs once the game is up (a scene's showcase), or none.</summary>
    public string? StartModule { get; init; }

    /// <summary>The whole number the start module's <c>Start</c> is given, if any.</summary>
    public int? StartArgument { get; init; }

    /// <summary>True when <see cref="Boot"/> failed because the built content has no root object.</summary>
    public bool RootMissing { get; private set; }

    /// <summary>True when a start-up stage failed because a start module is missing from the content.</summary>
    public bool StartFailed { get; private set; }

    /// <summary>Why the game scripts could not start (the error with its traceback); null while they run.</summary>
    public string? ScriptError { get; private set; }

    public bool Boot()
    {
        var template = Resources.Load<GameObject>("GameRoot");
        if (EngineObject.IsNull(template))
        {
            Log.Error("The built-in root object \"GameRoot\" is missing; was the content built? Rebuild it with: dotnet run --project tools/ContentBuilder -- content build/StreamingAssets --force (or pass --content and --streaming-assets).");
            RootMissing = true;
            return false;
        }
        var root = EngineObject.Instantiate(template!);
        Core = root.GetComponent<LumGameCore>();
        if (Core is not null && StartModule is not null)
        {
            // The root has woken (and readied the bus); the scripts stand once the game raises its start.
            Game.Core.LumEventDispatcher.AddListener(Game.Core.LumEventType.GameInitSucceed, StartSceneModule);
        }
        return Core is not null;
    }

    public void Dispose()
    {
        LumGameStart.StartFailed -= OnStartFailed;
        Game.Core.LumEventDispatcher.RemoveListener(Game.Core.LumEventType.GameInitSucceed, StartSceneModule);
    }

    private void StartSceneModule()
    {
        Game.Core.LumEventDispatcher.RemoveListener(Game.Core.LumEventType.GameInitSucceed, StartSceneModule);
        try
        {
            Game.Scripting.LumLuaMgr.Instance.Env?.DoString($"require('{StartModule}').Start({StartArgument})", StartModule ?? "scene");
        }
        catch (Exception e)
        {
            Log.Error($"The scene's script {StartModule} could not start: {e.Message.Split('\n', 2)[0]}");
        }
    }

    // A broken download or a script error must not end the program: the person sees why in the window, the log
    // has the traceback. A start module missing from the content is a build fault the run cannot get past, so an
    // unattended run reports it in its exit code; a script that fails keeps the run going.
    private void OnStartFailed(Exception e)
    {
        ScriptError = e.Message;
        var first = e.Message.Split('\n', 2)[0].Trim().TrimEnd(':');
        StartFailed = e.Message.Contains("module '", StringComparison.Ordinal) && e.Message.Contains("' not found", StringComparison.Ordinal);
        Log.Error(StartFailed
            ? $"The game could not start: {first} (is the script bundle built? rebuild the content with --force)."
            : "游戏脚本无法启动 (the game scripts could not start): " + e.Message);
    }
}
