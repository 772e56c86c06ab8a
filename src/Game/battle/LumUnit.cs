/*
 * Holds the per-fighter state of a battle and drives the logic components attached to it. OnInit
 * takes a component map and two slot arrays from shared storage, OnReset binds the components to a
 * model and opens the gate, and OnUpdate and OnLateUpdate then walk the slots. OnActive closes the
 * gate and hands the borrowed containers back, so OnInit has to run again before the next use. The
 * value setters clamp HP and MP to maxima computed on each read and raise the change events, while
 * bans and resists are counters in maps created on first write.
 */
namespace Game.Battle;

/// <summary>
/// The battle actor, on the root object of a fighter's model: identity, side and camp, HP, MP and shield with
/// their effective maxima and change events, targets, ban counters and resists, and the unit's logic components,
/// which it pumps when its battle steps it. A unit is reused: the unit-model pool strips it with
/// <see cref="OnActive"/> and the battle sets it up again with <see cref="OnInit"/> and <see cref="OnReset()"/>.
/// </summary>
public partial class LumUnit : Behaviour, ILumCampUnit
{
    public long LumId;
    public int ResId;
    public long MasterId;
    public int Location;
    public Map<int, int>? banList;
    public Map<int, int>? banDebuff;
    /// <summary>
    /// True between a completed OnReset and the next OnActive; updates are skipped while it is
    /// false.
    /// </summary>
    public bool isRest;
    public Map<Type, LumCustomBase>? CustomMap;
    public Map<int, long>? shieldMap;
    public Wrapper<LumUnit> nearestEnemy = new();
    public Transform? mTransform;
    public int Layer;
    public Transform? LumTransform;
    public LumEntity? EntityAgent;
    private Vector3 cachedPosition;
    private Vector3 cachedAngles;
    /// <summary>
    /// Set by OnInit and cleared by OnActive. It gates the update pump and also makes a second
    /// OnActive return at once.
    /// </summary>
    public bool CheckActive;
    public float Speed;
    private bool livePosition;
    public Config_UnitsBasis? Basis;
    public LumBattleAgent? BattleAgent;
    public bool IsLumAgent;
    public bool mLookAtFoot;
    public Config_UnitsBasis? UnitBasisData;
    /// <summary>
    /// Cached HP plus positive shield, refreshed by the Hp and ShieldHp setters, so a direct write
    /// to hp or shieldHp leaves it as it was.
    /// </summary>
    private long sumHp;
    public float LockDistance = 6.0f;
    public ZbSpeciesType UnitType;
    public long hp = 100000000;
    public long shieldHp;
    public long MaxHp = 200;
    public long AlterMaxHp;
    public long MaxHpValue;
    public long InitMaxHp;
    public long mp = 100;
    public long MaxMp = 3;
    public long InitMaxMp;
    public long AlterMaxMp;
    public long MaxMpValue;
    public int Lv;
    public CharacterController? character;
    public float CentreHeight;
    public bool IsPlayer;
    public LumUnit? mCurrentLockTarget;
    public LumUnit? AttackTarget;
    public LumUnit? TemporaryTarget;
    public Vector3 LockTargetPoint;
    public int UnitId;
    public ZbCamp camp;
    public bool Interaction;
    private GameObject? rootObject;
    public LumCustomBase?[]? UpCustom;
    public LumCustomBase?[]? LateUpCustom;
    public bool IsHide;
    public bool GenerateSlot;
    public PooledList<Transform>? ExtraSlot;
    public int InitSortingOrder;
    public Transform? AttackTransform;
    public Transform? RendererTransform;
    public Game.Interface.LumBloodView? BloodView;
    private LumExpressionMgr? expression;

    public event Action? SumHpChanged;
    public event Action? SumMpChanged;
    public event Action? TargetChanged;

    /// <summary>The unit's expression player, taken from the expression pool on first use and kept across reuse.</summary>
    public LumExpressionMgr Expression => expression ??= LumExpressionPool.CreateEmpty(this);

    /// <summary>
    /// Reading this creates the map, so code that merely wants to look without allocating goes
    /// through the banList field and handles null.
    /// </summary>
    public Map<int, int> BanList => banList ??= new Map<int, int>(9);

    public Map<int, int> BanDebuff => banDebuff ??= new Map<int, int>(4);

    public Map<int, long> ShieldMap => shieldMap ??= new Map<int, long>(4);

    public bool IsReset => isRest;

    public bool LookAtFoot
    {
        get => mLookAtFoot;
        set => mLookAtFoot = value;
    }

    public ZbCamp Camp => camp;

    /// <summary>
    /// Explicit because the class already has a public field of this name, and a field cannot
    /// implement an interface property.
    /// </summary>
    bool ILumCampUnit.IsPlayer => IsPlayer;

    public ZbUnitSelectMask SelectMask => EntityAgent?.selectMask ?? ZbUnitSelectMask.None;

    public GameObject? RootObject => rootObject;

    // ---- creation and life cycle ----

    protected override void Awake()
    {
        rootObject = GameObject;
        mTransform = Transform;
        LumTransform = Transform;
        character = GameObject.GetComponent<CharacterController>();
        CreateZeroSlot();
        BuildSearchFilters();
    }

    protected override void OnDestroy()
    {
        // Returns the borrowed containers when the object is destroyed; if the unit was already
        // stripped, the CheckActive test turns this into a no-op.
        OnActive();
        GenerateSlot = false;
    }

    public void OnInit(long id, bool agentFlag, int location, LumBattleAgent? agent, Config_UnitsBasis? row)
    {
        Basis = row;
        LumId = id;
        IsHide = false;
        CheckActive = true;
        BattleAgent = agent;
        ResId = row?.ResId ?? 0;
        Location = location;
        // The maxima and their modifiers restart from zero here, replacing both the field defaults
        // and the previous use's values. Until they are filled in, RealityMaxHp and RealityMaxMp
        // are 0 and a positive Hp or Mp write is clamped to 0.
        MaxMp = 0;
        InitSortingOrder = 0;
        IsLumAgent = agentFlag;
        MaxHp = 0;
        AlterMaxMp = 0;
        AlterMaxHp = 0;
        UpCustom = LumCircularData.NextUpdateSlots();
        InitMaxHp = 0;
        InitMaxMp = 0;
        MaxMpValue = 0;
        MaxHpValue = 0;
        CustomMap = LumCircularData.NextMap();
        LateUpCustom = LumCircularData.NextLateUpdateSlots();
        CustomMap.Clear();
        // Location 1 marks the player, and the same test puts that unit in the Friend camp; every
        // other location starts as Enemy.
        IsPlayer = location == 1;
        // Comes after the map and both slot arrays are in place, so the component is added to this
        // use's containers and not to those of an earlier one.
        EntityAgent = AddCustomComponent<LumEntity>();
        camp = location == 1 ? ZbCamp.Friend : ZbCamp.Enemy;
    }

    /// <summary>Resets every component with the model; a unit without components goes back to the unit-model pool.</summary>
    public void OnReset()
    {
        // The map is null before the first OnInit and after OnActive, so there is nothing to reset
        // and the unit is pooled without isRest being set.
        if (CustomMap is null)
        {
            PushToPool();
            return;
        }
        ResetComponents(RendererTransform);
        isRest = true;
        var centre = LumEngineTools.FindTransformByName("centre", mTransform);
        if (centre is not null && mTransform is not null)
        {
            // Scales the centre's local height by the model: a Y scale of 2 and a local Y of 0.8
            // give 1.6. Without a "centre" child the earlier value stays.
            CentreHeight = mTransform.LocalScale.Y * centre.LocalPosition.Y;
        }
    }

    /// <summary>Resets the unit with a model given as a transform.</summary>
    public void OnReset(Transform? curTransform)
    {
        OnGenerateSlot(curTransform);
        RendererTransform = curTransform;
        if (curTransform is not null && rootObject is not null)
        {
            // Moves the model to the root object's layer, the same layer recorded in Layer further
            // down.
            LumEngineTools.SetLayer(curTransform, rootObject.Layer);
        }
        if (CustomMap is null)
        {
            PushToPool();
            return;
        }
        ResetComponents(curTransform);
        isRest = true;
        Layer = rootObject?.Layer ?? 0;
        var centre = LumEngineTools.FindTransformByName("centre", curTransform);
        if (centre is not null && curTransform is not null)
        {
            CentreHeight = curTransform.LocalScale.Y * centre.LocalPosition.Y;
        }
    }

    private void ResetComponents(Transform? model)
    {
        var map = CustomMap!;
        map.Begin();
        while (map.Next())
        {
            map.Value.OnReset(model);
        }
    }

    private void PushToPool() => LumSingle.GetSingle<LumPoolMgr>()?.Push<LumMonsterPool>(UnitId, this);

    public void OnUpdate()
    {
        if (isRest && CheckActive)
        {
            Pump(false);
        }
    }

    public void OnLateUpdate()
    {
        if (isRest && CheckActive)
        {
            Pump(true);
        }
    }

    private void Pump(bool late)
    {
        var slots = late ? LateUpCustom : UpCustom;
        if (slots is null || slots.Length == 0)
        {
            return;
        }
        // The slot count is fixed at the start, so a longer array swapped in during the pass is
        // walked only up to this length.
        var n = slots.Length;
        for (var i = 0; i < n; i++)
        {
            // Re-read each slot: a component may leave its slot while the pass runs.
            var arr = late ? LateUpCustom : UpCustom;
            // A component's update can strip or set up this unit, which may leave no array or a
            // shorter one; the pass then ends instead of indexing past it.
            if (arr is null || i >= arr.Length)
            {
                return;
            }
            var c = arr[i];
            if (c is null)
            {
                continue;
            }
            if (late)
            {
                if (c.IsLateUpdate)
                {
                    c.OnLateUpdate();
                }
            }
            else if (c.IsUpdate)
            {
                c.OnUpdate();
            }
        }
    }

    /// <summary>Plays the death expression and animation and gives the health bar back.</summary>
    public void OnDeath(long deathId)
    {
        if (deathId <= 0)
        {
            // A zero or negative id means the caller has no special death effect, so the
            // configured one is used, or 0 without a config row.
            deathId = Basis?.DeathId ?? 0;
        }
        Expression.Load(deathId, Vector3.Zero, ZbExpressionQueueType.None, string.Empty);
        GetCustomComponent<LumAnimatorMgr>()?.PlayDie();
        ReturnBloodView();
    }

    private void ReturnBloodView()
    {
        if (BloodView is not null)
        {
            LumSingle.GetSingle<LumBloodPool>()?.Push(BloodView);
            // Clearing the reference keeps a later call, such as the strip after a death, from
            // pushing the same view twice.
            BloodView = null;
        }
    }

    /// <summary>Strips the unit once: components, slots, listeners, bans and shields go back.</summary>
    public virtual void OnActive()
    {
        if (!CheckActive)
        {
            return;
        }
        isRest = false;
        SumHpChanged = null;
        SumMpChanged = null;
        // Cleared before the recycling below, so a nested OnActive call from a component's Destroy
        // returns early and nothing is handed back twice.
        CheckActive = false;
        TargetChanged = null;
        OnRecyclingData();
    }

    private void OnRecyclingData()
    {
        // Writes the field and not the property, which skips the clamp and leaves sumHp alone.
        hp = 0;
        if (ExtraSlot is not null)
        {
            ExtraSlot.Clear();
            ExtraSlot.TrimExcess();
        }
        expression?.UnLoad();
        // TargetChanged was already emptied by OnActive, so this drops the target without
        // notifying anyone.
        CurrentLockTarget = null;
        livePosition = false;
        // Listeners are found by LumId, so this must run before OnInit gives the unit a new id. It
        // also precedes the components' Destroy, so unit events raised there find no listeners
        // registered before this point.
        LumUnitDispatcher.RemoveEvent(this);
        ReturnBloodView();
        if (CustomMap is not null)
        {
            var map = CustomMap;
            map.Begin();
            while (map.Next())
            {
                var c = map.Value;
                // Each component is destroyed before it enters the pool, so the pool receives it
                // already detached from this use.
                c.Destroy();
                LumCustomComponentPool.Push(c);
            }
            map.Clear();
            LumCircularData.CustomcCircularQueue.Enquene(map);
        }
        if (UpCustom is not null)
        {
            // Emptied before being queued, so the next borrower gets no old components and a pump
            // pass still running on this array meets nulls and skips them.
            Array.Clear(UpCustom);
            LumCircularData.CustomUpQueue.Enquene(UpCustom);
        }
        if (LateUpCustom is not null)
        {
            Array.Clear(LateUpCustom);
            LumCircularData.CustomLateUpQueue.Enquene(LateUpCustom);
        }
        banList?.Clear();
        shieldMap?.Clear();
        banDebuff?.Clear();
        banList = null;
        banDebuff = null;
        CustomMap = null;
        ExtraSlot = null;
        BloodView = null;
    }

    // ---- values ----

    public long Hp
    {
        get => hp;
        set
        {
            var max = RealityMaxHp;
            // Caps from above only; zero and negative values pass through. With a maximum of 500
            // and a shield of 50, writing 600 stores 500 and a sum of 550. The event fires even
            // when the value is unchanged.
            hp = max < value ? max : value;
            sumHp = shieldHp > 0 ? hp + shieldHp : hp;
            SumHpChanged?.Invoke();
        }
    }

    public long ShieldHp
    {
        get => shieldHp;
        set
        {
            shieldHp = value;
            // A negative shield is stored as given but left out of the sum: HP 500 with shield -20
            // still sums to 500.
            sumHp = value >= 0 ? hp + value : hp;
            SumHpChanged?.Invoke();
        }
    }

    /// <summary>Stores the shield alone; the sum stays stale until the next HP or shield write.</summary>
    public long OnlyShieldHp
    {
        set => shieldHp = value;
    }

    public long SumHp
    {
        get => sumHp;
        set
        {
            // Overrides the cached sum without touching hp or shieldHp; the next Hp or ShieldHp
            // write recomputes it.
            sumHp = value;
            SumHpChanged?.Invoke();
        }
    }

    public long Mp
    {
        get => mp;
        set
        {
            var max = RealityMaxMp;
            mp = max < value ? max : value;
            SumMpChanged?.Invoke();
        }
    }

    /// <summary>
    /// AlterMaxHp is in ten-thousandths and scales the two base parts, while MaxHpValue is added
    /// flat afterwards. With MaxHp 1000, InitMaxHp 200, AlterMaxHp 5000 and MaxHpValue 50 this is
    /// 1.5 * 1200 + 50 = 1850. The cast truncates the fraction.
    /// </summary>
    public long RealityMaxHp => MaxHpValue + (long)((AlterMaxHp * 0.0001 + 1.0) * (double)(MaxHp + InitMaxHp));

    public long RealityMaxMp => MaxMpValue + (long)((AlterMaxMp * 0.0001 + 1.0) * (double)(MaxMp + InitMaxMp));

    /// <summary>HP above 0. Whether the object itself still exists is <see cref="EngineObject.IsLive"/>.</summary>
    public new bool IsAlive => hp > 0;

    public LumUnit? CurrentLockTarget
    {
        get => mCurrentLockTarget;
        set
        {
            mCurrentLockTarget = value;
            TargetChanged?.Invoke();
        }
    }

    // ---- bans and resists ----

    public bool GetBeBanType(ZbEBanType type) => BanList.TryGetValue((int)type, out var n) && n > 0;

    public void AddBanType(ZbEBanType type) => SkillBanType(type);

    public void SkillBanType(ZbEBanType type)
    {
        var map = BanList;
        map.TryGetValue((int)type, out var n);
        // Bans are counted, not flagged: two sources adding the same type need two removals before
        // GetBeBanType turns false. A missing entry reads as 0 and becomes 1.
        map[(int)type] = n + 1;
        if (type == ZbEBanType.All)
        {
            GetCustomComponent<LumSkillMgr>()?.StopSkill();
            GetCustomComponent<LumBuffMgr>()?.RemoveRules(ZbUnitState.State_Vertigo);
        }
    }

    public void RemoveBanType(ZbEBanType type)
    {
        // A removal without a matching add is ignored, which keeps the counter from going below
        // zero.
        if (banList is null || !banList.TryGetValue((int)type, out var n) || n <= 0)
        {
            return;
        }
        banList[(int)type] = n - 1;
        if (type == ZbEBanType.All && EntityAgent is { IsRole: true })
        {
            var animator = GetCustomComponent<LumAnimatorMgr>();
            if (IsPlayer)
            {
                animator?.SetTrigger("AutoIdle");
            }
            else
            {
                animator?.PlayAction("Idle01", 0, float.NegativeInfinity);
            }
        }
    }

    public void CleanBanType() => banList?.Clear();

    /// <summary>
    /// Hands out the live map, not a copy, and null if no ban map has been created since the last
    /// strip.
    /// </summary>
    public Map<int, int>? GetBanInts() => banList;

    public int GetBeDebuffType(int kind) => banDebuff is not null && banDebuff.TryGetValue(kind, out var rate) ? rate : 0;

    public void AddBanDebuffType(int kind, int rate)
    {
        var map = BanDebuff;
        map.TryGetValue(kind, out var n);
        // Rates of one kind add up: 300 and then 200 give 500, and removing 300 later leaves 200.
        // Overflow wraps, so a matching subtraction still restores the earlier sum.
        map[kind] = unchecked(n + rate);
    }

    public void RemoveBanDebuffType(int kind, int rate)
    {
        if (banDebuff is not null && banDebuff.TryGetValue(kind, out var n))
        {
            banDebuff[kind] = unchecked(n - rate);
        }
    }
}
