namespace Game.Battle;

/// <summary>
/// The battle attribute record every battle number of a unit travels in. A plain value: the operators return new
/// records and never touch their operands, so a sheet can be combined on every read without allocating.
/// </summary>
public struct ZbBattleData
{
    public ZbBattleDamgeType AttackType;
    public long PhysicalDefense;
    public long SpellDefense;
    public int HitScore;
    public int PhyDodgeScore;
    public int SpellDodgeScore;
    public int CriticalScore;
    public int CriticalHurtMultiple;
    public int PhyResistCriticalScore;
    public int SpellResistCriticalScore;
    public int PhyResistCriticalHurtMultiple;
    public int SpellResistCriticalHurtMultiple;
    public float SlayRate;
    public float SlayMultiple;
    public bool IsMustHit;
    public bool IsMustCritical;
    public bool IsMustSlay;
    public long MinAttackDamage;
    public long MaxAttackDamage;
    public int HpReply;
    public int MpReply;
    public int AttackSpeed;
    public int AttackInterval;
    public int AddAttackDamage;
    public int LowerAttackDamage;

    /// <summary>Zeroes every field but the attack type.</summary>
    public void OnRestValue()
    {
        var type = AttackType;
        this = default;
        AttackType = type;
    }

    /// <summary>Field sums (wrapping); the attack type and the three flags are the left operand's.</summary>
    public static ZbBattleData operator +(ZbBattleData a, ZbBattleData b)
    {
        unchecked
        {
            a.PhysicalDefense += b.PhysicalDefense;
            a.SpellDefense += b.SpellDefense;
            a.HitScore += b.HitScore;
            a.PhyDodgeScore += b.PhyDodgeScore;
            a.SpellDodgeScore += b.SpellDodgeScore;
            a.CriticalScore += b.CriticalScore;
            a.CriticalHurtMultiple += b.CriticalHurtMultiple;
            a.PhyResistCriticalScore += b.PhyResistCriticalScore;
            a.SpellResistCriticalScore += b.SpellResistCriticalScore;
            a.PhyResistCriticalHurtMultiple += b.PhyResistCriticalHurtMultiple;
            a.SpellResistCriticalHurtMultiple += b.SpellResistCriticalHurtMultiple;
            a.SlayRate += b.SlayRate;
            a.SlayMultiple += b.SlayMultiple;
            a.MinAttackDamage += b.MinAttackDamage;
            a.MaxAttackDamage += b.MaxAttackDamage;
            a.HpReply += b.HpReply;
            a.MpReply += b.MpReply;
            a.AttackSpeed += b.AttackSpeed;
            a.AttackInterval += b.AttackInterval;
            a.AddAttackDamage += b.AddAttackDamage;
            a.LowerAttackDamage += b.LowerAttackDamage;
        }
        return a;
    }

    /// <summary>Each field raised by its coefficient; the result attacks physically whatever the record held.</summary>
    public static ZbBattleData operator *(ZbBattleData a, LumAlterAttributeCoefficient c)
    {
        a.AttackType = ZbBattleDamgeType.PhysicalDamage;
        a.PhysicalDefense = Scale(a.PhysicalDefense, c.AlterPhyDefense);
        a.SpellDefense = Scale(a.SpellDefense, c.AlterMagDefense);
        a.MinAttackDamage = Scale(a.MinAttackDamage, c.AlterMinAttack);
        a.MaxAttackDamage = Scale(a.MaxAttackDamage, c.AlterMaxAttack);
        a.HitScore = Scale(a.HitScore, c.AlterHitScore);
        a.PhyDodgeScore = Scale(a.PhyDodgeScore, c.AlterPhyDodgeScore);
        a.SpellDodgeScore = Scale(a.SpellDodgeScore, c.AlterMagDodgeScore);
        a.CriticalScore = Scale(a.CriticalScore, c.AlterCriticalScore);
        a.CriticalHurtMultiple = Scale(a.CriticalHurtMultiple, c.AlterCriticalHurtMultiple);
        a.PhyResistCriticalScore = Scale(a.PhyResistCriticalScore, c.AlterResistCriticalScore);
        a.SpellResistCriticalScore = Scale(a.SpellResistCriticalScore, c.AlterResistCriticalScore);
        a.PhyResistCriticalHurtMultiple = Scale(a.PhyResistCriticalHurtMultiple, c.AlterResistCriticalHurtMultiple);
        a.SpellResistCriticalHurtMultiple = Scale(a.SpellResistCriticalHurtMultiple, c.AlterResistCriticalHurtMultiple);
        a.HpReply = Scale(a.HpReply, c.AlterHpReply);
        a.MpReply = Scale(a.MpReply, c.AlterMpReply);
        a.AttackSpeed = Scale(a.AttackSpeed, c.AlterAttackSpeed);
        a.AttackInterval = Scale(a.AttackInterval, c.AlterAttackInterval);
        a.AddAttackDamage = Scale(a.AddAttackDamage, c.AlterAddAttackDamage);
        a.LowerAttackDamage = Scale(a.LowerAttackDamage, c.AlterLowerAttackDamage);
        return a;
    }

    /// <summary>
    /// A 32-bit value raised by a coefficient in ten-thousandths, rounded up in single precision: the designers'
    /// tables were tuned against these float results (10000 by 700 is 10701, not 10700).
    /// </summary>
    public static int Scale(int v, int c)
    {
        float k = (float)c * 0.0001f;
        k = (float)(k + 1f);
        float r = (float)(k * (float)v);
        return (int)MathF.Ceiling(r);
    }

    /// <summary>A 64-bit value keeps its exact amount and gains an increment truncated in double precision.</summary>
    public static long Scale(long v, int c) => unchecked(v + (long)((double)v * 0.0001 * (double)c));
}
