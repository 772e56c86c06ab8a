namespace Game.Scripting;

/// <summary>Ids of the script-owned data tables that carry notices to the scripts.</summary>
public enum DataID
{
    SkillAssociation = 101,
    AnimationEventNotice = 102,
}
