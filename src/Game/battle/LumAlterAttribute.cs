/*
 * Holds flat amounts in a mutable value type: plain assignment copies the record, so whoever keeps
 * one to undo an effect must write to the stored instance, because changes to a copy are lost.
 */
namespace Game.Battle;

/// <summary>The flat amounts an attribute-changing effect applied, kept so that it can take them back.</summary>
public struct LumAlterAttribute
{
    public int AlterComNum;
    public long AlterMaxHp;
    public long AlterAttack;
    public int AlterShieldHp;
    public long AlterDefense;
    public float AlterSpeed;
    public int AlterHitScore;
    public long AlterEndDecay;
    public int AlterInvincible;
    public int AlterDodgeScore;
    public long AlterComLongNum;
    public int AlterIgnoreDamage;
    public float AlterDamageDecay;
    public int AlterCriticalScore;
    public int AlterCriticalHurtMultiple;
    public int AlterAddMpLimit;
    public int AlterHpReply;
    public int AlterMpReply;
    public int AlterInsideExp;
    public int AlterAttackSpeed;
    public int AlterAttackInterval;
    public int AlterAddAttackDamage;
    public int AlterLowerAttackDamage;

    /// <summary>
    /// Replacing the whole value zeroes every field in place, so a newly added field is covered
    /// too.
    /// </summary>
    public void OnReset() => this = default;
}
