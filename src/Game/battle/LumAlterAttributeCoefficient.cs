/*
 * Merges coefficient records field by field, so that several can be combined into one. Both
 * operands arrive by value, which lets the operator build its sum in the left one without touching
 * the caller's record. A zeroed record is neutral, so a running total can start from default or
 * after OnReset. Each new field needs its own line in the operator, or the right operand's value
 * is lost.
 */
namespace Game.Battle;

/// <summary>Coefficients in ten-thousandths that raise the fields of a battle record (10000 doubles a value).</summary>
public struct LumAlterAttributeCoefficient
{
    public int AlterMaxHp;
    public int AlterShieldHp;
    public int AlterMaxAttack;
    public int AlterMinAttack;
    public int AlterMagDefense;
    public int AlterPhyDefense;
    public int AlterHitScore;
    public int AlterPhyDodgeScore;
    public int AlterMagDodgeScore;
    public int AlterCriticalScore;
    public int AlterResistCriticalScore;
    public int AlterCriticalHurtMultiple;
    public int AlterAddMpLimit;
    public int AlterHpReply;
    public int AlterMpReply;
    public int AlterAttackSpeed;
    public int AlterAttackInterval;
    public int AlterResistCriticalHurtMultiple;
    public int AlterAddAttackDamage;
    public int AlterLowerAttackDamage;

    public void OnReset() => this = default;

    /// <summary>
    /// Coefficients add up and do not compound: 2000 and 3000 give 5000, which raises a value by 50
    /// percent, not by the 56 percent of two successive raises.
    /// </summary>
    public static LumAlterAttributeCoefficient operator +(LumAlterAttributeCoefficient a, LumAlterAttributeCoefficient b)
    {
        // A sum beyond the int range wraps round instead of throwing, whatever the build's
        // overflow setting.
        unchecked
        {
            a.AlterMaxHp += b.AlterMaxHp;
            a.AlterShieldHp += b.AlterShieldHp;
            a.AlterMaxAttack += b.AlterMaxAttack;
            a.AlterMinAttack += b.AlterMinAttack;
            a.AlterMagDefense += b.AlterMagDefense;
            a.AlterPhyDefense += b.AlterPhyDefense;
            a.AlterHitScore += b.AlterHitScore;
            a.AlterPhyDodgeScore += b.AlterPhyDodgeScore;
            a.AlterMagDodgeScore += b.AlterMagDodgeScore;
            a.AlterCriticalScore += b.AlterCriticalScore;
            a.AlterResistCriticalScore += b.AlterResistCriticalScore;
            a.AlterCriticalHurtMultiple += b.AlterCriticalHurtMultiple;
            a.AlterAddMpLimit += b.AlterAddMpLimit;
            a.AlterHpReply += b.AlterHpReply;
            a.AlterMpReply += b.AlterMpReply;
            a.AlterAttackSpeed += b.AlterAttackSpeed;
            a.AlterAttackInterval += b.AlterAttackInterval;
            a.AlterResistCriticalHurtMultiple += b.AlterResistCriticalHurtMultiple;
            a.AlterAddAttackDamage += b.AlterAddAttackDamage;
            a.AlterLowerAttackDamage += b.AlterLowerAttackDamage;
        }
        return a;
    }
}
