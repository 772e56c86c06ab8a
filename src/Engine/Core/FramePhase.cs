namespace Engine;

/// <summary>The phases of one frame, in the order the host runs them.</summary>
public enum FramePhase
{
    /// <summary>The backend's input is read and this frame's key and pointer edges are taken.</summary>
    Input,

    /// <summary>Work other threads handed to the main thread (finished web requests, host-activity callbacks).</summary>
    MainThreadWork,

    /// <summary>Bundle opens and asset loads asked for earlier finish, before any game code runs.</summary>
    AssetCompletions,

    /// <summary>Behaviours enabled since the last frame start.</summary>
    Starts,

    Updates,

    Tweens,

    /// <summary>Routines waiting for the next frame, a delay or an async operation resume.</summary>
    Routines,

    /// <summary>Behaviours enabled during this frame start, then every late update runs.</summary>
    LateUpdates,

    /// <summary>Canvases fit the screen, layouts settle and changed graphics rebuild their meshes.</summary>
    InterfaceLayout,

    Drawing,

    Sound,

    /// <summary>Routines waiting for the end of the frame, then the host's after-frame listeners.</summary>
    EndOfFrame,

    /// <summary>Objects whose destruction was deferred to the end of the frame (or is due by now).</summary>
    Destruction,
}
