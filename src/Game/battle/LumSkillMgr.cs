/*
 * Holds the skills of one unit and decides when one may start. The gated casts run through
 * IsCanCastSkill, which refuses while CurrentSkill is unbroken, sets mTarget and claims
 * CurrentSkill, after which the caller starts the skill and clears mTarget. AddAndCastSkill,
 * CastAttendSkill and both SyncCastSkill overloads bypass that gate. The update passes only
 * forward to the held skills, and Destroy hands those to the battle pool. Buffs granted by child
 * skills are kept apart, as layers that are added and removed last in, first out.
 */
namespace Game.Battle;

/// <summary>
/// A unit's skill component: its skills in an ordered map whose cursor order is the auto-cast priority, the
/// current skill and the common cooldown, and the cast paths of the auto-attack, the scripts and magic effects.
/// Pumped in both passes.
/// </summary>
public class LumSkillMgr : LumCustomBase
{
    /// <summary>
    /// Target for the cast in progress. IsCanCastSkill fills it from the owner's lock target, and
    /// the gated casts clear it afterwards even when the cast was refused, so it does not leak into
    /// the next one.
    /// </summary>
    public LumUnit? mTarget;

    public int ComCooling { get; set; }

    /// <summary>
    /// The last skill claimed by a gated or sync cast. It is not reset when that skill ends, so a
    /// non-null value does not mean something is running: readers test its IsBreak or IsStop.
    /// </summary>
    public LumSkillEmpty? CurrentSkill { get; set; }

    public Map<int, LumSkillEmpty> mapSkills = new(8);

    public bool IsAuto { private get; set; }

    public bool Cancel { private get; set; }

    /// <summary>
    /// Passed to CanCast by IsCanCastSkill and CastNormalSkill. The auto-cast scan in GetSkill
    /// passes false instead, so this flag has no say in which skill is chosen there.
    /// </summary>
    public bool noneCd { get; set; }

    /// <summary>
    /// Keys from outside in: master skill id, child skill id, layer index from 0. The innermost
    /// list holds the buffs that layer added. It stays null until ChildBuffData is first read, so
    /// cleanup code tests this field and avoids creating the map just to empty it.
    /// </summary>
    private Dictionary<int, Dictionary<int, Dictionary<int, List<LumBuffEmpty>>>>? mChildBuffData;

    public Dictionary<int, Dictionary<int, Dictionary<int, List<LumBuffEmpty>>>> ChildBuffData => mChildBuffData ??= new();

    public override void OnAwake(LumUnit own)
    {
        base.OnAwake(own);
        noneCd = false;
        IsAuto = false;
        Cancel = false;
        IsUpdate = true;
        IsLateUpdate = true;
        // Destroy pushes the skills to the pool but leaves them in the map, so a reused component
        // has to drop those entries here before it serves its new unit.
        mapSkills.Clear();
        ComCooling = LumEngineTools.GetConstantValue(LumConstantType.SkillComCooling);
    }

    public override void OnUpdate()
    {
        mapSkills.Begin();
        while (mapSkills.Next())
        {
            mapSkills.Value.OnUpdate();
        }
    }

    public override void OnLateUpdate()
    {
        mapSkills.Begin();
        while (mapSkills.Next())
        {
            mapSkills.Value.OnLateUpdate();
        }
    }

    public override void Destroy()
    {
        var pool = LumSingle.GetSingle<LumBattlePool>();
        // The skills go back to the pool without being stopped here; with no pool they are simply
        // not pushed.
        foreach (var pair in mapSkills)
        {
            pool?.PushEmptySkill(pair.Value);
        }
        // Only the bookkeeping is emptied. Unlike OnDeleteChildData, this does not take the buffs
        // off through LumBuffMgr.
        if (mChildBuffData is not null)
        {
            foreach (var child in mChildBuffData.Values)
            {
                foreach (var stack in child.Values)
                {
                    foreach (var list in stack.Values)
                    {
                        list.Clear();
                    }
                    stack.Clear();
                }
                child.Clear();
            }
            mChildBuffData = null;
        }
        CurrentSkill = null;
    }

    // ---- skill set ----

    public LumSkillEmpty? AddSkill(int id)
    {
        if (id <= 0 || Own is null)
        {
            return null;
        }
        // Adding a held id again returns the same instance, with no second OnInit and no second
        // LoaderSkill event.
        if (mapSkills.TryGetValue(id, out var held))
        {
            return held;
        }
        if (Config_UnitsSkillBasis.GetData(id) is null)
        {
            return null;
        }
        var skill = LumSingle.GetSingle<LumBattlePool>()?.CreateEmptySkill(id) ?? new LumSkillEmpty();
        skill.OnInit(id, Own, this);
        // Stored before the event goes out, so a LoaderSkill handler that looks the id up already
        // finds the skill.
        mapSkills[id] = skill;
        LumUnitDispatcher.Dispatch(ZbUnitEventType.LoaderSkill, Own, id);
        return skill;
    }

    /// <summary>Writes the cost and cooldown into the shared skill row (for every unit), then adds the skill.</summary>
    public LumSkillEmpty? AddSkill(int id, int consume, int cooling)
    {
        var row = Config_UnitsSkillBasis.GetData(id);
        if (row is null)
        {
            return null;
        }
        // The row is changed before AddSkill(id), so OnInit runs against the new values. The
        // cooldown is written whatever its value, while a cost of 0 or less leaves the row's cost
        // as it was.
        row.SkillCdData = cooling;
        if (consume > 0)
        {
            row.SkillConsumeData = consume;
        }
        return AddSkill(id);
    }

    public LumSkillEmpty? GetSkill(int skillId) => mapSkills.TryGetValue(skillId, out var s) ? s : null;

    public LumSkillEmpty? GetSkillEmpty(ZbSkillSlotType slotType)
    {
        // Returns the first match in map order, so the skill sequence decides when two skills
        // share a slot type. Skills without a row are passed over.
        foreach (var pair in mapSkills)
        {
            if (pair.Value.deploy is { } row && row.SlotType == slotType)
            {
                return pair.Value;
            }
        }
        return null;
    }

    public void DeleteSkill(int skillId)
    {
        if (!mapSkills.TryGetValue(skillId, out var skill))
        {
            return;
        }
        // A running skill is stopped while it is still in the map, because the update passes no
        // longer reach it once it is removed.
        if (!skill.IsStop)
        {
            skill.StopSkill();
        }
        mapSkills.Remove(skillId);
    }

    /// <summary>New auto-cast order: skills the sequence does not name keep their order first, then the named ones.</summary>
    public void OnSwitchSkillSequence(IReadOnlyList<int> sequence)
    {
        // Copies the skills out first because the map is cleared and refilled to change its order.
        // With skills 1, 2, 3, 4 and the sequence 3, 1 the result is 2, 4, 3, 1.
        var old = new List<LumSkillEmpty>(mapSkills.Count);
        mapSkills.Begin();
        while (mapSkills.Next())
        {
            old.Add(mapSkills.Value);
        }
        mapSkills.Clear();
        foreach (var skill in old)
        {
            if (skill.id > 0 && !Named(sequence, skill.id))
            {
                mapSkills[skill.id] = skill;
            }
        }
        foreach (var id in sequence)
        {
            // Ids the unit does not hold are ignored, and a repeated id counts only at its first
            // place because the map already contains it by then.
            if (id > 0 && !mapSkills.ContainsKey(id) && old.Find(s => s.id == id) is { } named)
            {
                mapSkills[id] = named;
            }
        }
    }

    private static bool Named(IReadOnlyList<int> sequence, int id)
    {
        for (var i = 0; i < sequence.Count; i++)
        {
            if (sequence[i] > 0 && sequence[i] == id)
            {
                return true;
            }
        }
        return false;
    }

    // ---- casting ----

    /// <summary>Id of the skill the auto cast would choose, 0 for none.</summary>
    public int GetSkill()
    {
        // An unbroken current skill blocks the choice outright, the same condition IsCanCastSkill
        // applies later.
        if (CurrentSkill is { IsBreak: false })
        {
            return 0;
        }
        var target = Own?.CurrentLockTarget;
        mapSkills.Begin();
        while (mapSkills.Next())
        {
            var s = mapSkills.Value;
            // Normal and special attacks are never chosen here; OnSettingComCooling leaves out the
            // same two types. The scan stops at the first skill that can be cast, so map order is
            // the priority.
            if (s.AttackType != ZbSkillAttackType.Normel && s.AttackType != ZbSkillAttackType.Special && s.OnCanCast(target, false))
            {
                return s.id;
            }
        }
        return 0;
    }

    /// <summary>The auto cast of the first ready skill in priority order.</summary>
    public bool CastSkill()
    {
        var id = GetSkill();
        if (id < 1)
        {
            return false;
        }
        var cast = false;
        // The choice is checked again because GetSkill changes nothing: it is this call that
        // applies noneCd, sets mTarget and claims CurrentSkill.
        if (IsCanCastSkill(id, out var skill))
        {
            skill!.CastSkill(mTarget);
            // Runs after the cast and only on success. A skill that is running by now is no longer
            // IsStop, so the common cooldown passes it over.
            OnSettingComCooling();
            cast = true;
        }
        mTarget = null;
        IsAuto = false;
        return cast;
    }

    /// <summary>
    /// Goes through the same gate as the auto cast but starts no common cooldown. CastCommonSkill
    /// adds that when this returns true.
    /// </summary>
    public bool CastSkill(int skillId)
    {
        var cast = false;
        if (IsCanCastSkill(skillId, out var skill))
        {
            skill!.CastSkill(mTarget);
            cast = true;
        }
        mTarget = null;
        IsAuto = false;
        return cast;
    }

    /// <summary>A cast on command: interrupts a running normal attack first.</summary>
    public void CastCommonSkill(int skillId)
    {
        // The stop has to come before the cast, since the gate refuses any skill while
        // CurrentSkill is unbroken.
        if (CurrentSkill is { AttackType: ZbSkillAttackType.Normel, IsStop: false } normal)
        {
            normal.StopSkill();
        }
        if (CastSkill(skillId))
        {
            OnSettingComCooling();
        }
    }

    /// <summary>
    /// Picks the skill by slot and asks only CanCast, so this method neither tests nor claims
    /// CurrentSkill. With a target, its position at this moment is stored in LockTargetPoint and
    /// passed along; without one the skill is cast on null.
    /// </summary>
    public void CastNormalSkill(ZbSkillSlotType eType)
    {
        var skill = GetSkillEmpty(eType);
        if (skill is null || Own is null)
        {
            return;
        }
        mTarget = Own.CurrentLockTarget;
        if (!skill.CanCast(mTarget, noneCd))
        {
            return;
        }
        if (mTarget is not null)
        {
            Own.LockTargetPoint = mTarget.LumPosition;
            skill.CastSkill(Own.LockTargetPoint, mTarget);
        }
        else
        {
            skill.CastSkill(null);
        }
    }

    /// <summary>
    /// Casts a held skill at the lock target without the gate. An id that is not held does nothing,
    /// as no skill is added here.
    /// </summary>
    public void CastAttendSkill(int skillId) => GetSkill(skillId)?.CastSkill(Own?.CurrentLockTarget);

    public void AddAndCastSkill(int skillId)
    {
        var skill = GetSkill(skillId) ?? AddSkill(skillId);
        // The temporary target wins only while it is alive and its engine object is live;
        // otherwise the lock target is used. It serves one cast and is cleared below even if no
        // skill could be added.
        var target = Own?.TemporaryTarget is { IsAlive: true } t && EngineObject.IsLive(t) ? t : Own?.CurrentLockTarget;
        skill?.CastSkill(target);
        if (Own is not null)
        {
            Own.TemporaryTarget = null;
        }
    }

    public LumSkillEmpty? SyncCastSkill(int skillId, Vector3 position)
    {
        var skill = GetSkill(skillId) ?? AddSkill(skillId);
        if (skill is null || Own is null)
        {
            return null;
        }
        // Claimed without asking the gate and before the cast, so code that runs during the cast
        // already sees this skill as the current one.
        CurrentSkill = skill;
        skill.CastSkill(position, Own.TemporaryTarget ?? Own.CurrentLockTarget);
        Own.TemporaryTarget = null;
        mTarget = null;
        IsAuto = false;
        return skill;
    }

    public void SyncCastSkill(int skillId)
    {
        var skill = GetSkill(skillId);
        mTarget = Own?.CurrentLockTarget;
        if (skill is null)
        {
            skill = AddSkill(skillId);
            if (skill is null)
            {
                return;
            }
        }
        // The offset must be taken over before CurrentSkill is replaced, as the previous skill is
        // its source.
        if (CurrentSkill is not null)
        {
            skill.Offset = CurrentSkill.Offset;
        }
        CurrentSkill = skill;
        skill.CastSkill(mTarget);
        mTarget = null;
        IsAuto = false;
    }

    public bool IsCanCastSkill(int skillId, out LumSkillEmpty? skill)
    {
        skill = GetSkill(skillId);
        return IsCanCastSkill(skill);
    }

    /// <summary>
    /// More than a query: a true result has already made the skill CurrentSkill, so call it only
    /// when the cast follows. A false result may still have changed mTarget, which is why the
    /// CastSkill overloads clear it on both outcomes.
    /// </summary>
    public bool IsCanCastSkill(LumSkillEmpty? skill)
    {
        if (skill is null || Own is null)
        {
            return false;
        }
        // For a non-player whose skill is not IsTarget, mTarget keeps its earlier value, which is
        // null after a finished gated cast.
        if (skill.IsTarget || Own.IsPlayer)
        {
            mTarget = Own.CurrentLockTarget;
        }
        if (CurrentSkill is { IsBreak: false } || !skill.CanCast(mTarget, noneCd))
        {
            return false;
        }
        CurrentSkill = skill;
        return true;
    }

    public bool SkillIsBreak(LumSkillEmpty? skill) => CurrentSkill?.IsBreak ?? true;

    /// <summary>Gives every idle skill that is neither normal nor special the common cooldown.</summary>
    public void OnSettingComCooling()
    {
        mapSkills.Begin();
        while (mapSkills.Next())
        {
            var s = mapSkills.Value;
            if (s.AttackType != ZbSkillAttackType.Normel && s.AttackType != ZbSkillAttackType.Special && s.IsStop)
            {
                s.OnComSkillCooling(ComCooling);
            }
        }
    }

    // ---- stopping and resetting ----

    public void StopSkill()
    {
        if (CurrentSkill is { IsStop: false } current)
        {
            current.StopSkill();
        }
    }

    public void StopSkill(LumSkillEmpty? skill) => skill?.StopSkill();

    public void StopNormalSkill()
    {
        if (CurrentSkill is { AttackType: ZbSkillAttackType.Normel, IsStop: false } current)
        {
            current.StopSkill();
        }
    }

    /// <summary>
    /// Clears only the pending cast input; running skills and cooldowns are untouched.
    /// </summary>
    public void ResetSkill()
    {
        mTarget = null;
        IsAuto = false;
    }

    public void ResetAllSkill()
    {
        if (Own is null || !Own.IsAlive)
        {
            return;
        }
        foreach (var pair in mapSkills)
        {
            pair.Value.ResetSkill();
        }
    }

    /// <summary>
    /// Has no alive check, unlike ResetAllSkill, and follows each reset with CastNoRelease.
    /// </summary>
    public void OnReviveSkill()
    {
        foreach (var pair in mapSkills)
        {
            pair.Value.ResetSkill();
            pair.Value.CastNoRelease();
        }
    }

    public void OnPushBullet()
    {
        foreach (var pair in mapSkills)
        {
            pair.Value.UnBullet();
        }
    }

    // ---- alterations ----

    public void AlterSkillCooling(int id, int value)
    {
        // A positive id alters that one skill and then returns; 0 or less goes through them all.
        // Skills whose cd is not above 0 are left alone, so with id 0 and cooldowns of 0 and 500
        // only the second changes.
        if (Own is null || !Own.IsAlive)
        {
            return;
        }
        foreach (var pair in mapSkills)
        {
            var s = pair.Value;
            if (id > 0 && s.id != id)
            {
                continue;
            }
            if (s.cd > 0)
            {
                s.AlterCooling(value);
            }
            if (id > 0)
            {
                return;
            }
        }
    }

    public void AlterElementsSkillCooling(int elementsType, int value)
    {
        if (Own is null || !Own.IsAlive)
        {
            return;
        }
        foreach (var pair in mapSkills)
        {
            var s = pair.Value;
            // A negative type stands for each element above 1: with -1, skills of type 2 and 3
            // match while 0 and 1 do not. Any other value must match exactly.
            var matches = elementsType < 0 ? s.ElementsType > 1 : s.ElementsType == elementsType;
            if (matches && s.cd > 0)
            {
                s.AlterCooling(value);
            }
        }
    }

    /// <summary>
    /// Selects skills by id as AlterSkillCooling does, but without a cooldown condition.
    /// </summary>
    public void AlterSkillConsume(int id, int value)
    {
        if (Own is null || !Own.IsAlive)
        {
            return;
        }
        foreach (var pair in mapSkills)
        {
            var s = pair.Value;
            if (id > 0 && s.id != id)
            {
                continue;
            }
            s.AlterSkillConsume(value);
            if (id > 0)
            {
                return;
            }
        }
    }

    // ---- child skills ----

    public void OnAddChildData(int skillId, int childSkillId)
    {
        var child = Config_UnitsSkillBasis.GetData(childSkillId);
        if (child is null || Own is null)
        {
            return;
        }
        if (!ChildBuffData.TryGetValue(skillId, out var bySkill))
        {
            bySkill = new Dictionary<int, Dictionary<int, List<LumBuffEmpty>>>();
            ChildBuffData[skillId] = bySkill;
        }
        if (!bySkill.TryGetValue(childSkillId, out var stack))
        {
            stack = new Dictionary<int, List<LumBuffEmpty>>();
            bySkill[childSkillId] = stack;
        }
        var list = new List<LumBuffEmpty>();
        // The count serves as the next key: the first add gets layer 0, the second layer 1. Keys
        // stay gapless because only the top layer is ever removed. The layer is stored even if no
        // buff follows, so each recorded add has a layer for its delete.
        stack[stack.Count] = list;
        var buffs = Own.GetCustomComponent<LumBuffMgr>();
        if (child.Buff is null || buffs is null)
        {
            return;
        }
        foreach (var buffId in child.Buff)
        {
            if (buffId <= 0)
            {
                continue;
            }
            // The master skill id is stored for this buff before AddBuff runs, so it is already in
            // place while the buff is being added.
            buffs.Tools.OnStorageExtraParam(buffId, skillId, 1, LumBuffTools.ExtraType.MasterSkillValue);
            if (buffs.AddBuff(buffId, null) is { } buff)
            {
                buff.IsRevive = false;
                list.Add(buff);
            }
        }
    }

    public void OnDeleteChildData(int skillId, int childSkillId)
    {
        if (mChildBuffData is null || !mChildBuffData.TryGetValue(skillId, out var bySkill) || !bySkill.TryGetValue(childSkillId, out var stack))
        {
            return;
        }
        // Takes off only the newest layer: with two layers, key 1 goes and key 0 keeps its buffs.
        // With one layer left, the child's whole entry is dropped as well, so the next add starts
        // again at 0.
        var count = stack.Count;
        var top = count - 1;
        stack.TryGetValue(top, out var list);
        if (count <= 1)
        {
            bySkill.Remove(childSkillId);
        }
        var buffs = Own?.GetCustomComponent<LumBuffMgr>();
        if (list is not null)
        {
            foreach (var buff in list)
            {
                buffs?.OnPushBuff(buff);
            }
        }
        stack.Remove(top);
    }
}
