/*
 * Gives the scripts their operations on single units of a duel, each addressed by unit id. A call
 * looks the unit up in m_Entities through Unit, or one of its components through Com, and hands
 * the work to the unit, its attribute sheet or that component. OnInitAttribute also connects the
 * unit's change events to the report handlers, so a unit sends no reports through them before it
 * has run.
 */
using Engine.Lua;

namespace Game.Battle;

public partial class LumBattleAgent
{
    // Every per-unit operation does nothing for an id the battle does not hold.
    private LumUnit? Unit(long unitId) => m_Entities.TryGetValue(unitId, out var u) ? u : null;

    /// <summary>
    /// Null means either an unknown unit or a unit without this component; callers treat both alike
    /// and do nothing.
    /// </summary>
    private T? Com<T>(long unitId)
        where T : LumCustomBase => Unit(unitId)?.GetCustomComponent<T>();

    // ---- units ----

    public void OnAdjustPosition(long unitId, float x, float y) => Unit(unitId)?.SetPosXY(x, y);

    /// <summary>Takes effect when the battle is next shown or hidden.</summary>
    public void OnAdjustSortingOrder(long unitId, int sortingOrder)
    {
        if (Unit(unitId) is { } unit)
        {
            unit.InitSortingOrder = sortingOrder;
        }
    }

    /// <summary>Shows the model to the duel camera or moves it to a layer that camera never draws.</summary>
    public void OnDisplayModel(long unitId, bool display) =>
        Unit(unitId)?.OnSetLayer(LayerNames.NameToLayer(display ? "View" : "MiniMap"));

    public void OnEnterAttack(long unitId)
    {
        if (Unit(unitId) is not { } unit)
        {
            return;
        }
        // The old target is cleared before the state change is sent, so the unit does not enter
        // the attack state still locked on it.
        unit.CurrentLockTarget = null;
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, unit, ZbUnitState.State_Attack, unit, 0L);
    }

    public void OnDeath(long unitId, long deathId) => Unit(unitId)?.OnDeath(deathId);

    public void OnReviveOwner(long unitId) => Com<LumEntityExcess>(unitId)?.OnReviveData();

    // ---- attributes ----

    /// <summary>Initialises the unit's sheet and starts its reports to the scripts (1017 and 1020).</summary>
    public void OnInitAttribute(long unitId, LuaTable? data)
    {
        if (Unit(unitId) is { } unit)
        {
            // The script table is converted only once the unit is found.
            OnInitAttribute(unit, LumAttributeTable.FromLua(data));
        }
    }

    /// <summary>
    /// For battle code that already holds a converted sheet; it meets the script overload in the
    /// private method below.
    /// </summary>
    internal void OnInitAttribute(long unitId, LumAttributeTable data)
    {
        if (Unit(unitId) is { } unit)
        {
            OnInitAttribute(unit, data);
        }
    }

    /// <summary>
    /// Call it once per unit: each call adds another set of handlers, so a second one would report
    /// every change twice. Use OnRestAttribute to load the sheet again.
    /// </summary>
    private void OnInitAttribute(LumUnit unit, LumAttributeTable data)
    {
        // The sheet is filled before the handlers are added, so these handlers do not report the
        // changes made by the filling itself.
        unit.EntityAgent?.OnInitAttribute(data);
        // HP and MP changes share one handler, which sends the whole set of values whichever of
        // them changed.
        unit.SumHpChanged += () => OnEntityComAttrChanged(unit);
        unit.SumMpChanged += () => OnEntityComAttrChanged(unit);
        unit.TargetChanged += () => OnEntityTargetChanged(unit);
    }

    /// <summary>
    /// Loads the sheet as OnInitAttribute does but adds no handlers, so it can be repeated without
    /// doubling the reports.
    /// </summary>
    public void OnRestAttribute(long unitId, LuaTable? data)
    {
        if (Unit(unitId) is { } unit)
        {
            unit.EntityAgent?.OnInitAttribute(LumAttributeTable.FromLua(data));
        }
    }

    /// <summary>
    /// Goes through the sheet's refresh instead of its initialisation, and leaves the report
    /// handlers as they are.
    /// </summary>
    public void OnRefreshAttribute(long unitId, LuaTable? data)
    {
        if (Unit(unitId) is { } unit)
        {
            unit.EntityAgent?.OnRefreshAttribute(LumAttributeTable.FromLua(data));
        }
    }

    /// <summary>Takes HP off (a negative amount heals, capped at the maximum); no death test.</summary>
    public void OnUpAttribute(long unitId, long damage)
    {
        if (Unit(unitId) is { } unit)
        {
            // The shield is not consulted: with 500 HP, a shield of 100 and damage of 120, HP is
            // set to 380.
            unit.Hp = unit.Hp - damage;
        }
    }

    public void OnUpEntityLv(long unitId, int lv)
    {
        if (Unit(unitId)?.EntityAgent is { } sheet)
        {
            sheet.RealityLv = lv;
        }
    }

    /// <summary>Kills the unit whatever its shield or protection; a dead unit is left alone.</summary>
    public void OnUpHpDamage(long unitId)
    {
        if (Unit(unitId) is not { } unit || unit.GetCustomComponent<LumLifeMgr>() is not { } life)
        {
            return;
        }
        // Either sign of death is enough to stop here, so a unit already dying is not hurt a
        // second time.
        if (!unit.IsAlive || life.IsDie)
        {
            return;
        }
        // One more than HP and shield together: 300 HP and a shield of 50 give 351, so the amount
        // exceeds what both can absorb.
        life.DoRealHurt(unit, unit.Hp + unit.ShieldHp + 1, true);
    }

    // ---- buffs ----

    public void OnBindingBuff(long unitId, long buffId) => Com<LumEntityExcess>(unitId)?.OnBindingBuff(buffId);

    public void OnDeleteBuff(long unitId, long buffId) => Com<LumEntityExcess>(unitId)?.OnDeleteBuff(buffId);

    /// <summary>
    /// Passes no source unit, unlike OnBindingAttendBuff, which names the unit the buff comes from.
    /// </summary>
    public void OnBindingExtendBuff(long unitId, long buffId) => Com<LumBuffMgr>(unitId)?.AddBuff(buffId, null);

    public void OnDeleteExtendBuff(long unitId, int buffId) => Com<LumBuffMgr>(unitId)?.RemoveBuff(buffId, null);

    /// <summary>
    /// Both units must be in the battle; if the source is unknown, the target gets no buff at all,
    /// not one without a source.
    /// </summary>
    public void OnBindingAttendBuff(long sourceId, long unitId, long buffId)
    {
        if (Unit(sourceId) is { } source && Com<LumBuffMgr>(unitId) is { } buffs)
        {
            buffs.AddBuff(buffId, source);
        }
    }

    public void OnDeleteAttendBuff(long sourceId, long unitId, int buffId)
    {
        if (Unit(sourceId) is { } source && Com<LumBuffMgr>(unitId) is { } buffs)
        {
            // Names the source as the adding call did, so both units must still be held by the
            // battle when the buff is removed.
            buffs.RemoveBuff(buffId, source);
        }
    }

    // ---- skills and casting ----

    public void OnBindingSkill(long unitId, int skillId, int power, int consume, int cooling, int elementsType, LuaTable? basicAttr, LuaTable? realElements)
    {
        if (Com<LumEntityExcess>(unitId) is { } excess)
        {
            excess.OnBindingSkill(skillId, power, consume, cooling, elementsType, basicAttr, realElements);
        }
    }

    public void OnUpSkillAttribute(long unitId, int skillId, int power, LuaTable? basicAttr, LuaTable? realElements)
    {
        if (Com<LumEntityExcess>(unitId) is { } excess)
        {
            excess.OnUpSkillAttribute(skillId, power, basicAttr, realElements);
        }
    }

    public void OnDeleteSkill(long unitId, int skillId) => Com<LumEntityExcess>(unitId)?.OnDeleteSkill(skillId);

    public void OnCleanSkill(long unitId) => Com<LumEntityExcess>(unitId)?.OnCleanSkill();

    public void OnSwitchSkillSequence(long unitId, LuaTable? data)
    {
        if (Com<LumEntityExcess>(unitId) is { } excess)
        {
            excess.OnSwitchSkillSequence(data);
        }
    }

    /// <summary>
    /// Child skills are kept by the skill manager, so these two calls go to it directly and not
    /// through LumEntityExcess as the other skill bindings do.
    /// </summary>
    public void OnBindingChildSkill(long unitId, int skillId, int childSkillId) =>
        Com<LumSkillMgr>(unitId)?.OnAddChildData(skillId, childSkillId);

    public void OnDeleteChildSkill(long unitId, int skillId, int childSkillId) =>
        Com<LumSkillMgr>(unitId)?.OnDeleteChildData(skillId, childSkillId);

    /// <summary>Keeps or finds a target in reach, then casts the skill through the common path.</summary>
    public void OnCastSkill(long unitId, int skillId)
    {
        if (Unit(unitId) is not { } unit)
        {
            return;
        }
        // The search comes first so that the cast can use the target it finds. The two components
        // are optional separately: a unit without LumAutoAttack still casts, with whatever target
        // it already has.
        unit.GetCustomComponent<LumAutoAttack>()?.SearchEnemy(1);
        unit.GetCustomComponent<LumSkillMgr>()?.CastCommonSkill(skillId);
    }

    /// <summary>Fires the normal attack; the skill id is not read.</summary>
    public void OnCastNormalSkill(long unitId, int skillId) => Com<LumAutoAttack>(unitId)?.OnCastNormal();

    /// <summary>
    /// Unlike OnCastSkill, this makes no target search first; the skill manager gets only the skill
    /// id.
    /// </summary>
    public void OnSyncCastSkill(long unitId, int skillId) => Com<LumSkillMgr>(unitId)?.SyncCastSkill(skillId);

    public void OnAutoSkill(long unitId, bool auto) => Com<LumAutoAttack>(unitId)?.OnSettingAuto(auto);
}
