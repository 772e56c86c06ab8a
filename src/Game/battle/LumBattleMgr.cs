namespace Game.Battle;

/// <summary>
/// A component for a scene object inside a unit model: on first use it finds the unit above it and keeps that
/// unit's skill component and the skill of its normal slot. Nothing reads them yet.
/// </summary>
public class LumBattleMgr : Behaviour
{
    private LumUnit? unit;
    private LumSkillMgr? skillMgr;
    private LumSkillEmpty? empty;

    private LumUnit? Unit => unit ??= GetComponentInParent<LumUnit>();

    private LumSkillMgr? SkillMgr => skillMgr ??= Unit?.GetCustomComponent<LumSkillMgr>();

    private LumSkillEmpty? Empty => empty ??= SkillMgr?.GetSkillEmpty(ZbSkillSlotType.Normal);
}
