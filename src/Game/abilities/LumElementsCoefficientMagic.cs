/*
 * Maps the ratio types to slots of AlterElementsAttribute, while LumElementsMagicBase decides when
 * the amount is added and taken back.
 */
namespace Game.Abilities;

/// <summary>Per-ten-thousand changes of the unit's element coefficient sheet, taken back on exit.</summary>
public class LumElementsCoefficientMagic : LumElementsMagicBase
{
    /// <summary>
    /// MetalAtkRatio gives 0 and MetalDefRatio 6; a type outside the list gives -1, which the base
    /// class skips.
    /// </summary>
    protected override int FieldOf(ZbMagicAttributeType type) => type switch
    {
        >= ZbMagicAttributeType.MetalAtkRatio and <= ZbMagicAttributeType.EarthAtkRatio => type - ZbMagicAttributeType.MetalAtkRatio,
        ZbMagicAttributeType.ElementsAtkRatio => 5,
        >= ZbMagicAttributeType.MetalDefRatio and <= ZbMagicAttributeType.EarthDefRatio => 6 + (type - ZbMagicAttributeType.MetalDefRatio),
        ZbMagicAttributeType.ElementsDefRatio => 11,
        _ => -1,
    };

    protected override void Change(LumEntity entity, int field, int v) => ElementFields.Add(ref entity.AlterElementsAttribute, field, v);
}
