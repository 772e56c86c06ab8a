using Engine.Assets;
using Engine.Tween;
using Engine.UI;

namespace Engine;

/// <summary>
/// Everything the engine keeps in static fields, put back as a fresh program has it. A new host calls this, so
/// one run (a test, a restart of the game) never sees the screen, fonts, queued requests or tweens of another.
/// </summary>
internal static class EngineStatics
{
    public static void Reset()
    {
        Time.Reset();
        Screen.Reset();
        EngineRandom.Reset();
        FontAtlas.Fallbacks.Clear();
        FontAtlas.ResetAll();
        Resources.UnloadAll();
        UISystem.Reset();
        TweenManager.Clear();
        AssetRequestQueue.Reset();
        MainThreadQueue.Clear();
        Application.BackgroundLoadingPriority = System.Threading.ThreadPriority.BelowNormal;
    }
}
