/*
 * Holds element values as plain integers and gives LumEntity the arithmetic to combine them.
 * LumEntity adds two records, multiplies the sum by a coefficient record, then adds two flat
 * records, so the flat parts are not scaled. Both operators work field by field on their own copy
 * of the left operand and return it, leaving the caller's record unchanged. A new field has to be
 * added to both operators, or it would keep only the left operand's value.
 */
namespace Game.Battle;

/// <summary>The five-element attack and defence record, plus a general element attack and defence.</summary>
public struct LumElementsData
{
    public int MetalAtk;
    public int WoodAtk;
    public int WaterAtk;
    public int FireAtk;
    public int EarthAtk;
    public int ElementsAtk;
    public int MetalDef;
    public int WoodDef;
    public int WaterDef;
    public int FireDef;
    public int EarthDef;
    public int ElementsDef;

    public void OnRestValue() => this = default;

    /// <summary>The five element attacks summed (wrapping); the general attack and the defences take no part.</summary>
    public readonly int OnSumValue() => unchecked(MetalAtk + WoodAtk + WaterAtk + FireAtk + EarthAtk);

    public static LumElementsData operator +(LumElementsData a, LumElementsData b)
    {
        // Overflow wraps instead of throwing, even in a checked build: 2147483647 + 1 gives
        // -2147483648.
        unchecked
        {
            a.MetalAtk += b.MetalAtk;
            a.WoodAtk += b.WoodAtk;
            a.WaterAtk += b.WaterAtk;
            a.FireAtk += b.FireAtk;
            a.EarthAtk += b.EarthAtk;
            a.ElementsAtk += b.ElementsAtk;
            a.MetalDef += b.MetalDef;
            a.WoodDef += b.WoodDef;
            a.WaterDef += b.WaterDef;
            a.FireDef += b.FireDef;
            a.EarthDef += b.EarthDef;
            a.ElementsDef += b.ElementsDef;
        }
        return a;
    }

    /// <summary>
    /// Pairs each value with its own coefficient and leaves the arithmetic to ZbBattleData.Scale,
    /// the same helper for attacks and defences.
    /// </summary>
    public static LumElementsData operator *(LumElementsData a, LumAlterElementsCoefficient c)
    {
        a.MetalAtk = ZbBattleData.Scale(a.MetalAtk, c.AlterMetalAtk);
        a.WoodAtk = ZbBattleData.Scale(a.WoodAtk, c.AlterWoodAtk);
        a.WaterAtk = ZbBattleData.Scale(a.WaterAtk, c.AlterWaterAtk);
        a.FireAtk = ZbBattleData.Scale(a.FireAtk, c.AlterFireAtk);
        a.EarthAtk = ZbBattleData.Scale(a.EarthAtk, c.AlterEarthAtk);
        a.ElementsAtk = ZbBattleData.Scale(a.ElementsAtk, c.AlterElementsAtk);
        a.MetalDef = ZbBattleData.Scale(a.MetalDef, c.AlterMetalDef);
        a.WoodDef = ZbBattleData.Scale(a.WoodDef, c.AlterWoodDef);
        a.WaterDef = ZbBattleData.Scale(a.WaterDef, c.AlterWaterDef);
        a.FireDef = ZbBattleData.Scale(a.FireDef, c.AlterFireDef);
        a.EarthDef = ZbBattleData.Scale(a.EarthDef, c.AlterEarthDef);
        a.ElementsDef = ZbBattleData.Scale(a.ElementsDef, c.AlterElementsDef);
        return a;
    }
}
