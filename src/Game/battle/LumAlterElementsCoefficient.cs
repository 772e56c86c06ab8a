/*
 * Sums elemental attack and defence coefficients field by field, returning the left operand's copy
 * as the result, so neither input record changes. A zeroed record leaves the other operand as it
 * is. The general AlterElementsAtk and AlterElementsDef are totalled on their own and are not
 * spread over the five single elements here.
 */
namespace Game.Battle;

/// <summary>Coefficients in ten-thousandths for the fields of an element record of the same names.</summary>
public struct LumAlterElementsCoefficient
{
    public int AlterMetalAtk;
    public int AlterWoodAtk;
    public int AlterWaterAtk;
    public int AlterFireAtk;
    public int AlterEarthAtk;
    public int AlterElementsAtk;
    public int AlterMetalDef;
    public int AlterWoodDef;
    public int AlterWaterDef;
    public int AlterFireDef;
    public int AlterEarthDef;
    public int AlterElementsDef;

    public void OnReset() => this = default;

    public static LumAlterElementsCoefficient operator +(LumAlterElementsCoefficient a, LumAlterElementsCoefficient b)
    {
        // Overflow wraps silently; for example, 1500 and 500 metal attack simply become 2000.
        unchecked
        {
            a.AlterMetalAtk += b.AlterMetalAtk;
            a.AlterWoodAtk += b.AlterWoodAtk;
            a.AlterWaterAtk += b.AlterWaterAtk;
            a.AlterFireAtk += b.AlterFireAtk;
            a.AlterEarthAtk += b.AlterEarthAtk;
            a.AlterElementsAtk += b.AlterElementsAtk;
            a.AlterMetalDef += b.AlterMetalDef;
            a.AlterWoodDef += b.AlterWoodDef;
            a.AlterWaterDef += b.AlterWaterDef;
            a.AlterFireDef += b.AlterFireDef;
            a.AlterEarthDef += b.AlterEarthDef;
            a.AlterElementsDef += b.AlterElementsDef;
        }
        return a;
    }
}
