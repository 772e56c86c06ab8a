namespace Game.Battle;

/// <summary>
/// One damage or heal reported to the scripts with <c>BattleInjuryNotice</c>. The field names are read by the
/// scripts; a report fills <see cref="Guid"/>, <see cref="SkillId"/> and one amount.
/// </summary>
public class ZbBattleStatistical
{
    public long Cure;
    public long Damage;
    public long Guid;
    public int SkillId;
    public long BearingDamage;
    public long BearingCure;
}
