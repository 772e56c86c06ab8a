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

    public bool Boot()
    {
        var template = Resources.Load<GameObject>("GameRoot");
        if (EngineObject.IsNull(template))
        {
            Log.Error("The built-in root object \"GameRoot\" is missing; was the content built?");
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
        Core.OnGameStart();
        Core.OnStartCore();
        Core.OnInitView();
    }
}
