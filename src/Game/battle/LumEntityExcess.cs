/*
 * Keeps a binding count per skill id and per buff id for one unit, and turns count changes into
 * calls on that unit's LumSkillMgr and LumBuffMgr. A first binding adds through the manager and
 * later ones only raise the count; withdrawals lower it until the last one deletes. Overloads
 * taking a LuaTable convert it and forward to the typed overload, which does the work. OnAwake
 * creates the three collections and Destroy drops them, while the binding methods recreate a
 * missing one on demand. OnReviveData reads the buff queue to add the bound buffs again without
 * touching their counts.
 */
using Engine.Lua;

namespace Game.Battle;

/// <summary>
/// A unit's skill and buff bindings. Several script features may grant the same skill or buff, so the bindings
/// are counted: the first adds it, the last withdrawal removes it. Bound buffs are remembered in binding order so
/// that a revived unit gets them back. Not pumped.
/// </summary>
public class LumEntityExcess : LumCustomBase
{
    /// <summary>
    /// Holds each bound buff id once, however high its count. Binding it again does not move it;
    /// after its last withdrawal a new binding puts it at the end.
    /// </summary>
    public PooledList<long>? buffQueue;
    public PooledDictionary<int, int>? ExcessSkill;
    public PooledDictionary<long, int>? ExcessBuff;

    public override void OnAwake(LumUnit own)
    {
        base.OnAwake(own);
        buffQueue = new PooledList<long>();
        ExcessSkill = new PooledDictionary<int, int>();
        ExcessBuff = new PooledDictionary<long, int>();
    }

    /// <summary>
    /// Drops only the records: no skill or buff is removed from the managers here.
    /// </summary>
    public override void Destroy()
    {
        buffQueue?.Clear();
        ExcessSkill?.Clear();
        ExcessBuff?.Clear();
        buffQueue = null;
        ExcessSkill = null;
        ExcessBuff = null;
    }

    /// <summary>
    /// Looked up on every use rather than cached. When it gives null the manager calls are skipped,
    /// yet the counts still change.
    /// </summary>
    private LumSkillMgr? Skills => Own?.GetCustomComponent<LumSkillMgr>();

    private LumBuffMgr? Buffs => Own?.GetCustomComponent<LumBuffMgr>();

    // ---- skills ----

    public void OnBindingSkill(int skillId, int power, int consume, int cooling, int elementsType, LuaTable? basicAttr, LuaTable? realElements) =>
        OnBindingSkill(skillId, power, consume, cooling, elementsType, LumAttributeTable.FromLua(basicAttr), LumAttributeTable.FromLua(realElements));

    /// <summary>
    /// Only the first binding applies power and attributes. Binding one id with power 10 and then
    /// 20 leaves 10 in force with a count of 2; use OnUpSkillAttribute to change the values of a
    /// bound skill.
    /// </summary>
    public void OnBindingSkill(int skillId, int power, int consume, int cooling, int elementsType, LumAttributeTable basicAttr, LumAttributeTable realElements)
    {
        var counts = ExcessSkill ??= new PooledDictionary<int, int>();
        if (!counts.TryGetValue(skillId, out var n))
        {
            n = 0;
            var skill = Skills?.AddSkill(skillId, consume, cooling);
            if (skill is not null)
            {
                skill.ElementsType = elementsType;
                OnCalculateSkillAttribute(skill, power, basicAttr, realElements);
            }
        }
        counts[skillId] = n + 1;
    }

    public void OnUpSkillAttribute(int skillId, int power, LuaTable? basicAttr, LuaTable? realElements) =>
        OnUpSkillAttribute(skillId, power, LumAttributeTable.FromLua(basicAttr), LumAttributeTable.FromLua(realElements));

    /// <summary>
    /// Leaves the binding count alone; a null skill from the lookup is ignored.
    /// </summary>
    public void OnUpSkillAttribute(int skillId, int power, LumAttributeTable basicAttr, LumAttributeTable realElements) =>
        OnCalculateSkillAttribute(Skills?.GetSkill(skillId), power, basicAttr, realElements);

    public static void OnCalculateSkillAttribute(LumSkillEmpty? skill, int power, LumAttributeTable basicAttr, LumAttributeTable realElements)
    {
        if (skill is null)
        {
            return;
        }
        // Replaces the whole parameter object, so modifiers set earlier are lost unless they are
        // passed in again.
        skill.BasicParam = new LumSkillBasicParam
        {
            AlterDamage = power,
            ExtraBasicAttribute = OnCalculateExtraAttribute(basicAttr),
            ExtraRealAttribute = OnCalculateExtraAttribute(realElements),
        };
    }

    /// <summary>A skill's shares from a script table keyed by attribute ids; an absent id reads 0.</summary>
    public static LumSkillBasicAttribute OnCalculateExtraAttribute(LumAttributeTable table)
    {
        // Key -1 fills AttributeDamage here, whereas -1 in the MagicExtend overload selects
        // AlterDamage.
        var a = new LumSkillBasicAttribute { AttributeDamage = table.GetInt(-1) };
        a.AlterAttribute.AlterMaxHp = table.GetInt(11000001);
        // One id feeds both attack bounds, so a table value of 50 raises maximum and minimum
        // alike; 11000003 does the same for both defenses.
        a.AlterAttribute.AlterMaxAttack = table.GetInt(11000002);
        a.AlterAttribute.AlterMinAttack = table.GetInt(11000002);
        a.AlterAttribute.AlterMagDefense = table.GetInt(11000003);
        a.AlterAttribute.AlterPhyDefense = table.GetInt(11000003);
        a.AlterElementsAttribute.AlterMetalAtk = table.GetInt(11020008);
        a.AlterElementsAttribute.AlterWoodAtk = table.GetInt(11020009);
        a.AlterElementsAttribute.AlterWaterAtk = table.GetInt(11020010);
        a.AlterElementsAttribute.AlterFireAtk = table.GetInt(11020011);
        a.AlterElementsAttribute.AlterEarthAtk = table.GetInt(11020012);
        return a;
    }

    /// <summary>A copy of the modifiers with the one value a magic extension names replaced by its third value.</summary>
    public static LumSkillBasicParam OnCalculateExtraAttribute(LumSkillBasicParam data, MagicExtend extend)
    {
        var value = unchecked((int)extend.Param3);
        // Only the damage value and the five element attacks of the basic attributes can be
        // replaced; any other id returns the data unchanged.
        switch (extend.MaxAttribute)
        {
            case -1:
                data.AlterDamage = value;
                break;
            case 11020008:
                data.ExtraBasicAttribute.AlterElementsAttribute.AlterMetalAtk = value;
                break;
            case 11020009:
                data.ExtraBasicAttribute.AlterElementsAttribute.AlterWoodAtk = value;
                break;
            case 11020010:
                data.ExtraBasicAttribute.AlterElementsAttribute.AlterWaterAtk = value;
                break;
            case 11020011:
                data.ExtraBasicAttribute.AlterElementsAttribute.AlterFireAtk = value;
                break;
            case 11020012:
                data.ExtraBasicAttribute.AlterElementsAttribute.AlterEarthAtk = value;
                break;
        }
        return data;
    }

    /// <summary>New auto-cast order from a script sequence of skill ids (positions 1 to n).</summary>
    public void OnSwitchSkillSequence(LuaTable? table)
    {
        if (table is null)
        {
            return;
        }
        var pairs = table.ToDictionary();
        // Sized by all pairs, including keys that are then skipped. Entries 1=101, 2=102 and a
        // string key give 101, 102, 0.
        var order = new int[pairs.Count];
        foreach (var pair in pairs)
        {
            // A sequence only: keys outside 1 to n are not read.
            if (pair.Key is long k && k >= 1 && k <= order.Length)
            {
                // A value that is not an integer leaves 0 in its position instead of shifting the
                // later ids.
                order[k - 1] = pair.Value is long v ? unchecked((int)v) : 0;
            }
        }
        OnSwitchSkillSequence(order);
    }

    public void OnSwitchSkillSequence(IReadOnlyList<int> sequence)
    {
        var list = new PooledList<int>();
        list.AddRange(sequence);
        Skills?.OnSwitchSkillSequence(list);
        // Cleared as soon as the call returns, so the receiver cannot rely on keeping this list.
        list.Clear();
    }

    public void OnDeleteSkill(int skillId)
    {
        var counts = ExcessSkill;
        var n = counts is not null && counts.TryGetValue(skillId, out var c) ? c : 0;
        // A count of 3 goes to 2, then 1, and the third call deletes. An unbound id reads 0 and
        // also reaches DeleteSkill.
        if (n >= 2)
        {
            counts![skillId] = n - 1;
            return;
        }
        counts?.Remove(skillId);
        Skills?.DeleteSkill(skillId);
    }

    /// <summary>
    /// Ignores how often each skill was bound: one call deletes it even at a count of 3.
    /// </summary>
    public void OnCleanSkill()
    {
        var counts = ExcessSkill;
        if (counts is null)
        {
            return;
        }
        var skills = Skills;
        foreach (var pair in counts)
        {
            skills?.DeleteSkill(pair.Key);
        }
        counts.Clear();
    }

    /// <summary>The live binding count of a skill id; 0 when it is not bound.</summary>
    public int SkillCount(int skillId) => ExcessSkill is not null && ExcessSkill.TryGetValue(skillId, out var n) ? n : 0;

    // ---- buffs ----

    public void OnBindingBuff(long buffId)
    {
        var counts = ExcessBuff ??= new PooledDictionary<long, int>();
        if (!counts.TryGetValue(buffId, out var n))
        {
            n = 0;
            (buffQueue ??= new PooledList<long>()).Add(buffId);
            // The id is recorded before AddBuff runs, so a binding of the same id made from inside
            // that call finds it and does not add the buff again.
            counts[buffId] = 0;
            Buffs?.AddBuff(buffId, null);
        }
        counts[buffId] = n + 1;
    }

    public void OnDeleteBuff(long buffId)
    {
        var counts = ExcessBuff;
        var n = counts is not null && counts.TryGetValue(buffId, out var c) ? c : 0;
        if (n >= 2)
        {
            counts![buffId] = n - 1;
            return;
        }
        // Count and queue entry go before RemoveBuff, so code reached from that call already sees
        // the buff as unbound.
        counts?.Remove(buffId);
        buffQueue?.Remove(buffId);
        Buffs?.RemoveBuff(buffId, null);
    }

    // ---- revive ----

    /// <summary>Brings the unit back: full HP, starting MP, skills reset, bound buffs again, then back into attack.</summary>
    public void OnReviveData()
    {
        var unit = Own;
        if (unit is null)
        {
            return;
        }
        var buffs = Buffs;
        // Must precede the loop below; run afterwards, the manager's revive step would act on the
        // buffs just added again.
        buffs?.OnReviveData();
        unit.Hp = unit.InitMaxHp;
        unit.Mp = LumEngineTools.GetConstantValue(LumConstantType.InitMpValue);
        Skills?.OnReviveSkill();
        if (buffQueue is not null && buffs is not null)
        {
            for (var i = 0; i < buffQueue.Count; i++)
            {
                // Calls the manager directly, because OnBindingBuff would find the existing count
                // and only raise it. A buff bound twice is added once here and still needs two
                // withdrawals.
                buffs.AddBuff(buffQueue[i], null);
            }
        }
        unit.GetCustomComponent<LumLifeMgr>()?.OnRevive();
        // Dispatched last, so listeners to the state change find HP, MP, skills and buffs already
        // restored.
        LumUnitDispatcher.Dispatch(ZbUnitEventType.ChangeState, unit, ZbUnitState.State_Attack, unit, 0L);
    }
}
