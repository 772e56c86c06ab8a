namespace Game.Battle;

/// <summary>Coefficients in ten-thousandths for the special values of the same names.</summary>
public struct LumAlterSpecialBasicAttribute
{
    public int AlterDoubleHitValue;
    public int AlterSuckBloodValue;
    public int AlterVertigoValue;
    public int AlterStrikeBackValue;
    public int AlterResistDoubleHitValue;
    public int AlterResistSuckBloodValue;
    public int AlterResistVertigoValue;
    public int AlterResistStrikeBackValue;
}
