using Engine;
using Engine.Assets;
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
            // One line a person can act on; the frame loop keeps the window (and its log) up.
            StartFailed = true;
            var first = e.Message.Split('\n', 2)[0].Trim().TrimEnd(':');
            Log.Error($"The game could not start: {first} (is the script bundle built? rebuild the content with --force).");
        }
    }
}
