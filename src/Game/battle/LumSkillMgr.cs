namespace Game.Battle;

/// <summary>
/// A unit's skill component: its skills in auto-cast priority order, the current skill and the common cooldown.
/// Pumped in both passes.
/// </summary>
public class LumSkillMgr : LumCustomBase
{
    public LumUnit? mTarget;

    public int ComCooling { get; set; }

    public LumSkillEmpty? CurrentSkill { get; set; }

    public Map<int, LumSkillEmpty> mapSkills = new(8);

    public override void OnAwake(LumUnit own)
    {
        base.OnAwake(own);
        IsUpdate = true;
        IsLateUpdate = true;
        mapSkills.Clear();
        ComCooling = LumEngineTools.GetConstantValue(LumConstantType.SkillComCooling);
    }

    public LumSkillEmpty? GetSkill(int skillId) => mapSkills.TryGetValue(skillId, out var s) ? s : null;

    public void StopSkill()
    {
    }

    public void StopSkill(LumSkillEmpty? skill)
    {
    }

    public void ResetAllSkill()
    {
    }

    public void AlterSkillCooling(int id, int value)
    {
    }

    public void AlterElementsSkillCooling(int elementsType, int value)
    {
    }

    public void AlterSkillConsume(int id, int value)
    {
    }

    public LumSkillEmpty? SyncCastSkill(int skillId, Vector3 position) => null;

    public void CastAttendSkill(int skillId)
    {
    }

    public void AddAndCastSkill(int skillId)
    {
    }

    public void OnSettingComCooling()
    {
    }
}
