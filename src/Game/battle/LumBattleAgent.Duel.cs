using Engine.Effects;

namespace Game.Battle;

public partial class LumBattleAgent
{
    /// <summary>Resource id and unit-basis row of the battle's agent unit, a unit without model.</summary>
    public const int AgentResId = 9999011;

    /// <summary>Local z of the units of a hidden battle: far behind the duel camera's view.</summary>
    private const float HiddenZ = 20000f;

    private static LumPoolMgr? Pools => LumSingle.GetSingle<LumPoolMgr>();

    // ---- duel life cycle ----

    /// <summary>Enables the duel or finishes it; either way the floating numbers in flight finish at once.</summary>
    public void OnEnableDuel(bool active, int viewId)
    {
        this.active = active;
        if (CanvasRoot is not null && CanvasRoot.IsAlive)
        {
            CanvasRoot.Alpha = active ? 1f : 0f;
        }
        BattleSortingOrder = ViewSorting(viewId);
        LastSortingOrder = BattleInitOrder;
        // Raised with an empty payload: the floating numbers and the scripts listen with one argument, and a
        // dispatch without payload would fail for each of them, leaving numbers in flight after the duel.
        LumEngineTools.Msg = null;
        LumEventDispatcher.Dispatch(LumEventType.DuelChangeState, null);
        if (!active)
        {
            OnDuelFinish();
            return;
        }
        OnHitResultQueue();
    }

    /// <summary>The sorting offset of the battle's view, from the view manager (-1 while it holds no such view).</summary>
    public static Func<int, int> ViewSorting = ViewManagerSorting;

    private static int ViewManagerSorting(int id) => Game.Interface.LumViewMgr.Instance.GetViewSorting(id);

    /// <summary>Asks the view manager again, as a fresh program does.</summary>
    internal static void ResetViewSorting() => ViewSorting = ViewManagerSorting;

    private void OnDuelFinish()
    {
        DropAllQueues();
        timerMgr?.RemoveTimer(TimerGid);
        var pools = Pools;
        foreach (var pair in m_Entities)
        {
            var unit = pair.Value;
            // Whether the object still exists, not the unit's HP: a fallen unit's object is destroyed as well.
            if (EngineObject.IsLive(unit))
            {
                ResObj.Add(unit.GameObject);
            }
            pools?.Push<LumMonsterPool>(unit.ResId, unit);
        }
        m_Entities.Clear();
    }

    public void OnLaunchDuel()
    {
        if (CanvasRoot is not null && CanvasRoot.IsAlive)
        {
            CanvasRoot.Alpha = 1f;
        }
        OnSimpleActive(true);
    }

    public void OnSettingBattle(bool active)
    {
        OnEnableBattle(active);
        OnSimpleActive(active);
    }

    /// <summary>Starts or stops the stepping; stopping takes the live bullets of every unit back to their pool.</summary>
    public void OnEnableBattle(bool active)
    {
        IngBattle = active;
        if (active)
        {
            return;
        }
        foreach (var pair in m_Entities)
        {
            pair.Value.GetCustomComponent<LumSkillMgr>()?.OnPushBullet();
        }
    }

    /// <summary>Shows or hides the battle: canvas order, the duel camera's layers and the units' depth.</summary>
    public void OnSimpleActive(bool active)
    {
        Multi = 1;
        mSimple = active;
        int order;
        if (active)
        {
            LastSortingOrder = BattleCanvas is not null && BattleCanvas.IsAlive ? BattleCanvas.SortingOrder : 0;
            order = BattleInitOrder + BattleSortingOrder;
        }
        else
        {
            order = LastSortingOrder;
        }
        if (BattleCanvas is not null && BattleCanvas.IsAlive)
        {
            BattleCanvas.SortingOrder = order;
        }
        if (DuelCamera is not null && DuelCamera.IsAlive)
        {
            var mask = Mask("UI") | Mask("WorldView");
            DuelCamera.CullingMask = active ? mask | Mask("View") : mask;
        }
        foreach (var pair in m_Entities)
        {
            var unit = pair.Value;
            var t = unit.Transform;
            t.LocalPosition = t.LocalPosition with { Z = active ? 0f : HiddenZ };
            SetRendererOrder(unit, order + unit.InitSortingOrder);
        }
    }

    /// <summary>Runs the battle faster without presentation; canvas, camera and units stay as they are.</summary>
    public void OnSkipBattle(int multi)
    {
        Multi = multi;
        mSimple = false;
    }

    private static int Mask(string layer)
    {
        var i = LayerNames.NameToLayer(layer);
        return i < 0 ? 0 : 1 << (i & 31);
    }

    private static void SetRendererOrder(LumUnit unit, int order)
    {
        var model = unit.RendererTransform;
        if (model is not null && model.IsAlive && model.GameObject.GetComponent<Renderer>() is { } renderer)
        {
            renderer.SortingOrder = order;
        }
    }

    // ---- withdrawing ----

    /// <summary>Withdraws one unit; when it was the last of its camp every other unit leaves attack.</summary>
    public void OnWithdrawModel(long unitId)
    {
        DropQueue(unitId);
        if (!m_Entities.TryGetValue(unitId, out var unit))
        {
            return;
        }
        var camp = unit.Camp;
        RemoveUnit(unitId, unit);
        foreach (var pair in m_Entities)
        {
            if (pair.Value.Camp == camp)
            {
                return;
            }
        }
        foreach (var pair in m_Entities)
        {
            LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, pair.Value, ZbUnitState.State_ExitAttack, pair.Value, 0L);
        }
    }

    // Out of the table and back to the pool; whoever had it locked lets go.
    private void RemoveUnit(long unitId, LumUnit unit)
    {
        m_Entities.Remove(unitId);
        Pools?.Push<LumMonsterPool>(unit.ResId, unit);
        foreach (var pair in m_Entities)
        {
            if (ReferenceEquals(pair.Value.CurrentLockTarget, unit))
            {
                pair.Value.CurrentLockTarget = null;
            }
        }
    }

    /// <summary>Withdraws the defending side: every unit whose location is not 1.</summary>
    public void OnDeleteModel()
    {
        var gone = new List<KeyValuePair<long, LumUnit>>();
        foreach (var pair in m_Entities)
        {
            if (pair.Value.Location != 1)
            {
                gone.Add(new KeyValuePair<long, LumUnit>(pair.Key, pair.Value));
                DropQueue(pair.Key);
            }
        }
        var pools = Pools;
        foreach (var pair in gone)
        {
            m_Entities.Remove(pair.Key);
            pools?.Push<LumMonsterPool>(pair.Value.ResId, pair.Value);
        }
    }

    /// <summary>Destroys the finished duel's units and releases its models, sounds and effects.</summary>
    public void OnUnAsset()
    {
        isInit = false;
        var monsters = Pools?.LoadPoolMgr<LumMonsterPool>();
        foreach (var obj in ResObj)
        {
            if (monsters is not null)
            {
                monsters.OnDeleteObj(obj);
            }
            else if (obj.IsAlive)
            {
                Destroy(obj);
            }
        }
        ResObj.Clear();
        var explorer = LumSingle.GetSingle<LumExplorerMgr>();
        foreach (var pair in LoadResAsset)
        {
            explorer?.MustUnLoad(pair.Value);
            monsters?.CleanHavRes(pair.Key);
        }
        LoadResAsset.Clear();
        Pools?.LoadPoolMgr<LumSoundPool>()?.OnUnDuelAsset();
        Pools?.LoadPoolMgr<LumEffectPool>()?.OnUnDuelAsset();
    }

    // ---- spawning ----

    /// <summary>
    /// Spawns a unit of a resource on a side's slot. A pooled model attaches within the call; otherwise its
    /// template is created on a later frame, and the unit joins only if the duel is still enabled then.
    /// The callback receives the unit's health-bar transform.
    /// </summary>
    public void OnGenerateEntity(long unitId, int resId, int location, string? slot, Action<Transform?>? callback)
    {
        if (resId <= 0)
        {
            return;
        }
        Config_UnitsBasis? row = null;
        foreach (var pair in Config_UnitsBasis.Datas)
        {
            if (pair.Value.ResId == resId)
            {
                row = pair.Value;
                break;
            }
        }
        if (row is null)
        {
            return;
        }
        LumUnit? pooled = null;
        Pools?.Load<LumMonsterPool, LumUnit>(resId, u => pooled = u);
        if (pooled is not null)
        {
            NewQueue(unitId);
            OnAddComponent(unitId, false, pooled, location, row, slot, Wrap(callback));
            return;
        }
        var path = row.ResPtah ?? string.Empty;
        LumSingle.GetSingle<LumExplorerMgr>()?.OnAsyncCreate(path, instance =>
        {
            if (!isInit)
            {
                if (instance is not null && instance.IsAlive)
                {
                    Destroy(instance);
                }
                return;
            }
            if (instance is null || !instance.IsAlive)
            {
                return;
            }
            LoadResAsset[resId] = path;
            var unit = BuildUnit(resId.ToString(System.Globalization.CultureInfo.InvariantCulture), instance.Transform);
            var s = RootSize;
            instance.Transform.LocalPosition = Vector3.Zero;
            instance.Transform.LocalScale = new Vector3(location == 1 ? -s : s, s, s);
            unit.OnGenerateSlot(RootSize);
            if (!active)
            {
                Pools?.Push<LumMonsterPool>(resId, unit);
                return;
            }
            NewQueue(unitId);
            OnAddComponent(unitId, false, unit, location, row, slot, Wrap(callback));
            unit.OnGenerateBattleSlot(location == 1 ? AttackRoot : EnemyRoot);
        });
    }

    // The unit object carries the unit; the model (or the agent unit's empty child) is its renderer transform.
    private static LumUnit BuildUnit(string name, Transform model)
    {
        var go = new GameObject(name);
        model.SetParent(go.Transform, true);
        var unit = go.AddComponent<LumUnit>();
        unit.RendererTransform = model;
        return unit;
    }

    private Action<LumUnit>? Wrap(Action<Transform?>? callback) => unit =>
    {
        var bar = unit.BloodView;
        callback?.Invoke(bar?.mTrans);
        bar?.OnLateUpdate();
        var order = BattleCanvas is not null && BattleCanvas.IsAlive ? BattleCanvas.SortingOrder : 0;
        SetRendererOrder(unit, order + unit.InitSortingOrder);
    };

    /// <summary>Spawns the battle's agent unit: stepped like the others, never searched, reported or shown.</summary>
    public void OnGenerateLumAgentEntity(long unitId, int location)
    {
        var row = Config_UnitsBasis.GetData(AgentResId);
        if (row is null)
        {
            return;
        }
        LumUnit? pooled = null;
        Pools?.Load<LumMonsterPool, LumUnit>(AgentResId, u => pooled = u);
        if (pooled is not null)
        {
            OnAddComponent(unitId, true, pooled, location, row, "owner", null);
            return;
        }
        var name = AgentResId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var child = new GameObject(name).Transform;
        var unit = BuildUnit(name, child);
        child.LocalPosition = Vector3.Zero;
        if (!active)
        {
            Pools?.Push<LumMonsterPool>(AgentResId, unit);
            return;
        }
        OnAddComponent(unitId, true, unit, location, row, "owner", null);
        unit.OnGenerateBattleSlot(AttackRoot);
    }

    /// <summary>The battle's logic components of a unit; the order fixes their places in its update passes.</summary>
    internal static void AddBattleComponents(LumUnit unit)
    {
        unit.AddCustomComponent<LumBuffMgr>();
        unit.AddCustomComponent<LumLifeMgr>();
        unit.AddCustomComponent<LumMagicMgr>();
        unit.AddCustomComponent<LumSkillMgr>();
        unit.AddCustomComponent<LumAutoAttack>();
        unit.AddCustomComponent<LumAnimatorMgr>();
        unit.AddCustomComponent<LumEntityExcess>();
    }

    /// <summary>Puts a unit into the battle: table entry, slot, identity, logic components, depth and health bar.</summary>
    private void OnAddComponent(long unitId, bool isAgent, LumUnit unit, int location, Config_UnitsBasis row, string? slot, Action<LumUnit>? callback)
    {
        // A unit still held under this id would be neither stepped nor pooled again: withdraw it quietly first.
        if (m_Entities.TryGetValue(unitId, out var held) && !ReferenceEquals(held, unit))
        {
            RemoveUnit(unitId, held);
        }
        m_Entities[unitId] = unit;
        var side = location == 1 ? AttackRoot : EnemyRoot;
        var parent = side is not null && side.IsAlive && !string.IsNullOrEmpty(slot) ? side.Find(slot!) : null;
        var t = unit.Transform;
        t.SetParent(parent, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        unit.OnInit(unitId, isAgent, location, this, row);
        AddBattleComponents(unit);
        unit.OnReset();
        t.LocalPosition = t.LocalPosition with { Z = mSimple ? 0f : HiddenZ };
        // The agent unit has no head to follow and no script draws its bar: a bar would hang at the overlay's origin.
        if (!isAgent)
        {
            LumSingle.GetSingle<LumBloodPool>()?.Load(bar =>
            {
                if (bar?.mTrans is null)
                {
                    return;
                }
                bar.mTrans.SetParent(FlsnowRoot, false);
                bar.OnInit(unit);
            });
        }
        callback?.Invoke(unit);
    }
}
