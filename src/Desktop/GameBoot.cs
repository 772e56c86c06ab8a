using Engine;
using Engine.Assets;
using Game.Interface;
using Game.Shell;

namespace Desktop;

/// <summary>
/// Starts the game the way the phone's launch scene does: the built-in root object is instantiated and wakes.
/// The launch flow with its agreement and update screens is not part of this build yet, so once the launch
/// view is up the three start-up stages it would call run here, as after an update check that found nothing.
/// </summary>
public sealed class GameBoot
{
    private bool started;

    public LumGameCore? Core { get; private set; }

    /// <summary>A sample script module whose <c>Start</c> runs once the game is up (a scene of its own), or nothing.</summary>
    public string? StartModule { get; init; }

    /// <summary>True when <see cref="Boot"/> failed because the built content has no root object.</summary>
    public bool RootMissing { get; private set; }

    /// <summary>True when a start-up stage failed (a start module missing, a script error at load).</summary>
    public bool StartFailed { get; private set; }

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
        return Core is not null;
    }

    /// <summary>Called after every frame; starts the game once the launch view stands.</summary>
    public void AfterFrame()
    {
        if (started && Core is not null && EngineObject.IsLive(Core.LaunchView) && LumViewMgr.Instance.GetViewActive((int)ViewID.LoginView))
        {
            // The launch flow closes the launch view once the game view is up; until it exists, the boot does.
            EngineObject.Destroy(Core.LaunchView);
            return;
        }
        if (started || Core is null || EngineObject.IsNull(Core.LaunchView))
        {
            return;
        }
        started = true;
        try
        {
            Core.OnGameStart();
            Core.OnStartCore();
            Core.OnInitView();
            if (StartModule is not null)
            {
                Game.Scripting.LumLuaMgr.Instance.Env?.DoString($"require('{StartModule}').Start()", StartModule);
            }
        }
        catch (Exception e)
        {
            // A broken download or a script error must not end the program: the person sees why in the window,
            // the log has the traceback. A start module missing from the content is a build fault the run cannot
            // get past, so an unattended run reports it in its exit code; a script that fails keeps the run going.
            ScriptError = e.Message;
            var first = e.Message.Split('\n', 2)[0].Trim().TrimEnd(':');
            StartFailed = e.Message.Contains("module '", StringComparison.Ordinal) && e.Message.Contains("' not found", StringComparison.Ordinal);
            Log.Error(StartFailed
                ? $"The game could not start: {first} (is the script bundle built? rebuild the content with --force)."
                : "游戏脚本无法启动 (the game scripts could not start): " + e.Message);
        }
    }

    /// <summary>Why the game scripts could not start (the error with its traceback); null while they run.</summary>
    public string? ScriptError { get; private set; }
}
