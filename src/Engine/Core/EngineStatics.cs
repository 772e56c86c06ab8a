/*
 * Separates the engine's static state into what a new host clears and what outlives it. Reset
 * works from top to bottom, mostly by asking the owning class to put back its own fields, and
 * writes a few values directly. Kept is the other half: a table of owner type, member name and
 * reason, for statics that must survive. The string constants hold reasons that several entries
 * share, some with a detail appended. A static added to the engine therefore needs either a step
 * in Reset or a row in Kept, and a renamed private field needs its string in Kept changed by hand.
 */
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Lua;
using Engine.Rendering;
using Engine.Skeleton;
using Engine.Tween;
using Engine.UI;

namespace Engine;

/// <summary>
/// Everything the engine keeps in static fields, put back as a fresh program has it. A new host calls this, so
/// one run (a test, a restart of the game) never sees the screen, fonts, queued requests or tweens of another.
/// A static the reset leaves alone is on <see cref="Kept"/> with its reason; a test changes every other one,
/// resets, and fails on any that does not come back.
/// </summary>
internal static class EngineStatics
{
    /// <summary>
    /// Runs before the new host becomes EngineHost.Current, so no step here may rely on that host.
    /// Anything a caller sets in these statics beforehand is lost; set it once the host exists.
    /// </summary>
    public static void Reset()
    {
        Time.Reset();
        Screen.Reset();
        Application.Reset();
        // Installs a fresh source seeded from the tick count. A seed or scripted source chosen
        // before the host is made is discarded, so a repeatable run must seed afterwards.
        EngineRandom.Reset();
        FontAtlas.Fallbacks.Clear();
        FontAtlas.ResetAll();
        // Drops the reference to the last run's font, so new texts do not pick it up as their
        // default.
        Text.DefaultFont = null;
        Resources.UnloadAll();
        // Does not restart walkSerial but moves it on, so a mark left on a surviving graphic
        // cannot equal a later walk's number.
        UISystem.Reset();
        // Leaves the pass stamp running, for the reason given by its row in Kept.
        TweenManager.Reset();
        Tweens.Reset();
        AssetRequestQueue.Reset();
        // Work that other threads queued during the last run is dropped here instead of running in
        // the new host's first frame.
        MainThreadQueue.Clear();
        // Subscribers of HostActivity.Called and the receivers cache stay; both have rows in Kept.
        HostActivity.Reset();
        Handheld.Reset();
        // A limit changed during one run lasts only until the next host is made.
        WebRequest.DefaultMaxResponseBytes = WebRequest.StandardMaxResponseBytes;
    }

    /// <summary>
    /// Clearing these would, for example, cut off the console log as soon as a second host started.
    /// </summary>
    private const string Wiring = "wiring the program (or a test) attaches for as long as it runs, across hosts";
    /// <summary>
    /// If a counter restarted at 0, an object marked 5 in the last run would look current once the
    /// counter reached 5 again.
    /// </summary>
    private const string Stamp = "a stamp compared only with marks made from it; restarting it could match a stale mark";
    private const string Native = "a handle into the native Lua library, the same for the whole process";
    private const string FromCode = "made on first use from code alone, the same for every run";
    /// <summary>
    /// Holds only while nothing belonging to a particular run, such as a scene object, is put in
    /// the cache.
    /// </summary>
    private const string CodeCache = "a cache filled from code alone (types, members, compiled thunks): every run would fill it the same";
    /// <summary>
    /// Clearing such a table would leave it empty, since it is filled only once.
    /// </summary>
    private const string FixedTable = "a fixed table filled once from code";
    /// <summary>
    /// Relies on each user emptying the collection; anything left inside would carry over into the
    /// next host.
    /// </summary>
    private const string Scratch = "a scratch collection, emptied after every use";
    private const string FreeList = "spare objects kept for reuse; any run may take them";
    /// <summary>
    /// Clearing such a list would lose members that are still alive, because they enter only on
    /// being made or enabled.
    /// </summary>
    private const string SelfListed = "its members enter when they are made or enabled and leave when destroyed or disabled";
    private const string ByContent = "a cache keyed by the asset or object it was made from; an entry means the same in every run";

    /// <summary>The statics the reset leaves alone on purpose ("owner", field or property, why).</summary>
    internal static readonly (Type Owner, string Field, string Reason)[] Kept =
    [
        (typeof(EngineHost), nameof(EngineHost.Current), "the running host: its constructor sets it after the reset, its Dispose clears it"),
        (typeof(RenderBackend), nameof(RenderBackend.Current), "the window's drawing backend: it makes itself current and clears itself when disposed"),
        (typeof(AudioSystem), "backend", "the program's sound device, installed before the host and kept across hosts"),
        (typeof(Log), nameof(Log.Written), Wiring + " (the console log)"),
        (typeof(Application), nameof(Application.UrlOpened), Wiring + " (the system browser)"),
        (typeof(HostActivity), nameof(HostActivity.Called), Wiring + " (what watches calls to the phone layer)"),
        (typeof(Font), nameof(Font.TextureRebuilt), Wiring + " (the font rebuild trackers subscribe once)"),
        (typeof(FontUpdateTracker), "subscribed", "pairs with the tracker's one subscription to the font event, which stays"),
        (typeof(EngineObject), "nextInstanceId", "instance ids stay unique for the process: an object kept across hosts must never share one with a new object"),
        (typeof(Transform), "structureClock", Stamp),
        (typeof(TweenManager), "pass", Stamp + " (tweens played again in a pass carry it)"),
        (typeof(UISystem), "walkSerial", Stamp + "; the reset moves it on instead, so no mark left on a graphic of the last run matches"),
        (typeof(Graphic), "defaultMaterial", FromCode),
        (typeof(Graphic), "whiteTexture", FromCode),
        (typeof(Image), "greyMaterial", FromCode),
        (typeof(LuaEnv), "envs", "the live Lua states by index: each state enters itself when made and leaves when disposed"),
        (typeof(LuaEnv), "generations", Stamp + " (Lua states of old runs may still be alive)"),
        (typeof(LuaEnv), "directEntry", Native),
        (typeof(LuaEnv), "watchTimer", "the process-wide watchdog of running scripts, started once and shared by every Lua state"),
        (typeof(LuaNative), "library", Native),
        (typeof(LuaEnv), "patternEntry", Native),
        (typeof(LuaEnv), "pushMany", Native),
        (typeof(LuaEnv), "hookCountOffset", "where this Lua library keeps a thread's hook count, found once per process by probing a fresh thread"),
        (typeof(LuaEnv), "stateLayout", "where this Lua library keeps what the pattern doors read, found once per process by probing a fresh thread"),
        (typeof(LuaEnv), "stateLayoutSought", "whether the layout above was looked for: it is looked for once per process"),
        (typeof(LuaEnv), "FreeLimitBlocks", FreeList + " (limit blocks are never freed: a late arming signal may still read one)"),
        (typeof(Behaviour), "Overrides", CodeCache),
        (typeof(ComponentTypes), "ByName", CodeCache),
        (typeof(ComponentTypes), "Scanned", CodeCache),
        (typeof(SerializedFields), "Cache", CodeCache),
        (typeof(SerializedFields), "Bases", CodeCache),
        (typeof(SerializedFields), "ReferenceHolders", CodeCache),
        (typeof(SerializedAssetTypes), "ByName", CodeCache),
        (typeof(SerializedAssetTypes), "Scanned", CodeCache),
        (typeof(HostActivity), "receivers", CodeCache),
        (typeof(UIBehaviour), "GroupHook", CodeCache),
        (typeof(MessageSender), "Cache", CodeCache),
        (typeof(LuaCallbacks), "Shapes", CodeCache),
        (typeof(LuaDelegateFactory), "Makers", CodeCache),
        (typeof(LuaTypeBinding), "OperatorMetamethods", FixedTable),
        (typeof(TemplateReader), "AssetTypes", FixedTable),
        (typeof(PrefsStore), "NonFinite", FixedTable),
        (typeof(Shader), "Known", "shaders by name: the built-in ones and those content registers, a name meaning the same shader in every run"),
        (typeof(ExecuteEvents), "Scratch", Scratch),
        (typeof(FontUpdateTracker), "Scratch", Scratch),
        (typeof(Graphic), "ScratchComponents", Scratch),
        (typeof(LayoutRebuilder), "Work", Scratch),
        (typeof(Shadow), "Stream", Scratch),
        (typeof(Shadow), "Reordered", Scratch),
        (typeof(UISystem), "GraphicWork", Scratch),
        (typeof(UISystem), "RootScratch", Scratch),
        (typeof(LuaEnv), "WatchCopy", Scratch),
        (typeof(LayoutRebuilder), "ScratchPool", FreeList),
        (typeof(TweenManager), "SpareMatches", FreeList),
        (typeof(RenderTexture), "Pool", FreeList),
        (typeof(EventSystem), "Raycasters", SelfListed),
        (typeof(EventSystem), "Systems", SelfListed),
        (typeof(FontUpdateTracker), "Tracked", SelfListed),
        (typeof(Text), "Live", SelfListed),
        (typeof(Camera), "Enabled_", SelfListed),
        (typeof(LuaEnv), "Watched", SelfListed + " (the live Lua states the watchdog looks at)"),
        (typeof(AssetBundle), "OpenByPath", SelfListed + " (an open bundle leaves when it is unloaded)"),
        (typeof(FontFace), "Faces", ByContent),
        (typeof(StencilMaterial), "Entries", ByContent),
        (typeof(StencilMaterial), "Reverse", ByContent),
        (typeof(SkeletonGraphic), "DataCache", ByContent + " (a weak table: entries go with their assets)"),
        (typeof(AssetBundle), "AssetPaths", ByContent + " (a weak table: entries go with their assets)"),
        (typeof(Log), "Recent", "the log's last lines, read when something fails; they belong to the process, not to one host"),
    ];
}
