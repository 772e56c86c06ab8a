/*
 * Combines hit effect values with the resistances against them. Subtraction sets the left unit's
 * effects against the right unit's resistances, so operand order matters, and the Resist fields of
 * the result stay 0. Multiplication keeps the full record and scales each field by its own factor.
 * Both return a new record and leave their operands unchanged.
 */
namespace Game.Battle;

/// <summary>A unit's chances of the special hit effects and its resistances to those of others.</summary>
public struct LumSpecialBasicAttribute
{
    /// <summary>
    /// An effect of 300 against a resistance of 500 comes out of the subtraction as -200, so
    /// readers must expect negative values.
    /// </summary>
    public int DoubleHitValue;
    public int SuckBloodValue;
    public int VertigoValue;
    public int StrikeBackValue;
    public int ResistDoubleHitValue;
    public int ResistSuckBloodValue;
    public int ResistVertigoValue;
    public int ResistStrikeBackValue;

    /// <summary>Each effect of the left record minus the right record's resistance to it (no floor).</summary>
    public static LumSpecialBasicAttribute operator -(LumSpecialBasicAttribute a, LumSpecialBasicAttribute b) => new()
    {
        DoubleHitValue = unchecked(a.DoubleHitValue - b.ResistDoubleHitValue),
        SuckBloodValue = unchecked(a.SuckBloodValue - b.ResistSuckBloodValue),
        VertigoValue = unchecked(a.VertigoValue - b.ResistVertigoValue),
        StrikeBackValue = unchecked(a.StrikeBackValue - b.ResistStrikeBackValue),
    };

    /// <summary>
    /// Each field has its own alteration, so an effect can be scaled without touching its
    /// resistance.
    /// </summary>
    public static LumSpecialBasicAttribute operator *(LumSpecialBasicAttribute a, LumAlterSpecialBasicAttribute c) => new()
    {
        DoubleHitValue = ZbBattleData.Scale(a.DoubleHitValue, c.AlterDoubleHitValue),
        SuckBloodValue = ZbBattleData.Scale(a.SuckBloodValue, c.AlterSuckBloodValue),
        VertigoValue = ZbBattleData.Scale(a.VertigoValue, c.AlterVertigoValue),
        StrikeBackValue = ZbBattleData.Scale(a.StrikeBackValue, c.AlterStrikeBackValue),
        ResistDoubleHitValue = ZbBattleData.Scale(a.ResistDoubleHitValue, c.AlterResistDoubleHitValue),
        ResistSuckBloodValue = ZbBattleData.Scale(a.ResistSuckBloodValue, c.AlterResistSuckBloodValue),
        ResistVertigoValue = ZbBattleData.Scale(a.ResistVertigoValue, c.AlterResistVertigoValue),
        ResistStrikeBackValue = ZbBattleData.Scale(a.ResistStrikeBackValue, c.AlterResistStrikeBackValue),
    };
}
