namespace Game.Assets.Config;

/// <summary>
/// Which unit-skill row a unit casts for a skill: a skill is configured once for every unit (resource id 0) or
/// once per unit model, the per-model rows pointing back to their general row through <c>BasicId</c>. The battle
/// controller's <c>OnBindingSkillDeploy</c> answers with this.
/// </summary>
public static class ConfigSkillBinding
{
    public static Config_UnitsSkill? OnBindingSkillDeploy(int skillId, int resId)
    {
        var row = Config_UnitsSkill.GetData(skillId);
        if (row is not null && (row.ResIdData == 0 || row.ResIdData == resId))
        {
            return row;
        }
        // A per-model row may point back to a skill id that has no general row of its own.
        foreach (var candidate in Config_UnitsSkill.Datas.Values)
        {
            if (candidate.ResIdData == resId && candidate.BasicIdData == skillId)
            {
                return candidate;
            }
        }
        return null;
    }
}
