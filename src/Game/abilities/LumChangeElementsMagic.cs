/*
 * Maps attribute types to slots of ElementsAttributeBasicsValue, while LumElementsMagicBase drives
 * entry, record and exit through these overrides.
 */
namespace Game.Abilities;

/// <summary>Flat changes of the unit's five-element basics sheet, taken back on exit.</summary>
public class LumChangeElementsMagic : LumElementsMagicBase
{
    /// <summary>
    /// Slot 5 separates attacks from defences, so MetalDef gives 6. The base class does nothing for
    /// -1.
    /// </summary>
    protected override int FieldOf(ZbMagicAttributeType type) => type switch
    {
        >= ZbMagicAttributeType.MetalAtk and <= ZbMagicAttributeType.EarthAtk => type - ZbMagicAttributeType.MetalAtk,
        ZbMagicAttributeType.ElementsAtk => 5,
        >= ZbMagicAttributeType.MetalDef and <= ZbMagicAttributeType.EarthDef => 6 + (type - ZbMagicAttributeType.MetalDef),
        ZbMagicAttributeType.ElementsDef => 11,
        _ => -1,
    };

    protected override void Change(LumEntity entity, int field, int v) => ElementFields.Add(ref entity.ElementsAttributeBasicsValue, field, v);
}
