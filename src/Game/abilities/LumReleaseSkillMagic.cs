namespace Game.Abilities;

/// <summary>Makes the unit cast a skill on each entry: added when missing, or one it owns, without the usual checks.</summary>
public class LumReleaseSkillMagic : LumMagicEmpty
{
    public LumSkillMgr? SkillMgr;

    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        base.OnInit(own, additionMaster, deploy, buff);
        SkillMgr = own.GetCustomComponent<LumSkillMgr>();
    }

    public override void OnEnter()
    {
        var id = unchecked((int)ExtendData.AttributeValue);
        switch (MagicAttributeType)
        {
            case ZbMagicAttributeType.BuffUseSkill:
                SkillMgr?.SyncCastSkill(id, Vector3.Zero);
                break;
            case ZbMagicAttributeType.UseAttendSkill:
                SkillMgr?.CastAttendSkill(id);
                break;
            case ZbMagicAttributeType.AddAndUseSkill:
                SkillMgr?.AddAndCastSkill(id);
                break;
        }
    }
}
