/*
 * Maps a field index to one member of either element struct, so calling code can carry a number
 * instead of naming the member. Both Add overloads change the caller's struct in place and Get
 * reads a coefficient back by the same numbering, so the three switches must stay in step.
 */
namespace Game.Abilities;

/// <summary>The twelve five-element fields by index: Metal, Wood, Water, Fire, Earth, Elements attack, then the six defences.</summary>
internal static class ElementFields
{
    /// <summary>
    /// The struct comes in by ref, so the caller's own variable changes: field 7 with v 30 adds 30
    /// to WoodDef. An index outside 0 to 11 matches no case and changes nothing.
    /// </summary>
    public static void Add(ref LumElementsData d, int field, int v)
    {
        unchecked
        {
            switch (field)
            {
                case 0: d.MetalAtk += v; break;
                case 1: d.WoodAtk += v; break;
                case 2: d.WaterAtk += v; break;
                case 3: d.FireAtk += v; break;
                case 4: d.EarthAtk += v; break;
                case 5: d.ElementsAtk += v; break;
                case 6: d.MetalDef += v; break;
                case 7: d.WoodDef += v; break;
                case 8: d.WaterDef += v; break;
                case 9: d.FireDef += v; break;
                case 10: d.EarthDef += v; break;
                case 11: d.ElementsDef += v; break;
            }
        }
    }

    public static void Add(ref LumAlterElementsCoefficient d, int field, int v)
    {
        // Sums wrap instead of throwing, so adding v and later its negative restores the starting
        // value even past the integer limit.
        unchecked
        {
            switch (field)
            {
                case 0: d.AlterMetalAtk += v; break;
                case 1: d.AlterWoodAtk += v; break;
                case 2: d.AlterWaterAtk += v; break;
                case 3: d.AlterFireAtk += v; break;
                case 4: d.AlterEarthAtk += v; break;
                case 5: d.AlterElementsAtk += v; break;
                case 6: d.AlterMetalDef += v; break;
                case 7: d.AlterWoodDef += v; break;
                case 8: d.AlterWaterDef += v; break;
                case 9: d.AlterFireDef += v; break;
                case 10: d.AlterEarthDef += v; break;
                case 11: d.AlterElementsDef += v; break;
            }
        }
    }

    /// <summary>
    /// An index outside 0 to 11 reads as 0, which looks the same as a coefficient that is 0.
    /// </summary>
    public static int Get(in LumAlterElementsCoefficient d, int field) => field switch
    {
        0 => d.AlterMetalAtk,
        1 => d.AlterWoodAtk,
        2 => d.AlterWaterAtk,
        3 => d.AlterFireAtk,
        4 => d.AlterEarthAtk,
        5 => d.AlterElementsAtk,
        6 => d.AlterMetalDef,
        7 => d.AlterWoodDef,
        8 => d.AlterWaterDef,
        9 => d.AlterFireDef,
        10 => d.AlterEarthDef,
        11 => d.AlterElementsDef,
        _ => 0,
    };
}
