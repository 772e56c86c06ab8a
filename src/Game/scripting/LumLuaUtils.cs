namespace Game.Scripting;

/// <summary>
/// The script library's timer, event and owner-id operations. They work on the global timer manager and the
/// global bus, so a script's timers and listeners live exactly as long as the game's own.
/// </summary>
public static partial class LumLuaUtils
{
    /// <summary>Single-shot timer callback.</summary>
    public delegate void AddTimerCallback();

    /// <summary>Repeating timer callback: true keeps the timer, false ends it.</summary>
    public delegate bool AddLoopTimerCallback();

    /// <summary>A fresh owner id for a timer group: 1 first, never 0, never handed out twice in a run.</summary>
    public static ulong GetTimeGuid() => ++LumSingle.Guid;

    /// <summary>
    /// Repeating timer on the global manager; the callback's result decides whether it goes on. A missing callback
    /// still adds the timer: its first due run fails with a logged error, which ends it (so a zero delay gives -1).
    /// The delays are single precision, as the scripts' timers always were: 0.7 s widens to 699.99998 ms and is
    /// kept as 699.
    /// </summary>
    public static int AddLoopTimer(AddLoopTimerCallback? callback, float delay, float interval, float duration, ulong owen) =>
        GlobalTimers().AddTimer(
            () => callback is not null
                ? callback()
                : throw new ArgumentNullException(nameof(callback), "LumLuaUtils.AddLoopTimer: the timer has no callback"),
            delay, interval, duration, owen);

    /// <summary>Once timer: calls the callback when there is one, then ends; -1 when a zero delay already ran it.</summary>
    public static int AddOnceTimer(AddTimerCallback? callback, float delay, ulong owen) =>
        GlobalTimers().AddOnceTimer(() =>
        {
            callback?.Invoke();
            return false;
        }, delay, owen);

    /// <summary>Once timer with the delay in whole milliseconds; -1 when it already ran inside the add.</summary>
    public static int AddOnceIntsTimer(AddTimerCallback? callback, long delay, ulong owen) =>
        GlobalTimers().AddOnceIntsTimer(() =>
        {
            callback?.Invoke();
            return false;
        }, delay, owen);

    public static void RemoveTimer(int id) => GlobalTimers().RemoveTimer(id);

    public static void RemoveOwenTimer(ulong owen) => GlobalTimers().RemoveTimer(owen);

    public static void AddListener(uint id, Action<object?>? callback) => LumEventDispatcher.AddListener(id, callback);

    public static void RemoveListener(uint id, Action<object?>? callback) => LumEventDispatcher.RemoveListener(id, callback);

    /// <summary>Dispatch without payload: one-argument listeners of the id are not called (each logs a failure).</summary>
    public static void Dispatch(uint id) => LumEventDispatcher.Dispatch(id);

    /// <summary>Dispatch with a payload; the payload is not stored in <see cref="LumEngineTools.Msg"/>.</summary>
    public static void Dispatch(uint id, object? payload) => LumEventDispatcher.Dispatch(id, payload);

    /// <summary>
    /// Takes an effect of that id from the effect pool; the callback gets it only as a live object, so an empty
    /// answer (no row, no template) makes no call.
    /// </summary>
    public static void LoadEffectByPool(int resId, Action<Transform>? callback) =>
        LumSingle.GetSingle<LumPoolMgr>()?.Load<LumEffectPool, Transform>(resId, effect =>
        {
            if (callback is null || !EngineObject.IsLive(effect))
            {
                return;
            }
            try
            {
                callback(effect!);
            }
            catch (Exception e)
            {
                // The answer may come inside the take or frames later from the load; either way a failing script
                // callback is its own error and must not break the pool's hand-out.
                Engine.Log.Exception(e);
            }
        });

    /// <summary>Returns an effect to the effect pool under that id.</summary>
    public static void PushEffectByPool(int resId, Transform? transform) =>
        LumSingle.GetSingle<LumPoolMgr>()?.Push<LumEffectPool>(resId, transform);

    /// <summary>The scripts' reader of the constant table: any id, 0 when there is no row.</summary>
    public static int GetConstantValue(LumConstantType type) => LumEngineTools.GetConstantValue(type);

    private static LumTimerMgr GlobalTimers() => LumSingle.GetSingle<LumTimerMgr>()!;
}
