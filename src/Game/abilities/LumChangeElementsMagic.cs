namespace Game.Abilities;

/// <summary>
/// Flat changes of the unit's five-element basics sheet (written field by field, without an attribute event);
/// what was added is recorded and taken back on exit.
/// </summary>
public class LumChangeElementsMagic : LumMagicEmpty
{
    /// <summary>What this effect added to each element field.</summary>
    public LumAlterElementsCoefficient AlterAttribute;
    public ZbMagicAttributeType AttributeType;

    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        base.OnInit(own, additionMaster, deploy, buff);
        AttributeType = MagicAttributeType;
        AlterAttribute = default;
        OnAwait();
    }

    public override void OnAwait() => AlterAttribute = default;

    /// <summary>The element field of a type, as its index in the twelve fields (attacks, then defences); -1 for others.</summary>
    public static int FieldOf(ZbMagicAttributeType type) => type switch
    {
        >= ZbMagicAttributeType.MetalAtk and <= ZbMagicAttributeType.EarthAtk => type - ZbMagicAttributeType.MetalAtk,
        ZbMagicAttributeType.ElementsAtk => 5,
        >= ZbMagicAttributeType.MetalDef and <= ZbMagicAttributeType.EarthDef => 6 + (type - ZbMagicAttributeType.MetalDef),
        ZbMagicAttributeType.ElementsDef => 11,
        _ => -1,
    };

    public override void OnEnter()
    {
        var own = Master;
        var field = FieldOf(AttributeType);
        if (own is null || !own.IsAlive || field < 0 || own.EntityAgent is not { } entity)
        {
            return;
        }
        var v = unchecked((int)ExtendData.AttributeValue);
        ElementFields.Add(ref entity.ElementsAttributeBasicsValue, field, v);
        ElementFields.Add(ref AlterAttribute, field, v);
    }

    public override void OnExit()
    {
        var own = Master;
        var field = FieldOf(AttributeType);
        if (own is null || field < 0 || own.EntityAgent is not { } entity)
        {
            return;
        }
        ElementFields.Add(ref entity.ElementsAttributeBasicsValue, field, -ElementFields.Get(AlterAttribute, field));
    }
}
