namespace Game.Abilities;

/// <summary>
/// Per-ten-thousand changes of the unit's element coefficient sheet (written field by field, without an
/// attribute event); what was added is recorded and taken back on exit.
/// </summary>
public class LumElementsCoefficientMagic : LumMagicEmpty
{
    public ZbMagicAttributeType AttributeType;

    /// <summary>What this effect added to each coefficient.</summary>
    public LumAlterElementsCoefficient AlterAttribute;

    public override void OnInit(LumUnit own, LumUnit? additionMaster, Config_Magic deploy, LumBuffEmpty? buff)
    {
        base.OnInit(own, additionMaster, deploy, buff);
        AttributeType = MagicAttributeType;
        OnAwait();
    }

    public override void OnAwait() => AlterAttribute = default;

    /// <summary>The coefficient of a type, as its index in the twelve fields (attacks, then defences); -1 for others.</summary>
    public static int FieldOf(ZbMagicAttributeType type) => type switch
    {
        >= ZbMagicAttributeType.MetalAtkRatio and <= ZbMagicAttributeType.EarthAtkRatio => type - ZbMagicAttributeType.MetalAtkRatio,
        ZbMagicAttributeType.ElementsAtkRatio => 5,
        >= ZbMagicAttributeType.MetalDefRatio and <= ZbMagicAttributeType.EarthDefRatio => 6 + (type - ZbMagicAttributeType.MetalDefRatio),
        ZbMagicAttributeType.ElementsDefRatio => 11,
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
        ElementFields.Add(ref entity.AlterElementsAttribute, field, v);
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
        ElementFields.Add(ref entity.AlterElementsAttribute, field, -ElementFields.Get(AlterAttribute, field));
    }
}
