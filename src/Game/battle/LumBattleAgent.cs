using Engine.Rendering;
using Engine.UI;

namespace Game.Battle;

/// <summary>
/// The host of one duel: its own timer manager, the unit table and the stepping flags. The battle runs only
/// while it is stepped, <see cref="Multi"/> times per frame, so battle time stands still when it is not. The
/// scripts drive a duel through the operations in the other parts of this class; the stepping and the timers
/// are for battle code only.
/// </summary>
public partial class LumBattleAgent : Behaviour
{
    public bool isInit;
    public bool active;
    public ulong TimerGid;
    public Camera? DuelCamera;
    public Transform? FlsnowRoot;
    public float FontSize = 0.6f;
    public Transform? EnemyRoot;
    public Transform? AttackRoot;
    public CanvasGroup? CanvasRoot;
    public Queue<LumUnit> Queue = new(32);
    public PooledSet<GameObject> ResObj = new(8);
    public Map<int, string> LoadResAsset = new(8);
    public Map<long, LumUnit> m_Entities = new(32);
    public Map<long, PooledQueue<HitResultMsg>> HitResultQueue = new(32);
    public Engine.Lua.LuaTable? luaTable;
    public Canvas? BattleCanvas;
    public int BattleInitOrder;
    public int BattleSortingOrder;
    public float BattleAudioValue = 1f;
    public int LastSortingOrder;
    public bool mSimple;
    public int RootSize;
    private LumTimerMgr? timerMgr;
    public int Multi = 1;
    public int Threshold = 1;
    public bool IngBattle;

    /// <summary>
    /// Where bullets and loose effects of this battle go when they leave a unit's slot: the root of the battle
    /// canvas, so the window draws them through the battle's camera with the units (a picture outside every
    /// canvas is drawn in window pixels); null without one, which leaves them at the scene's top.
    /// </summary>
    internal Transform? WorldLayer => CanvasRoot is not null && CanvasRoot.IsAlive ? CanvasRoot.Transform : null;

    /// <summary>Milliseconds this battle has been stepped: the clock its own timers run on.</summary>
    public long BattleTime;

    /// <summary>One hit number waiting to be shown over a unit.</summary>
    public struct HitResultMsg
    {
        public int type;
        public long ownId;
        public string value;
        public string hitml;
        public string outline;
    }

    public LumTimerMgr? TimerMgr => timerMgr;

    public Map<long, LumUnit> Entities => m_Entities;

    public bool Simple => mSimple;

    public void OnInit(LumBattleController controller)
    {
        isInit = true;
        BattleAudioValue = 1f;
        timerMgr = new LumTimerMgr();
        EnemyRoot = controller.EnemyRoot;
        AttackRoot = controller.AttackRoot;
        CanvasRoot = controller.CanvasRoot;
        DuelCamera = controller.DuelCamera;
        TimerGid = LumLuaUtils.GetTimeGuid();
        BattleCanvas = controller.BattleCanvas;
        BattleInitOrder = controller.BattleInitOrder;
        RootSize = LumEngineTools.GetConstantValue(LumConstantType.BattleRootSize);
        // A unit may report before the first duel is enabled; the table must already be at hand then.
        luaTable = LumDataMgr.Instance.SkillData ?? luaTable;
    }

    /// <summary>The agent's share of the per-frame step.</summary>
    public void OnUpdate()
    {
        if (!IngBattle)
        {
            return;
        }
        for (var i = 0; i < Multi; i++)
        {
            OnSelfUpdate();
        }
        if (Threshold < Multi)
        {
            OnSelfLateUpdate();
        }
    }

    /// <summary>The agent's share of the after-frame step.</summary>
    public void OnLateUpdate()
    {
        if (IngBattle && Multi <= Threshold)
        {
            OnSelfLateUpdate();
        }
    }

    internal void RunLatePasses() => OnSelfLateUpdate();

    private void OnSelfUpdate()
    {
        timerMgr?.OnUpdate();
        BattleTime += LumTimerMgr.FrameMilliseconds();
        TakeSnapshot();
        while (Queue.TryDequeue(out var unit))
        {
            unit.OnUpdate();
        }
    }

    private void OnSelfLateUpdate()
    {
        for (var i = 0; i < Multi; i++)
        {
            TakeSnapshot();
            while (Queue.TryDequeue(out var unit))
            {
                unit.OnLateUpdate();
            }
        }
    }

    private void TakeSnapshot()
    {
        Queue.Clear();
        foreach (var pair in m_Entities)
        {
            Queue.Enqueue(pair.Value);
        }
    }

    // ---- battle timers ----

    public int AddLoopTimer(LumLuaUtils.AddLoopTimerCallback? callback, float delay, float interval, float duration, ulong owner) =>
        callback is null || timerMgr is null ? -1 : timerMgr.AddTimer(() => callback(), delay, interval, duration, owner);

    public int AddOnceTimer(LumLuaUtils.AddTimerCallback? callback, float delay, ulong owner) =>
        timerMgr is null ? -1 : timerMgr.AddOnceTimer(() => { callback?.Invoke(); return false; }, delay, owner);

    public int AddOnceIntsTimer(LumLuaUtils.AddTimerCallback? callback, long delay, ulong owner) =>
        timerMgr is null ? -1 : timerMgr.AddOnceIntsTimer(() => { callback?.Invoke(); return false; }, delay, owner);

    public void RemoveTimer(int id) => timerMgr?.RemoveTimer(id);

    public void RemoveOwenTimer(ulong owner) => timerMgr?.RemoveTimer(owner);
}
