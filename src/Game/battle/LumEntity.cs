/*
 * Turns a unit's script table into the numbers combat reads, and restores HP and MP over time.
 * OnAwake clears state, takes a timer id and starts regeneration; OnInitAttribute or
 * OnRefreshAttribute then loads the table into the unit's limits and into the attribute, element
 * and special records. Loading leaves the alter, basics-value and extend records alone, so changes
 * kept there survive a refresh. The Reality properties join both sides on demand, and AttackSpeed,
 * AttackInterval, Regenerate and GetTargetAttr start from them. BasicAttributeChanged reports a
 * table load or a write through the two notifying properties.
 */
namespace Game.Battle;

/// <summary>
/// A unit's attribute sheets: the scripts' values, the initial coefficients and the changes of magic effects,
/// combined on every read into the effective records. Also the HP and MP regeneration once per battle second.
/// </summary>
public class LumEntity : LumCustomBase
{
    public int IgnoreDamage { get; set; }

    public int AvoidInjury { get; set; }

    private bool ignoreTarget;

    /// <summary>
    /// Write-only; the flag is read back through IgnoresTarget.
    /// </summary>
    public bool IgnoreTarget
    {
        set => ignoreTarget = value;
    }

    public bool Reborn { get; set; }

    public ZbUnitSelectMask selectMask;

    public ZbBattleDamgeType DamgeType { get; set; }

    /// <summary>
    /// Writing this field or m_AlterAttribute directly raises no event; go through
    /// AttributeBasicsValue or AlterAttribute when listeners must hear of the change.
    /// </summary>
    public ZbBattleData m_AttributeBasicsValue;
    public LumAlterAttributeCoefficient m_AlterAttribute;

    public event Action? BasicAttributeChanged;

    public ZbBattleData Attribute;
    public ZbBattleData ExtendAttribute;
    public LumAlterAttributeCoefficient InitAlterAttribute;
    public ZbBattleData InitAttribute;
    public LumElementsData ElementsAttribute;
    private LumElementsData extendElementsAttribute;
    public LumAlterElementsCoefficient AlterElementsAttribute;
    public LumAlterElementsCoefficient InitAlterElementsAttribute;
    public LumElementsData ElementsAttributeBasicsValue;
    private LumElementsData initElementsAttribute;
    public LumSpecialBasicAttribute InitSpecialBasicAttribute;
    public LumAlterSpecialBasicAttribute InitAlterSpecialBasicAttribute;
    /// <summary>
    /// Names this unit's regeneration timer. OnInit takes a new id on every awake, and Destroy
    /// removes the timer by the same id.
    /// </summary>
    public ulong TimerGid;
    /// <summary>
    /// These two defaults hold only until OnInitHp replaces them with values from the constant
    /// table.
    /// </summary>
    public int BasicAttackSpeed = 10000;
    public int BasicAttackInterval = 20000;

    public bool IsRole { get; set; }

    public int InitBasicAttackSpeed { get; set; }

    public int RealityLv { get; set; }

    /// <summary>
    /// Fractions of a point gathered between regeneration ticks, because HP and MP are raised only
    /// by whole numbers.
    /// </summary>
    private float HpTemplate;
    private float MpTemplate;
    private LumLuaUtils.AddLoopTimerCallback? regenerate;

    public ZbBattleData AttributeBasicsValue
    {
        get => m_AttributeBasicsValue;
        set
        {
            m_AttributeBasicsValue = value;
            BasicAttributeChanged?.Invoke();
        }
    }

    public LumAlterAttributeCoefficient AlterAttribute
    {
        get => m_AlterAttribute;
        set
        {
            m_AlterAttribute = value;
            BasicAttributeChanged?.Invoke();
        }
    }

    public LumElementsData ExtendElementsAttribute => extendElementsAttribute;

    public LumElementsData InitElementsAttribute => initElementsAttribute;

    public bool IgnoresTarget => ignoreTarget;

    // ---- effective records ----

    public ZbBattleData RealityAttribute =>
        ((Attribute + InitAttribute) * (m_AlterAttribute + InitAlterAttribute)) + m_AttributeBasicsValue + ExtendAttribute;

    /// <summary>
    /// Same order as RealityAttribute: base plus initial values, times the summed coefficients,
    /// then the flat additions, which no coefficient touches.
    /// </summary>
    public LumElementsData RealityElementsAttribute =>
        ((ElementsAttribute + initElementsAttribute) * (AlterElementsAttribute + InitAlterElementsAttribute))
        + ElementsAttributeBasicsValue + extendElementsAttribute;

    public LumSpecialBasicAttribute RealitySpecialBasicAttribute => InitSpecialBasicAttribute * InitAlterSpecialBasicAttribute;

    /// <summary>
    /// The bonus over the base speed, not the whole speed: an effective 12000 against a base of
    /// 10000 gives 2000. OnInitHp puts that same base into InitAttribute, so it is counted in
    /// before it is taken off here.
    /// </summary>
    public float AttackSpeed => (float)unchecked(RealityAttribute.AttackSpeed - BasicAttackSpeed);

    /// <summary>
    /// The attribute is a reduction, so a larger one shortens the interval: 20000 less 5000 leaves
    /// 15000.
    /// </summary>
    public int AttackInterval => unchecked(BasicAttackInterval - RealityAttribute.AttackInterval);

    // ---- life cycle ----

    public override void OnAwake(LumUnit own)
    {
        // The base call comes first because it sets Own, which OnArrowsReply needs to reach the
        // battle's timers. OnInit must also run before OnArrowsReply, since it supplies the
        // TimerGid the timer is registered under.
        base.OnAwake(own);
        OnInit();
        OnArrowsReply();
        OnInitElements();
        OnInitAttribute();
    }

    public void OnInit()
    {
        IsRole = false;
        Reborn = false;
        RealityLv = 1;
        AvoidInjury = 0;
        IgnoreDamage = 0;
        ignoreTarget = false;
        selectMask = ZbUnitSelectMask.None;
        TimerGid = LumLuaUtils.GetTimeGuid();
    }

    public void OnInitElements()
    {
        ElementsAttribute.OnRestValue();
        AlterElementsAttribute.OnReset();
        initElementsAttribute.OnRestValue();
        InitAlterElementsAttribute.OnReset();
        extendElementsAttribute.OnRestValue();
        ElementsAttributeBasicsValue.OnRestValue();
    }

    /// <summary>
    /// Clears through the fields rather than the properties, so listeners are not called during the
    /// reset.
    /// </summary>
    public void OnInitAttribute()
    {
        Attribute.OnRestValue();
        m_AlterAttribute.OnReset();
        InitAttribute.OnRestValue();
        InitAlterAttribute.OnReset();
        ExtendAttribute.OnRestValue();
        m_AttributeBasicsValue.OnRestValue();
    }

    /// <summary>
    /// Must run before the component is pushed to the pool: OnDisable clears Own, and without Own
    /// the timer is not removed.
    /// </summary>
    public override void Destroy() => Own?.BattleAgent?.RemoveOwenTimer(TimerGid);

    // ---- script initialisation ----

    public void OnInitAttribute(Engine.Lua.LuaTable? table) => OnInitAttribute(LumAttributeTable.FromLua(table));

    public void OnRefreshAttribute(Engine.Lua.LuaTable? table) => OnRefreshAttribute(LumAttributeTable.FromLua(table));

    public void OnInitAttribute(LumAttributeTable table)
    {
        // HP, MP and the base speed are set first, because OnCalculateAttribute ends by raising
        // BasicAttributeChanged and listeners should find them in place.
        OnInitHp(table);
        OnCalculateAttribute(table);
    }

    public void OnRefreshAttribute(LumAttributeTable table)
    {
        OnRefreshHp(table);
        OnCalculateAttribute(table);
    }

    public void OnInitHp(LumAttributeTable table)
    {
        BasicAttackInterval = LumEngineTools.GetConstantValue(LumConstantType.InitAttackInterval);
        InitBasicAttackSpeed = LumEngineTools.GetConstantValue(LumConstantType.InitBasicAttackSpeed);
        BasicAttackSpeed = LumEngineTools.GetConstantValue(LumConstantType.InitAttackSpeed);
        // OnCalculateBasicAtr replaces Attribute but not InitAttribute, so this base speed
        // outlives later table loads.
        InitAttribute.AttackSpeed = BasicAttackSpeed;
        var unit = Own;
        // An unbound component still gets its timing constants; only the unit's own HP and MP are
        // skipped.
        if (unit is null)
        {
            return;
        }
        unit.InitMaxMp = table.GetLong(11000069);
        unit.InitMaxHp = table.GetLong(11005001);
        unit.Hp = table.GetLong(11010011);
        // Starting MP is a tuning constant, unlike HP, which comes from the table.
        unit.Mp = LumEngineTools.GetConstantValue(LumConstantType.InitMpValue);
    }

    public void OnRefreshHp(LumAttributeTable table)
    {
        var unit = Own;
        if (unit is null)
        {
            return;
        }
        // The old limit has to be saved before it is overwritten, as the HP change depends on it.
        var old = unit.InitMaxHp;
        unit.InitMaxHp = table.GetLong(11005001);
        unit.InitMaxMp = table.GetLong(11000069);
        // Moves current HP by the change in the limit, so the missing amount stays the same: 300
        // of 1000 becomes 500 when the limit rises to 1200. Current MP is left as it is.
        unit.Hp = unit.hp + unit.InitMaxHp - old;
    }

    public void OnCalculateAttribute(LumAttributeTable table)
    {
        OnCalculateBasicAtr(table);
        OnCalculateElementsAtr(table);
        OnCalculateSpecialBasicAtr(table);
        // Raised once, after all three groups are loaded, so a listener does not read a mix of old
        // and new values.
        BasicAttributeChanged?.Invoke();
    }

    /// <summary>
    /// Replaces Attribute and InitAlterAttribute whole. One damage row fills both minimum and
    /// maximum, and one defence row serves both physical and spell defence; dodge and critical
    /// resistance are shared the same way.
    /// </summary>
    public void OnCalculateBasicAtr(LumAttributeTable t)
    {
        var damage = t.GetLong(11010009);
        var defense = t.GetLong(11010010);
        // Scores are the table's value plus a constant, so a table value of 0 still leaves the
        // unit its base score.
        var dodge = unchecked(t.GetInt(11010012) + LumEngineTools.GetConstantValue(LumConstantType.InitDodgeScore));
        var resist = unchecked(t.GetInt(11010017) + LumEngineTools.GetConstantValue(LumConstantType.InitResistCriticalScore));
        var resistMultiple = t.GetInt(11010022);
        Attribute = new ZbBattleData
        {
            MinAttackDamage = damage,
            MaxAttackDamage = damage,
            PhysicalDefense = defense,
            SpellDefense = defense,
            PhyDodgeScore = dodge,
            SpellDodgeScore = dodge,
            HitScore = unchecked(t.GetInt(11010013) + LumEngineTools.GetConstantValue(LumConstantType.InitHitScore)),
            CriticalScore = unchecked(t.GetInt(11010014) + LumEngineTools.GetConstantValue(LumConstantType.InitCriticalScore)),
            PhyResistCriticalScore = resist,
            SpellResistCriticalScore = resist,
            AttackInterval = t.GetInt(11010019),
            AttackSpeed = t.GetInt(11010020),
            CriticalHurtMultiple = t.GetInt(11010021),
            PhyResistCriticalHurtMultiple = resistMultiple,
            SpellResistCriticalHurtMultiple = resistMultiple,
            AddAttackDamage = t.GetInt(11010031),
            LowerAttackDamage = t.GetInt(11010032),
        };
        // As with the values above, one coefficient row feeds both halves of a pair, keeping
        // minimum and maximum attack, and the two defences, scaled alike.
        var attack = t.GetInt(11000002);
        var def = t.GetInt(11000003);
        var dodgeCo = t.GetInt(11000004);
        InitAlterAttribute = new LumAlterAttributeCoefficient
        {
            AlterMaxHp = t.GetInt(11000001),
            AlterMaxAttack = attack,
            AlterMinAttack = attack,
            AlterMagDefense = def,
            AlterPhyDefense = def,
            AlterPhyDodgeScore = dodgeCo,
            AlterMagDodgeScore = dodgeCo,
            AlterHitScore = t.GetInt(11000005),
            AlterCriticalScore = t.GetInt(11000006),
            AlterResistCriticalScore = t.GetInt(11000007),
            AlterAddAttackDamage = t.GetInt(11000008),
            AlterLowerAttackDamage = t.GetInt(11000023),
            AlterCriticalHurtMultiple = t.GetInt(11000030),
            AlterResistCriticalHurtMultiple = t.GetInt(11000058),
            AlterAttackInterval = t.GetInt(11000067),
            AlterAttackSpeed = t.GetInt(11000068),
            AlterAddMpLimit = t.GetInt(11000069),
        };
    }

    /// <summary>
    /// Only the base values and initial coefficients are replaced; AlterElementsAttribute and the
    /// flat element records keep their contents.
    /// </summary>
    public void OnCalculateElementsAtr(LumAttributeTable t)
    {
        ElementsAttribute = new LumElementsData
        {
            ElementsDef = t.GetInt(11020006),
            ElementsAtk = t.GetInt(11020007),
            MetalAtk = t.GetInt(11020008),
            WoodAtk = t.GetInt(11020009),
            WaterAtk = t.GetInt(11020010),
            FireAtk = t.GetInt(11020011),
            EarthAtk = t.GetInt(11020012),
            MetalDef = t.GetInt(11020013),
            WoodDef = t.GetInt(11020014),
            WaterDef = t.GetInt(11020015),
            FireDef = t.GetInt(11020016),
            EarthDef = t.GetInt(11020017),
        };
        InitAlterElementsAttribute = new LumAlterElementsCoefficient
        {
            AlterMetalAtk = t.GetInt(11000011),
            AlterWoodAtk = t.GetInt(11000012),
            AlterWaterAtk = t.GetInt(11000013),
            AlterFireAtk = t.GetInt(11000014),
            AlterEarthAtk = t.GetInt(11000015),
            AlterMetalDef = t.GetInt(11000016),
            AlterWoodDef = t.GetInt(11000017),
            AlterWaterDef = t.GetInt(11000018),
            AlterFireDef = t.GetInt(11000019),
            AlterEarthDef = t.GetInt(11000020),
        };
    }

    /// <summary>
    /// Special attributes have no flat or extend records, so these two are the whole input of
    /// RealitySpecialBasicAttribute.
    /// </summary>
    public void OnCalculateSpecialBasicAtr(LumAttributeTable t)
    {
        InitSpecialBasicAttribute = new LumSpecialBasicAttribute
        {
            DoubleHitValue = t.GetInt(11010023),
            SuckBloodValue = t.GetInt(11010024),
            StrikeBackValue = t.GetInt(11010025),
            VertigoValue = t.GetInt(11010026),
            ResistDoubleHitValue = t.GetInt(11010027),
            ResistSuckBloodValue = t.GetInt(11010028),
            ResistStrikeBackValue = t.GetInt(11010029),
            ResistVertigoValue = t.GetInt(11010030),
        };
        InitAlterSpecialBasicAttribute = new LumAlterSpecialBasicAttribute
        {
            AlterDoubleHitValue = t.GetInt(11000059),
            AlterSuckBloodValue = t.GetInt(11000060),
            AlterStrikeBackValue = t.GetInt(11000061),
            AlterVertigoValue = t.GetInt(11000062),
            AlterResistDoubleHitValue = t.GetInt(11000063),
            AlterResistSuckBloodValue = t.GetInt(11000064),
            AlterResistStrikeBackValue = t.GetInt(11000065),
            AlterResistVertigoValue = t.GetInt(11000066),
        };
    }

    // ---- regeneration ----

    /// <summary>Starts the once-a-second regeneration on the battle's own timers, so it follows the battle's speed.</summary>
    public void OnArrowsReply()
    {
        // Leftover fractions are dropped, so a reused component does not carry over part of a
        // point from its previous unit.
        HpTemplate = 0f;
        MpTemplate = 0f;
        // The delegate is made once and kept, so later awakes of a pooled component allocate
        // nothing for it.
        regenerate ??= Regenerate;
        Own?.BattleAgent?.AddLoopTimer(regenerate, 1f, 1f, 0f, TimerGid);
    }

    /// <summary>
    /// Returns IsActive, not whether anything was restored: a dead unit gains nothing, yet the
    /// result stays true until OnDisable clears the flag.
    /// </summary>
    private bool Regenerate()
    {
        var unit = Own;
        if (IsActive && unit is not null && unit.IsAlive)
        {
            // Rates are in ten-thousandths of a point per tick. An HpReply of 4000 adds 0.4 each
            // time, so the third tick reaches about 1.2, restores 1 HP and starts again from 0.
            HpTemplate = (float)(HpTemplate + (float)((float)RealityAttribute.HpReply * 0.0001f));
            MpTemplate = (float)(MpTemplate + (float)((float)RealityAttribute.MpReply * 0.0001f));
            if (MpTemplate >= 1f)
            {
                if (unit.mp < unit.RealityMaxMp)
                {
                    // Halves round to the even number, so exactly 2.5 restores 2 and 3.5 restores
                    // 4.
                    unit.Mp = unit.mp + (int)Math.Round((double)MpTemplate, MidpointRounding.ToEven);
                }
                // Cleared even when MP was already full, so a full unit does not save up
                // regeneration for later.
                MpTemplate = 0f;
            }
            if (HpTemplate >= 1f)
            {
                if (unit.hp < unit.RealityMaxHp)
                {
                    unit.Hp = unit.hp + (int)Math.Round((double)HpTemplate, MidpointRounding.ToEven);
                }
                HpTemplate = 0f;
            }
        }
        return IsActive;
    }

    // ---- special probability ----

    public int OnCalculateSpecialProbability(int id)
    {
        // The id picks one field of the record already adjusted for the current target; an
        // unlisted id gives 0.
        switch (id)
        {
            case 10101026:
                return GetTargetAttr().DoubleHitValue;
            case 10102026:
                return GetTargetAttr().SuckBloodValue;
            case 10103026:
                return GetTargetAttr().StrikeBackValue;
            case 10104026:
                return GetTargetAttr().VertigoValue;
            default:
                return 0;
        }
    }

    public LumSpecialBasicAttribute GetTargetAttr()
    {
        var own = RealitySpecialBasicAttribute;
        // A temporary target takes precedence over the locked one. If the chosen target is dead or
        // has no entity, the unit's own values are returned without any deduction; the locked
        // target is not tried in its place.
        var target = Own?.TemporaryTarget ?? Own?.CurrentLockTarget;
        if (target is not null && target.IsAlive && target.EntityAgent is { } other)
        {
            return own - other.RealitySpecialBasicAttribute;
        }
        return own;
    }
}
